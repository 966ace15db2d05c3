namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>A checked property write did not happen; Current holds the values it found (TargetActor 0: the room).</summary>
public sealed record PropertiesRefusedEvent(int RequestId, int TargetActor, IReadOnlyDictionary<string, object?> Current) : MultiplayerEvent;
