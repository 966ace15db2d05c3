using System.Numerics;

namespace DerbyNight.Engine.Input;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One touch; on a desktop the primary pointer counts as touch 0 while a button is held.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The input of the current frame as the game reads it: keys, pointer, touches, named axes and buttons.
/// Escape is the back key.
/// </summary>
public sealed class InputState
{
    private InputFrame current = new();
    private readonly HashSet<Key> previousKeys = new();
    private readonly HashSet<PointerButton> previousButtons = new();
    private Vector2 previousPointer;
    private bool hasPrevious;
    private readonly List<Touch> touches = new();
    private readonly Dictionary<string, float> smoothedAxes = new();
    private bool tapPossible;
    private Vector2 tapPressPosition;

    /// <summary>Pointer position in screen pixels, top-left origin.</summary>
    public Vector2 PointerPosition => current.PointerPosition;

    public Vector2 PointerDelta { get; private set; }

    public bool PointerPresent => current.PointerPresent;

    public float WheelDelta => current.Wheel;

    public string TypedText => current.TypedText;

    public string? Clipboard => current.Clipboard;

    public IReadOnlyList<Touch> Touches => touches;

    public int TouchCount => touches.Count;

    /// <summary>Set by the UI when the pointer is over a control, so world taps can ignore it.</summary>
    public bool PointerOverUi { get; internal set; }

    public bool GetKey(Key key) => current.KeysHeld.Contains(key);

    public bool GetKeyDown(Key key) => current.KeysPressed.Contains(key);

    public bool GetKeyUp(Key key) => previousKeys.Contains(key) && !current.KeysHeld.Contains(key) && !current.KeysPressed.Contains(key);

    public bool AnyKeyDown => current.KeysPressed.Count > 0 || current.ButtonsPressed.Count > 0;

    /// <summary>True in the frame the back key (Escape) was pressed.</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape);

    /// <summary>True while the back key is held.</summary>
    public bool BackKey => GetKey(Key.Escape);

    public bool GetPointerButton(PointerButton button = PointerButton.Left) => current.ButtonsHeld.Contains(button);

    public bool GetPointerButtonDown(PointerButton button = PointerButton.Left) => current.ButtonsPressed.Contains(button);

    public bool GetPointerButtonUp(PointerButton button = PointerButton.Left) => current.ButtonsReleased.Contains(button);

    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>Pixels the pointer may move between press and release for the two to be a tap, not a drag.</summary>
    public float TapSlop { get; set; } = 8f;

    /// <summary>
    /// True in the frame the left button is released within <see cref="TapSlop"/> of where it was pressed: a
    /// click on the world, as opposed to a drag (a pan) that went further. A press and release that fall into
    /// one frame are a tap too.
    /// </summary>
    public bool PointerTapped { get; private set; }

    /// <summary>
    /// Named axes from -1 to 1: "Horizontal" (A/D, Left/Right), "Vertical" (S/W, Down/Up) move smoothly;
    /// "Mouse X", "Mouse Y" are pointer movement in tenths of pixels; "Mouse ScrollWheel" the wheel.
    /// </summary>
    public float GetAxis(string name) => smoothedAxes.TryGetValue(name, out var value) ? value : GetAxisRaw(name);

    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Sign(GetKey(Key.D) || GetKey(Key.Right), GetKey(Key.A) || GetKey(Key.Left)),
        "Vertical" => Sign(GetKey(Key.W) || GetKey(Key.Up), GetKey(Key.S) || GetKey(Key.Down)),
        "Mouse X" => PointerDelta.X * 0.1f,
        "Mouse Y" => -PointerDelta.Y * 0.1f,
        "Mouse ScrollWheel" => WheelDelta * 0.1f,
        _ => 0f,
    };

    /// <summary>Named buttons: "Jump" (Space), "Fire1" (left button, Left Control), "Submit" (Enter), "Cancel" (Escape), "Run" (Shift).</summary>
    public bool GetButton(string name) => name switch
    {
        "Jump" => GetKey(Key.Space),
        "Fire1" => GetPointerButton() || GetKey(Key.LeftControl),
        "Submit" => GetKey(Key.Enter),
        "Cancel" => GetKey(Key.Escape),
        "Run" => ShiftHeld,
        _ => false,
    };

    public bool GetButtonDown(string name) => name switch
    {
        "Jump" => GetKeyDown(Key.Space),
        "Fire1" => GetPointerButtonDown() || GetKeyDown(Key.LeftControl),
        "Submit" => GetKeyDown(Key.Enter),
        "Cancel" => GetKeyDown(Key.Escape),
        "Run" => GetKeyDown(Key.LeftShift) || GetKeyDown(Key.RightShift),
        _ => false,
    };

    internal void BeginFrame(InputFrame frame, float deltaTime)
    {
        previousKeys.Clear();
        previousKeys.UnionWith(current.KeysHeld);
        previousButtons.Clear();
        previousButtons.UnionWith(current.ButtonsHeld);
        current = frame;
        PointerDelta = hasPrevious && frame.PointerPresent ? frame.PointerPosition - previousPointer : Vector2.Zero;
        previousPointer = frame.PointerPosition;
        hasPrevious = frame.PointerPresent;

        TrackTap(frame);
        touches.Clear();
        if (frame.ButtonsPressed.Contains(PointerButton.Left))
        {
            touches.Add(new Touch(0, frame.PointerPosition, Vector2.Zero, TouchPhase.Began));
        }
        else if (frame.ButtonsReleased.Contains(PointerButton.Left))
        {
            touches.Add(new Touch(0, frame.PointerPosition, PointerDelta, TouchPhase.Ended));
        }
        else if (frame.ButtonsHeld.Contains(PointerButton.Left))
        {
            touches.Add(new Touch(0, frame.PointerPosition, PointerDelta, PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }

        // Keyboard axes ease towards their target at 3 units a second, as a stick would.
        foreach (var axis in new[] { "Horizontal", "Vertical" })
        {
            float target = GetAxisRaw(axis);
            smoothedAxes.TryGetValue(axis, out var value);
            float step = 3f * deltaTime;
            if (target == 0f || MathF.Sign(target) != MathF.Sign(value))
            {
                value = target == 0f ? MoveTowards(value, 0f, step * 2f) : 0f;
            }

            smoothedAxes[axis] = target == 0f ? value : MoveTowards(value, target, step);
        }
    }

    private void TrackTap(InputFrame frame)
    {
        PointerTapped = false;
        bool pressed = frame.ButtonsPressed.Contains(PointerButton.Left);
        bool released = frame.ButtonsReleased.Contains(PointerButton.Left);
        bool held = frame.ButtonsHeld.Contains(PointerButton.Left);
        if (pressed && (released || !held))
        {
            // Down and up again between two frames.
            PointerTapped = true;
            tapPossible = false;
            return;
        }

        if (released && tapPossible)
        {
            PointerTapped = Vector2.Distance(frame.PointerPosition, tapPressPosition) <= TapSlop;
            tapPossible = false;
        }

        if (pressed)
        {
            tapPossible = true;
            tapPressPosition = frame.PointerPosition;
        }
        else if (tapPossible && Vector2.Distance(frame.PointerPosition, tapPressPosition) > TapSlop)
        {
            // Once a press has wandered off it is a drag, even if it comes back.
            tapPossible = false;
        }
    }

    private static float MoveTowards(float value, float target, float step) =>
        MathF.Abs(target - value) <= step ? target : value + (MathF.Sign(target - value) * step);

    private static float Sign(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);
}
