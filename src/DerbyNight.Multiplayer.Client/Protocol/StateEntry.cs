namespace DerbyNight.Multiplayer.Protocol;

public sealed class StateEntry
{
    public int ViewId { get; set; }
    /// <summary>The stream's values in write order, in <see cref="ValueCodec"/> list form.</summary>
    public byte[] Data { get; set; } = [];
}
