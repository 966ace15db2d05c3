using System.Numerics;
using DerbyNight.Engine.Input;

namespace DerbyNight.Engine.Tests.Core;

/// <summary>A gamepad plays the keys a keyboard player uses; a tilted stick is one arrow press.</summary>
public sealed class GamepadKeysTests
{
    [Theory]
    [InlineData(GamepadControl.FaceSouth, Key.Enter)]
    [InlineData(GamepadControl.FaceEast, Key.Escape)]
    [InlineData(GamepadControl.FaceWest, Key.Backspace)]
    [InlineData(GamepadControl.FaceNorth, Key.Space)]
    [InlineData(GamepadControl.Start, Key.P)]
    [InlineData(GamepadControl.DpadLeft, Key.Left)]
    [InlineData(GamepadControl.RightShoulder, Key.Tab)]
    public void A_pressed_control_presses_its_key_and_holding_it_holds_the_key(GamepadControl control, Key key)
    {
        var pad = new GamepadKeys();
        var first = new InputFrame();
        pad.AddTo(first, [control], [], Vector2.Zero);
        var second = new InputFrame();
        pad.AddTo(second, [], [control], Vector2.Zero);

        Assert.Contains(key, first.KeysPressed);
        Assert.DoesNotContain(key, second.KeysPressed);
        Assert.Contains(key, second.KeysHeld);
    }

    [Fact]
    public void The_left_shoulder_is_shift_tab()
    {
        var frame = new InputFrame();
        new GamepadKeys().AddTo(frame, [GamepadControl.LeftShoulder], [], Vector2.Zero);
        Assert.Contains(Key.Tab, frame.KeysPressed);
        Assert.Contains(Key.LeftShift, frame.KeysHeld);
    }

    [Fact]
    public void The_stick_presses_an_arrow_once_per_tilt_and_ignores_small_or_broken_readings()
    {
        var pad = new GamepadKeys();
        Key[] Pressed(float x, float y)
        {
            var frame = new InputFrame();
            pad.AddTo(frame, [], [], new Vector2(x, y));
            return [.. frame.KeysPressed];
        }

        Assert.Empty(Pressed(0.3f, 0.2f));
        Assert.Equal([Key.Right], Pressed(0.9f, 0.2f));
        Assert.Empty(Pressed(0.95f, 0.1f));
        Assert.Empty(Pressed(0f, 0f));
        Assert.Equal([Key.Up], Pressed(0.1f, -0.8f));
        Assert.Equal([Key.Down], Pressed(0f, 0.7f));
        Assert.Empty(Pressed(float.NaN, 1f));
    }
}
