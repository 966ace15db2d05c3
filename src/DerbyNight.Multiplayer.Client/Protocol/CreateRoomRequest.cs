namespace DerbyNight.Multiplayer.Protocol;

public sealed class CreateRoomRequest
{
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>Room properties, in <see cref="ValueCodec"/> table form.</summary>
    public byte[]? RoomProperties { get; set; }
    /// <summary>The joining player's properties set while in no room.</summary>
    public byte[]? PlayerProperties { get; set; }
    public string PlayerName { get; set; } = "";
    /// <summary>Seconds a dropped member's seat, properties and objects are kept for it to resume (0: none).</summary>
    public int SeatHoldSeconds { get; set; }
    /// <summary>Room property keys only the room's master may write; another member's write of one is refused (<see cref="FailureCode.NotMaster"/>).</summary>
    public string[]? MasterKeys { get; set; }
}
