using System.Buffers.Binary;
using System.Security.Cryptography;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// Seeds the service stamps on remote calls that ask for one. They come from the operating system's
/// cryptographic generator, so no client (the caller included) can predict or choose them; every member of
/// the room receives the same stamped call.
/// </summary>
internal static class RpcSeeds
{
    public static long? For(RpcRequest request) => request.StampSeed ? Draw() : null;

    public static long Draw()
    {
        Span<byte> bytes = stackalloc byte[sizeof(long)];
        RandomNumberGenerator.Fill(bytes);
        return BinaryPrimitives.ReadInt64LittleEndian(bytes);
    }
}
