namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The client is in its region's lobby; a room list follows.</summary>
public sealed record JoinedLobbyEvent : MultiplayerEvent;
