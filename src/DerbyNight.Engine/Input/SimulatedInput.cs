using System.Numerics;

namespace DerbyNight.Engine.Input;

/// <summary>
/// Input for headless runs and tests: actions are queued and reported in the next frames,
/// one change per frame, so that press and release are seen as separate events.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly Queue<Action<InputFrame>> steps = new();
    private readonly HashSet<Key> held = new();
    private readonly HashSet<PointerButton> heldButtons = new();
    private Vector2 pointer = new(-1, -1);

    public string? Clipboard { get; set; }

    /// <summary>True while queued actions have not all been reported.</summary>
    public bool Busy => steps.Count > 0;

    public void MovePointer(Vector2 position) => steps.Enqueue(_ => pointer = position);

    public void PressPointer(Vector2 position, PointerButton button = PointerButton.Left) => steps.Enqueue(f =>
    {
        pointer = position;
        heldButtons.Add(button);
        f.ButtonsPressed.Add(button);
    });

    public void ReleasePointer(Vector2 position, PointerButton button = PointerButton.Left) => steps.Enqueue(f =>
    {
        pointer = position;
        heldButtons.Remove(button);
        f.ButtonsReleased.Add(button);
    });

    /// <summary>A press and release at one point, over two frames.</summary>
    public void Click(Vector2 position)
    {
        PressPointer(position);
        ReleasePointer(position);
    }

    /// <summary>A press and release that both fall between two frames (a click faster than a frame).</summary>
    public void ClickWithinFrame(Vector2 position) => steps.Enqueue(f =>
    {
        pointer = position;
        f.ButtonsPressed.Add(PointerButton.Left);
        f.ButtonsReleased.Add(PointerButton.Left);
    });

    /// <summary>Press, move in steps, release: a drag over several frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 8)
    {
        PressPointer(from);
        for (int i = 1; i <= moves; i++)
        {
            var at = Vector2.Lerp(from, to, i / (float)moves);
            steps.Enqueue(_ => pointer = at);
        }

        ReleasePointer(to);
    }

    public void Scroll(Vector2 position, float notches) => steps.Enqueue(f =>
    {
        pointer = position;
        f.Wheel = notches;
    });

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public void TapKey(Key key)
    {
        steps.Enqueue(f =>
        {
            held.Add(key);
            f.KeysPressed.Add(key);
        });
        steps.Enqueue(_ => held.Remove(key));
    }

    public void HoldKey(Key key, bool down) => steps.Enqueue(f =>
    {
        if (down && held.Add(key))
        {
            f.KeysPressed.Add(key);
        }
        else if (!down)
        {
            held.Remove(key);
        }
    });

    public void TypeText(string text) => steps.Enqueue(f => f.TypedText = text);

    public InputFrame Poll()
    {
        var frame = new InputFrame();
        if (steps.Count > 0)
        {
            steps.Dequeue()(frame);
        }

        frame.PointerPosition = pointer;
        frame.PointerPresent = pointer.X >= 0;
        frame.KeysHeld.UnionWith(held);
        frame.ButtonsHeld.UnionWith(heldButtons);
        frame.Clipboard = Clipboard;
        return frame;
    }

    public void SetClipboard(string text) => Clipboard = text;
}
