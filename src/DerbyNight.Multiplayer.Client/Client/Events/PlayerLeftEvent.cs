namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>A player left the room; their networked objects are gone.</summary>
public sealed record PlayerLeftEvent(MultiplayerPlayer Player) : MultiplayerEvent;
