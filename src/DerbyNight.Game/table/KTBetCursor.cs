using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Game.art;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// The table without a pointer: the arrow keys move a lit frame over the bet positions (to the nearest one in
/// that direction as the table camera shows them), Enter lays the selected chip where the frame stands and
/// Backspace takes the player's chip there back. Only while bets are open. The table's other keys stay as
/// they are (1, 2, 3 the chip, Space the start, Escape back); Tab still reaches the buttons, and Enter
/// presses a focused button instead of laying a chip.
/// </summary>
public sealed class KTBetCursor : Component
{
    private static readonly Color FrameColour = new(1f, 1f, 1f, 1f);

    public KTTableState state = new();

    /// <summary>Lays the selected chip on a bet position.</summary>
    public Action<GameObject> lay = _ => { };

    /// <summary>The player's own chip on a bet position, if there is one.</summary>
    public Func<GameObject, GameObject?> ownChipOn = _ => null;

    /// <summary>Takes a chip of the player back.</summary>
    public Action<GameObject> takeBack = _ => { };

    /// <summary>The bet position under the cursor, or null before the first arrow key.</summary>
    public GameObject? at { get; private set; }

    private GameObject? marker;

    /// <summary>Moves the cursor to a bet position (by its name), as the arrows would.</summary>
    public void moveTo(string betName) => at = positions().FirstOrDefault(p => p.Name == betName) ?? at;

    protected override void OnFirstFrame() => Runtime.Ui.ArrowNavigation = false;

    protected override void OnDestroyed() => Runtime.Ui.ArrowNavigation = true;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        bool open = state.phase == KTRacePhase.betting && !Runtime.Ui.KeyboardCaptured;
        if (open)
        {
            var direction = input.GetKeyDown(Key.Left) ? new Vector2(-1, 0)
                : input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
                : input.GetKeyDown(Key.Up) ? new Vector2(0, -1)
                : input.GetKeyDown(Key.Down) ? new Vector2(0, 1)
                : Vector2.Zero;
            if (direction.X != 0 && Runtime.Ui.FocusedControl is Engine.UI.Dropdown or Engine.UI.Slider)
            {
                // Left and Right change the focused list (a TRIS runner) or slider.
                direction = Vector2.Zero;
            }

            if (direction != Vector2.Zero)
            {
                // The arrows take the keyboard back from a focused button.
                Runtime.Ui.FocusControl(null);
                at = at == null || at.IsDestroyed ? first() : nearest(at, direction) ?? at;
            }

            if (at != null && !at.IsDestroyed && Runtime.Ui.FocusedControl == null)
            {
                if (input.GetKeyDown(Key.Enter))
                {
                    lay(at);
                }
                else if (input.GetKeyDown(Key.Backspace) && ownChipOn(at) is { } chip)
                {
                    takeBack(chip);
                }
            }
        }

        showMarker(open && at != null && !at.IsDestroyed);
    }

    private List<GameObject> positions() => Runtime.FindAllWithTag("betObject").ToList();

    /// <summary>The top-left position on the screen: the first lane's first place.</summary>
    private GameObject? first() => positions().OrderBy(p => screen(p).Y + (screen(p).X * 0.01f)).ThenBy(p => screen(p).X).FirstOrDefault();

    private GameObject? nearest(GameObject from, Vector2 direction)
    {
        var origin = screen(from);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var p in positions())
        {
            var offset = screen(p) - origin;
            float along = Vector2.Dot(offset, direction);
            if (ReferenceEquals(p, from) || along <= 1f)
            {
                continue;
            }

            float across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            float score = along + (3f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = p;
            }
        }

        return best;
    }

    private Vector2 screen(GameObject p)
    {
        var camera = Camera.Main(Runtime);
        if (camera == null)
        {
            return new Vector2(p.Position.X, -p.Position.Y);
        }

        var s = camera.WorldToScreenPoint(p.Position);
        return new Vector2(s.X, s.Y);
    }

    private void showMarker(bool shown)
    {
        if (!shown)
        {
            marker?.SetActive(false);
            return;
        }

        if (marker == null || marker.IsDestroyed)
        {
            marker = Runtime.Create("BetCursor");
            var m = new Material(FrameColour) { Unlit = true };
            const float t = 0.22f;
            ModelKit.part(marker, "top", Mesh.Cube, m, new Vector3(0, 0.5f, 0), new Vector3(1f + t, t, 0.12f));
            ModelKit.part(marker, "bottom", Mesh.Cube, m, new Vector3(0, -0.5f, 0), new Vector3(1f + t, t, 0.12f));
            ModelKit.part(marker, "left", Mesh.Cube, m, new Vector3(-0.5f, 0, 0), new Vector3(t, 1f, 0.12f));
            ModelKit.part(marker, "right", Mesh.Cube, m, new Vector3(0.5f, 0, 0), new Vector3(t, 1f, 0.12f));
        }

        var size = at!.GetComponent<Engine.Physics.BoxCollider>()?.Size ?? new Vector3(4f, 3f, 0.1f);
        marker.SetActive(true);
        marker.Position = at.Position + new Vector3(0, 0, 0.1f);
        foreach (var child in marker.Children)
        {
            // The frame's sides keep their thickness whatever the position's size.
            child.LocalPosition = child.Name switch
            {
                "top" => new Vector3(0, (size.Y / 2f) - 0.1f, 0),
                "bottom" => new Vector3(0, -(size.Y / 2f) + 0.1f, 0),
                "left" => new Vector3(-(size.X / 2f) + 0.1f, 0, 0),
                _ => new Vector3((size.X / 2f) - 0.1f, 0, 0),
            };
            child.LocalScale = child.Name is "top" or "bottom" ? new Vector3(size.X, 0.45f, 0.12f) : new Vector3(0.45f, size.Y, 0.12f);
        }
    }
}
