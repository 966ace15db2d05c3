namespace DerbyNight.Engine.Rendering;

/// <summary>
/// How much drawing the renderer does for a frame, for slower machines: with <see cref="Effects"/> off it
/// leaves out soft shadows (of interface panels and text, and the see-through ones under 3D objects,
/// <see cref="Material.IsEffect"/>); below 1, <see cref="ResolutionScale"/> draws the 3D scene at that
/// fraction of the window's width and height and stretches it over the window, under the interface,
/// which stays sharp.
/// </summary>
public sealed record RenderQuality
{
    /// <summary>The smallest resolution scale the renderer accepts.</summary>
    public const float MinResolutionScale = 0.25f;

    public static RenderQuality High { get; } = new();

    /// <summary>Effects off, the 3D scene at half the window's width and height (a quarter of its pixels).</summary>
    public static RenderQuality Low { get; } = new() { Effects = false, ResolutionScale = 0.5f };

    public bool Effects { get; init; } = true;

    public float ResolutionScale
    {
        get => resolutionScale;
        init => resolutionScale = float.IsFinite(value) ? Math.Clamp(value, MinResolutionScale, 1f) : 1f;
    }

    private readonly float resolutionScale = 1f;
}
