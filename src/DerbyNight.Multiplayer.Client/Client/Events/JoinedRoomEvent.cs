namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The client is in the room (<see cref="MultiplayerClient.Room"/>); Created tells whether it made it.</summary>
public sealed record JoinedRoomEvent(bool Created) : MultiplayerEvent;
