namespace DerbyNight.Engine.UI;

/// <summary>Implemented by a component that reacts when a press on the object starts moving past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
