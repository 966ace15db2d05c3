using System.Net;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Tests;

namespace DerbyNight.Server.Tests;

/// <summary>A client that opens idle connections by the thousand leaves the host up and its honest players served.</summary>
public sealed class ExhaustionTests
{
    private const int SoftLimit = 256;
    private const int HardLimit = 512;

    [Theory]
    [InlineData(ServiceProgram.DedicatedHost)]
    [InlineData(ServiceProgram.Game)]
    public async Task Idle_connections_at_four_times_the_descriptor_limit_leave_the_host_serving(ServiceProgram program)
    {
        await using var host = await HostProcess.StartAsync(program, SoftLimit, HardLimit, new Dictionary<string, string>
        {
            ["Connections__MaxConnectionsPerAddress"] = "100",
        });
        var dedicated = program == ServiceProgram.DedicatedHost;
        if (dedicated)
        {
            // Started with a soft limit of 256, the host runs with its hard limit and keeps a reserve below it;
            // no address may take more than a quarter of what is left (a ceiling this small).
            // (The game's embedded services log warnings only.)
            Assert.Contains($"Descriptor limit {HardLimit} ", host.Output);
            Assert.Contains("at most 128 connections, 32 per address", host.Output);
        }

        var room = "[0][LNX]Pair_" + Guid.NewGuid().ToString("N")[..8];
        await using var ann = await TestPlayer.InRoomAsync(host.Multiplayer, "Ann", room, create: true);
        await using var bob = await TestPlayer.InRoomAsync(host.Multiplayer, "Bob", room, create: false);
        using var flood = new SocketFlood();
        var targets = new[] { host.Multiplayer, host.ScoreServer }.Distinct().Select(u => new IPEndPoint(IPAddress.Loopback, u.Port)).ToList();

        // One address asks for twice the limit: it gets its share, and newcomers from elsewhere are served.
        await CallEachOtherWhileAsync(ann, bob, FloodAsync(flood, targets, [IPAddress.Parse("127.0.0.2")]));
        await NewcomersAreServedAsync(host);

        // Ten addresses fill the process's ceiling: the players already in go on, and the host never exits.
        var many = Enumerable.Range(3, 10).Select(i => IPAddress.Parse($"127.0.0.{i}")).ToList();
        await CallEachOtherWhileAsync(ann, bob, FloodAsync(flood, targets, many));
        Assert.False(host.HasExited, host.Output);
        Assert.Contains("refusing connections", host.Output);

        // Once the flood lets go, newcomers are served again.
        flood.Dispose();
        await NewcomersAreServedAsync(host);
        await CallEachOtherWhileAsync(ann, bob, Task.CompletedTask);
        Assert.False(host.HasExited, host.Output);
    }

    [Theory]
    [InlineData(ServiceProgram.DedicatedHost)]
    [InlineData(ServiceProgram.Game)]
    public async Task Idle_sockets_at_the_ceiling_give_way_to_newcomers_that_talk(ServiceProgram program)
    {
        await using var host = await HostProcess.StartAsync(program, SoftLimit, HardLimit, new Dictionary<string, string>());
        var targets = new[] { host.Multiplayer, host.ScoreServer }.Distinct().Select(u => new IPEndPoint(IPAddress.Loopback, u.Port)).ToList();
        var sources = Enumerable.Range(1, 40).Select(i => IPAddress.Parse($"127.0.1.{i}")).ToList();

        // Forty addresses hold the whole ceiling with sockets that never send a byte.
        using (var idle = new SocketFlood())
        {
            await FloodAsync(idle, targets, sources);
            await NewcomersAreServedAsync(host, fresh: 3);
        }

        // The same sockets, closed and opened again without a pause while newcomers arrive.
        using var stop = new CancellationTokenSource();
        var refresh = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var round = new SocketFlood();
                await FloodAsync(round, targets, sources);
            }
        });
        try
        {
            await NewcomersAreServedAsync(host, fresh: 5);
        }
        finally
        {
            await stop.CancelAsync();
            await refresh;
        }

        // A socket that says nothing is closed once the grace is over, with nobody else asking for its place.
        using var silent = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        silent.Bind(new IPEndPoint(IPAddress.Parse("127.0.2.1"), 0));
        await silent.ConnectAsync(targets[0]);
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            Assert.Equal(0, await silent.ReceiveAsync(new byte[1], System.Net.Sockets.SocketFlags.None, wait.Token));
        }
        catch (System.Net.Sockets.SocketException)
        {
            // Reset: closed all the same.
        }

        Assert.Contains("closing connections that sent no request", host.Output);
        Assert.False(host.HasExited, host.Output);
    }

    /// <summary>Twice the descriptor limit in attempts, spread over the services' ports.</summary>
    private static async Task FloodAsync(SocketFlood flood, IReadOnlyList<IPEndPoint> targets, IReadOnlyList<IPAddress> sources)
    {
        foreach (var target in targets)
        {
            await flood.OpenAsync(target, sources, 2 * HardLimit / targets.Count);
        }
    }

    /// <summary>A player connects and a request is answered, each on a new connection, <paramref name="fresh"/> times.</summary>
    private static async Task NewcomersAreServedAsync(HostProcess host, int fresh = 1)
    {
        for (var i = 0; i < fresh; i++)
        {
            await using (await TestPlayer.ConnectAsync(host.Multiplayer, "Carol"))
            {
            }

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            Assert.Contains("countryCode", await http.GetStringAsync(new Uri(host.ScoreServer, "apps/derbynight/get_ip_code.php")));
        }
    }

    /// <summary>The pair calls each other back and forth until the attack is over, and a few times more.</summary>
    private static async Task CallEachOtherWhileAsync(TestPlayer ann, TestPlayer bob, Task attack)
    {
        var after = 5;
        while (!attack.IsCompleted || after-- > 0)
        {
            var text = Guid.NewGuid().ToString();
            ann.Client.Rpc(1, "gotChatdata", text, "Ann");
            await bob.WaitFor<RpcReceivedEvent>(e => Equals(e.Args[0], text));
            bob.Client.Rpc(1, "gotChatdata", text, "Bob");
            await ann.WaitFor<RpcReceivedEvent>(e => Equals(e.Args[0], text));
            // Players' pace, well under the service's message rate limit.
            await Task.Delay(50);
        }

        await attack;
    }
}
