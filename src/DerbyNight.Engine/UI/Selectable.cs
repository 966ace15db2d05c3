using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>
/// Base of the controls: whether the player can use it (<see cref="Interactable"/>, and no enclosing
/// <see cref="CanvasGroup"/> turned off), and the hover/pressed/disabled tint of its <see cref="TargetGraphic"/>.
/// A control that is not interactable is inert: no pointer event reaches any component of its object.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the state (usually the control's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    /// <summary>True while the control has the keyboard focus (see <see cref="UiSystem.FocusedControl"/>).</summary>
    public bool IsSelected { get; internal set; }

    /// <summary>The object's RectTransform (added when missing).</summary>
    public RectTransform RectTransform => UiSystem.RectOf(GameObject);

    /// <summary>Interactable here and in every enclosing canvas group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable)
        {
            return false;
        }

        for (var o = GameObject; o != null; o = o.Parent)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group != null && !group.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData eventData) => IsPressed = true;

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    /// <summary>Brings the target graphic's tint in line with the state; the UI calls it before drawing.</summary>
    internal void ApplyTint()
    {
        if (TargetGraphic == null)
        {
            return;
        }

        var colors = Colors;
        TargetGraphic.Tint = !IsInteractable() ? colors.Disabled
            : IsPressed && IsHovered ? colors.Pressed
            : IsHovered || IsPressed || IsSelected ? colors.Highlighted
            : colors.Normal;
    }

    protected internal override void OnHidden()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
