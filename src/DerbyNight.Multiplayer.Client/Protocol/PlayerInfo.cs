namespace DerbyNight.Multiplayer.Protocol;

public sealed class PlayerInfo
{
    public int Actor { get; set; }
    public string Name { get; set; } = "";
    public byte[]? Properties { get; set; }
    /// <summary>The connection dropped; the seat is held for the player to resume.</summary>
    public bool IsAway { get; set; }
}
