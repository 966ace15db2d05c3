namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>A networked object exists in the room and needs its copy on this client.</summary>
public sealed record ObjectInstantiatedEvent(NetworkedObject Object) : MultiplayerEvent;
