using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.core;

/// <summary>
/// The shared table's control router: it turns the pointer event it is set to into the message
/// <see cref="functionToCall"/> to <see cref="toSendObject"/> by the same rules as <see cref="KTUIButtonMessage"/>.
/// </summary>
public sealed class KTUIButtonMessageMultiplayer : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public _EventType useEvent = _EventType.click;
    public Button? button;
    public GameObject? toSendObject;
    public string toSendObjectTag = "GameController";
    public bool includeChildren;
    public string functionToCall = "myFunction";
    public bool wantAutoFind;
    public bool recursiveFinding;

    public void OnPointerDown(PointerEventData eventData) => KTUIButtonRouting.onEvent(useEvent, _EventType.ButtDown, clickCall);

    public void OnPointerUp(PointerEventData eventData) => KTUIButtonRouting.onEvent(useEvent, _EventType.buttUP, clickCall);

    public void OnPointerClick(PointerEventData eventData) => KTUIButtonRouting.onEvent(useEvent, _EventType.click, clickCall);

    /// <summary>Sends the router's message now.</summary>
    internal void clickCall() => KTUIButtonRouting.send(toSendObject, functionToCall, GameObject, includeChildren);

    /// <inheritdoc cref="KTUIButtonMessage.setTargetControl"/>
    public void setTargetControl(GameObject? target) => toSendObject = target;

    /// <inheritdoc cref="KTUIButtonMessage.recursiveController"/>
    public void recursiveController() => toSendObject = KTUIButtonRouting.searchStep(this, toSendObjectTag, nameof(recursiveController));

    protected override void OnFirstFrame() =>
        KTUIButtonRouting.startAutoFind(this, wantAutoFind, recursiveFinding, toSendObjectTag, nameof(recursiveController), target => toSendObject = target);
}
