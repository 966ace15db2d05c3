namespace DerbyNight.Engine.Rendering;

/// <summary>Kinds of UI drawing.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle, optionally with rounded corners.</summary>
    Rect,

    /// <summary>A rectangle outline of <see cref="UiDrawCommand.Thickness"/> pixels.</summary>
    RectOutline,

    /// <summary>A texture (or part of it, <see cref="UiDrawCommand.Source"/>) stretched over the rectangle.</summary>
    Texture,

    /// <summary>Text laid out in the rectangle.</summary>
    Text,

    /// <summary>Restricts later commands to the rectangle (nested clips intersect).</summary>
    PushClip,

    /// <summary>Ends the innermost clip.</summary>
    PopClip,
}

/// <summary>Horizontal placement of text in its rectangle.</summary>
public enum TextAlignX
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical placement of text in its rectangle.</summary>
public enum TextAlignY
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One UI drawing step, in screen pixels with the origin at the top left.</summary>
public sealed record UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    public RectF Rect { get; init; }

    public Color Color { get; init; } = Color.White;

    public float CornerRadius { get; init; }

    public float Thickness { get; init; } = 1f;

    public Texture2D? Texture { get; init; }

    /// <summary>Part of the texture in its pixels; null for the whole texture.</summary>
    public RectF? Source { get; init; }

    public string? Text { get; init; }

    public FontAsset? Font { get; init; }

    /// <summary>Text size in screen pixels.</summary>
    public float FontSize { get; init; } = 16f;

    public TextAlignX AlignX { get; init; }

    public TextAlignY AlignY { get; init; }

    public bool WordWrap { get; init; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; init; } = 1.15f;

    /// <summary>A soft shadow offset in pixels behind text or rectangles; zero for none.</summary>
    public float ShadowOffset { get; init; }

    public Color ShadowColor { get; init; } = new(0f, 0f, 0f, 0.5f);
}
