using DerbyNight.Engine;

namespace DerbyNight.Game.platform;

/// <summary>Where a runtime keeps its multiplayer service: the game finds it as the interface, never as the class.</summary>
public static class MultiplayerLookup
{
    /// <summary>The resource name under which a runtime holds its <see cref="IMultiplayerService"/>.</summary>
    public const string ResourceName = "platform.MultiplayerService";

    /// <summary>The runtime's multiplayer service, or null when it has none.</summary>
    public static IMultiplayerService? MultiplayerService(this Runtime runtime) =>
        runtime.Resources.Load<IMultiplayerService>(ResourceName);

    /// <summary>Gives the runtime its multiplayer service.</summary>
    public static void SetMultiplayerService(this Runtime runtime, IMultiplayerService service) =>
        runtime.Resources.Register<IMultiplayerService>(ResourceName, service);
}
