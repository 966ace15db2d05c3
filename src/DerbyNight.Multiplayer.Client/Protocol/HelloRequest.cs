namespace DerbyNight.Multiplayer.Protocol;

/// <summary>The first message of every connection: the game version partitions rooms and lobbies.</summary>
public sealed class HelloRequest
{
    public string Version { get; set; } = "";
    public string PlayerName { get; set; } = "";
    public long ClientStamp { get; set; }
}
