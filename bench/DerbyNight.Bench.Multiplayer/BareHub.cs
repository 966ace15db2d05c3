using System.Collections.Concurrent;
using System.Net;
using DerbyNight.Multiplayer.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>
/// The multiplayer benches' floor: a bare SignalR hub with MessagePack on Kestrel that answers the game's
/// client just enough for the benches' load (hello, ping, create and join a room, a call through the room
/// to all its members) with SignalR's own groups, and nothing else: no limits, no checks, no history, no
/// lobby. What the service costs above it is the service's own work.
/// </summary>
internal sealed class BareHub(BareHub.Rooms rooms) : Hub
{
    private const string RoomKey = "room";

    public Task Hello(HelloRequest request) =>
        Clients.Caller.SendAsync(ClientMethods.Welcome, new WelcomeMessage { Region = "eu", ClientStamp = request.ClientStamp });

    public Task Ping(long stamp) => Clients.Caller.SendAsync(ClientMethods.Pong, stamp);

    public Task CreateRoom(CreateRoomRequest request) => JoinAsync(request.Name, request.MaxPlayers, request.PlayerName, created: true);

    public Task JoinRoom(JoinRoomRequest request) => JoinAsync(request.Name, 0, request.PlayerName, created: false);

    /// <summary>
    /// Relays a call to the room's group. As the service does, the caller's next message does not wait
    /// until every member's socket took this one (awaiting the group's send here would let one slow
    /// reader hold up its room's senders, and through them other rooms).
    /// </summary>
    public void Rpc(RpcRequest request)
    {
        if (!Context.Items.TryGetValue(RoomKey, out var value) || value is not (Room room, int actor))
        {
            return;
        }
        // Numbered and handed to the group under the room's lock, so every member sees the numbers in order.
        lock (room)
        {
            _ = Clients.Group(room.Name).SendAsync(ClientMethods.Room, new RoomEvent
            {
                Seq = ++room.Seq, Kind = RoomEventKind.Rpc, Actor = actor, Target = request.ViewId, Text = request.Method, Data = request.Args,
            });
        }
    }

    private async Task JoinAsync(string name, int maxPlayers, string playerName, bool created)
    {
        var room = rooms.All.GetOrAdd(name, n => new Room(n, maxPlayers));
        await Groups.AddToGroupAsync(Context.ConnectionId, name);
        RoomSnapshot snapshot;
        lock (room)
        {
            var actor = ++room.LastActor;
            room.Players.Add(new PlayerInfo { Actor = actor, Name = playerName });
            Context.Items[RoomKey] = (room, actor);
            snapshot = new RoomSnapshot
            {
                Seq = room.Seq, Name = name, MaxPlayers = room.MaxPlayers, IsOpen = true, IsVisible = true,
                Players = [.. room.Players], LocalActor = actor, MasterActor = room.Players[0].Actor, Created = created,
            };
        }
        await Clients.Caller.SendAsync(ClientMethods.RoomJoined, snapshot);
    }

    /// <summary>Serves the bare hub on a loopback port until the parent closes our input.</summary>
    public static async Task<int> ServeAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        builder.Services.AddSingleton<Rooms>();
        builder.Services.AddSignalR().AddMessagePackProtocol();
        var app = builder.Build();
        app.UseWebSockets();
        app.MapHub<BareHub>(MultiplayerRegions.PathOf("eu"), o => o.Transports = HttpTransportType.WebSockets);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine("ADDRESS " + (address.EndsWith('/') ? address : address + "/"));
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        return 0;
    }

    internal sealed class Rooms
    {
        public ConcurrentDictionary<string, Room> All { get; } = new(StringComparer.Ordinal);
    }

    internal sealed class Room(string name, int maxPlayers)
    {
        public string Name { get; } = name;
        public int MaxPlayers { get; } = maxPlayers;
        public long Seq { get; set; }
        public int LastActor { get; set; }
        public List<PlayerInfo> Players { get; } = [];
    }
}
