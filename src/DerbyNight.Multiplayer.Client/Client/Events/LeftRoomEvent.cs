namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The client left its room.</summary>
public sealed record LeftRoomEvent : MultiplayerEvent;
