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
    private static long nextOrder;

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>0 matches the screen width, 1 the height, values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>An extra multiplier for this canvas on top of <see cref="UiSystem.UiScale"/>.</summary>
    public float UiScale { get; set; } = 1f;

    public int SortOrder { get; set; }

    /// <summary>For a canvas inside another one: draw and hit-test it as its own layer at <see cref="SortOrder"/>.</summary>
    public bool OverrideSorting { get; set; }

    internal long CreationOrder { get; } = Interlocked.Increment(ref nextOrder);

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

            var screen = Runtime.Device.ScreenSize;
            float global = Runtime.Ui.UiScale * UiScale;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            {
                return global;
            }

            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float logW = MathF.Log2(MathF.Max(1f, screen.X) / ReferenceResolution.X);
            float logH = MathF.Log2(MathF.Max(1f, screen.Y) / ReferenceResolution.Y);
            return MathF.Pow(2f, logW + ((logH - logW) * match)) * global;
        }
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
