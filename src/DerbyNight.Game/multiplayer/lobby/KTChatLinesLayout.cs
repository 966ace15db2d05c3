using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// Stacks the chat's message lines upwards from the bottom of their area, each as tall as its wrapped text
/// needs, so a long message wraps inside the window; lines that no longer fit above are hidden until newer
/// ones make room. Line 0, the newest, sits lowest.
/// </summary>
public sealed class KTChatLinesLayout : Component
{
    public Text[] lines = [];

    /// <summary>The area the lines fill, in the window's reference units: left, top, width and bottom edge.</summary>
    public float left;
    public float top;
    public float width;
    public float bottom;

    /// <summary>The height of a line of one row (and the least any line takes).</summary>
    public float rowHeight = 34f;

    protected override void OnLateFrame() => arrange();

    public void arrange()
    {
        float y = bottom;
        bool full = false;
        foreach (var line in lines)
        {
            float height = string.IsNullOrEmpty(line.Content) ? rowHeight : MathF.Max(rowHeight, line.PreferredHeight(width) + 6f);
            if (!full && y - height < top - 0.5f)
            {
                full = true;
            }

            line.Enabled = !full;
            if (full)
            {
                continue;
            }

            y -= height;
            UiSystem.RectOf(line.GameObject).SetRect(left, y, width, height);
        }
    }
}
