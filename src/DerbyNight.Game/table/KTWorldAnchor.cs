using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.table;

/// <summary>
/// Keeps a UI element over a point of the 3D table as seen by a camera (labels printed on the board,
/// the value of a payment chip). The element hides while that camera is not shown.
/// </summary>
public sealed class KTWorldAnchor : Component
{
    /// <summary>The world point to follow; with <see cref="follow"/> set, that object's position plus this offset.</summary>
    public Vector3 worldPoint;

    public GameObject? follow;

    /// <summary>A shape whose print this is (a bet position): the element hides while that shape is not drawn.</summary>
    public GameObject? hideWith;

    /// <summary>The camera object whose view the label sits in (the table camera when unset).</summary>
    public GameObject? cameraObject;

    /// <summary>Scale the element with the camera's zoom (board print) rather than keeping its size.</summary>
    public bool scaleWithZoom = true;

    public float referenceOrthographicSize = 30f;

    /// <summary>The point of the element that sits on the world point: (0.5, 0.5) its centre, (1, 0.5) the middle of its right edge.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>
    /// Keep the whole element on the screen: a control on the table stays reachable while the camera is
    /// zoomed or panned away from its point, waiting at the nearest edge.
    /// </summary>
    public bool keepOnScreen;

    /// <summary>With <see cref="keepOnScreen"/>: the gap kept to the screen's edges, in reference units.</summary>
    public float screenMargin;

    /// <summary>
    /// Leave the element where its layout puts it (a HUD row in a compact arrangement): it only shows and hides
    /// with the camera's view.
    /// </summary>
    public bool keepsLayoutPlace;

    private Vector2 baseSize;
    private bool sized;

    protected override void OnLateFrame() => place();

    /// <summary>Gives the element a new size, in reference units, from the next placing on.</summary>
    public void resize(Vector2 size)
    {
        baseSize = size;
        sized = true;
    }

    /// <summary>Moves the element over its world point now.</summary>
    public void place()
    {
        var rect = GameObject.GetComponent<RectTransform>();
        var cameraGo = cameraObject ?? Runtime.FindWithTag("MainCamera");
        var camera = cameraGo?.GetComponent<Camera>();
        var graphics = GameObject.GetComponentsInChildren<Graphic>(true);
        bool visible = camera != null && cameraGo!.ActiveInHierarchy && (follow == null || follow.ActiveInHierarchy)
            && (hideWith == null || (hideWith.GetComponentInChildren<MeshRenderer>()?.Enabled ?? true));
        foreach (var g in graphics)
        {
            g.Enabled = visible;
        }

        if (!visible || rect == null || keepsLayoutPlace)
        {
            return;
        }

        if (!sized)
        {
            // The laid-out size, whatever anchors the element was made with; from here on the
            // anchors are a point, so the size delta is the size.
            baseSize = rect.Size;
            sized = true;
        }

        var canvas = UiSystem.FindRootCanvas(GameObject);
        float s = canvas?.ScaleFactor ?? 1f;
        var at = (follow?.Position ?? Vector3.Zero) + worldPoint;
        var screen = camera!.WorldToScreenPoint(at);
        float zoom = scaleWithZoom ? pixelsPerUnit(camera, at, screen) / referencePixelsPerUnit(camera) : 1f;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = pivot;
        var size = baseSize * zoom;
        var position = new Vector2(screen.X / s, screen.Y / s);
        if (keepOnScreen && canvas?.GetComponent<RectTransform>() is { } area)
        {
            var low = (size * pivot) + new Vector2(screenMargin);
            var high = area.Size - (size * (Vector2.One - pivot)) - new Vector2(screenMargin);
            position.X = Math.Clamp(position.X, low.X, MathF.Max(low.X, high.X));
            position.Y = Math.Clamp(position.Y, low.Y, MathF.Max(low.Y, high.Y));
        }

        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        GameObject.LocalScale = Vector3.One;
        foreach (var text in GameObject.GetComponentsInChildren<Text>(true))
        {
            text.BestFit = true;
        }
    }

    /// <summary>Screen pixels one unit of the table spans at that point (nearer print is drawn larger).</summary>
    private static float pixelsPerUnit(Camera camera, Vector3 at, Vector3 screen)
    {
        var right = Vector3.Normalize(Vector3.Cross(camera.GameObject.Forward, camera.GameObject.Up));
        var other = camera.WorldToScreenPoint(at + right);
        return MathF.Max(0.01f, Vector2.Distance(new Vector2(screen.X, screen.Y), new Vector2(other.X, other.Y)));
    }

    /// <summary>Pixels per unit of the view the print was laid out for: the reference size across the window's height.</summary>
    private float referencePixelsPerUnit(Camera camera) => MathF.Max(1f, camera.PixelRect.Height) / (2f * referenceOrthographicSize);
}
