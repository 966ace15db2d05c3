namespace DerbyNight.Engine.UI;

/// <summary>Implemented by a component that reacts when a button is pressed and released over the same object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
