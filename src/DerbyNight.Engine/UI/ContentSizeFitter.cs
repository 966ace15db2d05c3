using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// Sizes its object to its content before the object is laid out: the layout group on the same object, or
/// else its text. Scroll content carries one with a layout group, so the list grows with its rows.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;

    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    internal void Apply(RectTransform rt, RectF parent)
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained)
        {
            return;
        }

        var current = rt.Resolve(parent);
        var size = LayoutMath.ContentSize(GameObject, current.Width, VerticalFit == FitMode.MinSize || HorizontalFit == FitMode.MinSize);
        var delta = rt.SizeDelta;
        if (HorizontalFit != FitMode.Unconstrained)
        {
            delta.X = size.X - ((rt.AnchorMax.X - rt.AnchorMin.X) * parent.Width);
        }

        if (VerticalFit != FitMode.Unconstrained)
        {
            delta.Y = size.Y - ((rt.AnchorMax.Y - rt.AnchorMin.Y) * parent.Height);
        }

        rt.SizeDelta = delta;
    }
}
