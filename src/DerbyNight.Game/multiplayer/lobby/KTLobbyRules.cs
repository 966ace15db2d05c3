using DerbyNight.Engine.Platform;
using DerbyNight.Engine.Rendering;
using DerbyNight.Game.core;
using DerbyNight.Game.platform;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// The lobby's rules without a scene: the region table, ping bands, platform tags, room-name format
/// and the census sum.
/// </summary>
public static class KTLobbyRules
{
    public static readonly Color red = new(1f, 0f, 0f, 1f);
    public static readonly Color yellow = new(1f, 0.9215686f, 0.01568628f, 1f);
    public static readonly Color green = new(0f, 1f, 0f, 1f);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>A ping at or above this cannot be played.</summary>
    public const int unplayablePing = 500;

    /// <summary>Rooms hold at most this many players: the table has five seats.</summary>
    public const int maxPlayersPerRoom = 5;

    /// <summary>The five census regions in census order (index = <see cref="KTRegionList"/> value).</summary>
    public static IReadOnlyList<KTRegionRow> regions { get; } =
    [
        new(KTRegionList.asia, "asia", "LabelASIA_PING", "LabelASIA_ROOMS", "ButtonASIA", "ASIA"),
        new(KTRegionList.au, "au", "LabelAU_PING", "LabelAU_ROOMS", "ButtonAU", "AUSTRALIA"),
        new(KTRegionList.eu, "eu", "LabelEU_PING", "LabelEU_ROOMS", "ButtonEU", "EUROPE"),
        new(KTRegionList.jp, "jp", "LabelJP_PING", "LabelJP_ROOMS", "ButtonJAPAN", "JAPAN"),
        new(KTRegionList.us, "us", "LabelUSA_PING", "LabelUSA_ROOMS", "ButtonUSA", "USA"),
    ];

    /// <summary>The band of a ping: 500 and above red, 450 to 499 grey, 150 to 449 yellow, below 150 green.</summary>
    public static KTPingBand pingBand(int val) => val switch
    {
        >= unplayablePing => KTPingBand.red,
        >= 450 => KTPingBand.grey,
        >= 150 => KTPingBand.yellow,
        _ => KTPingBand.green,
    };

    public static Color colorOf(KTPingBand band) => band switch
    {
        KTPingBand.red => red,
        KTPingBand.grey => grey,
        KTPingBand.yellow => yellow,
        _ => green,
    };

    /// <summary>What a region's ping label shows: "Ping : " and the figure, or "Ping : offline" for a region not reached.</summary>
    public static string pingText(int ping) => ping < 0 ? "Ping : offline" : "Ping : " + ping;

    /// <summary>The colour of a region's ping label; a region not reached is red like one too slow to play.</summary>
    public static Color pingColor(int ping) => ping < 0 ? red : colorOf(pingBand(ping));

    /// <summary>Whether a measured region can be chosen: reached, and faster than <see cref="unplayablePing"/>.</summary>
    public static bool choosable(int ping) => ping >= 0 && ping < unplayablePing;

    /// <summary>
    /// A region's ping from the round trips measured on one connection: the first answer is dropped (it still
    /// pays for warming the client up), the figure is the median of the rest (the lower middle of an even
    /// count); with only one answer that one counts. -1 for no answer at all.
    /// </summary>
    public static int medianPing(IReadOnlyList<int> samples)
    {
        var counted = samples.Count > 1 ? samples.Skip(1).ToArray() : samples.ToArray();
        if (counted.Length == 0)
        {
            return -1;
        }

        Array.Sort(counted);
        return counted[(counted.Length - 1) / 2];
    }

    /// <summary>Why the service refused to create or join a room, in words for the player.</summary>
    public static string refusalText(NetFailureCode code, bool creating) => code switch
    {
        NetFailureCode.RoomNameTaken => "A game with that name is already open here: pick another name.",
        NetFailureCode.RoomFull => "That game is full.",
        NetFailureCode.RoomNotFound => "That game has just closed.",
        NetFailureCode.RoomClosed => "That game takes no more players.",
        NetFailureCode.LimitExceeded => creating ? "This region cannot hold more games right now." : "The server is busy: try again in a moment.",
        NetFailureCode.RateLimited => "Too many requests: try again in a moment.",
        NetFailureCode.InvalidRequest => creating ? "The server refused that game name." : "The server refused the request.",
        NetFailureCode.NotConnected => "Not connected to the server yet: try again in a moment.",
        NetFailureCode.AlreadyInRoom => "You are already in a game.",
        _ => creating ? "The server could not create the game." : "The server could not let you in.",
    };

    /// <summary>The census region after <paramref name="region"/>; <see cref="KTRegionList.none"/> after the last.</summary>
    public static KTRegionList next(KTRegionList region) => region switch
    {
        KTRegionList.asia => KTRegionList.au,
        KTRegionList.au => KTRegionList.eu,
        KTRegionList.eu => KTRegionList.jp,
        KTRegionList.jp => KTRegionList.us,
        _ => KTRegionList.none,
    };

    /// <summary>The service region chosen by a region button, or null for any other control.</summary>
    public static MPRegionCode? regionOfButton(string buttonName) => buttonName switch
    {
        "ButtonASIA" => MPRegionCode.asia,
        "ButtonAU" => MPRegionCode.au,
        "ButtonEU" => MPRegionCode.eu,
        "ButtonJAPAN" => MPRegionCode.jp,
        "ButtonUSA" => MPRegionCode.us,
        _ => null,
    };

    /// <summary>The census index (<see cref="KTRegionList"/> value) of a service region code, or -1.</summary>
    public static int indexOf(string serviceRegion)
    {
        for (int i = 0; i < regions.Count; i++)
        {
            if (regions[i].serviceRegion == serviceRegion)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The service's short code of a region ("asia", "au", "eu", "jp", "us").</summary>
    public static string serviceCode(MPRegionCode region) => region.ToString();

    /// <summary>
    /// The tag of the device family that starts every player and room name. Desktop players get the tags of
    /// their desktop family; a headless run (automation, tests, a dedicated box) counts as a developer's run.
    /// </summary>
    public static string platformTag(DevicePlatform platform) => platform switch
    {
        DevicePlatform.WindowsDesktop => "[WIN]",
        DevicePlatform.MacDesktop => "[MAC]",
        DevicePlatform.LinuxDesktop => "[LNX]",
        DevicePlatform.Headless => "[DEV]",
        _ => "[???]",
    };

    /// <summary>The maximum players a toggle sets (first match of "Player_2", "Player_4", "Player_5", "Player_8"), or null.</summary>
    public static int? maxPlayersOfToggle(string toggleName)
    {
        foreach (var count in (int[])[2, 4, 5, 8])
        {
            if (toggleName.Contains("Player_" + count, StringComparison.Ordinal))
            {
                return count;
            }
        }

        return null;
    }

    /// <summary>The maximum players of the room actually created: the choice, capped by the table's seats.</summary>
    public static int roomMaxPlayers(int chosen) => Math.Clamp(chosen, 1, maxPlayersPerRoom);

    /// <summary>The full room name: "[" + map index + "]" + tagged room name.</summary>
    public static string roomName(int mapIndex, string taggedRoomName) => "[" + mapIndex + "]" + taggedRoomName;

    /// <summary>
    /// Reads a full room name "[i]name" or "[ii]name" back into its map index and display name; false for a
    /// name that does not start with "[", one or two digits and "]".
    /// </summary>
    public static bool tryParseRoomName(string fullName, out int mapIndex, out string displayName)
    {
        mapIndex = -1;
        displayName = string.Empty;
        if (fullName.Length < 3 || fullName[0] != '[')
        {
            return false;
        }

        int close = fullName[2] == ']' ? 2 : (fullName.Length >= 4 && fullName[3] == ']' ? 3 : -1);
        if (close < 0)
        {
            return false;
        }

        var digits = fullName[1..close];
        if (!digits.All(char.IsAsciiDigit))
        {
            return false;
        }

        mapIndex = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        displayName = fullName[(close + 1)..];
        return true;
    }

    /// <summary>
    /// A room's name as its list item shows it: without control characters, and the map's name for a room
    /// whose own name is blank.
    /// </summary>
    public static string roomLabel(string displayName, string mapName)
    {
        string shown = DerbyNight.Multiplayer.Protocol.DisplayText.Clean(displayName).Trim();
        return shown.Length > 0 ? shown : "Unnamed room (" + mapName + ")";
    }

    /// <summary>The players line of a room item, for example 3/5.</summary>
    public static string playersText(int playerCount, int maxPlayers) => playerCount + "/" + maxPlayers;

    /// <summary>The total number of rooms the census found.</summary>
    public static int totalRooms(IEnumerable<int> roomsList) => roomsList.Sum();
}
