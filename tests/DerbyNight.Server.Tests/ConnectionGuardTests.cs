using System.Net;
using System.Net.Sockets;
using DerbyNight.Multiplayer.Server;
using DerbyNight.Multiplayer.Tests;
using DerbyNight.ScoreServer;
using DerbyNight.ServiceHosting;

namespace DerbyNight.Server.Tests;

public sealed class ConnectionGuardTests
{
    /// <summary>
    /// The rows show a reserve of 384 at 512 and 2048 descriptors, and of an eighth, 2500, at
    /// 20,000. At 100 there is no room for such a reserve, and the ceiling is 16.
    /// </summary>
    [Theory]
    [InlineData(512, 128)]
    [InlineData(2048, 1664)]
    [InlineData(20_000, 17_500)]
    [InlineData(100, 16)]
    public void The_ceiling_keeps_a_reserve_below_the_descriptor_limit(long descriptors, int ceiling) =>
        Assert.Equal(ceiling, DescriptorLimit.CeilingFor(descriptors));

    [Fact]
    public void Each_address_and_the_whole_process_have_their_caps()
    {
        // The count of open connections lives outside the guard, which is handed it on
        // construction.
        var process = new ProcessConnections();
        // Three per address asked, but no address may hold more than a quarter of the ceiling of 10.
        var guard = new ConnectionGuard(new ConnectionLimits { MaxConnections = 10, MaxConnectionsPerAddress = 3 }, process, descriptorLimit: null);
        // A quarter of 10 is 2.5, rounded down to 2, which is below the 3 asked for.
        Assert.Equal(2, guard.PerAddress);
        var a = IPAddress.Parse("198.51.100.1");

        Assert.Equal(ConnectionGuard.Verdict.Admit, guard.TryEnter(a, out var firstA));
        // An IPv4 address written in its IPv6-mapped form counts as the same address, so this
        // takes the second and last place.
        Assert.Equal(ConnectionGuard.Verdict.Admit, guard.TryEnter(IPAddress.Parse("::ffff:198.51.100.1"), out _));
        Assert.Equal(ConnectionGuard.Verdict.AddressFull, guard.TryEnter(a, out _));
        // An IPv6 subscriber's /64 is one address.
        Assert.Equal(ConnectionGuard.Verdict.Admit, guard.TryEnter(IPAddress.Parse("2001:db8:1:2::1"), out _));
        Assert.Equal(ConnectionGuard.Verdict.Admit, guard.TryEnter(IPAddress.Parse("2001:db8:1:2:ffff::9"), out _));
        Assert.Equal(ConnectionGuard.Verdict.AddressFull, guard.TryEnter(IPAddress.Parse("2001:db8:1:2::77"), out _));
        // Two places each for these three addresses bring the total from 4 to the ceiling of 10.
        // The first lies in the neighbouring /64 and so counts as a different address.
        foreach (var other in new[] { "2001:db8:1:3::1", "203.0.113.1", "203.0.113.2" })
        {
            Assert.Equal(ConnectionGuard.Verdict.Admit, guard.TryEnter(IPAddress.Parse(other), out _));
            Assert.Equal(ConnectionGuard.Verdict.Admit, guard.TryEnter(IPAddress.Parse(other), out _));
        }

        // This address holds nothing yet, so only the process-wide ceiling can refuse it.
        Assert.Equal(ConnectionGuard.Verdict.ProcessFull, guard.TryEnter(IPAddress.Parse("203.0.113.9"), out _));
        // The three refused attempts above must not have been counted.
        Assert.Equal(10, process.Open);

        // Leaving frees a place both for the address and for the process; the next call needs both
        // to be admitted.
        guard.Exit(firstA);
        Assert.Equal(ConnectionGuard.Verdict.Admit, guard.TryEnter(a, out _));
        Assert.Equal(10, process.Open);
    }

    [Fact]
    public void A_configured_ceiling_never_exceeds_what_the_descriptors_allow()
    {
        var guard = new ConnectionGuard(new ConnectionLimits { MaxConnections = 100_000 }, new ProcessConnections(), descriptorLimit: 1024);
        // The 100,000 asked for is cut to what 1024 descriptors allow, while the 50 below is under
        // that limit and stays as it is.
        Assert.Equal(DescriptorLimit.CeilingFor(1024), guard.Ceiling);
        Assert.Equal(50, new ConnectionGuard(new ConnectionLimits { MaxConnections = 50 }, new ProcessConnections(), 1024).Ceiling);
    }

    [Fact]
    public async Task An_accept_that_finds_no_descriptor_left_waits_instead_of_spinning()
    {
        var attempts = 0;
        System.Diagnostics.Stopwatch? clock = null;
        using var listen = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listen.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listen.Listen();
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await client.ConnectAsync((IPEndPoint)listen.LocalEndPoint!);

        // The descriptor table is full for half a second from the first accept, then a connection can be taken.
        async ValueTask<Socket> Accept(CancellationToken cancel)
        {
            attempts++;
            clock ??= System.Diagnostics.Stopwatch.StartNew();
            if (clock.Elapsed < TimeSpan.FromMilliseconds(500))
            {
                throw new SocketException((int)SocketError.TooManyOpenSockets);
            }
            return await listen.AcceptAsync(cancel);
        }

        var guard = new ConnectionGuard(new ConnectionLimits(), new ProcessConnections(), descriptorLimit: null);
        using var loggers = Microsoft.Extensions.Logging.LoggerFactory.Create(_ => { });
        using var contexts = new Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketConnectionContextFactory(
            new(), loggers.CreateLogger("test"));
        await using var listener = new GuardedConnectionListener(listen.LocalEndPoint!, Accept, contexts, guard, TimeProvider.System,
            loggers.CreateLogger("test"));

        await using var connection = await listener.AcceptAsync();

        Assert.NotNull(connection);
        // A loop that spins tries hundreds of thousands of times in half a second; this one waits 10 ms, doubling.
        Assert.InRange(attempts, 2, 12);
    }

    [Fact]
    public async Task The_games_embedded_services_cap_each_address_and_serve_the_others()
    {
        var limits = new ConnectionLimits { MaxConnectionsPerAddress = 3 };
        await using var multiplayer = await EmbeddedMultiplayerServer.StartAsync(new MultiplayerOptions { Connections = limits });
        var folder = Directory.CreateTempSubdirectory("derbynight-guard-");
        await using var scores = await EmbeddedScoreServer.StartAsync(new ScoreServerOptions
        {
            Database = "sqlite:" + Path.Combine(folder.FullName, "scores.db"),
            Connections = limits,
        });

        foreach (var service in new[] { multiplayer.BaseAddress, scores.BaseAddress })
        {
            var target = new IPEndPoint(IPAddress.Loopback, service.Port);
            var greedy = IPAddress.Parse("127.0.0.5");
            // These sockets must stay open until the end of the loop body, or the address would no
            // longer be at its cap when the checks run.
            using var held = new SocketFlood();
            await held.OpenAsync(target, [greedy], 3);
            Assert.Equal(3, held.Connected);

            Assert.True(await RefusedAsync(target, greedy), "a fourth connection from one address was kept");

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            // Sent while the greedy address is still full, this shows that its cap doesn't shut
            // out others.
            Assert.NotNull(await http.GetStringAsync(new Uri(service, service == scores.BaseAddress ? "apps/derbynight/get_ip_code.php" : "multiplayer")));
        }

        // A complete player connection must also succeed once the flood is gone.
        await using (await TestPlayer.ConnectAsync(multiplayer.BaseAddress, "Ann"))
        {
        }

        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Delete(recursive: true);
    }

    /// <summary>True when the service resets a new connection from <paramref name="source"/>, however early.</summary>
    private static async Task<bool> RefusedAsync(IPEndPoint target, IPAddress source)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding before connecting sets the address the service sees; port 0 lets the system pick
        // a free port.
        socket.Bind(new IPEndPoint(source, 0));
        try
        {
            await socket.ConnectAsync(target);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // An HTTP service sends nothing before it gets a request, so a kept connection stays
            // silent until the timeout. Zero bytes mean that the other side closed it.
            return await socket.ReceiveAsync(new byte[1], SocketFlags.None, timeout.Token) == 0;
        }
        catch (SocketException)
        {
            // A reset may strike during the connect or the receive, and both count as refused.
            return true;
        }
        catch (OperationCanceledException)
        {
            // Ten seconds without a close mean that the connection was kept.
            return false;
        }
    }
}
