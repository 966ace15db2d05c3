namespace DerbyNight.Engine.UI;

/// <summary>Implemented by a component that reacts when a pointer button is pressed over the object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
