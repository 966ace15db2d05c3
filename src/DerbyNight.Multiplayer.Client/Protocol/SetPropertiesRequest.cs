namespace DerbyNight.Multiplayer.Protocol;

/// <summary>A write of room properties (target 0) or of one player's properties (target = actor number).</summary>
public sealed class SetPropertiesRequest
{
    public int RequestId { get; set; }
    public int TargetActor { get; set; }
    /// <summary>Keys to set; a null value removes the key.</summary>
    public byte[] Changes { get; set; } = [];
    /// <summary>When present, the write happens only if every listed key has this value now (null: absent).</summary>
    public byte[]? Expected { get; set; }
}
