using System.Net;
using System.Net.Sockets;

namespace DerbyNight.Server.Tests;

/// <summary>A hostile client: opens TCP connections from given loopback addresses and leaves them idle.</summary>
internal sealed class SocketFlood : IDisposable
{
    private readonly List<Socket> sockets = [];

    /// <summary>Connections the kernel completed (the host may have reset them since).</summary>
    public int Connected { get; private set; }

    /// <summary>Opens <paramref name="count"/> connections spread over <paramref name="sources"/>, a batch at a time.</summary>
    public async Task OpenAsync(IPEndPoint target, IReadOnlyList<IPAddress> sources, int count)
    {
        const int batch = 64;
        for (var done = 0; done < count; done += batch)
        {
            var tasks = Enumerable.Range(done, Math.Min(batch, count - done)).Select(i => ConnectAsync(target, sources[i % sources.Count]));
            foreach (var socket in await Task.WhenAll(tasks))
            {
                if (socket is not null)
                {
                    sockets.Add(socket);
                    Connected++;
                }
            }
        }
    }

    public void Dispose()
    {
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }

        sockets.Clear();
    }

    private static async Task<Socket?> ConnectAsync(IPEndPoint target, IPAddress source)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(source, 0));
            // A full backlog drops the handshake; give up on it rather than wait for the kernel's retries.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.ConnectAsync(target, timeout.Token);
            return socket;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            socket.Dispose();
            return null;
        }
    }
}
