/*
 * Draws one UI rectangle as a plain fill, a bordered sprite cut into nine parts, or a single
 * sprite, then lays an optional outline on top. Draw first trims the rectangle to the filled share
 * and then picks the path from the sprite; DrawSliced handles borders and Fit centres a picture in
 * its proportions. Sizes set in reference units are multiplied by the context's scale, because the
 * rectangle arrives in pixels.
 */
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.UI;

/// <summary>
/// A filled rectangle (optionally rounded and outlined) or a sprite tinted by <see cref="Graphic.Color"/>;
/// also the background of panels and controls.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Rounded corners of a plain rectangle, in reference units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline thickness in reference units; zero for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Part of the image drawn, from 0 to 1 (progress bars).</summary>
    public float FillAmount { get; set; } = 1f;

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.Horizontal;

    /// <summary>Keeps the sprite's proportions inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void Draw(UiDrawContext context, RectF rect)
    {
        float fill = Math.Clamp(FillAmount, 0f, 1f);
        // An empty fill ends here, so the outline is not drawn either.
        if (fill <= 0f)
        {
            return;
        }

        var color = DrawColor;
        var sprite = Sprite;
        // Kept untrimmed for the outline, so a bar at 30% still has its full frame.
        var full = rect;
        if (fill < 1f)
        {
            // Vertical keeps the bottom: Y 100, height 40 and fill 0.25 give Y 130, height 10.
            rect = FillMethod == ImageFillMethod.Horizontal
                ? rect with { Width = rect.Width * fill }
                : new RectF(rect.X, rect.Bottom - (rect.Height * fill), rect.Width, rect.Height * fill);
        }

        if (sprite == null)
        {
            context.FillRect(rect, color, CornerRadius * context.Scale);
        }
        else if (sprite.HasBorder)
        {
            DrawSliced(context, rect, sprite, color);
        }
        else
        {
            var target = PreserveAspect ? Fit(rect, sprite.Width, sprite.Height) : rect;
            var source = sprite.Source ?? new RectF(0, 0, sprite.Texture.Width, sprite.Texture.Height);
            if (fill < 1f)
            {
                // Cropping the source by the same share reveals the picture instead of squeezing
                // it: at 0.25 a 64-wide source gives its first 16.
                source = FillMethod == ImageFillMethod.Horizontal
                    ? source with { Width = source.Width * fill }
                    : new RectF(source.X, source.Bottom - (source.Height * fill), source.Width, source.Height * fill);
            }

            context.DrawTexture(target, sprite.Texture, sprite.Source == null && fill >= 1f ? null : source, color);
        }

        if (OutlineWidth > 0f)
        {
            // Just the tint's alpha reaches the outline: a faded control fades its frame too,
            // while a hover tint leaves the frame's hue alone.
            context.OutlineRect(full, OutlineColor * new Color(1, 1, 1, Tint.A), OutlineWidth * context.Scale, CornerRadius * context.Scale);
        }
    }

    private static RectF Fit(RectF rect, float width, float height)
    {
        if (width <= 0 || height <= 0)
        {
            return rect;
        }

        // The smaller ratio fits both axes: 200 by 100 in a 100 by 100 rectangle gives 0.5, so 100
        // by 50, placed 25 down.
        float s = MathF.Min(rect.Width / width, rect.Height / height);
        float w = width * s;
        float h = height * s;
        return new RectF(rect.X + ((rect.Width - w) / 2f), rect.Y + ((rect.Height - h) / 2f), w, h);
    }

    private static void DrawSliced(UiDrawContext context, RectF rect, Sprite sprite, Color color)
    {
        var src = sprite.Source ?? new RectF(0, 0, sprite.Texture.Width, sprite.Texture.Height);
        var b = sprite.Border;

        // Corners keep their texture size in reference units, shrunk evenly when the rectangle is too small.
        float s = context.Scale;
        // Borders of 10 and 10 at scale 2 need 40 pixels; in a 30-pixel rectangle the factor is
        // 0.75 and the corners meet at 15. The 1e-3 floor avoids dividing by zero when there is no
        // border.
        float shrinkX = MathF.Min(1f, rect.Width / MathF.Max(1e-3f, (b.X + b.Z) * s));
        float shrinkY = MathF.Min(1f, rect.Height / MathF.Max(1e-3f, (b.Y + b.W) * s));
        float l = b.X * s * shrinkX, r = b.Z * s * shrinkX, t = b.Y * s * shrinkY, bo = b.W * s * shrinkY;

        Span<float> dx = stackalloc float[] { rect.X, rect.X + l, rect.Right - r, rect.Right };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + t, rect.Bottom - bo, rect.Bottom };
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.Right - b.Z, src.Right };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.Y, src.Bottom - b.W, src.Bottom };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var dest = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var part = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                // A side without a border gives an empty source strip, which is skipped.
                if (part.Width > 0 && part.Height > 0)
                {
                    context.DrawTexture(dest, sprite.Texture, part, color);
                }
            }
        }
    }
}
