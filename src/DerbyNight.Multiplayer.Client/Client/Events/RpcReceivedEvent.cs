namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>A remote call through a view; Sender is the calling player's actor number, as stamped by the service.</summary>
public sealed record RpcReceivedEvent(int ViewId, string Method, IReadOnlyList<object?> Args, int Sender) : MultiplayerEvent;
