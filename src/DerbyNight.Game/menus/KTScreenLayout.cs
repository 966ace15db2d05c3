using System.Numerics;
using DerbyNight.Engine;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.menus;

/// <summary>
/// Lets a screen laid out on the 1920 x 1080 reference frame keep the player's interface scale on any
/// window. While the canvas has the whole frame's room the frame sits in the middle as laid out; when a
/// larger scale leaves less room (1280 x 720 units at 150 % on a 16:9 window) the screen switches to its
/// compact arrangement: named controls move to their compact rectangles in a frame <see cref="compactSize"/>
/// wide, kept in the middle across, and a frame taller than the room scrolls (mouse wheel, drag, the
/// scrollbar at the right edge, Page Up / Page Down, Home / End, and it follows the control the arrow keys
/// and Tab move the focus to). A screen whose controls hold
/// to the window's edges (the tables' bars and panels) uses <see cref="forCanvas"/>: the same switch, no frame.
/// </summary>
public sealed class KTScreenLayout : Component
{
    /// <summary>The room a compact screen is laid out for: the 16:9 reference at 150 %.</summary>
    public static readonly Vector2 compactRoom = new(1280, 720);

    /// <summary>The full frame, as the screen is laid out.</summary>
    public static readonly Vector2 wideSize = new(1920, 1080);

    /// <summary>Width of the screen scrollbar, in reference units.</summary>
    public const float BarWidth = 20f;

    public RectTransform? frame;
    public ScrollRect? scroll;
    public GameObject? bar;
    public Canvas? canvas;

    /// <summary>The compact frame's size: <see cref="compactRoom"/> wide, as tall as its arrangement needs.</summary>
    public Vector2 compactSize = compactRoom;

    /// <summary>How each control is placed in the compact arrangement (from where the full one has it).</summary>
    public readonly List<(GameObject target, Action<RectTransform> put)> compact = [];

    /// <summary>The room the full arrangement needs (null: the whole reference frame), and the compact one.</summary>
    public Vector2? fullNeed;
    public Vector2 compactNeed = compactRoom;

    /// <summary>Keeps the full arrangement at every scale (lowered where it does not fit), for a screen whose compact one is not ready.</summary>
    public bool fullOnly;

    /// <summary>How tall the compact page is now, where the screen shows one of several windows; null for <see cref="compactSize"/>.</summary>
    public Func<float>? heightNow;

    /// <summary>Extra work at each switch (true: compact); for parts that measure their text at their width.</summary>
    public Action<bool>? changed;

    private readonly Dictionary<GameObject, (Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size)> wide = [];
    private bool? isCompact;

    /// <summary>Whether the screen shows its compact arrangement now.</summary>
    public bool IsCompact => isCompact == true;

    /// <summary>
    /// Wraps <paramref name="frameObject"/> (a child of <paramref name="canvasObject"/> laid out on the full
    /// frame) in a scroll host "ScrollScreen" and returns the layout; add the compact rectangles with <see cref="place"/>.
    /// </summary>
    public static KTScreenLayout install(Runtime runtime, GameObject canvasObject, GameObject frameObject, float compactHeight)
    {
        var canvas = canvasObject.GetComponent<Canvas>()!;
        var host = runtime.Create("ScrollScreen", canvasObject, o => o.AddComponent<RectTransform>().Fill());

        // Clear, but it catches the wheel and a drag between the page's controls.
        host.AddComponent(new Image { Color = Color.Clear });
        frameObject.SetParent(host, keepWorldPose: false);
        var frameRect = UiSystem.RectOf(frameObject);
        var scroll = host.AddComponent(new ScrollRect { Content = frameRect, Viewport = UiSystem.RectOf(host), Vertical = true, Horizontal = false, Enabled = false });

        var bar = KTMenuKit.panel(runtime, "ScrollScreenBar", host, new Color(0f, 0f, 0f, 0.35f), 0f);
        bar.GetComponent<Image>()!.CornerRadius = BarWidth / 2f;
        UiSystem.RectOf(bar).AnchorMin = new Vector2(1f, 0f);
        UiSystem.RectOf(bar).AnchorMax = new Vector2(1f, 1f);
        UiSystem.RectOf(bar).Pivot = new Vector2(1f, 0.5f);
        UiSystem.RectOf(bar).AnchoredPosition = new Vector2(-4f, 0f);
        UiSystem.RectOf(bar).SizeDelta = new Vector2(BarWidth, -16f);
        var thumb = KTMenuKit.panel(runtime, "ScrollScreenThumb", bar, KTMenuKit.gold, 0f);
        thumb.GetComponent<Image>()!.CornerRadius = BarWidth / 2f;
        bar.AddComponent<KTScrollBar>(b =>
        {
            b.scroll = scroll;
            b.thumb = UiSystem.RectOf(thumb);
        });

        return host.AddComponent<KTScreenLayout>(l =>
        {
            l.frame = frameRect;
            l.scroll = scroll;
            l.bar = bar;
            l.canvas = canvas;
            l.compactSize = new Vector2(compactRoom.X, compactHeight);
        });
    }

    /// <summary>A layout for a canvas whose controls hold to its edges: only the compact placements switch.</summary>
    public static KTScreenLayout forCanvas(GameObject canvasObject)
    {
        var canvas = canvasObject.GetComponent<Canvas>()!;
        return canvasObject.AddComponent<KTScreenLayout>(l => l.canvas = canvas);
    }

    /// <summary>Where <paramref name="target"/> goes in the compact arrangement (a top-left rectangle in its parent).</summary>
    public KTScreenLayout place(GameObject target, float x, float y, float width, float height) =>
        place(target, t => t.SetRect(x, y, width, height));

    /// <summary>How <paramref name="target"/> is placed in the compact arrangement, starting from its full-frame placement.</summary>
    public KTScreenLayout place(GameObject target, Action<RectTransform> put)
    {
        compact.Add((target, put));
        return this;
    }

    /// <summary>Whether a canvas of this many reference units shows the compact arrangement.</summary>
    public static bool compactFor(Vector2 room) => compactFor(room, wideSize);

    private static bool compactFor(Vector2 room, Vector2 full) => room.X < full.X - 0.5f || room.Y < full.Y - 0.5f;

    protected override void OnFrame()
    {
        apply();
        if (scroll is { Enabled: true } && Runtime.Ui.FocusedField == null && !dropdownOpen())
        {
            var input = Runtime.Input;
            var view = UiSystem.RectOf(GameObject).CanvasRect;
            float step = input.GetKeyDown(Key.PageDown) ? -view.Height * 0.9f : input.GetKeyDown(Key.PageUp) ? view.Height * 0.9f
                : input.GetKeyDown(Key.End) ? -1e6f : input.GetKeyDown(Key.Home) ? 1e6f : 0f;
            if (step != 0f)
            {
                scroll.Move(new Vector2(0f, step));
            }
        }
    }

    private bool dropdownOpen() => Runtime.Ui.Canvases.Any(c => c.IsActiveAndEnabled && c.GameObject.Name == "Dropdown List");

    /// <summary>Puts every screen's arrangement into effect at once, for a scale changed in the middle of a frame.</summary>
    public static void applyAll(Runtime runtime)
    {
        foreach (var layout in runtime.FindComponents<KTScreenLayout>().ToList())
        {
            layout.apply();
        }
    }

    /// <summary>Puts the arrangement that fits the canvas's room into effect (also before the first frame).</summary>
    public void apply()
    {
        if (canvas == null)
        {
            return;
        }

        // Up to 100 % the screen keeps its full frame (lowered where a window is too small for it, as every
        // screen is); a larger scale is the player asking for larger text, and the compact arrangement makes room.
        canvas.MinimumSize = Runtime.Ui.UiScale > 1.0001f && !fullOnly ? compactNeed : fullNeed;
        var screen = Runtime.Device.ScreenSize;
        float s = MathF.Max(1e-4f, canvas.ScaleFactor);
        var room = screen / s;
        bool want = !fullOnly && compactFor(room, fullNeed ?? wideSize);
        if (isCompact != want)
        {
            switchTo(want);
        }

        if (frame == null || scroll == null)
        {
            return;
        }

        if (!want)
        {
            scroll.Enabled = false;
            bar?.SetActive(false);
            return;
        }

        if (heightNow != null)
        {
            compactSize = new Vector2(compactSize.X, heightNow());
            frame.SizeDelta = compactSize;
        }

        // Centred across; centred down while it fits, else from the top, scrolling (while the page is shown).
        bool scrolls = compactSize.Y > room.Y + 0.5f;
        frame.AnchorMin = new Vector2(0.5f, scrolls ? 0f : 0.5f);
        frame.AnchorMax = frame.AnchorMin;
        frame.Pivot = new Vector2(0.5f, scrolls ? 0f : 0.5f);
        if (!scrolls)
        {
            frame.AnchoredPosition = Vector2.Zero;
        }
        else
        {
            frame.AnchoredPosition = new Vector2(0f, frame.AnchoredPosition.Y);
        }

        scroll.Enabled = scrolls && frame.GameObject.ActiveSelf;
        bar?.SetActive(scroll.Enabled);
    }

    private void switchTo(bool toCompact)
    {
        if (toCompact)
        {
            if (frame != null)
            {
                remember(frame.GameObject);
                frame.SizeDelta = compactSize;
                frame.AnchoredPosition = Vector2.Zero;
            }

            foreach (var (target, _) in compact)
            {
                remember(target);
            }

            foreach (var (target, put) in compact)
            {
                put(UiSystem.RectOf(target));
            }
        }
        else
        {
            foreach (var (target, r) in wide)
            {
                var t = UiSystem.RectOf(target);
                t.AnchorMin = r.min;
                t.AnchorMax = r.max;
                t.Pivot = r.pivot;
                t.AnchoredPosition = r.position;
                t.SizeDelta = r.size;
            }
        }

        isCompact = toCompact;
        changed?.Invoke(toCompact);
    }

    private void remember(GameObject target)
    {
        if (!wide.ContainsKey(target))
        {
            var t = UiSystem.RectOf(target);
            wide[target] = (t.AnchorMin, t.AnchorMax, t.Pivot, t.AnchoredPosition, t.SizeDelta);
        }
    }
}
