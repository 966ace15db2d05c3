using System.Numerics;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.UI;

/// <summary>
/// A text label. <see cref="FontSize"/> is in reference units, so text scales with its canvas. Lines break at
/// line feeds and, with <see cref="WordWrap"/>, where the rectangle's width runs out; <see cref="BestFit"/>
/// shrinks the size (down to <see cref="MinFontSize"/>, never under the UI's text floor, <see cref="UiSystem.MinimumTextPixels"/>)
/// until the text fits the rectangle; with <see cref="Ellipsis"/> a line still too wide is cut after that.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<string> lines = new();
    private string? laidText;
    private float laidSize;
    private float laidWidth;
    private FontAsset? laidFont;
    private float laidClipWidth;
    private ITextMeasurer? laidMeasurer;

    public Text()
    {
        RaycastTarget = false;
    }

    public string Content { get; set; } = string.Empty;

    public FontAsset? Font { get; set; }

    public float FontSize { get; set; } = 28f;

    public TextAlignX AlignX { get; set; } = TextAlignX.Left;

    public TextAlignY AlignY { get; set; } = TextAlignY.Middle;

    public bool WordWrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    public bool BestFit { get; set; }

    /// <summary>A line wider than the rectangle is cut and ends in "…" (after wrapping, if any).</summary>
    public bool Ellipsis { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>A drop shadow offset (down and right) in reference units; zero for none.</summary>
    public float ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>An outline around the glyphs in reference units; zero for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Shifts the text left by this many reference units (input fields keep the caret in view with it).</summary>
    public float ScrollX { get; set; }

    /// <summary>The lines as last laid out for drawing.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>The font size in reference units used in the last drawing (smaller than <see cref="FontSize"/> under best fit).</summary>
    public float DrawnFontSize { get; private set; }

    /// <summary>The font used when a text has none of its own.</summary>
    internal FontAsset? EffectiveFont => Font ?? (GameObject == null ? null : Runtime.Ui.DefaultFont);

    /// <summary>
    /// The size in reference units this label draws at, before best fit: <see cref="FontSize"/>, or larger where the
    /// canvas is scaled so far down that it would draw under <see cref="UiSystem.MinimumTextPixels"/>.
    /// </summary>
    public float FlooredFontSize => MathF.Max(FontSize, FloorIn(CanvasScale));

    /// <summary>Height in reference units the text needs at a given width (no wrapping when width ≤ 0).</summary>
    public float PreferredHeight(float width)
    {
        var measured = new List<string>();
        float size = FlooredFontSize;
        TextLayout.Wrap(Runtime.TextMeasurer, EffectiveFont, Content, size, WordWrap ? width : 0f, measured);
        return measured.Count * size * LineSpacing;
    }

    /// <summary>Width in reference units of the widest line without wrapping.</summary>
    public float PreferredWidth()
    {
        float widest = 0f;
        float size = FlooredFontSize;
        foreach (var line in Content.Split('\n'))
        {
            widest = MathF.Max(widest, Runtime.TextMeasurer.Measure(EffectiveFont, line, size).X);
        }

        return widest;
    }

    /// <summary>Pixels per reference unit of this label's canvas; zero for text in the world (which has no floor).</summary>
    private float CanvasScale
    {
        get
        {
            if (GameObject == null || UiSystem.FindRootCanvas(GameObject) is not { } canvas || canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                return 0f;
            }

            return canvas.ScaleFactor;
        }
    }

    /// <summary>The floor in reference units at a scale (pixels per unit); zero when there is none.</summary>
    private float FloorIn(float scale) =>
        scale <= 0f || GameObject == null ? 0f : Runtime.Ui.MinimumTextPixels / scale;

    protected internal override void Draw(UiDrawContext context, RectF rect)
    {
        if (string.IsNullOrEmpty(Content))
        {
            DrawnFontSize = FontSize;
            return;
        }

        float scale = context.Scale;
        var font = EffectiveFont;
        float floor = FloorIn(CanvasScale > 0f ? scale : 0f) * scale;
        float size = MathF.Max(FontSize * scale, floor);
        if (BestFit)
        {
            // Shrinks the whole text first; a line still too wide at the smallest size is cut after.
            float min = MathF.Max(MathF.Min(MinFontSize, FontSize) * scale, MathF.Min(floor, size));
            Layout(context.Measurer, font, size, rect.Width, false);
            while (size > min && !Fits(context.Measurer, font, size, rect))
            {
                size = MathF.Max(min, size - MathF.Max(1f, size * 0.05f));
                Layout(context.Measurer, font, size, rect.Width, false);
            }
        }

        Layout(context.Measurer, font, size, rect.Width, Ellipsis);

        DrawnFontSize = size / scale;
        float lineHeight = size * LineSpacing;
        float total = lineHeight * lines.Count;
        float y = AlignY switch
        {
            TextAlignY.Top => rect.Y,
            TextAlignY.Bottom => rect.Bottom - total,
            _ => rect.Y + ((rect.Height - total) / 2f),
        };

        var color = context.Fade(DrawColor);
        var shadowColor = context.Fade(ShadowColor * new Color(1, 1, 1, DrawColor.A));
        var outlineColor = context.Fade(OutlineColor * new Color(1, 1, 1, DrawColor.A));
        float x = rect.X - (ScrollX * scale);
        float shadow = ShadowOffset * scale;
        float outline = OutlineWidth * scale;
        foreach (var line in lines)
        {
            var lineRect = new RectF(x, y, rect.Width, lineHeight);
            y += lineHeight;
            if (line.Length == 0 || color.A <= 0f)
            {
                continue;
            }

            if (outline > 0f)
            {
                foreach (var offset in OutlineOffsets)
                {
                    context.Add(LineCommand(line, Shift(lineRect, offset * outline), outlineColor, font, size, 0f));
                }
            }

            context.Add(LineCommand(line, lineRect, color, font, size, shadow, shadowColor));
        }
    }

    private static readonly Vector2[] OutlineOffsets =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    };

    private static RectF Shift(RectF r, Vector2 by) => r with { X = r.X + by.X, Y = r.Y + by.Y };

    private UiDrawCommand LineCommand(string line, RectF rect, Color color, FontAsset? font, float size, float shadow, Color shadowColor = default) => new()
    {
        Kind = UiDrawKind.Text,
        Rect = rect,
        Text = line,
        Color = color,
        Font = font,
        FontSize = size,
        AlignX = AlignX,
        AlignY = TextAlignY.Middle,
        WordWrap = false,
        LineSpacing = LineSpacing,
        ShadowOffset = shadow,
        ShadowColor = shadowColor,
    };

    private bool Fits(ITextMeasurer measurer, FontAsset? font, float size, RectF rect)
    {
        if (lines.Count * size * LineSpacing > rect.Height + 0.5f)
        {
            return false;
        }

        foreach (var line in lines)
        {
            if (measurer.Measure(font, line, size).X > rect.Width + 0.5f)
            {
                return false;
            }
        }

        // Shrinking further beats breaking a word in two.
        if (WordWrap)
        {
            foreach (var word in Content.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
            {
                if (measurer.Measure(font, word.TrimEnd('\r'), size).X > rect.Width + 0.5f)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private void Layout(ITextMeasurer measurer, FontAsset? font, float size, float width, bool clip)
    {
        float wrapWidth = WordWrap ? width : 0f;
        float clipWidth = clip ? width : 0f;
        if (ReferenceEquals(laidText, Content) && laidSize == size && laidWidth == wrapWidth && laidClipWidth == clipWidth && ReferenceEquals(laidFont, font) && ReferenceEquals(laidMeasurer, measurer))
        {
            return;
        }

        lines.Clear();
        TextLayout.Wrap(measurer, font, Content, size, wrapWidth, lines);
        if (clipWidth > 0f)
        {
            for (int i = 0; i < lines.Count; i++)
            {
                lines[i] = TextLayout.Ellipsize(measurer, font, lines[i], size, clipWidth);
            }
        }

        laidClipWidth = clipWidth;
        laidText = Content;
        laidSize = size;
        laidWidth = wrapWidth;
        laidFont = font;
        laidMeasurer = measurer;
    }
}
