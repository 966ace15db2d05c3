namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The connection ended; the client is in no room and no lobby.</summary>
public sealed record DisconnectedEvent(DisconnectCause Cause, string Message) : MultiplayerEvent;
