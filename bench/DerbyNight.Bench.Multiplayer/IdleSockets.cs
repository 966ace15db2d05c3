using System.Net;
using System.Net.Sockets;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>What the idle-socket floods share: one connection from a chosen loopback address, and a running maximum.</summary>
internal static class IdleSockets
{
    /// <summary>A TCP connection from <paramref name="source"/> to <paramref name="target"/>, or null when refused or not made within a second.</summary>
    public static async Task<Socket?> ConnectAsync(IPAddress source, IPEndPoint target, CancellationToken stop)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(source, 0));
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(TimeSpan.FromSeconds(1));
            await socket.ConnectAsync(target, timeout.Token);
            return socket;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            socket.Dispose();
            stop.ThrowIfCancellationRequested();
            return null;
        }
    }

    public static void InterlockedMax(ref int field, int value)
    {
        var seen = Volatile.Read(ref field);
        while (value > seen && Interlocked.CompareExchange(ref field, value, seen) is var was && was != seen)
        {
            seen = was;
        }
    }
}
