using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// A scroll view: moves <see cref="Content"/> inside <see cref="Viewport"/> with the wheel and by dragging,
/// never past the content's edges. The viewport carries a <see cref="RectMask"/> so rows outside are clipped.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 velocity;
    private bool dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; null for the scroll view's own rectangle.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Whether the content keeps gliding after a drag is let go.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Runs with <see cref="NormalizedPosition"/> whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Where the view is, per axis from 0 (at the content's top or left) to 1 (at its bottom or right).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null)
            {
                return Vector2.Zero;
            }

            var c = Content.CanvasRect;
            var v = ViewRect;
            float rangeX = c.Width - v.Width;
            float rangeY = c.Height - v.Height;
            return new Vector2(
                rangeX <= 0 ? 0f : Math.Clamp((v.X - c.X) / rangeX, 0f, 1f),
                rangeY <= 0 ? 0f : Math.Clamp((v.Y - c.Y) / rangeY, 0f, 1f));
        }

        set
        {
            if (Content == null)
            {
                return;
            }

            var c = Content.CanvasRect;
            var v = ViewRect;
            float targetX = v.X - (Math.Clamp(value.X, 0f, 1f) * MathF.Max(0f, c.Width - v.Width));
            float targetY = v.Y - (Math.Clamp(value.Y, 0f, 1f) * MathF.Max(0f, c.Height - v.Height));
            Move(new Vector2(Horizontal ? targetX - c.X : 0f, Vertical ? targetY - c.Y : 0f));
        }
    }

    private RectF ViewRect => (Viewport ?? UiSystem.RectOf(GameObject)).CanvasRect;

    /// <summary>Moves the content by a distance in reference units (then keeps it inside its limits).</summary>
    public void Move(Vector2 delta)
    {
        if (Content == null)
        {
            return;
        }

        if (!Horizontal)
        {
            delta.X = 0f;
        }

        if (!Vertical)
        {
            delta.Y = 0f;
        }

        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = before + delta;
        Clamp();
        if (Content.AnchoredPosition != before)
        {
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Brings the content back inside its limits: a short list sits at the top (left), a long one fills the view.</summary>
    public void Clamp()
    {
        if (Content == null)
        {
            return;
        }

        var c = Content.CanvasRect;
        var v = ViewRect;
        var shift = Vector2.Zero;
        // An axis the view does not scroll along is left where the layout puts it.
        shift.X = !Horizontal ? 0f : c.Width <= v.Width ? v.X - c.X : Math.Clamp(c.X, v.Right - c.Width, v.X) - c.X;
        shift.Y = !Vertical ? 0f : c.Height <= v.Height ? v.Y - c.Y : Math.Clamp(c.Y, v.Bottom - c.Height, v.Y) - c.Y;
        if (MathF.Abs(shift.X) > 1e-4f || MathF.Abs(shift.Y) > 1e-4f)
        {
            Content.AnchoredPosition += shift;
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public void OnScroll(PointerEventData eventData)
    {
        float amount = eventData.ScrollDelta * ScrollSensitivity;
        velocity = Vector2.Zero;
        Move(Vertical ? new Vector2(0f, amount) : new Vector2(amount, 0f));
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var delta = eventData.Delta / MathF.Max(1e-4f, eventData.ScaleFactor);
        Move(delta);
        float dt = Runtime.Clock.DeltaTime;
        if (dt > 0f)
        {
            velocity = Vector2.Lerp(velocity, delta / dt, 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        if (!Inertia)
        {
            velocity = Vector2.Zero;
        }
    }

    /// <summary>Room kept beside a focused control the view scrolls to, in reference units.</summary>
    public float FocusMargin { get; set; } = 24f;

    private GameObject? followed;

    /// <summary>When the keyboard focus moves to a control in the content out of view, the view scrolls to it.</summary>
    private void FollowFocus()
    {
        var focused = Runtime.Ui.FocusedControl?.GameObject;
        if (focused == followed)
        {
            return;
        }

        followed = focused;
        bool inside = false;
        for (var o = focused; o != null && !inside; o = o.Parent)
        {
            inside = o == Content!.GameObject;
        }

        if (!inside || focused == null)
        {
            return;
        }

        var at = UiSystem.RectOf(focused).CanvasRect;
        var v = ViewRect;
        static float into(float from, float to, float viewFrom, float viewTo, float margin) =>
            from - margin < viewFrom ? viewFrom - (from - margin) : to + margin > viewTo ? viewTo - (to + margin) : 0f;
        velocity = Vector2.Zero;
        Move(new Vector2(into(at.X, at.Right, v.X, v.Right, FocusMargin), into(at.Y, at.Bottom, v.Y, v.Bottom, FocusMargin)));
    }

    protected internal override void OnLateFrame()
    {
        if (Content == null)
        {
            return;
        }

        FollowFocus();

        if (!dragging && velocity != Vector2.Zero)
        {
            float dt = Runtime.Clock.DeltaTime;
            var before = Content.AnchoredPosition;
            Move(velocity * dt);
            velocity *= MathF.Pow(DecelerationRate, dt);

            // Stop at an edge or once the glide is too slow to see.
            if (velocity.LengthSquared() < 1f || Content.AnchoredPosition == before)
            {
                velocity = Vector2.Zero;
            }
        }
        else if (!dragging)
        {
            Clamp();
        }
    }
}
