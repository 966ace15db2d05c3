namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>A networked object is gone.</summary>
public sealed record ObjectDestroyedEvent(int ViewId) : MultiplayerEvent;
