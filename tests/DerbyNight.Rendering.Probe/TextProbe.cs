using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Rendering.Probe;

/// <summary>
/// Lines of text in scripts the main font lacks, each above a line of as many "?" (what a missing glyph
/// is drawn as), white on black at known places; screenshot "text.png", then quit.
/// </summary>
public sealed class TextProbe : Component
{
    /// <summary>The pairs drawn: the text, and the reference line of question marks under it.</summary>
    public static readonly string[] Lines =
    [
        "[[LNX]安娜]你好，赛马之夜！今晚见",
        "[LNX]赛马之夜",
        "😀🏇♞✌",
    ];

    /// <summary>The size of each pair: the chat's, the room list's and a label's.</summary>
    public static readonly float[] FontSizes = [16f, 23f, 19f];

    public const float RowHeight = 60f;

    private int frame;

    public string OutputFolder { get; set; } = ".";

    /// <summary>The rectangle (x, y, width, height, in pixels of a 1280×720 window) of line <paramref name="row"/>.</summary>
    public static RectF RowRect(int row) => new(40f, 30f + (row * RowHeight), 1200f, RowHeight - 10f);

    /// <summary>The line of "?" standing for <paramref name="text"/>: one per character (a surrogate pair is one).</summary>
    public static string QuestionMarks(string text) => new('?', text.EnumerateRunes().Count());

    public static void Build(Runtime runtime, string outputFolder)
    {
        runtime.Create("MainCamera").AddComponent<Camera>(c => c.BackgroundColor = Color.Black);
        var canvas = runtime.CreateCanvas("Canvas", referenceResolution: new Vector2(1280, 720));
        int row = 0;
        for (int pair = 0; pair < Lines.Length; pair++)
        {
            var text = Lines[pair];
            foreach (var content in new[] { text, QuestionMarks(text) })
            {
                var label = canvas.GameObject.AddLabel("Line" + row, content, FontSizes[pair], TextAlignX.Left, Color.White);
                label.WordWrap = false;
                var rect = RowRect(row);
                label.Rect().SetRect(rect.X, rect.Y, rect.Width, rect.Height);
                row++;
            }
        }

        runtime.Create("TextProbe", null, o => o.AddComponent<TextProbe>(p => p.OutputFolder = outputFolder));
    }

    protected override void OnFrame()
    {
        frame++;
        if (frame == 5)
        {
            Runtime.Device.CaptureScreenshot(Path.Combine(OutputFolder, "text.png"));
        }
        else if (frame == 8)
        {
            Runtime.Device.Quit();
        }
    }
}
