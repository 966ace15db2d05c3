namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>Creating a room was refused.</summary>
public sealed record CreateRoomFailedEvent(DerbyNight.Multiplayer.Protocol.FailureCode Code, string Message) : MultiplayerEvent;
