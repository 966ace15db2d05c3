using System.Collections.Concurrent;
using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace DerbyNight.Multiplayer.Tests;

/// <summary>A connection that speaks the wire directly, to send what a well-behaved client never would.</summary>
internal sealed class RawConnection : IAsyncDisposable
{
    private RawConnection(HubConnection hub) => Hub = hub;

    public HubConnection Hub { get; }
    public ConcurrentQueue<OperationFailedMessage> Failures { get; } = new();
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource<RoomSnapshot> Joined { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource Welcomed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Connects, from the loopback address <paramref name="source"/> when given, and says hello unless told not to.</summary>
    /// <param name="keepAlive">How often the stock client sends its protocol's own ping (its default: 15 s).</param>
    public static async Task<RawConnection> ConnectAsync(Uri service, bool hello = true, string version = "1.0", System.Net.IPAddress? source = null, TimeSpan? keepAlive = null)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(service, MultiplayerRegions.PathOf("eu")), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                if (source is not null)
                {
                    o.WebSocketFactory = async (context, cancel) =>
                    {
                        var socket = new System.Net.WebSockets.ClientWebSocket();
                        using var handler = new System.Net.Http.SocketsHttpHandler
                        {
                            ConnectCallback = async (connect, token) =>
                            {
                                var tcp = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                                tcp.Bind(new System.Net.IPEndPoint(source, 0));
                                await tcp.ConnectAsync(connect.DnsEndPoint.Host == "localhost" ? System.Net.IPAddress.Loopback : System.Net.IPAddress.Parse(connect.DnsEndPoint.Host), connect.DnsEndPoint.Port, token);
                                return new System.Net.Sockets.NetworkStream(tcp, ownsSocket: true);
                            },
                        };
                        await socket.ConnectAsync(context.Uri, new System.Net.Http.HttpMessageInvoker(handler, disposeHandler: false), cancel);
                        return socket;
                    };
                }
            })
            .AddMessagePackProtocol()
            .Build();
        if (keepAlive is { } interval)
        {
            hub.KeepAliveInterval = interval;
        }
        var raw = new RawConnection(hub);
        hub.On<OperationFailedMessage>(ClientMethods.OperationFailed, raw.Failures.Enqueue);
        hub.On<RoomSnapshot>(ClientMethods.RoomJoined, s => { raw.Joined.TrySetResult(s); });
        hub.On<WelcomeMessage>(ClientMethods.Welcome, _ => { raw.Welcomed.TrySetResult(); });
        hub.Closed += _ =>
        {
            raw.Closed.TrySetResult();
            return Task.CompletedTask;
        };
        await hub.StartAsync();
        if (hello)
        {
            await hub.SendAsync(HubMethods.Hello, new HelloRequest { Version = version, PlayerName = "Raw" });
        }
        return raw;
    }

    /// <summary>
    /// Takes the oldest refusal not yet read, looking every 5 ms for up to 10 seconds. Each refusal
    /// is handed out once, so repeated calls walk through them in order of arrival.
    /// </summary>
    public async Task<OperationFailedMessage> NextFailureAsync()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (Failures.TryDequeue(out var failure))
            {
                return failure;
            }
            await Task.Delay(5);
        }
        throw new TimeoutException("No refusal arrived.");
    }

    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();
}
