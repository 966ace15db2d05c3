using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.core;

/// <summary>The one component of a kind that lives for the whole run of a runtime, on an object kept across scene loads.</summary>
public static class KTPersistent
{
    public static T? find<T>(Runtime runtime, string objectName)
        where T : Component =>
        runtime.FindIncludingInactive(objectName)?.GetComponent<T>() is { IsDestroyed: false } found ? found : null;

    /// <summary>The runtime's component, made on first use.</summary>
    public static T of<T>(Runtime runtime, string objectName)
        where T : Component, new()
    {
        if (find<T>(runtime, objectName) is { } found)
        {
            return found;
        }

        var go = runtime.Create(objectName, null);
        runtime.KeepAcrossLoads(go);
        return go.AddComponent<T>();
    }
}
