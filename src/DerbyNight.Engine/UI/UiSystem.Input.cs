using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// Pointer routing. The pointer is hit-tested against the raycast targets from the topmost down (canvas
/// order, then reverse draw order, inside their clips). An event goes to the nearest object, from the hit
/// one up through its ancestors, that has a shown component handling that kind, and to every such component
/// on that object. Up, drag and end-of-drag go to the object that took the press; a click needs the press
/// and the release on the same handler object. An inert control (not interactable) swallows the pointer.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 6f;

    private readonly List<GameObject> hovered = new();
    private readonly List<GameObject> nextHovered = new();
    private GameObject? pressedObject;
    private GameObject? clickObject;
    private GameObject? dragObject;
    private bool dragging;
    private Vector2 pressPosition;
    private GameObject? lastClickObject;
    private float lastClickTime = -10f;
    private int clickCount;
    private InputField? focused;

    /// <summary>The input field that has the keyboard, if any.</summary>
    public InputField? FocusedField => focused;

    /// <summary>True while an input field takes the keyboard, so game keys can stand aside.</summary>
    public bool KeyboardCaptured => focused != null && focused.IsActiveAndEnabled;

    /// <summary>The object under the pointer as of this frame's routing (the topmost raycast target).</summary>
    public GameObject? HoveredObject { get; private set; }

    /// <summary>Gives an input field the keyboard (null takes it away); the one losing it ends its edit.</summary>
    public void Focus(InputField? field)
    {
        if (ReferenceEquals(focused, field))
        {
            return;
        }

        var previous = focused;
        focused = field;
        previous?.LoseFocus();
        field?.GainFocus();
    }

    partial void ProcessInputCore()
    {
        RunPass(null);
        var input = runtime.Input;
        var position = input.PointerPosition;
        var hitGraphic = input.PointerPresent ? Raycast(position) : null;
        var hit = hitGraphic?.GameObject;
        HoveredObject = hit;
        input.PointerOverUi = hit != null;

        var data = new PointerEventData
        {
            Position = position,
            Delta = input.PointerDelta,
            PressPosition = pressPosition,
            Hovered = hit,
            ScaleFactor = hit == null ? 1f : FindRootCanvas(hit)?.ScaleFactor ?? 1f,
        };

        UpdateHover(hit, data);

        if (input.GetPointerButtonDown(PointerButton.Left))
        {
            Press(hit, position, data);
        }

        if (pressedObject != null || dragObject != null)
        {
            if (dragObject != null && pressedObject == null && !dragging && !dragObject.ActiveInHierarchy)
            {
                dragObject = null;
            }

            UpdateDrag(position, data);
        }

        if (input.GetPointerButtonUp(PointerButton.Left))
        {
            Release(hit, data);
        }

        if (input.WheelDelta != 0f && hit != null)
        {
            data.ScrollDelta = input.WheelDelta;
            var target = FindHandler<IScrollHandler>(hit, false);
            if (target != null)
            {
                Deliver<IScrollHandler>(target, data, static (h, d) => h.OnScroll(d));
            }
        }

        ProcessNavigation();
        if (focused != null)
        {
            if (!focused.IsActiveAndEnabled)
            {
                Focus(null);
            }
            else
            {
                focused.ProcessKeyboard();
            }
        }
    }

    private void Press(GameObject? hit, Vector2 position, PointerEventData data)
    {
        pressPosition = position;
        data.PressPosition = position;
        dragging = false;
        pressedObject = null;
        clickObject = null;
        dragObject = null;

        // A press anywhere but on the focused field (or inside it) ends its edit.
        if (focused != null && (hit == null || !IsSelfOrDescendant(hit, focused.GameObject)))
        {
            Focus(null);
        }

        if (hit == null)
        {
            return;
        }

        var down = FindHandler<IPointerDownHandler>(hit, true);
        clickObject = FindHandler<IPointerClickHandler>(hit, true);
        pressedObject = down ?? clickObject;
        // An inert row does not stop its list from being dragged.
        dragObject = FindHandler<IDragHandler>(hit, false);
        data.Pressed = pressedObject;
        if (down != null)
        {
            Deliver<IPointerDownHandler>(down, data, static (h, d) => h.OnPointerDown(d));
        }
    }

    private void UpdateDrag(Vector2 position, PointerEventData data)
    {
        if (dragObject == null || !runtime.Input.GetPointerButton(PointerButton.Left) && !dragging)
        {
            return;
        }

        data.Pressed = pressedObject;
        data.Dragged = dragObject;
        if (!dragging && Vector2.Distance(position, pressPosition) >= DragThreshold)
        {
            dragging = true;
            data.Dragging = true;
            Deliver<IBeginDragHandler>(dragObject, data, static (h, d) => h.OnBeginDrag(d));

            // Dragging something else than the pressed control (a list under its rows) cancels the press.
            if (pressedObject != null && !ReferenceEquals(pressedObject, dragObject))
            {
                Deliver<IPointerUpHandler>(pressedObject, data, static (h, d) => h.OnPointerUp(d));
                pressedObject = null;
                clickObject = null;
            }
        }

        if (dragging && data.Delta != Vector2.Zero)
        {
            data.Dragging = true;
            Deliver<IDragHandler>(dragObject, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(GameObject? hit, PointerEventData data)
    {
        data.Pressed = pressedObject;
        data.Dragged = dragObject;
        if (pressedObject != null)
        {
            Deliver<IPointerUpHandler>(pressedObject, data, static (h, d) => h.OnPointerUp(d));
        }

        if (clickObject != null && hit != null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit, true), clickObject))
        {
            float now = runtime.Clock.Time;
            clickCount = ReferenceEquals(lastClickObject, clickObject) && now - lastClickTime < 0.4f ? clickCount + 1 : 1;
            lastClickObject = clickObject;
            lastClickTime = now;
            data.ClickCount = clickCount;
            Deliver<IPointerClickHandler>(clickObject, data, static (h, d) => h.OnPointerClick(d));
        }

        if (dragging && dragObject != null)
        {
            data.Dragging = false;
            Deliver<IEndDragHandler>(dragObject, data, static (h, d) => h.OnEndDrag(d));
        }

        pressedObject = null;
        clickObject = null;
        dragObject = null;
        dragging = false;
    }

    private void UpdateHover(GameObject? hit, PointerEventData data)
    {
        nextHovered.Clear();
        for (var o = hit; o != null; o = o.Parent)
        {
            nextHovered.Add(o);
        }

        for (int i = 0; i < hovered.Count; i++)
        {
            var old = hovered[i];
            if (!nextHovered.Contains(old) && !old.IsDestroyed)
            {
                Deliver<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d), true);
            }
        }

        for (int i = nextHovered.Count - 1; i >= 0; i--)
        {
            var now = nextHovered[i];
            if (!hovered.Contains(now))
            {
                Deliver<IPointerEnterHandler>(now, data, static (h, d) => h.OnPointerEnter(d));
            }
        }

        hovered.Clear();
        hovered.AddRange(nextHovered);
    }

    /// <summary>
    /// The nearest object from <paramref name="start"/> upwards with a shown handler of the kind. With
    /// <paramref name="stopAtInert"/>, an inert control on the way takes the event (and nothing gets it).
    /// </summary>
    private static GameObject? FindHandler<T>(GameObject start, bool stopAtInert)
        where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            if (o.IsDestroyed)
            {
                return null;
            }

            var components = o.Components;
            bool inert = false;
            bool handles = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                if (c is Selectable s && !s.IsInteractable())
                {
                    inert = true;
                }

                if (c is T)
                {
                    handles = true;
                }
            }

            if (inert && stopAtInert)
            {
                return null;
            }

            if (handles && !inert)
            {
                return o;
            }
        }

        return null;
    }

    private static void Deliver<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call, bool evenWhenHidden = false)
        where T : class
    {
        if (target.IsDestroyed || (!evenWhenHidden && !target.ActiveInHierarchy))
        {
            return;
        }

        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T handler && !c.IsDestroyed && (evenWhenHidden || c.IsActiveAndEnabled))
            {
                call(handler, data);
                if (target.IsDestroyed)
                {
                    return;
                }
            }
        }
    }

    private static bool IsSelfOrDescendant(GameObject candidate, GameObject ancestor)
    {
        for (var o = candidate; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, ancestor))
            {
                return true;
            }
        }

        return false;
    }
}
