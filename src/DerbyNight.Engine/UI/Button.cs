namespace DerbyNight.Engine.UI;

/// <summary>A pressable control: <see cref="OnClick"/> runs when a press and release both land on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == Input.PointerButton.Left && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
