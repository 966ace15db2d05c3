namespace DerbyNight.Engine.UI;

/// <summary>Implemented by a component that reacts when the pointer moves onto the object or one of its descendants.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
