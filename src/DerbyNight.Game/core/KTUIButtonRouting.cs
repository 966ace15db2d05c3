using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.core;

/// <summary>
/// The routing rules both control routers follow: which pointer event sends, the send itself and the
/// search for a target by tag. The routers keep their own settings and pass them in.
/// </summary>
public static class KTUIButtonRouting
{
    /// <summary>Sends when the pointer event that happened is the one the router is set to.</summary>
    public static void onEvent(_EventType useEvent, _EventType happened, Action clickCall)
    {
        if (useEvent == happened)
        {
            clickCall();
        }
    }

    /// <summary>Sends the named message to the target with the control as its argument; a missing target drops it.</summary>
    public static void send(GameObject? target, string functionToCall, GameObject control, bool includeChildren)
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        control.Runtime.Messages.Send(target, functionToCall, control, hasArgument: true, requireReceiver: false, includeDescendants: includeChildren);
    }

    /// <summary>One step of the repeating search: whatever the tag search finds, and the repetition stops at the first live find.</summary>
    public static GameObject? searchStep(Component router, string tag, string searchOperation)
    {
        var found = router.Runtime.FindWithTag(tag);
        if (found != null && !found.IsDestroyed)
        {
            router.CancelInvoke(searchOperation);
        }

        return found;
    }

    /// <summary>
    /// The start-up search: nothing unless asked, a repeating search once a second when recursive
    /// (the scene-set target stays in force until its first step), otherwise one search now.
    /// </summary>
    public static void startAutoFind(Component router, bool wantAutoFind, bool recursiveFinding, string tag, string searchOperation, Action<GameObject?> setTarget)
    {
        if (!wantAutoFind)
        {
            return;
        }

        if (recursiveFinding)
        {
            router.InvokeRepeating(searchOperation, 1.0f, 1.0f);
        }
        else
        {
            setTarget(router.Runtime.FindWithTag(tag));
        }
    }
}
