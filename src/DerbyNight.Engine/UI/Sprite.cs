using System.Numerics;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.UI;

/// <summary>
/// A picture for images: a texture, optionally a part of it, and optionally a nine-slice border (left, top,
/// right, bottom in texture pixels) whose corners keep their size while the middle stretches.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, RectF? source = null, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Source = source;
        Border = border;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    /// <summary>Part of the texture in its pixels; null for the whole texture.</summary>
    public RectF? Source { get; }

    /// <summary>Nine-slice border: X left, Y top, Z right, W bottom, in texture pixels; zero for none.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    public float Width => Source?.Width ?? Texture.Width;

    public float Height => Source?.Height ?? Texture.Height;

    public static Sprite FromTexture(Texture2D texture) => new(texture.Name, texture);

    public override string ToString() => Name;
}
