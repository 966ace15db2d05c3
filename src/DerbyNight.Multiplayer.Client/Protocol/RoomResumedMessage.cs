namespace DerbyNight.Multiplayer.Protocol;

/// <summary>
/// The seat is back; the room's events after <see cref="FromSeq"/> follow in order, or, when the room no
/// longer keeps all of them, <see cref="Snapshot"/> says where the room stands now.
/// </summary>
public sealed class RoomResumedMessage
{
    public string Room { get; set; } = "";
    public long FromSeq { get; set; }
    public RoomSnapshot? Snapshot { get; set; }
}
