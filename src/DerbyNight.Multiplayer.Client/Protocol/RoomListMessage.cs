namespace DerbyNight.Multiplayer.Protocol;

public sealed class RoomListMessage
{
    public RoomInfo[] Rooms { get; set; } = [];
    /// <summary>How many rooms the lobby lists in all; <see cref="Rooms"/> names at most the service's share of them.</summary>
    public int TotalCount { get; set; }
}
