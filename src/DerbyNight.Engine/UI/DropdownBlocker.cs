using DerbyNight.Engine.Scenes;

namespace DerbyNight.Engine.UI;

/// <summary>The screen-wide catcher behind an open drop-down list: a press outside the list closes it.</summary>
internal sealed class DropdownBlocker : Component, IPointerDownHandler
{
    public Dropdown? Owner { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Owner?.Hide();
}
