namespace DerbyNight.Engine.UI;

/// <summary>Implemented by a component that reacts when the wheel turns over the object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
