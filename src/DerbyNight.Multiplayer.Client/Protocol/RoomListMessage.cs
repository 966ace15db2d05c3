/*
 * Carries a list of rooms, empty rather than null until set.
 */
namespace DerbyNight.Multiplayer.Protocol;

public sealed class RoomListMessage
{
    public RoomInfo[] Rooms { get; set; } = [];
}
