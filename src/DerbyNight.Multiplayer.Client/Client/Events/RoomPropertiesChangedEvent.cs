namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>Room properties changed; a null value means the key was removed.</summary>
public sealed record RoomPropertiesChangedEvent(IReadOnlyDictionary<string, object?> Changes, int ByActor) : MultiplayerEvent;
