namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>A player whose connection dropped is back on their held seat.</summary>
public sealed record PlayerBackEvent(MultiplayerPlayer Player) : MultiplayerEvent;
