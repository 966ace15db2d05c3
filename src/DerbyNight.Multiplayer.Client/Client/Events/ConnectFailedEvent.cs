namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>Connecting did not succeed.</summary>
public sealed record ConnectFailedEvent(DisconnectCause Cause, string Message) : MultiplayerEvent;
