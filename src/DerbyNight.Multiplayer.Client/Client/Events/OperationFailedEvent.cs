namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>A request other than create or join was refused (Operation: the request's name).</summary>
public sealed record OperationFailedEvent(string Operation, DerbyNight.Multiplayer.Protocol.FailureCode Code, string Message, int RequestId) : MultiplayerEvent;
