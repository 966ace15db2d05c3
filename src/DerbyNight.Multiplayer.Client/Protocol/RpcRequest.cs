namespace DerbyNight.Multiplayer.Protocol;

public sealed class RpcRequest
{
    public int ViewId { get; set; }
    public string Method { get; set; } = "";
    /// <summary>Arguments in <see cref="ValueCodec"/> list form.</summary>
    public byte[]? Args { get; set; }
}
