using System.Numerics;
using DerbyNight.Engine.Input;
using Raylib_cs;

namespace DerbyNight.Engine.Raylib.Input;

/// <summary>Reads the first connected gamepad through the window library and plays it as keys (see <see cref="GamepadKeys"/>).</summary>
internal sealed class RaylibGamepad
{
    private static readonly (GamepadControl Control, GamepadButton Button)[] Controls =
    [
        (GamepadControl.DpadUp, GamepadButton.LeftFaceUp),
        (GamepadControl.DpadDown, GamepadButton.LeftFaceDown),
        (GamepadControl.DpadLeft, GamepadButton.LeftFaceLeft),
        (GamepadControl.DpadRight, GamepadButton.LeftFaceRight),
        (GamepadControl.FaceSouth, GamepadButton.RightFaceDown),
        (GamepadControl.FaceEast, GamepadButton.RightFaceRight),
        (GamepadControl.FaceWest, GamepadButton.RightFaceLeft),
        (GamepadControl.FaceNorth, GamepadButton.RightFaceUp),
        (GamepadControl.Start, GamepadButton.MiddleRight),
        (GamepadControl.Select, GamepadButton.MiddleLeft),
        (GamepadControl.LeftShoulder, GamepadButton.LeftTrigger1),
        (GamepadControl.RightShoulder, GamepadButton.RightTrigger1),
    ];

    private readonly GamepadKeys keys = new();
    private readonly List<GamepadControl> pressed = new();
    private readonly List<GamepadControl> held = new();

    public void AddTo(InputFrame frame)
    {
        const int pad = 0;
        if (!Raylib_cs.Raylib.IsGamepadAvailable(pad))
        {
            return;
        }

        pressed.Clear();
        held.Clear();
        foreach (var (control, button) in Controls)
        {
            if (Raylib_cs.Raylib.IsGamepadButtonPressed(pad, button))
            {
                pressed.Add(control);
            }
            else if (Raylib_cs.Raylib.IsGamepadButtonDown(pad, button))
            {
                held.Add(control);
            }
        }

        var stick = new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib_cs.Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        keys.AddTo(frame, pressed, held, stick);
    }
}
