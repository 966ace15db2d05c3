namespace DerbyNight.Multiplayer.Protocol;

/// <summary>The limits a service enforces, told to each client on connection so it can refuse early.</summary>
public sealed class MultiplayerLimitsInfo
{
    public int MaxMessageBytes { get; set; }
    public int MaxMessagesPerSecond { get; set; }
    public int MaxNameLength { get; set; }
    public int MaxRoomProperties { get; set; }
    public int MaxPlayerProperties { get; set; }
    public int MaxPlayersPerRoom { get; set; }
}
