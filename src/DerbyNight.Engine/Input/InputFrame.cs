using System.Numerics;

namespace DerbyNight.Engine.Input;

/// <summary>Pointer buttons.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// What an input source reports for one frame: the held keys and buttons, the pointer position,
/// the wheel movement and the text typed since the previous frame.
/// </summary>
public sealed class InputFrame
{
    public HashSet<Key> KeysHeld { get; } = new();

    /// <summary>Keys pressed since the previous frame, even when already released again.</summary>
    public HashSet<Key> KeysPressed { get; } = new();

    public HashSet<PointerButton> ButtonsHeld { get; } = new();

    /// <summary>Buttons pressed since the previous frame, even when already released again.</summary>
    public HashSet<PointerButton> ButtonsPressed { get; } = new();

    /// <summary>Buttons released since the previous frame.</summary>
    public HashSet<PointerButton> ButtonsReleased { get; } = new();

    /// <summary>Pointer position in screen pixels, top-left origin.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerPresent { get; set; } = true;

    /// <summary>Wheel movement in notches (positive: away from the user).</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; set; } = string.Empty;

    /// <summary>Text waiting on the clipboard, for paste.</summary>
    public string? Clipboard { get; set; }
}

/// <summary>Supplies the input of each frame: the window, or a simulated source for headless runs.</summary>
public interface IInputSource
{
    InputFrame Poll();

    /// <summary>Puts text on the system clipboard (copy).</summary>
    void SetClipboard(string text);
}
