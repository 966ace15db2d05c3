namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The lobby's rooms that are visible and open, with their player counts.</summary>
public sealed record RoomListUpdatedEvent(IReadOnlyList<DerbyNight.Multiplayer.Protocol.RoomInfo> Rooms) : MultiplayerEvent
{
    /// <summary>How many rooms the lobby has in all; a big lobby's list names only some of them.</summary>
    public int TotalCount { get; init; }
}
