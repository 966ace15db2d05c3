namespace DerbyNight.Multiplayer.Server;

internal sealed class RoomMember(Peer peer, int actor, string name, Dictionary<string, object?> properties)
{
    public Peer Peer { get; } = peer;
    public int Actor { get; } = actor;
    public string Name { get; set; } = name;
    public Dictionary<string, object?> Properties { get; } = properties;
    public int ObjectCount { get; set; }
}
