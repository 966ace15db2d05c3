/*
 * Lays out direct children along one axis, which the subclass picks through Horizontal. Measure
 * only adds up what the children ask for, and LayoutMath calls it again for nested groups, so
 * sizes come from the innermost group outwards. Arrange takes the rectangle the group really has,
 * shares out or aligns the spare space, and overwrites each child's RectTransform. Both skip
 * children that LayoutMath.TakesPart rejects.
 */
using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// Places the object's active children in a row or a column before they are drawn. Child sizes come from
/// their <see cref="LayoutElement"/> when they carry one, otherwise from their own RectTransform; with
/// <see cref="ChildControlWidth"/>/<see cref="ChildControlHeight"/> texts and nested groups use their
/// preferred size, and the force-expand flags stretch children to share the space.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding Padding { get; set; }

    /// <summary>Space between neighbours in reference units.</summary>
    public float Spacing { get; set; }

    /// <summary>Where children sit when they do not fill the group.</summary>
    public AnchorPreset ChildAlignment { get; set; } = AnchorPreset.TopLeft;

    /// <summary>
    /// When off, a LayoutElement's preferred width still counts in a row, but in a column the width
    /// comes from the child's own rectangle.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    /// <summary>
    /// In a row this gives children without a positive FlexibleWidth a weight of 1; in a column it
    /// acts only together with ChildControlWidth.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Whether children are placed along X (a row) rather than Y (a column).</summary>
    protected abstract bool Horizontal { get; }

    /// <summary>The size the group needs for its children at a given width, in reference units.</summary>
    public Vector2 PreferredSize(float width) => Measure(width, false);

    /// <summary>
    /// Sums sizes along the axis and takes the largest across it; minimum switches LayoutElement
    /// lookups from preferred to minimum sizes. Without padding, a column of 100x20 and 80x30 with
    /// Spacing 5 gives 100x55.
    /// </summary>
    internal Vector2 Measure(float width, bool minimum)
    {
        float along = 0f, across = 0f;
        int count = 0;
        float innerWidth = width - Padding.Horizontal;
        foreach (var child in GameObject.Children)
        {
            if (!LayoutMath.TakesPart(child))
            {
                continue;
            }

            var size = LayoutMath.ChildSize(child, innerWidth, ChildControlWidth, ChildControlHeight, minimum);
            along += Horizontal ? size.X : size.Y;
            across = MathF.Max(across, Horizontal ? size.Y : size.X);
            count++;
        }

        if (count > 1)
        {
            along += Spacing * (count - 1);
        }

        return Horizontal
            ? new Vector2(along + Padding.Horizontal, across + Padding.Vertical)
            : new Vector2(across + Padding.Horizontal, along + Padding.Vertical);
    }

    /// <summary>Positions the children inside the group's rectangle (reference units of the canvas).</summary>
    internal void Arrange(RectF rect)
    {
        var inner = new RectF(rect.X + Padding.Left, rect.Y + Padding.Top, rect.Width - Padding.Horizontal, rect.Height - Padding.Vertical);
        var children = GameObject.Children;
        int count = 0;
        float total = 0f, flexTotal = 0f;
        // Indexed by child position, so skipped children have slots too, which the placing loop
        // passes over. Up to 256 children the two buffers take at most 2 KB of stack; larger
        // groups use the heap.
        Span<float> sizes = children.Count <= 256 ? stackalloc float[children.Count] : new float[children.Count];
        Span<float> flex = children.Count <= 256 ? stackalloc float[children.Count] : new float[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!LayoutMath.TakesPart(child))
            {
                continue;
            }

            // A row passes 0 because its widths are not settled yet; ChildSize then measures
            // content at the child's own width.
            var size = LayoutMath.ChildSize(child, Horizontal ? 0f : inner.Width, ChildControlWidth, ChildControlHeight, false);
            sizes[i] = Horizontal ? size.X : size.Y;
            var element = child.GetComponent<LayoutElement>();
            float f = element == null ? 0f : Horizontal ? element.FlexibleWidth : element.FlexibleHeight;
            flex[i] = f > 0f ? f : ((Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight) ? 1f : 0f);
            flexTotal += flex[i];
            total += sizes[i];
            count++;
        }

        if (count == 0)
        {
            return;
        }

        float available = Horizontal ? inner.Width : inner.Height;
        float used = total + (Spacing * (count - 1));
        // Negative when the children do not fit: both branches are then skipped, so they keep
        // their sizes and run past the end.
        float extra = available - used;
        float offset = 0f;
        if (extra > 0f && flexTotal > 0f)
        {
            for (int i = 0; i < children.Count; i++)
            {
                // Shares by weight: 90 spare units with weights 2 and 1 add 60 and 30.
                sizes[i] += extra * flex[i] / flexTotal;
            }
        }
        else if (extra > 0f)
        {
            // Reached only when no child has a weight; the children move as one block, so Center
            // with 100 spare starts 50 further in.
            var alignment = RectTransform.AnchorPoint(ChildAlignment);
            offset = extra * (Horizontal ? alignment.X : alignment.Y);
        }

        float cursor = (Horizontal ? inner.X : inner.Y) + offset;
        var align = RectTransform.AnchorPoint(ChildAlignment);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!LayoutMath.TakesPart(child))
            {
                continue;
            }

            var rt = UiSystem.RectOf(child);
            // Must be read before the anchors are overwritten below. Those writes leave a fixed
            // size, so an uncontrolled child that was stretched keeps its first resolved size in
            // later passes.
            var own = rt.Resolve(rect);
            float acrossAvailable = Horizontal ? inner.Height : inner.Width;
            bool controlAcross = Horizontal ? ChildControlHeight : ChildControlWidth;
            bool expandAcross = Horizontal ? ChildForceExpandHeight : ChildForceExpandWidth;
            float across;
            if (controlAcross && expandAcross)
            {
                across = acrossAvailable;
            }
            else if (controlAcross)
            {
                var preferred = LayoutMath.ChildSize(child, inner.Width, true, true, false);
                float p = Horizontal ? preferred.Y : preferred.X;
                // With 200 available, a preferred 120 stays 120 and 250 is cut to 200; a size of 0
                // takes the full 200.
                across = p > 0f ? MathF.Min(p, acrossAvailable) : acrossAvailable;
            }
            else
            {
                across = Horizontal ? own.Height : own.Width;
            }

            float acrossStart = (Horizontal ? inner.Y : inner.X) + ((acrossAvailable - across) * (Horizontal ? align.Y : align.X));
            float x = Horizontal ? cursor : acrossStart;
            float y = Horizontal ? acrossStart : cursor;
            float w = Horizontal ? sizes[i] : across;
            float h = Horizontal ? across : sizes[i];
            // With anchors and pivot at zero, AnchoredPosition is the distance from the group's
            // top-left corner, hence the subtraction of rect rather than inner, which keeps the
            // padding in the offset.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(x - rect.X, y - rect.Y);
            rt.SizeDelta = new Vector2(w, h);
            cursor += sizes[i] + Spacing;
        }
    }
}
