namespace DerbyNight.Multiplayer.Protocol;

public sealed class RpcRequest
{
    public int ViewId { get; set; }
    public string Method { get; set; } = "";
    /// <summary>Arguments in <see cref="ValueCodec"/> list form.</summary>
    public byte[]? Args { get; set; }
    /// <summary>Asks the service to draw a random 64-bit seed and stamp it on the call (<see cref="RoomEvent.Seed"/>).</summary>
    public bool StampSeed { get; set; }
}
