namespace DerbyNight.Engine.UI;

/// <summary>Implemented by a component that reacts when the pointer moves while the object is dragged.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
