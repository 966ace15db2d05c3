using DerbyNight.Engine.Rendering;

namespace DerbyNight.Rendering.Probe;

/// <summary>
/// An interface that hides most of its full-window background under an opaque rounded panel, with a
/// translucent strip between the two and a clipped rectangle under the panel. The first frames fill the
/// window with magenta, so a pixel the renderer wrongly left undrawn later still shows it.
/// </summary>
public static class CoverProbe
{
    public const int Width = 640, Height = 360;
    public const int MarkedFrames = 3;
    public static readonly Color Magenta = new(1f, 0f, 1f);
    public static readonly Color Background = new(0.1f, 0.4f, 0.2f);
    public static readonly Color Panel = new(0.15f, 0.2f, 0.7f);
    public static readonly RectF PanelRect = new(100, 60, 440, 240);
    public const float PanelRadius = 40;
    public static readonly RectF StripRect = new(40, 160, 560, 40);

    public static IEnumerable<UiDrawCommand> Ui(long frame)
    {
        if (frame < MarkedFrames)
        {
            yield return new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new RectF(0, 0, Width, Height), Color = Magenta };
            yield break;
        }

        yield return new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new RectF(0, 0, Width, Height), Color = Background };
        yield return new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = StripRect, Color = new Color(1f, 1f, 1f, 0.5f) };
        yield return new UiDrawCommand { Kind = UiDrawKind.PushClip, Rect = new RectF(0, 0, 320, Height) };
        yield return new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new RectF(120, 80, 400, 200), Color = Magenta };
        yield return new UiDrawCommand { Kind = UiDrawKind.PopClip };
        yield return new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = PanelRect, Color = Panel, CornerRadius = PanelRadius };
    }
}
