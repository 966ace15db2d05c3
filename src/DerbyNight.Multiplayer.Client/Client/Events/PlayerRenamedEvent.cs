namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>A player of the room has a new name, in the form the room shows it (the local player too).</summary>
public sealed record PlayerRenamedEvent(MultiplayerPlayer Player) : MultiplayerEvent;
