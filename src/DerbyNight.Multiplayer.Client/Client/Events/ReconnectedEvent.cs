namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>This client has its seat back; the room's events it missed follow in order.</summary>
public sealed record ReconnectedEvent : MultiplayerEvent;
