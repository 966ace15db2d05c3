namespace DerbyNight.Multiplayer.Protocol;

/// <summary>The seat is back; the room's events after <see cref="FromSeq"/> follow in order.</summary>
public sealed class RoomResumedMessage
{
    public string Room { get; set; } = "";
    public long FromSeq { get; set; }
}
