namespace DerbyNight.Game.multiplayer.table;

/// <summary>The room and player properties, remote calls and resources the shared table speaks.</summary>
public static class KTTableKeys
{
    public const string chipsList = "chipsList";

    /// <summary>The stakes of the chips of "chipsList", slot by slot, so that a player who enters sees their true values.</summary>
    public const string chipsValues = "chipsValues";

    /// <summary>Seat of every player by actor number: element s is the actor seated at seat s (0: free). Written by the master only.</summary>
    public const string seats = "seats";

    /// <summary>How many races the room has run; the master counts it up at every start.</summary>
    public const string raceNumber = "raceNumber";

    /// <summary>Where the room's race cycle is (betting, countdown, racing), written by the master for players who enter.</summary>
    public const string tablePhase = "tablePhase";

    public const int PhaseBetting = 0;
    public const int PhaseCountdown = 1;
    public const int PhaseRacing = 2;
    public const string runnerstype = "runnerstype";
    public const string p_pos = "p_pos";
    public const string pcountry = "pcountry";
    public const string avatarCode = "avatarCode";
    public const string playerCash = "playerCash";

    /// <summary>
    /// The room properties only the master writes: the room's map and mode, the race cycle, the seats and the
    /// chip list. Rooms are made with them as the service's master-only keys, and every client also reads a
    /// change of one only from the master.
    /// </summary>
    public static readonly IReadOnlyList<string> masterKeys =
    [
        tablePhase, raceNumber, seats, chipsList, chipsValues, runnerstype,
        lobby.MultiplayerRoomsController.mapSceneToLoad, lobby.MultiplayerRoomsController.MapName, lobby.MultiplayerRoomsController.GameMode,
    ];

    /// <summary>Slots of the room's chip list; "0" marks a free slot.</summary>
    public const int ChipListLength = 48;
    public const string FreeSlot = "0";

    public const string executeCountDownStart = "executeCountDownStart";
    public const string startRace = "startRace";
    public const string startNewRace = "startNewRace";
    public const string instantiateBetChip = "instantiateBetChip";
    public const string deleteBetChip = "deleteBetChip";
    public const string updateAllPlayersCashView = "updateAllPlayersCashView";

    public const string ChipTemplate = "BetPositionChipMultiplayer";
    public const string PayChipTemplate = "BetPositionChip";
    public const string SeatTemplate = "MultiplayerSeatPlayer";
    public const string ChatObject = "ChatComplete";
    public const string SeatControllerObject = "_GameControllerMultiplayer";
    public const string MasterPrefix = "Master Player : ";
    public const string NeedTwoPlayers = "To start race, need at least two players!";

    /// <summary>After a seat panel's name while that player's connection is down.</summary>
    public const string ReconnectingSuffix = " (reconnecting...)";

    /// <summary>How long a table room keeps the seat, chips and cash of a player whose connection dropped.</summary>
    public const int SeatHoldSeconds = 30;

    /// <summary>The line that tells a race's number, seed and first three, so that anyone can check the draw.</summary>
    public static string resultLine(int raceNumber, long? seed, IReadOnlyList<int> podium) =>
        "Race " + raceNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + " - seed " + (seed is { } s ? KTRaceDraw.seedText(s) : "?")
        + " - " + string.Join("-", podium.Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>A fresh room's chip list: every slot free.</summary>
    public static string[] emptyChipList() => Enumerable.Repeat(FreeSlot, ChipListLength).ToArray();
}
