namespace DerbyNight.Multiplayer.Client;

public sealed class RoomOptions
{
    /// <summary>0: the service's own maximum.</summary>
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>Seconds the room keeps a dropped player's seat, properties and objects while the player reconnects (0: none).</summary>
    public int SeatHoldSeconds { get; set; }
    /// <summary>Room property keys only the room's master may write: the service refuses another member's write of one with <see cref="Protocol.FailureCode.NotMaster"/>.</summary>
    public IReadOnlyList<string> MasterKeys { get; set; } = [];
}
