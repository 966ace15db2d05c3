namespace DerbyNight.Multiplayer.Protocol;

public sealed class PlayerInfo
{
    public int Actor { get; set; }
    public string Name { get; set; } = "";
    public byte[]? Properties { get; set; }
}
