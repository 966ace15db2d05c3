namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>This client's connection dropped while its room holds its seat; it is reconnecting on its own.</summary>
public sealed record ReconnectingEvent(string Message) : MultiplayerEvent;
