using System.Numerics;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>
/// A camera looking along its object's forward axis (+Z), perspective or orthographic.
/// Screen points are in pixels with the origin at the top left.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the orthographic view in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in order of depth, lowest first.</summary>
    public float Depth { get; set; }

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The part of the screen it draws to, in normalised units (0 to 1, top-left origin).</summary>
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// When set, the camera draws into this picture (made with <see cref="Texture2D.RenderTarget"/>)
    /// instead of the screen, filling it whatever its viewport says.
    /// </summary>
    public Texture2D? TargetTexture { get; set; }

    /// <summary>Layers drawn; all by default.</summary>
    public Func<int, bool> DrawsLayer { get; set; } = _ => true;

    /// <summary>Width over height of the camera's part of the screen.</summary>
    public float Aspect
    {
        get
        {
            var rect = PixelRect;
            return rect.Height <= 0 ? 1f : rect.Width / rect.Height;
        }
    }

    public RectF PixelRect
    {
        get
        {
            if (TargetTexture is { } target)
            {
                return new RectF(0, 0, target.Width, target.Height);
            }

            var size = Runtime.Device.ScreenSize;
            return new RectF(Viewport.X * size.X, Viewport.Y * size.Y, Viewport.Width * size.X, Viewport.Height * size.Y);
        }
    }

    /// <summary>The camera tagged "MainCamera" that is active, or null.</summary>
    public static Camera? Main(Runtime runtime) => runtime.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = GameObject.Position;
            return Matrix4x4.CreateLookAt(position, position + GameObject.Forward, GameObject.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float aspect = Aspect;
            return Orthographic
                ? Matrix4x4.CreateOrthographic(OrthographicSize * 2f * aspect, OrthographicSize * 2f, NearClip, FarClip)
                : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect, NearClip, FarClip);
        }
    }

    /// <summary>A ray from the camera through a screen point (pixels, top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var rect = PixelRect;
        float nx = ((screenPoint.X - rect.X) / rect.Width * 2f) - 1f;
        float ny = 1f - ((screenPoint.Y - rect.Y) / rect.Height * 2f);
        var forward = GameObject.Forward;
        var up = GameObject.Up;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var position = GameObject.Position;
        if (Orthographic)
        {
            float halfHeight = OrthographicSize;
            float halfWidth = halfHeight * Aspect;

            // System.Numerics' look-at is right-handed: the camera's right is forward × up.
            var origin = position + (right * nx * halfWidth) + (up * ny * halfHeight) + (forward * NearClip);
            return new Ray(origin, forward);
        }

        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        var direction = forward + (right * nx * tan * Aspect) + (up * ny * tan);
        return new Ray(position, Vector3.Normalize(direction));
    }

    /// <summary>Screen position in pixels (top-left origin) and distance in front of the camera (Z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var rect = PixelRect;
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-6f)
        {
            w = 1e-6f;
        }

        float nx = clip.X / w;
        float ny = clip.Y / w;
        float depth = Vector3.Dot(world - GameObject.Position, GameObject.Forward);
        return new Vector3(rect.X + ((nx + 1f) / 2f * rect.Width), rect.Y + ((1f - ny) / 2f * rect.Height), depth);
    }
}
