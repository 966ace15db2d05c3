namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The master client changed (the lowest actor number).</summary>
public sealed record MasterSwitchedEvent(MultiplayerPlayer NewMaster) : MultiplayerEvent;
