namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>Another player entered the room.</summary>
public sealed record PlayerEnteredEvent(MultiplayerPlayer Player) : MultiplayerEvent;
