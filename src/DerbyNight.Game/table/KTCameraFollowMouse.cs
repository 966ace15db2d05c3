using System.Numerics;
using DerbyNight.Engine.Physics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.table;

/// <summary>
/// The table's camera (orthographic, or leaning in perspective with a focus distance): picks its view size for the window's shape from the settings
/// list, switches between the full and a zoomed view, and while zoomed lets the player pan by
/// dragging, within a fixed distance of a pivot. A window narrower than its shape's entry widens
/// the view so the whole table stays in sight. The mouse wheel zooms in steps between the two sizes,
/// towards the point under the pointer.
/// </summary>
public sealed class KTCameraFollowMouse : Component
{
    public const float MaxPivotDistance = 30f;

    /// <summary>Wheel notches from the full view to the zoomed one.</summary>
    public const int WheelSteps = 4;

    public List<KTPlatformSettings> _KTPlatformSettings = new();

    public float speed = 0.5f;

    public bool canDrag;

    public float currentCameraSizeDefault;

    public float currentCameraSizeZoomed;

    public Vector3 startingCameraPosition;

    public GameObject? cameraPivotController;

    public Vector3 lastGoodPos;

    /// <summary>
    /// For a perspective camera: the distance to the point of the table it looks at. Its view sizes
    /// are then the half-height of the view at that point, reached through the field of view.
    /// </summary>
    public float focusDistance;

    /// <summary>The platform whose entries apply (this game runs on the desktop).</summary>
    public KTRuntimePlatform runningPlatform = KTRuntimePlatform.Desktop;

    /// <summary>Width over height of the screen shape each label stands for.</summary>
    public static float nominalAspect(string label) => label switch
    {
        "16:9" => 16f / 9f,
        "3:2" => 1.5f,
        _ => 4f / 3f,
    };

    /// <summary>The screen-shape label of an aspect ratio (width / height).</summary>
    public static string screenRatioLabel(float aspect)
    {
        double a = aspect;
        return a >= 1.7 ? "16:9" : a >= 1.5 ? "3:2" : "4:3";
    }

    private Vector2 lastScreen;
    private float lastUiScale;

    /// <summary>Whether the full view steps back above 100 % (<see cref="roomForScale"/>); off where panels lie on the table at its full view.</summary>
    public bool stepsBackForScale = true;
    private string appliedLabel = "";

    private Camera cam => GetComponent<Camera>()!;

    protected override void OnCreated()
    {
        startingCameraPosition = GameObject.Position;
        canDrag = false;
        cameraPivotController ??= Runtime.Find("cameraPivotController");
    }

    protected override void OnFirstFrame() => applySettings();

    /// <summary>Applies the entries of the running platform for the window's shape; the last applying entry wins.</summary>
    public void applySettings()
    {
        lastScreen = Runtime.Device.ScreenSize;
        lastUiScale = Runtime.Ui.UiScale;
        string label = screenRatioLabel(cam.Aspect);
        appliedLabel = label;
        Runtime.Log.Info("screen ratio " + label);
        foreach (var entry in _KTPlatformSettings)
        {
            if (entry.platform != runningPlatform || entry.screenRatio != label)
            {
                continue;
            }

            if (!entry.useZoom)
            {
                Runtime.FindIncludingInactive("ButtonRouletteZoom")?.SetActive(false);
                Runtime.FindIncludingInactive("ButtonRouletteZoomMoveing")?.SetActive(false);
            }

            if (!entry.useCameraFollowTouch)
            {
                canDrag = false;
            }

            currentCameraSizeDefault = fitWidth(entry.cameraSizeDefault, label) * (stepsBackForScale ? roomForScale(Runtime.Ui.UiScale) : 1f);
            currentCameraSizeZoomed = fitWidth(entry.cameraSizeZoomed, label);
            setViewSize(currentCameraSizeDefault);
        }
    }

    /// <summary>
    /// The ray through a screen point (pixels, top-left origin) as the full view shows it, from where the camera
    /// starts, whatever the player has zoomed or panned to since: for things laid on the table where the screen's
    /// layout leaves them room.
    /// </summary>
    public Ray fullViewRay(Vector2 screenPoint)
    {
        var camera = cam;
        if (camera.Orthographic || focusDistance <= 0f || currentCameraSizeDefault <= 0f)
        {
            return camera.ScreenPointToRay(screenPoint);
        }

        var rect = camera.PixelRect;
        float nx = ((screenPoint.X - rect.X) / rect.Width * 2f) - 1f;
        float ny = 1f - ((screenPoint.Y - rect.Y) / rect.Height * 2f);
        var forward = GameObject.Forward;
        var up = GameObject.Up;
        var right = Vector3.Normalize(Vector3.Cross(forward, up));

        // The full view's half-height at the focus distance is its size: the tangent of half its field of view.
        float tan = currentCameraSizeDefault / focusDistance;
        var direction = forward + (right * nx * tan * camera.Aspect) + (up * ny * tan);
        return new Ray(startingCameraPosition, Vector3.Normalize(direction));
    }

    /// <summary>The zoom button switches between the full and the zoomed view.</summary>
    public void gotZoomButton(GameObject _go)
    {
        if (currentCameraSizeDefault <= 0f || currentCameraSizeZoomed <= 0f)
        {
            // No settings entry applied: there is no zoomed size to switch to.
            return;
        }

        if (cam.OrthographicSize != currentCameraSizeDefault)
        {
            setViewSize(currentCameraSizeDefault);
            canDrag = false;
            panStop = -1;
            GameObject.Position = startingCameraPosition;
        }
        else
        {
            setViewSize(currentCameraSizeZoomed);
            canDrag = true;
        }
    }

    /// <summary>
    /// Where the PAN button takes the zoomed view, in turn, as steps along the screen's right and up from the
    /// full view's place: the track's start, its finish, then the board's right and left halves.
    /// </summary>
    public static readonly Vector2[] panStops = [new(-12f, 5f), new(12f, 5f), new(12f, -7f), new(-12f, -7f)];

    /// <summary>The stop the PAN button went to last; -1 before the first press of a zoomed view.</summary>
    public int panStop { get; private set; } = -1;

    /// <summary>
    /// The pan button takes the view to the next part of the table (zooming in first from the full view),
    /// where ZOOM only switches the size: a way round the table without dragging.
    /// </summary>
    public void gotPanButton(GameObject _go)
    {
        if (currentCameraSizeDefault <= 0f || currentCameraSizeZoomed <= 0f)
        {
            return;
        }

        if (cam.OrthographicSize == currentCameraSizeDefault)
        {
            setViewSize(currentCameraSizeZoomed);
            canDrag = true;
            panStop = -1;
        }

        panStop = (panStop + 1) % panStops.Length;
        var right = Vector3.Normalize(Vector3.Cross(GameObject.Forward, GameObject.Up));
        var stop = panStops[panStop];
        GameObject.Position = startingCameraPosition + (right * stop.X) + (GameObject.Up * stop.Y);
        lastGoodPos = GameObject.Position;
    }

    /// <summary>
    /// Sets the view size: the orthographic size, which also records it for a perspective camera,
    /// whose field of view then shows that half-height at its focus distance.
    /// </summary>
    public void setViewSize(float size)
    {
        var camera = cam;
        camera.OrthographicSize = size;
        if (!camera.Orthographic && focusDistance > 0f && size > 0f)
        {
            camera.FieldOfView = 2f * MathF.Atan(size / focusDistance) * 180f / MathF.PI;
        }
    }

    public void gotDrag(bool stopDrag)
    {
    }

    protected override void OnFrame()
    {
        if (Runtime.Device.ScreenSize != lastScreen || Runtime.Ui.UiScale != lastUiScale)
        {
            bool zoomed = currentCameraSizeDefault > 0 && cam.OrthographicSize != currentCameraSizeDefault;
            applySettings();
            if (zoomed && currentCameraSizeZoomed > 0)
            {
                setViewSize(currentCameraSizeZoomed);
            }
        }

        wheelZoom();
        if (!canDrag)
        {
            return;
        }

        var pivot = cameraPivotController?.Position ?? startingCameraPosition;
        float d = Vector3.Distance(pivot, GameObject.Position);
        if (d > MaxPivotDistance)
        {
            GameObject.Position = lastGoodPos;
            return;
        }

        lastGoodPos = GameObject.Position;
        var input = Runtime.Input;
        if (input.TouchCount == 1 && input.Touches[0].Phase == Engine.Input.TouchPhase.Moved && !input.PointerOverUi)
        {
            var delta = input.Touches[0].DeltaPosition;
            float dt = Runtime.Clock.DeltaTime;

            // Screen y grows downwards; the view follows the finger.
            var screenRight = Vector3.Normalize(Vector3.Cross(GameObject.Forward, GameObject.Up));
            var move = (screenRight * (-delta.X * speed * dt)) + (GameObject.Up * (delta.Y * speed * dt));
            GameObject.Position += move;
        }
    }

    /// <summary>
    /// The view size after <paramref name="notches"/> of the wheel (positive zooms in), within the zoomed
    /// and the full size.
    /// </summary>
    public static float wheelSize(float size, float notches, float sizeDefault, float sizeZoomed)
    {
        float low = MathF.Min(sizeDefault, sizeZoomed);
        float high = MathF.Max(sizeDefault, sizeZoomed);
        return Math.Clamp(size - (notches * (high - low) / WheelSteps), low, high);
    }

    private void wheelZoom()
    {
        var input = Runtime.Input;
        float notches = input.WheelDelta;
        if (notches == 0 || input.PointerOverUi || currentCameraSizeDefault <= 0f || currentCameraSizeZoomed <= 0f || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        float before = cam.OrthographicSize;
        float after = wheelSize(before, notches, currentCameraSizeDefault, currentCameraSizeZoomed);
        if (after == before)
        {
            return;
        }

        setViewSize(after);
        if (after >= currentCameraSizeDefault)
        {
            // Back at the full view: the camera returns to its place, as with the zoom button.
            GameObject.Position = startingCameraPosition;
            canDrag = false;
            return;
        }

        // The point under the pointer stays where it is on the screen.
        // (For the leaning camera: the point of the pointer's ray at the focus distance.)
        var ray = cam.ScreenPointToRay(input.PointerPosition);
        var under = cam.Orthographic || focusDistance <= 0f
            ? ray.Origin
            : ray.Origin + (ray.Direction * (focusDistance / MathF.Max(0.1f, Vector3.Dot(ray.Direction, GameObject.Forward))));
        var toPoint = under - GameObject.Position;
        toPoint -= GameObject.Forward * Vector3.Dot(toPoint, GameObject.Forward);
        var moved = GameObject.Position + (toPoint * (1f - (after / before)));
        var pivot = cameraPivotController?.Position ?? startingCameraPosition;
        if (Vector3.Distance(pivot, moved) > MaxPivotDistance)
        {
            moved = pivot + (Vector3.Normalize(moved - pivot) * MaxPivotDistance);
        }

        GameObject.Position = moved;
        lastGoodPos = moved;
        canDrag = true;
    }

    /// <summary>
    /// How much taller the full view is at an interface scale: above 100 % the bars and panels take a larger
    /// share of the window, so the full view steps back to keep the track and the board between them
    /// (the 854 of 1080 reference units the bars leave at 100 %, against what they leave at the scale).
    /// </summary>
    public static float roomForScale(float uiScale) =>
        uiScale <= 1f ? 1f : Math.Clamp(854f / (1080f - (280f * uiScale)), 1f, 1.5f);

    /// <summary>A window narrower than its shape's entry gets a taller view, so the table's width still fits.</summary>
    private float fitWidth(float size, string label)
    {
        float aspect = cam.Aspect;
        float nominal = nominalAspect(label);
        return aspect < nominal && aspect > 0 ? size * nominal / aspect : size;
    }
}
