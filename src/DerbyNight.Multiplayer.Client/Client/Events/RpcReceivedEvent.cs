namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>
/// A remote call through a view; Sender is the calling player's actor number and Seed the random seed the service
/// drew for a call that asked for one, both stamped by the service.
/// </summary>
public sealed record RpcReceivedEvent(int ViewId, string Method, IReadOnlyList<object?> Args, int Sender, long? Seed = null) : MultiplayerEvent;
