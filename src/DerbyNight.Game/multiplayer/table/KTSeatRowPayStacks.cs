using System.Numerics;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;
using DerbyNight.Game.menus;
using DerbyNight.Game.table;

namespace DerbyNight.Game.multiplayer.table;

/// <summary>
/// While the shared table shows its compact arrangement, stands the seats' pay stacks (where their payments land)
/// on the felt just above the seat row, in seat order from the left, between the controls at the row's left end
/// and the TRIS lists, where their places on the mats lie under the row. Only where the stacks are shown changes;
/// at the full arrangement they stand on their mats again.
/// </summary>
public sealed class KTSeatRowPayStacks : Component
{
    /// <summary>The pay stacks by seat number (element 0 is no seat).</summary>
    public GameObject?[] stacks = [];

    /// <summary>The layout of the canvas the seat row lies on: its arrangement and its scale.</summary>
    public KTScreenLayout? layout;

    /// <summary>The table camera, whose full view the stacks are laid out in.</summary>
    public KTCameraFollowMouse? view;

    /// <summary>The felt the stacks share, in the row's reference units: from the canvas's left edge, from its right edge, and the row's top from the bottom edge.</summary>
    public float left;
    public float right;
    public float rowTop;

    /// <summary>How far the front of a stack's towers reaches from its middle, with a little gap above the row, in table units.</summary>
    public float frontReach = 1.3f;

    private Vector3[]? full;
    private (Vector2 screen, float scale, float size, Vector3 eye)? placedFor;

    protected override void OnLateFrame() => apply();

    /// <summary>Puts the stacks where the arrangement in effect shows them.</summary>
    public void apply()
    {
        if (layout?.canvas is not { } canvas || view == null)
        {
            return;
        }

        if (!layout.IsCompact)
        {
            if (full != null && placedFor != null)
            {
                for (int seat = 0; seat < stacks.Length; seat++)
                {
                    if (stacks[seat] is { } stack)
                    {
                        stack.Position = full[seat];
                    }
                }
            }

            placedFor = null;
            return;
        }

        full ??= stacks.Select(s => s?.Position ?? Vector3.Zero).ToArray();
        var screen = Runtime.Device.ScreenSize;
        var key = (screen, Runtime.Ui.UiScale, view.currentCameraSizeDefault, view.startingCameraPosition);
        if (placedFor == key)
        {
            return;
        }

        // The canvas's scale comes from the layout pass, which follows the window and the scale asked for.
        Runtime.Ui.UpdateLayout();
        float s = MathF.Max(1e-4f, canvas.ScaleFactor);
        float from = left * s, to = screen.X - (right * s), top = screen.Y - (rowTop * s);
        int count = stacks.Length - 1;
        for (int seat = 1; seat <= count; seat++)
        {
            if (stacks[seat] is not { } stack)
            {
                continue;
            }

            float x = from + ((seat - 0.5f) * (to - from) / count);
            var ray = view.fullViewRay(new Vector2(x, top));
            if (MathF.Abs(ray.Direction.Z) < 1e-4f)
            {
                continue;
            }

            // The front of the towers stands on the felt just above the row's top edge; where the row lies below the
            // mats (a window taller than the wide ones, whose bottom edge is the table's rail), in line with the mats.
            float z = full[seat].Z;
            var onFelt = ray.GetPoint((z - ray.Origin.Z) / ray.Direction.Z);
            stack.Position = new Vector3(onFelt.X, MathF.Max(onFelt.Y + frontReach, full[seat].Y), z);
        }

        placedFor = key;
    }
}
