using DerbyNight.Engine;

namespace DerbyNight.Game.core;

/// <summary>
/// The state of the player's visit to the multiplayer side: the chosen region, names, room size, the
/// table's state, and the version string handed to the multiplayer service. Each game runtime owns
/// one, reached with <see cref="Of"/>.
/// </summary>
public sealed class KTStaticVariableMultiplayer
{
    private const string ResourceName = "core.KTStaticVariableMultiplayer";

    /// <summary>The game version string the multiplayer service sees; clients of other versions do not meet.</summary>
    public const string gameVersion = "10.5";

    public RunnerToExecuteInScene runnerToExecuteInScene = RunnerToExecuteInScene.robot;
    public int myCurrentPositionOnTable;
    public GameState gameState = GameState.waitingForBet;
    public MPRegionCode selectedRegionCode = MPRegionCode.eu;
    public string currentMPPlayerName = "";
    public string currentMPRoomName = "";
    public int currentMPmaxPlayerNumber = 2;

    /// <summary>A setting: the program may replace it; "10.5" by default.</summary>
    public string netConnectionVersion = gameVersion;

    /// <summary>
    /// A setting: true while the service this game starts for itself has not answered yet. The menu offers
    /// multiplayer once it is false, and a lobby opened before waits for it.
    /// </summary>
    public bool serviceStarting;

    /// <summary>The holder of a runtime, made with its first use.</summary>
    public static KTStaticVariableMultiplayer Of(Runtime runtime)
    {
        var holder = runtime.Resources.Load<KTStaticVariableMultiplayer>(ResourceName);
        if (holder == null)
        {
            holder = new KTStaticVariableMultiplayer();
            runtime.Resources.Register(ResourceName, holder);
        }

        return holder;
    }
}
