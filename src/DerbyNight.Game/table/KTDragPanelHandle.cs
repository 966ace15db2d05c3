using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.table;

/// <summary>The grip of the draggable panel: passes its drag events to the table.</summary>
public sealed class KTDragPanelHandle : Component, IDragHandler, IEndDragHandler
{
    public GameObject? table;

    public void OnDrag(PointerEventData eventData) => table?.SendMessage("dragPanel", eventData, false);

    public void OnEndDrag(PointerEventData eventData) => table?.SendMessage("endDragPanel", eventData, false);
}
