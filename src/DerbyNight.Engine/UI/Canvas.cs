using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the screen (screen-space overlay). Layout is written in reference
/// units for <see cref="ReferenceResolution"/>; the canvas scales them to the window so the UI keeps its
/// proportions. Canvases draw in <see cref="SortOrder"/> (higher on top), ties in creation order.
/// A canvas below another canvas takes its size and scale from the root one and draws with the rest of
/// that tree, unless <see cref="OverrideSorting"/> makes it a layer of its own (menus that open on top).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>0 matches the screen width, 1 the height, values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>An extra multiplier for this canvas on top of <see cref="UiSystem.UiScale"/>.</summary>
    public float UiScale { get; set; } = 1f;

    /// <summary>
    /// The area in reference units that this canvas's layout needs; null for the whole
    /// <see cref="ReferenceResolution"/> (a screen-scaled canvas) or no limit (constant pixel size), zero for no limit. A UI scale under which that area would not fit
    /// on the screen is lowered for this canvas to the largest that fits (<see cref="ScaleClamped"/>).
    /// </summary>
    public Vector2? MinimumSize { get; set; }

    /// <summary>True when the player's UI scale does not fit this screen and the canvas draws smaller.</summary>
    public bool ScaleClamped => EffectiveUiScale < (Runtime.Ui.UiScale * UiScale) - 1e-4f;

    /// <summary>True when the player's UI scale would draw text under the floor on this screen and the canvas draws larger.</summary>
    public bool ScaleRaised => EffectiveUiScale > (Runtime.Ui.UiScale * UiScale) + 1e-4f;

    /// <summary>
    /// The UI scale this canvas draws at: the requested one, or the largest that fits the screen; raised (as far as it
    /// fits) where the requested one would draw the layouts' smallest text under the text floor.
    /// </summary>
    public float EffectiveUiScale
    {
        get
        {
            float requested = Runtime.Ui.UiScale * UiScale;
            if (!IsRootCanvas || RenderMode == CanvasRenderMode.WorldSpace)
            {
                return requested;
            }

            float screenScale = ScreenScale(Runtime.Device.ScreenSize);
            var need = MinimumSize ?? (ScaleMode == CanvasScaleMode.ScaleWithScreenSize ? ReferenceResolution : Vector2.Zero);
            if (need.X <= 0 || need.Y <= 0 || screenScale <= 0)
            {
                return requested;
            }

            var screen = Runtime.Device.ScreenSize;
            float fits = MathF.Min(MathF.Max(1f, screen.X) / (need.X * screenScale), MathF.Max(1f, screen.Y) / (need.Y * screenScale));
            float readable = Runtime.Ui.SmallestTextSize > 0f ? Runtime.Ui.MinimumTextPixels / (screenScale * Runtime.Ui.SmallestTextSize) : 0f;
            return MathF.Min(MathF.Max(requested, readable * UiScale), fits);
        }
    }

    public int SortOrder { get; set; }

    /// <summary>For a canvas inside another one: draw and hit-test it as its own layer at <see cref="SortOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>When this canvas joined its runtime's UI, counted per UI system (ties of <see cref="SortOrder"/> draw in it).</summary>
    internal long CreationOrder { get; set; }

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera a world-space canvas is seen through; null for the main camera.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>World-space size of one reference unit at the canvas (its rectangle is <see cref="ReferenceResolution"/> units, centred on the object).</summary>
    public float WorldUnitsPerReferenceUnit { get; set; } = 0.01f;

    /// <summary>For a world-space canvas: whether it was in front of its camera at the last layout.</summary>
    public bool InView { get; private set; } = true;

    internal bool IsWorldSpace => RenderMode == CanvasRenderMode.WorldSpace && IsRootCanvas;

    internal float WorldDepth { get; private set; }

    private float worldScale = 1f;
    private Vector2 worldCenter;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = GameObject.Parent; p != null; p = p.Parent)
            {
                if (p.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Whether this canvas starts a layer of its own when drawing and hit-testing.</summary>
    internal bool IsLayer => OverrideSorting || IsRootCanvas;

    /// <summary>Pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas)
            {
                return UiSystem.FindRootCanvas(GameObject)?.ScaleFactor ?? 1f;
            }

            if (RenderMode == CanvasRenderMode.WorldSpace)
            {
                return worldScale;
            }

            return ScreenScale(Runtime.Device.ScreenSize) * EffectiveUiScale;
        }
    }

    /// <summary>Pixels per reference unit at a UI scale of 1.</summary>
    private float ScreenScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return 1f;
        }

        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(MathF.Max(1f, screen.X) / ReferenceResolution.X);
        float logH = MathF.Log2(MathF.Max(1f, screen.Y) / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + ((logH - logW) * match));
    }

    /// <summary>The canvas's own rectangle in reference units: the whole screen.</summary>
    internal RectF RootRect
    {
        get
        {
            if (!IsRootCanvas)
            {
                var own = GameObject.GetComponent<RectTransform>();
                return own != null && GameObject.Parent != null ? own.Resolve(RectTransform.CanvasRectOf(GameObject.Parent)) : default;
            }

            if (RenderMode == CanvasRenderMode.WorldSpace)
            {
                var size = ReferenceResolution;
                float ws = MathF.Max(1e-6f, worldScale);
                return new RectF((worldCenter.X / ws) - (size.X / 2f), (worldCenter.Y / ws) - (size.Y / 2f), size.X, size.Y);
            }

            var screen = Runtime.Device.ScreenSize;
            float s = ScaleFactor;
            return new RectF(0, 0, screen.X / s, screen.Y / s);
        }
    }

    /// <summary>Works out where a world-space canvas appears this frame; false when it is behind the camera.</summary>
    internal bool PlaceInWorld(Camera? fallback)
    {
        var camera = WorldCamera ?? fallback;
        if (camera == null || !camera.IsActiveAndEnabled)
        {
            InView = false;
            return false;
        }

        var position = GameObject.Position;
        var screen = camera.WorldToScreenPoint(position);
        if (screen.Z <= camera.NearClip)
        {
            InView = false;
            return false;
        }

        float pixelsPerUnit = camera.Orthographic
            ? camera.PixelRect.Height / (2f * MathF.Max(1e-4f, camera.OrthographicSize))
            : camera.PixelRect.Height / (2f * screen.Z * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        worldScale = MathF.Max(1e-4f, WorldUnitsPerReferenceUnit * pixelsPerUnit);
        worldCenter = new Vector2(screen.X, screen.Y);
        WorldDepth = screen.Z;
        InView = true;
        return true;
    }

    protected internal override void OnCreated() => Runtime.Ui.Register(this);

    protected internal override void OnDestroyed() => Runtime.Ui.Unregister(this);

    /// <summary>Turns a screen point in pixels into this canvas's reference units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;

    internal static Canvas? Of(GameObject gameObject) => gameObject.GetComponent<Canvas>();
}
