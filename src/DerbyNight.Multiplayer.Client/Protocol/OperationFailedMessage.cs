namespace DerbyNight.Multiplayer.Protocol;

/// <summary>A refused request: which operation (a <see cref="HubMethods"/> name), why, and a text for logs.</summary>
public sealed class OperationFailedMessage
{
    public string Operation { get; set; } = "";
    public FailureCode Code { get; set; }
    public string Message { get; set; } = "";
    public int RequestId { get; set; }
}
