using DerbyNight.Engine.Rendering;

namespace DerbyNight.Rendering.Probe;

/// <summary>Adds fixed UI commands on top of each frame before the window draws it (the probe has no UI controls).</summary>
public sealed class OverlayRenderer : IRenderer
{
    private readonly IRenderer inner;
    private readonly Func<IEnumerable<UiDrawCommand>> overlay;

    public OverlayRenderer(IRenderer inner, Func<IEnumerable<UiDrawCommand>> overlay)
    {
        this.inner = inner;
        this.overlay = overlay;
    }

    public void Render(RenderFrame frame)
    {
        frame.Ui.AddRange(overlay());
        inner.Render(frame);
    }
}
