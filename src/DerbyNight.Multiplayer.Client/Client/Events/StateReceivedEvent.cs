namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>One send tick of a view's state stream, from its owner.</summary>
public sealed record StateReceivedEvent(int ViewId, int Sender, StateStream Stream) : MultiplayerEvent;
