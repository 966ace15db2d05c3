namespace DerbyNight.Multiplayer.Protocol;

/// <summary>A checked write that did not happen, with the current values of the keys it named.</summary>
public sealed class PropertiesRefusedMessage
{
    public int RequestId { get; set; }
    public int TargetActor { get; set; }
    public byte[] Current { get; set; } = [];
}
