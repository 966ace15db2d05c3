namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>Joining a room was refused.</summary>
public sealed record JoinRoomFailedEvent(DerbyNight.Multiplayer.Protocol.FailureCode Code, string Message) : MultiplayerEvent;
