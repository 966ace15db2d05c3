namespace DerbyNight.Engine.UI;

/// <summary>Implemented by a component that reacts when the button pressed over the object is released (wherever the pointer is).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
