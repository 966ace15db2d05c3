using DerbyNight.Engine.Scenes;
using DerbyNight.Engine.UI;

namespace DerbyNight.Game.core;

/// <summary>
/// Sits on a pressable control and turns one pointer event on it into the named message
/// <see cref="functionToCall"/> sent to <see cref="toSendObject"/>, with the control's own object as
/// the single argument, so controllers tell their buttons apart by name. Nothing is ever reported:
/// a missing target drops the event, a target without the handler ignores it.
/// </summary>
public sealed class KTUIButtonMessage : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public _EventType useEvent = _EventType.click;
    public Button? button;
    public RunnerToExecuteInScene runnersToRun = RunnerToExecuteInScene.none;
    public GameObject? toSendObject;
    public string toSendObjectTag = "GameController";
    public bool includeChildren;
    public string functionToCall = "myFunction";
    public bool wantAutoFind;
    public bool recursiveFinding;

    public void OnPointerDown(PointerEventData eventData) => KTUIButtonRouting.onEvent(useEvent, _EventType.ButtDown, clickCall);

    public void OnPointerUp(PointerEventData eventData) => KTUIButtonRouting.onEvent(useEvent, _EventType.buttUP, clickCall);

    public void OnPointerClick(PointerEventData eventData) => KTUIButtonRouting.onEvent(useEvent, _EventType.click, clickCall);

    /// <summary>Sends the router's message now (also for a control's own scene-wired events, such as a list's change).</summary>
    public void clickCall() => KTUIButtonRouting.send(toSendObject, functionToCall, GameObject, includeChildren);

    /// <summary>Replaces the target (for scene-wired events).</summary>
    public void setTargetControl(GameObject? target) => toSendObject = target;

    /// <summary>One step of the repeating target search: takes whatever the tag search finds, and stops at the first live find.</summary>
    public void recursiveController() => toSendObject = KTUIButtonRouting.searchStep(this, toSendObjectTag, nameof(recursiveController));

    /// <summary>Hover hook for scene-wired events; hovering does nothing.</summary>
    public void KTOnPointerEnter(GameObject? control)
    {
    }

    /// <summary>Hover hook for scene-wired events; hovering does nothing.</summary>
    public void KTOnPointerExit(GameObject? control)
    {
    }

    protected override void OnFirstFrame() =>
        KTUIButtonRouting.startAutoFind(this, wantAutoFind, recursiveFinding, toSendObjectTag, nameof(recursiveController), target => toSendObject = target);
}
