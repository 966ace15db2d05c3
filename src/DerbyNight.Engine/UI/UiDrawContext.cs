using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.UI;

/// <summary>What a graphic needs to emit its draw commands: the list, the canvas scale and the text metrics.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    public List<UiDrawCommand> Commands { get; internal set; } = new();

    /// <summary>Pixels per reference unit of the canvas being drawn.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Opacity of the enclosing canvas groups, multiplied into every colour.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The current clip rectangle in pixels (the screen when nothing clips).</summary>
    public RectF Clip { get; internal set; }

    public ITextMeasurer Measurer => Runtime.TextMeasurer;

    public void Add(UiDrawCommand command) => Commands.Add(command);

    /// <summary>A colour with the canvas groups' opacity applied.</summary>
    public Color Fade(Color color) => Alpha >= 1f ? color : color with { A = color.A * Alpha };

    public void FillRect(RectF rect, Color color, float cornerRadius = 0f)
    {
        if (color.A * Alpha <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = rect, Color = Fade(color), CornerRadius = cornerRadius });
    }

    public void OutlineRect(RectF rect, Color color, float thickness, float cornerRadius = 0f)
    {
        if (color.A * Alpha <= 0f || thickness <= 0f)
        {
            return;
        }

        Commands.Add(new UiDrawCommand { Kind = UiDrawKind.RectOutline, Rect = rect, Color = Fade(color), Thickness = thickness, CornerRadius = cornerRadius });
    }

    public void DrawTexture(RectF rect, Texture2D texture, RectF? source, Color tint)
    {
        if (tint.A * Alpha <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        Commands.Add(new UiDrawCommand { Kind = UiDrawKind.Texture, Rect = rect, Texture = texture, Source = source, Color = Fade(tint) });
    }
}
