namespace DerbyNight.Engine.UI;

/// <summary>Implemented by a component that reacts when the button that started a drag is released.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
