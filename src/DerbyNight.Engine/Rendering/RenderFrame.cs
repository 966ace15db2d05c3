using System.Numerics;

namespace DerbyNight.Engine.Rendering;

/// <summary>One mesh to draw: its shape, world matrix and surface.</summary>
public readonly record struct DrawItem(Mesh Mesh, Matrix4x4 World, Material Material);

/// <summary>A directional light in the frame.</summary>
public readonly record struct LightItem(Vector3 Direction, Color Color, float Intensity);

/// <summary>What one camera sees this frame.</summary>
public sealed class CameraView
{
    public Vector3 Position { get; set; }

    public Vector3 Forward { get; set; }

    public Vector3 Up { get; set; }

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; }

    public float FieldOfView { get; set; }

    public float NearClip { get; set; }

    public float FarClip { get; set; }

    public CameraClear Clear { get; set; }

    public Color BackgroundColor { get; set; }

    /// <summary>The camera's part of the screen in pixels (of its target picture, when it has one).</summary>
    public RectF PixelRect { get; set; }

    /// <summary>The picture the camera draws into instead of the screen, or null.</summary>
    public Texture2D? Target { get; set; }

    public List<DrawItem> Items { get; } = new();
}

/// <summary>
/// The immutable picture of one frame that the engine hands to the renderer: the cameras with what
/// each sees, the lights, and the UI's draw commands on top.
/// </summary>
public sealed class RenderFrame
{
    public Vector2 ScreenSize { get; set; }

    /// <summary>Game time of the frame in seconds (pictures drawn by cameras are paced by it).</summary>
    public double Time { get; set; }

    /// <summary>What the player asked of the renderer: effects, resolution of the 3D scene.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.High;

    public Color AmbientColor { get; set; }

    public List<LightItem> Lights { get; } = new();

    public List<CameraView> Cameras { get; } = new();

    public List<UiDrawCommand> Ui { get; } = new();
}

/// <summary>Draws frames. The engine calls it once per frame; it never calls back into game logic.</summary>
public interface IRenderer
{
    void Render(RenderFrame frame);
}
