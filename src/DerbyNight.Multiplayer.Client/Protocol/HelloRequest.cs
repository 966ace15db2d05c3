namespace DerbyNight.Multiplayer.Protocol;

/// <summary>The first message of every connection: the game version partitions rooms and lobbies.</summary>
public sealed class HelloRequest
{
    public string Version { get; set; } = "";
    public string PlayerName { get; set; } = "";
    public long ClientStamp { get; set; }
    /// <summary>A name ticket from the score server, proving the registered nickname in the player's name; null: none.</summary>
    public string? NameTicket { get; set; }
}
