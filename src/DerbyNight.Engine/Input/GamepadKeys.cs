using System.Numerics;

namespace DerbyNight.Engine.Input;

/// <summary>The controls of a standard gamepad, named by their place (the face buttons by compass point).</summary>
public enum GamepadControl
{
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,

    /// <summary>The lower face button (A, cross).</summary>
    FaceSouth,

    /// <summary>The right face button (B, circle).</summary>
    FaceEast,

    /// <summary>The left face button (X, square).</summary>
    FaceWest,

    /// <summary>The upper face button (Y, triangle).</summary>
    FaceNorth,
    Start,
    Select,
    LeftShoulder,
    RightShoulder,
}

/// <summary>
/// Plays a gamepad as the keyboard: every screen that works with keys works with a pad. The D-pad and the left
/// stick are the arrows, A is Enter, B is Escape (back), X is Backspace (take a chip back), Y is Space (start
/// the race), Start is P (pause), Select is N (new race), the right shoulder is Tab and the left Shift+Tab.
/// A control pressed this frame presses its key; held, it holds it. Keeps the stick's last direction, so that
/// tilting it is one press.
/// </summary>
public sealed class GamepadKeys
{
    /// <summary>How far the stick must tilt to count as an arrow.</summary>
    public const float StickThreshold = 0.5f;

    private static readonly Dictionary<GamepadControl, Key> Keys = new()
    {
        [GamepadControl.DpadUp] = Key.Up,
        [GamepadControl.DpadDown] = Key.Down,
        [GamepadControl.DpadLeft] = Key.Left,
        [GamepadControl.DpadRight] = Key.Right,
        [GamepadControl.FaceSouth] = Key.Enter,
        [GamepadControl.FaceEast] = Key.Escape,
        [GamepadControl.FaceWest] = Key.Backspace,
        [GamepadControl.FaceNorth] = Key.Space,
        [GamepadControl.Start] = Key.P,
        [GamepadControl.Select] = Key.N,
        [GamepadControl.RightShoulder] = Key.Tab,
        [GamepadControl.LeftShoulder] = Key.Tab,
    };

    private Key stickKey = Key.None;

    /// <summary>The key a control plays.</summary>
    public static Key KeyFor(GamepadControl control) => Keys[control];

    /// <summary>Adds what the pad does this frame to the frame's keys.</summary>
    /// <param name="frame">The frame being polled.</param>
    /// <param name="pressed">Controls that went down since the last frame.</param>
    /// <param name="held">Controls down now.</param>
    /// <param name="stick">The left stick, x to the right and y downwards, each from -1 to 1.</param>
    public void AddTo(InputFrame frame, IEnumerable<GamepadControl> pressed, IEnumerable<GamepadControl> held, Vector2 stick)
    {
        foreach (var control in held)
        {
            frame.KeysHeld.Add(Keys[control]);
            if (control == GamepadControl.LeftShoulder)
            {
                frame.KeysHeld.Add(Key.LeftShift);
            }
        }

        foreach (var control in pressed)
        {
            frame.KeysPressed.Add(Keys[control]);
            frame.KeysHeld.Add(Keys[control]);
            if (control == GamepadControl.LeftShoulder)
            {
                frame.KeysHeld.Add(Key.LeftShift);
            }
        }

        var now = StickKey(stick);
        if (now != Key.None)
        {
            frame.KeysHeld.Add(now);
            if (now != stickKey)
            {
                frame.KeysPressed.Add(now);
            }
        }

        stickKey = now;
    }

    private static Key StickKey(Vector2 stick)
    {
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < StickThreshold || !float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            return Key.None;
        }

        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y)
            ? (stick.X > 0 ? Key.Right : Key.Left)
            : (stick.Y > 0 ? Key.Down : Key.Up);
    }
}
