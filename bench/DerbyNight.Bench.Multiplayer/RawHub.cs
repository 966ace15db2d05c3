using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>A hub connection that speaks the wire directly, from a chosen loopback address, to send what the game never would.</summary>
internal sealed class RawHub : IAsyncDisposable
{
    private RawHub(HubConnection hub) => Hub = hub;

    public HubConnection Hub { get; }
    public TaskCompletionSource<bool> Welcomed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource<RoomSnapshot> Joined { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource<OperationFailedMessage> Failed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static async Task<RawHub> ConnectAsync(Uri service, IPAddress source, string? version, CancellationToken cancel = default)
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(service, MultiplayerRegions.PathOf("eu")), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.WebSocketFactory = async (context, token) =>
                {
                    var socket = new ClientWebSocket();
                    using var handler = new SocketsHttpHandler
                    {
                        ConnectCallback = async (connect, inner) =>
                        {
                            var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
                            try
                            {
                                tcp.Bind(new IPEndPoint(source, 0));
                                await tcp.ConnectAsync(IPAddress.Loopback, connect.DnsEndPoint.Port, inner);
                                return new NetworkStream(tcp, ownsSocket: true);
                            }
                            catch
                            {
                                tcp.Dispose();
                                throw;
                            }
                        },
                    };
                    await socket.ConnectAsync(context.Uri, new HttpMessageInvoker(handler, disposeHandler: false), token);
                    return socket;
                };
            })
            .AddMessagePackProtocol()
            .Build();
        var raw = new RawHub(hub);
        hub.On<WelcomeMessage>(ClientMethods.Welcome, _ => raw.Welcomed.TrySetResult(true));
        hub.On<RoomSnapshot>(ClientMethods.RoomJoined, s => raw.Joined.TrySetResult(s));
        hub.On<OperationFailedMessage>(ClientMethods.OperationFailed, f => raw.Failed.TrySetResult(f));
        hub.Closed += _ =>
        {
            raw.Closed.TrySetResult();
            return Task.CompletedTask;
        };
        try
        {
            await hub.StartAsync(cancel);
            if (version is not null)
            {
                await hub.SendAsync(HubMethods.Hello, new HelloRequest { Version = version, PlayerName = "raw" }, cancel);
            }
        }
        catch
        {
            await hub.DisposeAsync();
            throw;
        }
        return raw;
    }

    public async ValueTask DisposeAsync() => await Hub.DisposeAsync();
}
