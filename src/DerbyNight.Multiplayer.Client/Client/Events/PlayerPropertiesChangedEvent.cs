namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>A player's properties changed; a null value means the key was removed.</summary>
public sealed record PlayerPropertiesChangedEvent(MultiplayerPlayer Player, IReadOnlyDictionary<string, object?> Changes, int ByActor) : MultiplayerEvent;
