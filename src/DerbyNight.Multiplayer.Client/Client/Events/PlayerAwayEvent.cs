namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>A player's connection dropped; the room holds their seat, properties and objects while they reconnect.</summary>
public sealed record PlayerAwayEvent(MultiplayerPlayer Player) : MultiplayerEvent;
