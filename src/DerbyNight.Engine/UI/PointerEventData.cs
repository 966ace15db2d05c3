using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>What a pointer event tells its handler. Positions are screen pixels, top-left origin.</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; } = PointerButton.Left;

    public Vector2 Position { get; internal set; }

    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement in notches (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object whose graphic is under the pointer (topmost raycast target), if any.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The object that received the press.</summary>
    public GameObject? Pressed { get; internal set; }

    /// <summary>The object being dragged.</summary>
    public GameObject? Dragged { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Clicks in quick succession on the same control (2 on a double click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Pixels per reference unit of the canvas under the pointer, for handlers that move UI.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Set by a handler to stop the event from bubbling further (it never bubbles past the first handler object).</summary>
    public bool Used { get; set; }
}
