namespace DerbyNight.Game.core;

/// <summary>
/// The process-wide state of the player's visit to the multiplayer side: the chosen region, names,
/// room size, the table's state, and the version string handed to the multiplayer service.
/// </summary>
public static class KTStaticVariableMultiplayer
{
    /// <summary>The game version string the multiplayer service sees; clients of other versions do not meet.</summary>
    public const string gameVersion = "10.5";

    public static RunnerToExecuteInScene runnerToExecuteInScene = RunnerToExecuteInScene.robot;
    public static int myCurrentPositionOnTable;
    public static GameState gameState = GameState.waitingForBet;
    public static MPRegionCode selectedRegionCode = MPRegionCode.eu;
    public static string currentMPPlayerName = "";
    public static string currentMPRoomName = "";
    public static int currentMPmaxPlayerNumber = 2;

    /// <summary>A setting: the program may replace it; "10.5" by default.</summary>
    public static string netConnectionVersion = gameVersion;

    /// <summary>Puts every field back to its start value (tests share this process-wide state).</summary>
    internal static void ResetForTests()
    {
        runnerToExecuteInScene = RunnerToExecuteInScene.robot;
        myCurrentPositionOnTable = 0;
        gameState = GameState.waitingForBet;
        selectedRegionCode = MPRegionCode.eu;
        currentMPPlayerName = "";
        currentMPRoomName = "";
        currentMPmaxPlayerNumber = 2;
        netConnectionVersion = gameVersion;
    }
}
