using DerbyNight.Engine;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.core;

/// <summary>
/// Marks a window that asks the player something (the nickname panel, its alerts, the match result):
/// no ad opens over one while it is shown, and a start-up ad gives way when one comes up.
/// </summary>
public sealed class KTAsksPlayer : Component
{
    /// <summary>True when a window that asks the player something is on the screen.</summary>
    public static bool anyShown(Runtime runtime) =>
        runtime.AllObjects().Any(o => o.ActiveInHierarchy && o.GetComponent<KTAsksPlayer>() is { Enabled: true });
}
