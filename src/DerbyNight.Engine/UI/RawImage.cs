using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.UI;

/// <summary>A texture drawn as it is (flags, pictures made at run time), tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in fractions of its size (top-left origin).</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(UiDrawContext context, RectF rect)
    {
        var texture = Texture;
        if (texture == null)
        {
            context.FillRect(rect, DrawColor);
            return;
        }

        var uv = UvRect;
        RectF? source = uv == new RectF(0, 0, 1, 1)
            ? null
            : new RectF(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, uv.Height * texture.Height);
        context.DrawTexture(rect, texture, source, DrawColor);
    }
}
