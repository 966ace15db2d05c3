namespace DerbyNight.Multiplayer.Server;

internal sealed class RoomMember(Peer peer, int actor, string name, Dictionary<string, object?> properties)
{
    /// <summary>The member's connection; a resumed seat gets the new one.</summary>
    public Peer Peer { get; set; } = peer;
    public int Actor { get; } = actor;
    public string Name { get; set; } = name;
    public Dictionary<string, object?> Properties { get; } = properties;
    public int ObjectCount { get; set; }
    /// <summary>Secret that resumes this seat after a dropped connection; null in rooms that hold no seats.</summary>
    public string? Token { get; init; }
    /// <summary>The connection dropped and the seat is held until <see cref="HoldTimer"/> ends it.</summary>
    public bool IsAway { get; set; }
    public ITimer? HoldTimer { get; set; }
}
