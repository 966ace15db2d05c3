namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The client left the lobby.</summary>
public sealed record LeftLobbyEvent : MultiplayerEvent;
