using System.Numerics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>Sizes of layout children: layout elements first, then nested groups and texts, then the child's own rectangle.</summary>
internal static class LayoutMath
{
    public static bool TakesPart(GameObject child)
    {
        if (!child.ActiveSelf || child.IsDestroyed)
        {
            return false;
        }

        var element = child.GetComponent<LayoutElement>();
        return element == null || !element.IgnoreLayout || !element.Enabled;
    }

    /// <summary>The size a child asks for; <paramref name="width"/> is the width offered (for wrapping text), 0 when unknown.</summary>
    public static Vector2 ChildSize(GameObject child, float width, bool controlWidth, bool controlHeight, bool minimum)
    {
        var rt = child.GetComponent<RectTransform>();
        var own = rt == null ? Vector2.Zero : OwnSize(rt);
        var element = child.GetComponent<LayoutElement>();
        float w = own.X, h = own.Y;
        bool hasW = false, hasH = false;
        if (element != null && element.Enabled)
        {
            float pw = minimum ? element.MinWidth : element.PreferredWidth;
            float ph = minimum ? element.MinHeight : element.PreferredHeight;
            if (pw >= 0f)
            {
                w = pw;
                hasW = true;
            }

            if (ph >= 0f)
            {
                h = ph;
                hasH = true;
            }
        }

        if ((controlWidth && !hasW) || (controlHeight && !hasH))
        {
            var content = ContentSize(child, hasW ? w : (width > 0f ? width : own.X), minimum, own);
            if (controlWidth && !hasW)
            {
                w = content.X;
            }

            if (controlHeight && !hasH)
            {
                h = content.Y;
            }
        }

        if (element != null && element.Enabled)
        {
            w = MathF.Max(w, element.MinWidth);
            h = MathF.Max(h, element.MinHeight);
        }

        return new Vector2(w, h);
    }

    /// <summary>The size an object's content needs: its layout group, else its text, else its own size.</summary>
    public static Vector2 ContentSize(GameObject gameObject, float width, bool minimum, Vector2? fallback = null)
    {
        var group = gameObject.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled)
        {
            return group.Measure(width, minimum);
        }

        var text = gameObject.GetComponent<Text>();
        if (text != null)
        {
            return new Vector2(text.PreferredWidth(), text.PreferredHeight(width));
        }

        if (fallback is { } f)
        {
            return f;
        }

        var rt = gameObject.GetComponent<RectTransform>();
        return rt == null ? Vector2.Zero : OwnSize(rt);
    }

    /// <summary>The size the RectTransform gives itself without a parent span (fixed-size children).</summary>
    private static Vector2 OwnSize(RectTransform rt)
    {
        var size = rt.SizeDelta;
        bool stretchedX = rt.AnchorMax.X > rt.AnchorMin.X;
        bool stretchedY = rt.AnchorMax.Y > rt.AnchorMin.Y;
        if (!stretchedX && !stretchedY)
        {
            return size;
        }

        var r = rt.CanvasRect;
        return new Vector2(stretchedX ? r.Width : size.X, stretchedY ? r.Height : size.Y);
    }
}
