using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The look of one room row: a row that cannot be joined (full, or a map this build lacks) is dimmed and its
/// pill turns from the gold "JOIN" to a dark red one, so it reads apart from the open rows at a glance.
/// </summary>
public sealed class KTRoomListItem : Component
{
    public Image? frame;
    public Image? pill;
    public Text? pillText;
    public Text[] captions = [];
    public Color closedFrame = new(0.16f, 0.16f, 0.16f, 0.85f);
    public Color closedPill = new(0.55f, 0.1f, 0.1f, 1f);
    public Color closedText = new(0.75f, 0.75f, 0.75f, 1f);

    /// <summary>Whether the row was marked as one that cannot be joined.</summary>
    public bool isClosed { get; private set; }

    public void gotRoomClosed()
    {
        isClosed = true;
        if (frame != null)
        {
            frame.Color = closedFrame;
            frame.OutlineColor = closedFrame;
        }

        if (pill != null)
        {
            pill.Color = closedPill;
        }

        if (pillText != null)
        {
            pillText.Color = Color.White;
        }

        foreach (var caption in captions)
        {
            caption.Color = closedText;
        }
    }
}
