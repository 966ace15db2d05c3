namespace DerbyNight.Multiplayer.Protocol;

public sealed class JoinRoomRequest
{
    public string Name { get; set; } = "";
    /// <summary>The joining player's properties set while in no room.</summary>
    public byte[]? PlayerProperties { get; set; }
    public string PlayerName { get; set; } = "";
}
