using System.Numerics;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// Keyboard focus over the controls, so that every screen works without a pointer. Tab and Shift+Tab step
/// through the controls in reading order, the arrow keys move to the nearest control in their direction
/// (Left and Right change a slider's or a closed list's value instead), and Enter does what a click on the
/// focused control does (a list opens, and its own Up, Down and Enter pick an entry). Only controls the
/// player could click take the focus: shown, interactable, on a screen-space canvas and not covered by
/// anything (a dialog or an open list above the screen keeps the focus to itself). The focus shows as the
/// control's highlight and a frame around it, from the first navigation key on.
/// </summary>
public sealed partial class UiSystem
{
    private static readonly Color FocusFrame = new(1f, 0.84f, 0.25f, 1f);

    private Selectable? focusedControl;
    private Selectable? focusToReturnTo;

    /// <summary>The control with the keyboard focus, or null.</summary>
    public Selectable? FocusedControl => focusedControl;

    /// <summary>
    /// Whether the arrow keys move the focus. A screen that gives the arrows a use of its own (the race
    /// table's bet cursor) turns this off; Tab and Enter still work.
    /// </summary>
    public bool ArrowNavigation { get; set; } = true;

    /// <summary>Gives a control the keyboard focus (null takes it away).</summary>
    public void FocusControl(Selectable? control)
    {
        if (ReferenceEquals(focusedControl, control))
        {
            return;
        }

        if (focusedControl != null)
        {
            focusedControl.IsSelected = false;
        }

        focusedControl = control;
        focusToReturnTo = null;
        if (control != null)
        {
            control.IsSelected = true;
        }
    }

    /// <summary>Does what a click in the middle of the control does (Enter on the focused control does this).</summary>
    public void Press(Selectable control)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (control.IsActiveAndEnabled && control.IsInteractable())
        {
            Activate(control);
        }
    }

    /// <summary>Tab, the arrows and Enter, before the input field with the keyboard (if any) reads its keys.</summary>
    private void ProcessNavigation()
    {
        // An open list reads the arrows, Enter and Escape itself; the focus waits on its control meanwhile.
        foreach (var layer in layers)
        {
            if (layer.SortOrder >= Dropdown.ListSortOrder)
            {
                return;
            }
        }

        if (focusedControl != null && (focusedControl.IsDestroyed || !Eligible(focusedControl)))
        {
            // Covered by a dialog or a list, or gone: the focus comes back to it when it can.
            var lost = focusedControl;
            FocusControl(null);
            focusToReturnTo = lost.IsDestroyed ? null : lost;
        }

        var input = runtime.Input;
        if (KeyboardCaptured || input.ControlHeld)
        {
            return;
        }

        bool tab = input.GetKeyDown(Key.Tab);
        Vector2 direction = input.GetKeyDown(Key.Left) ? new(-1, 0)
            : input.GetKeyDown(Key.Right) ? new(1, 0)
            : input.GetKeyDown(Key.Up) ? new(0, -1)
            : input.GetKeyDown(Key.Down) ? new(0, 1)
            : Vector2.Zero;
        if (!ArrowNavigation)
        {
            // Left and Right still change a focused slider or list; the rest of the arrows belong to the screen.
            direction = focusedControl is Slider or Dropdown && direction.Y == 0 ? direction : Vector2.Zero;
        }

        if (focusedControl == null)
        {
            if (tab || direction != Vector2.Zero)
            {
                var start = focusToReturnTo != null && !focusToReturnTo.IsDestroyed && Eligible(focusToReturnTo)
                    ? focusToReturnTo
                    : ReadingOrder(Candidates()).FirstOrDefault();
                FocusControl(start);
            }

            return;
        }

        if (tab)
        {
            Step(input.ShiftHeld ? -1 : 1);
        }
        else if (direction.X != 0 && Adjust(focusedControl, (int)direction.X))
        {
        }
        else if (direction != Vector2.Zero && ArrowNavigation)
        {
            Move(direction);
        }
        else if (input.GetKeyDown(Key.Enter))
        {
            Activate(focusedControl);
        }
    }

    /// <summary>The frame around the focused control, over everything else.</summary>
    private void DrawFocus(List<UiDrawCommand> commands)
    {
        if (focusedControl == null || focusedControl.IsDestroyed || !focusedControl.IsActiveAndEnabled)
        {
            return;
        }

        var r = PixelRectOf(focusedControl.GameObject);
        commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.RectOutline,
            Rect = new RectF(r.X - 3, r.Y - 3, r.Width + 6, r.Height + 6),
            Color = FocusFrame,
            Thickness = 3f,
            CornerRadius = 6f,
        });
    }

    private void Step(int by)
    {
        var order = ReadingOrder(Candidates());
        if (order.Count == 0)
        {
            return;
        }

        int at = focusedControl == null ? -1 : order.IndexOf(focusedControl);
        int next = at < 0 ? (by > 0 ? 0 : order.Count - 1) : (at + by + order.Count) % order.Count;
        FocusControl(order[next]);
    }

    /// <summary>The nearest control in the direction, weighing sideways distance double.</summary>
    private void Move(Vector2 direction)
    {
        var from = PixelRectOf(focusedControl!.GameObject).Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var candidate in Candidates())
        {
            if (ReferenceEquals(candidate, focusedControl))
            {
                continue;
            }

            var offset = PixelRectOf(candidate.GameObject).Center - from;
            float along = Vector2.Dot(offset, direction);
            if (along <= 1f)
            {
                continue;
            }

            float across = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        if (best != null)
        {
            FocusControl(best);
        }
    }

    /// <summary>Left and Right on a slider or a closed list change its value; false for other controls.</summary>
    private static bool Adjust(Selectable control, int by)
    {
        switch (control)
        {
            case Slider slider:
                float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
                slider.Value += by * step;
                return true;
            case Dropdown { IsExpanded: false } list when list.Options.Count > 0:
                list.Value = Math.Clamp(list.Value + by, 0, list.Options.Count - 1);
                return true;
            default:
                return false;
        }
    }

    /// <summary>What a click in the middle of the control does.</summary>
    private void Activate(Selectable control)
    {
        if (control is Slider)
        {
            return;
        }

        var target = control.GameObject;
        var data = new PointerEventData
        {
            Position = PixelRectOf(target).Center,
            Hovered = target,
            Pressed = target,
            ClickCount = 1,
            ScaleFactor = FindRootCanvas(target)?.ScaleFactor ?? 1f,
        };
        data.PressPosition = data.Position;
        Deliver<IPointerDownHandler>(target, data, static (h, d) => h.OnPointerDown(d));
        Deliver<IPointerUpHandler>(target, data, static (h, d) => h.OnPointerUp(d));
        Deliver<IPointerClickHandler>(target, data, static (h, d) => h.OnPointerClick(d));
    }

    /// <summary>Every control the player could click now, as of this frame's layout.</summary>
    private List<Selectable> Candidates()
    {
        var found = new List<Selectable>();
        foreach (var hit in hits)
        {
            for (var o = hit.Graphic.GameObject; o != null; o = o.Parent)
            {
                if (o.GetComponent<Selectable>() is { } control)
                {
                    if (!found.Contains(control) && Eligible(control))
                    {
                        found.Add(control);
                    }

                    break;
                }
            }
        }

        return found;
    }

    /// <summary>Top to bottom in rows (centres within half a row of each other), then left to right.</summary>
    private List<Selectable> ReadingOrder(List<Selectable> controls)
    {
        var placed = controls.Select(c => (Control: c, Rect: PixelRectOf(c.GameObject))).ToList();
        placed.Sort((a, b) =>
        {
            float rowTolerance = MathF.Max(4f, MathF.Min(a.Rect.Height, b.Rect.Height) / 2f);
            float dy = a.Rect.Center.Y - b.Rect.Center.Y;
            return MathF.Abs(dy) > rowTolerance ? dy.CompareTo(0f) : a.Rect.Center.X.CompareTo(b.Rect.Center.X);
        });
        return placed.Select(p => p.Control).ToList();
    }

    private bool Eligible(Selectable control)
    {
        if (!control.IsActiveAndEnabled || !control.IsInteractable() || FindRootCanvas(control.GameObject) is not { IsWorldSpace: false })
        {
            return false;
        }

        var rect = PixelRectOf(control.GameObject);
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return false;
        }

        // Clickable where it stands: its middle is not under a dialog or a list.
        if (Raycast(rect.Center) is { } top && IsSelfOrDescendant(top.GameObject, control.GameObject))
        {
            return true;
        }

        // Scrolled out of its view: reachable while the view itself is (the view brings a focused control in).
        for (var o = control.GameObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll && scroll.Content != null && IsSelfOrDescendant(control.GameObject, scroll.Content.GameObject))
            {
                var view = PixelRectOf((scroll.Viewport ?? RectOf(o)).GameObject);
                return Raycast(view.Center) is { } atView && IsSelfOrDescendant(atView.GameObject, o);
            }
        }

        return false;
    }

    /// <summary>An object's rectangle in screen pixels as of the last layout pass.</summary>
    private static RectF PixelRectOf(GameObject gameObject)
    {
        var r = RectTransform.CanvasRectOf(gameObject);
        float s = FindRootCanvas(gameObject)?.ScaleFactor ?? 1f;
        return new RectF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }
}
