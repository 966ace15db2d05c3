namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The master opened, closed, showed or hid the room.</summary>
public sealed record RoomFlagsChangedEvent(bool IsOpen, bool IsVisible) : MultiplayerEvent;
