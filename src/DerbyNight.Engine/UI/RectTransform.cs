using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle, in reference units of its canvas.
/// Every coordinate has its origin at the TOP LEFT and grows right and down, like screen pixels:
/// an anchor or pivot of (0, 0) is the parent's (or own) top-left corner, (1, 1) the bottom-right one,
/// and a positive <see cref="AnchoredPosition"/>.Y moves the rectangle down.
/// <para>
/// The corners of the anchor rectangle are <see cref="AnchorMin"/> and <see cref="AnchorMax"/> as fractions
/// of the parent; <see cref="SizeDelta"/> is how much larger than that anchor rectangle this one is, and
/// <see cref="AnchoredPosition"/> places the <see cref="Pivot"/> relative to the pivot's point of the anchor
/// rectangle. A new RectTransform fills its parent (anchors 0..1, no offsets).
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;

    public Vector2 AnchorMax { get; set; } = Vector2.One;

    /// <summary>The point of the rectangle that <see cref="AnchoredPosition"/> places, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; }

    /// <summary>Offset of the top-left corner from the anchor rectangle's top-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + (SizeDelta * Pivot);
        }
    }

    /// <summary>Offset of the bottom-right corner from the anchor rectangle's bottom-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + (SizeDelta * Pivot);
        }
    }

    /// <summary>The rectangle in reference units, relative to the top-left corner of its canvas.</summary>
    public RectF CanvasRect => ComputeCanvasRect();

    /// <summary>The rectangle in screen pixels, top-left origin (uses the last layout; see <see cref="UiSystem.UpdateLayout"/>).</summary>
    public RectF ScreenRect
    {
        get
        {
            var canvas = UiSystem.FindRootCanvas(GameObject);
            if (canvas == null)
            {
                return CanvasRect;
            }

            var r = CanvasRect;
            float s = canvas.ScaleFactor;
            return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>Centre of <see cref="ScreenRect"/> in pixels.</summary>
    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>Size in reference units as laid out now.</summary>
    public Vector2 Size
    {
        get
        {
            var r = CanvasRect;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>A fixed rectangle at (x, y) from the parent's top-left corner, w by h reference units.</summary>
    public RectTransform SetRect(float x, float y, float width, float height)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent, inset by the same margin on every side.</summary>
    public RectTransform Fill(float margin = 0f) => Fill(margin, margin, margin, margin);

    /// <summary>Fills the parent, inset by a margin per side.</summary>
    public RectTransform Fill(float left, float top, float right, float bottom)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>
    /// A w by h rectangle pinned to a point of the parent; the pivot is the same point of the rectangle, so
    /// (x, y) is the distance from that point: <c>Anchor(AnchorPreset.BottomRight, -20, -20, 200, 60)</c>
    /// sits 20 units inside the parent's bottom-right corner.
    /// </summary>
    public RectTransform Anchor(AnchorPreset preset, float x, float y, float width, float height)
    {
        var point = AnchorPoint(preset);
        AnchorMin = point;
        AnchorMax = point;
        Pivot = point;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>A band across the parent's width: <paramref name="height"/> tall, <paramref name="y"/> below its top edge.</summary>
    public RectTransform FillWidth(float y, float height, float left = 0f, float right = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(1f, 0f);
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(left, y);
        SizeDelta = new Vector2(-(left + right), height);
        return this;
    }

    /// <summary>A band down the parent's height: <paramref name="width"/> wide, <paramref name="x"/> right of its left edge.</summary>
    public RectTransform FillHeight(float x, float width, float top = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(0f, 1f);
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, top);
        SizeDelta = new Vector2(width, -(top + bottom));
        return this;
    }

    /// <summary>Sets the size in reference units, whatever the anchors (stretched axes keep their anchors).</summary>
    public RectTransform SetSize(float width, float height)
    {
        var parent = ParentSize();
        SizeDelta = new Vector2(
            width - ((AnchorMax.X - AnchorMin.X) * parent.X),
            height - ((AnchorMax.Y - AnchorMin.Y) * parent.Y));
        return this;
    }

    /// <summary>The anchor and pivot point of a preset.</summary>
    public static Vector2 AnchorPoint(AnchorPreset preset) => preset switch
    {
        AnchorPreset.TopLeft => new Vector2(0f, 0f),
        AnchorPreset.Top => new Vector2(0.5f, 0f),
        AnchorPreset.TopRight => new Vector2(1f, 0f),
        AnchorPreset.Left => new Vector2(0f, 0.5f),
        AnchorPreset.Center => new Vector2(0.5f, 0.5f),
        AnchorPreset.Right => new Vector2(1f, 0.5f),
        AnchorPreset.BottomLeft => new Vector2(0f, 1f),
        AnchorPreset.Bottom => new Vector2(0.5f, 1f),
        _ => new Vector2(1f, 1f),
    };

    /// <summary>This rectangle placed inside a parent rectangle (both in the same units).</summary>
    public RectF Resolve(RectF parent)
    {
        float ax0 = parent.X + (AnchorMin.X * parent.Width);
        float ay0 = parent.Y + (AnchorMin.Y * parent.Height);
        float ax1 = parent.X + (AnchorMax.X * parent.Width);
        float ay1 = parent.Y + (AnchorMax.Y * parent.Height);
        float w = ax1 - ax0 + SizeDelta.X;
        float h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + ((ax1 - ax0) * Pivot.X) + AnchoredPosition.X;
        float py = ay0 + ((ay1 - ay0) * Pivot.Y) + AnchoredPosition.Y;
        return new RectF(px - (w * Pivot.X), py - (h * Pivot.Y), w, h);
    }

    internal static RectF CanvasRectOf(GameObject gameObject)
    {
        var rt = gameObject.GetComponent<RectTransform>();
        return rt != null ? rt.ComputeCanvasRect() : ParentCanvasRect(gameObject);
    }

    private RectF ComputeCanvasRect()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            return canvas.RootRect;
        }

        return Resolve(ParentCanvasRect(GameObject));
    }

    private static RectF ParentCanvasRect(GameObject gameObject)
    {
        var parent = gameObject.Parent;
        if (parent == null)
        {
            var canvas = gameObject.GetComponent<Canvas>();
            return canvas?.RootRect ?? default;
        }

        return CanvasRectOf(parent);
    }

    private Vector2 ParentSize()
    {
        var r = ParentCanvasRect(GameObject);
        return new Vector2(r.Width, r.Height);
    }
}
