using DerbyNight.Rendering.Probe;
using DerbyNight.Rendering.Tests.Harness;
using Xunit.Abstractions;

namespace DerbyNight.Rendering.Tests;

/// <summary>
/// Text in scripts the main font lacks (a Chinese chat line, a room name, emoji) drawn in a real window:
/// each line must be drawn with real glyphs, not as the "?" of a missing glyph.
/// </summary>
public sealed class FallbackTextTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public FallbackTextTests(DisplayFixture display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    [WindowFact]
    public void Chinese_and_emoji_lines_are_drawn_with_glyphs_of_their_own_not_question_marks()
    {
        if (!display.Available(output))
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("derbynight-text-").FullName;
        try
        {
            var (exit, text) = ProbeProcess.Run(display.Display!, TimeSpan.FromMinutes(2), "text", folder);
            output.WriteLine(text);
            Assert.True(exit == 0, $"the probe failed ({exit}):\n{text}");

            // A glyph left out of its atlas is drawn as whatever lies at its place.
            Assert.DoesNotContain("Failed to package", text, StringComparison.Ordinal);
            var image = PngImage.Load(Path.Combine(folder, "text.png"));
            for (int i = 0; i < TextProbe.Lines.Length; i++)
            {
                var line = Ink(image, 2 * i);
                var marks = Ink(image, (2 * i) + 1);
                output.WriteLine($"{TextProbe.Lines[i]}: {line.Count} lit pixels against {marks.Count} for its question marks");
                Assert.True(line.Count > marks.Count * 1.3, $"line {i} looks like question marks: {line.Count} lit pixels against {marks.Count}");

                // The same lit pixels as the row of "?" would mean the glyphs fell back to "?".
                Assert.True(line.Except(marks).Count() > marks.Count / 2, $"line {i} draws the pattern of its question marks");
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The lit pixels of a probe row, relative to the row's corner.</summary>
    private static HashSet<(int X, int Y)> Ink(PngImage image, int row)
    {
        var rect = TextProbe.RowRect(row);
        var lit = new HashSet<(int, int)>();
        for (int y = (int)rect.Y; y < (int)rect.Bottom; y++)
        {
            for (int x = (int)rect.X; x < (int)rect.Right; x++)
            {
                var p = image[x, y];
                if (p.R + p.G + p.B > 300)
                {
                    lit.Add((x - (int)rect.X, y - (int)rect.Y));
                }
            }
        }

        return lit;
    }
}
