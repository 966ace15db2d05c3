namespace DerbyNight.Engine.UI;

/// <summary>Implemented by a component that reacts when the pointer leaves the object and its descendants.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
