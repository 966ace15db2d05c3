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

    public void OnPointerDown(PointerEventData eventData)
    {
        if (useEvent == _EventType.ButtDown)
        {
            clickCall();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (useEvent == _EventType.buttUP)
        {
            clickCall();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (useEvent == _EventType.click)
        {
            clickCall();
        }
    }

    /// <summary>Sends the router's message now (also for a control's own scene-wired events, such as a list's change).</summary>
    public void clickCall()
    {
        if (toSendObject == null || toSendObject.IsDestroyed)
        {
            return;
        }

        Runtime.Messages.Send(toSendObject, functionToCall, GameObject, hasArgument: true, requireReceiver: false, includeDescendants: includeChildren);
    }

    /// <summary>Replaces the target (for scene-wired events).</summary>
    public void setTargetControl(GameObject? target) => toSendObject = target;

    /// <summary>One step of the repeating target search: takes whatever the tag search finds, and stops at the first live find.</summary>
    public void recursiveController()
    {
        toSendObject = Runtime.FindWithTag(toSendObjectTag);
        if (toSendObject != null && !toSendObject.IsDestroyed)
        {
            CancelInvoke(nameof(recursiveController));
        }
    }

    /// <summary>Hover hook for scene-wired events; hovering does nothing.</summary>
    public void KTOnPointerEnter(GameObject? control)
    {
    }

    /// <summary>Hover hook for scene-wired events; hovering does nothing.</summary>
    public void KTOnPointerExit(GameObject? control)
    {
    }

    protected override void OnFirstFrame()
    {
        if (!wantAutoFind)
        {
            return;
        }

        if (recursiveFinding)
        {
            // Until the first search, the scene-set target stays in force.
            InvokeRepeating(nameof(recursiveController), 1.0f, 1.0f);
        }
        else
        {
            toSendObject = Runtime.FindWithTag(toSendObjectTag);
        }
    }
}
