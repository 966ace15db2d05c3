/*
 * Averages the frame rate over windows of about half a second and writes it to a label on a canvas
 * of its own. The static setShown creates or destroys that canvas, finding it by name, so repeated
 * calls do not stack up read-outs.
 */
using DerbyNight.Engine;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>The frames-per-second read-out in the top-left corner, kept across scenes while switched on.</summary>
public sealed class KTFpsCounter : Component
{
    public const string objectName = "CanvasFps";

    private Text? label;
    private float elapsed;
    private int frames;

    /// <summary>Shows or removes the read-out.</summary>
    public static void setShown(Runtime runtime, bool shown)
    {
        // Inactive objects count too, so a hidden read-out is not doubled.
        var existing = runtime.FindIncludingInactive(objectName);
        if (!shown)
        {
            runtime.Destroy(existing);
            return;
        }

        if (existing != null)
        {
            return;
        }

        var root = KTMenuKit.canvas(runtime, objectName, 2000);
        runtime.KeepAcrossLoads(root);
        var text = KTMenuKit.label(runtime, "TextFps", root, "FPS", 24f, KTMenuKit.gold);
        text.at(12, 8, 220, 34);
        text.OutlineWidth = 1.5f;
        text.OutlineColor = Color.Black;
        root.AddComponent<KTFpsCounter>(c => c.label = text);
    }

    protected override void OnFrame()
    {
        // Unscaled time keeps the figure true when game time runs faster.
        elapsed += Runtime.Clock.UnscaledDeltaTime;
        frames++;
        // For example, 30 frames in 0.5 s read as 60.
        if (elapsed >= 0.5f && label != null)
        {
            label.Content = "FPS " + Math.Round(frames / elapsed).ToString(System.Globalization.CultureInfo.InvariantCulture);
            elapsed = 0f;
            frames = 0;
        }
    }
}
