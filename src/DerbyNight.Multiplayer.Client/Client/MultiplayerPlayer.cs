namespace DerbyNight.Multiplayer.Client;

/// <summary>A player of the current room as this client sees it. Changed only on the game's main thread.</summary>
public sealed class MultiplayerPlayer
{
    internal MultiplayerPlayer(int actorNumber, string name, Dictionary<string, object?> properties, bool isLocal)
    {
        ActorNumber = actorNumber;
        Name = name;
        Properties = properties;
        IsLocal = isLocal;
    }

    /// <summary>Order of joining the room, from 1; 0 while the local player is in no room.</summary>
    public int ActorNumber { get; internal set; }
    public string Name { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMaster { get; internal set; }
    /// <summary>The player's connection dropped; the room holds their seat while they reconnect.</summary>
    public bool IsAway { get; internal set; }
    internal Dictionary<string, object?> Properties { get; set; }
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public override string ToString() => $"#{ActorNumber} '{Name}'";
}
