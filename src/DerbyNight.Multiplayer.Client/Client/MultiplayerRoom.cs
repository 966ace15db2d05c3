namespace DerbyNight.Multiplayer.Client;

/// <summary>The room the client is in. Changed only on the game's main thread.</summary>
public sealed class MultiplayerRoom
{
    internal MultiplayerRoom(string name, int maxPlayers, Dictionary<string, object?> properties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        Properties = properties;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    /// <summary>The scene the master loaded for the room, or null.</summary>
    public string? Scene { get; internal set; }
    internal Dictionary<string, object?> Properties { get; }
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;
    internal List<MultiplayerPlayer> PlayerList { get; } = [];
    /// <summary>The room's players in the order they joined.</summary>
    public IReadOnlyList<MultiplayerPlayer> Players => PlayerList;
    public int PlayerCount => PlayerList.Count;
    /// <summary>Seconds the room holds a dropped player's seat (0: none).</summary>
    public int SeatHoldSeconds { get; internal set; }
    internal int MasterActor { get; set; }
    public MultiplayerPlayer? Master => GetPlayer(MasterActor) ?? (PlayerList.Count > 0 ? PlayerList[0] : null);

    public MultiplayerPlayer? GetPlayer(int actorNumber) => PlayerList.Find(p => p.ActorNumber == actorNumber);

    public override string ToString() => $"'{Name}' {PlayerCount}/{MaxPlayers}";
}
