namespace DerbyNight.Engine.Rendering;

/// <summary>How a mesh's surface looks: a colour, optionally a texture, lit or unlit.</summary>
public sealed class Material
{
    public Material(Color color)
    {
        Color = color;
    }

    public Material(Color color, Texture2D? texture)
    {
        Color = color;
        Texture = texture;
    }

    public Color Color { get; set; }

    public Texture2D? Texture { get; set; }

    /// <summary>Drawn at full colour, ignoring lights (glowing signs, lane markings).</summary>
    public bool Unlit { get; set; }

    /// <summary>Shininess from 0 (matte) to 1 (glossy); adds a specular highlight (from 0.03 up: below it the surface draws matte).</summary>
    public float Gloss { get; set; } = 0.2f;

    /// <summary>An effect such as a soft shadow: left out when the renderer's effects are off (<see cref="RenderQuality"/>).</summary>
    public bool IsEffect { get; set; }

    public Material Clone() => new(Color, Texture) { Unlit = Unlit, Gloss = Gloss, IsEffect = IsEffect };
}
