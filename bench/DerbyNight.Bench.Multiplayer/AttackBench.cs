using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;
using Microsoft.AspNetCore.SignalR.Client;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>
/// What one cheap attacker on loopback does to a guarded service and to the honest clients beside it:
/// idle sockets (held, or refreshed), calls that reach no operation, large calls into held-seat rooms,
/// rooms left behind by one address, made-up game versions. Each scenario prints its figures.
/// </summary>
internal static class AttackBench
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    public static async Task<int> RunAsync(BenchSettings settings, string[] args)
    {
        string? Value(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        var scenarios = (Value("--scenario") ?? "idle,refresh,unbound,history,rooms,versions").Split(',', StringSplitOptions.RemoveEmptyEntries);
        await using var service = await ServiceProcess.StartAsync(settings.Url, settings.Stats, settings.Descriptors);
        var pid = int.TryParse(Value("--pid"), CultureInfo.InvariantCulture, out var given) ? given : service.ProcessId;
        var stats = new ServiceStats(pid);
        var seconds = TimeSpan.FromSeconds(settings.Seconds);
        Console.WriteLine($"service {service.Address}  descriptor limit {settings.Descriptors}  memory {stats.RssMiB:0} MiB");
        foreach (var scenario in scenarios)
        {
            switch (scenario)
            {
                case "idle":
                    await IdleAsync(service.Address, settings.Descriptors, 7, refresh: false, seconds);
                    await IdleAsync(service.Address, settings.Descriptors, 200, refresh: false, seconds);
                    break;
                case "refresh":
                    await IdleAsync(service.Address, settings.Descriptors, 7, refresh: true, seconds);
                    await IdleAsync(service.Address, settings.Descriptors, 200, refresh: true, seconds);
                    break;
                case "unbound":
                    await UnboundAsync(service.Address, stats, seconds, settings.PingSeconds);
                    break;
                case "history":
                    await HistoryAsync(service.Address, stats, seconds, rooms: 4);
                    break;
                case "rooms":
                    await RoomsAsync(service.Address, seconds);
                    break;
                case "versions":
                    await VersionsAsync(service.Address);
                    break;
                default:
                    Console.Error.WriteLine($"unknown scenario {scenario}");
                    return 2;
            }
        }
        Console.WriteLine($"service {(service.HasExited ? "EXITED" : "still running")}  memory {stats.RssMiB:0} MiB");
        return service.HasExited ? 1 : 0;
    }

    /// <summary>Honest newcomers, a plain request and a player's connect each 200 ms, while idle sockets fill the ceiling.</summary>
    private static async Task IdleAsync(Uri service, int descriptors, int addresses, bool refresh, TimeSpan duration)
    {
        var target = new IPEndPoint(IPAddress.Loopback, service.Port);
        var sources = Enumerable.Range(0, addresses).Select(i => IPAddress.Parse($"127.0.{1 + i / 250}.{2 + i % 250}")).ToArray();
        using var stop = new CancellationTokenSource();
        var flood = new IdleFlood(target, sources, holding: descriptors, refresh);
        var attack = Task.Run(() => flood.RunAsync(stop.Token));
        // The attack fills the ceiling first, as in ten seconds of opening sockets.
        await Task.Delay(TimeSpan.FromSeconds(3));
        var probes = await ProbeAsync(service, duration);
        await stop.CancelAsync();
        await attack;
        Console.WriteLine($"{(refresh ? "refreshed" : "held"),9} idle sockets from {addresses,3} addresses: " +
            $"{flood.Attempts} attempted, at most {flood.MostOpen} open; newcomers served within {ProbeTimeout.TotalSeconds:0} s: {probes}");
        // Let the service close what is left before the next scenario.
        await Task.Delay(TimeSpan.FromSeconds(6));
    }

    private static async Task<ProbeResult> ProbeAsync(Uri service, TimeSpan duration)
    {
        var result = new ProbeResult();
        var running = new List<Task>();
        var clock = Stopwatch.StartNew();
        var version = "probe-" + Guid.NewGuid().ToString("N")[..6];
        while (clock.Elapsed < duration)
        {
            running.Add(ProbeHttpAsync(service, result));
            running.Add(ProbePlayerAsync(service, version, result));
            await Task.Delay(200);
        }
        await Task.WhenAll(running);
        return result;
    }

    private static async Task ProbeHttpAsync(Uri service, ProbeResult result)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler()) { Timeout = ProbeTimeout };
            using var response = await http.GetAsync(new Uri(service, "multiplayer"));
            result.Http(true, clock.Elapsed);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException or IOException)
        {
            result.Http(false, clock.Elapsed);
        }
    }

    private static async Task ProbePlayerAsync(Uri service, string version, ProbeResult result)
    {
        var clock = Stopwatch.StartNew();
        await using var client = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = service, AutoJoinLobby = false });
        client.ConnectToRegion("eu", version);
        var outcome = await PumpUntilAsync(client, e => e is ConnectedEvent or ConnectFailedEvent or DisconnectedEvent, ProbeTimeout);
        result.Player(outcome is ConnectedEvent, clock.Elapsed);
    }

    /// <summary>Six connections call methods that do not exist as fast as they can while an honest pair calls through its room.</summary>
    private static async Task UnboundAsync(Uri service, ServiceStats stats, TimeSpan duration, int pingSeconds)
    {
        await using var pair = new ClientSwarm(service, TimeSpan.FromSeconds(pingSeconds));
        await pair.AddAsync(2, 2);
        var interval = TimeSpan.FromMilliseconds(50);
        var calm = pair.Measure(duration, interval, threads: 1);

        using var stop = new CancellationTokenSource();
        var sent = 0L;
        var dropped = new List<double>();
        var clock = Stopwatch.StartNew();
        var floods = Enumerable.Range(0, 6).Select(i => Task.Run(async () =>
        {
            await using var raw = await RawHub.ConnectAsync(service, IPAddress.Parse($"127.0.3.{i + 2}"), "flood");
            try
            {
                while (!stop.IsCancellationRequested && !raw.Closed.Task.IsCompleted)
                {
                    await raw.Hub.SendCoreAsync("NoSuchMethod", [i]);
                    Interlocked.Increment(ref sent);
                }
            }
            catch (Exception)
            {
                // Dropped while sending.
            }
            if (raw.Closed.Task.IsCompleted || !stop.IsCancellationRequested)
            {
                lock (dropped)
                {
                    dropped.Add(clock.Elapsed.TotalSeconds);
                }
            }
        })).ToArray();
        var cpuBefore = stats.CpuSeconds;
        var during = pair.Measure(duration, interval, threads: 1);
        var cpu = (stats.CpuSeconds - cpuBefore) / duration.TotalSeconds * 100;
        await stop.CancelAsync();
        await Task.WhenAll(floods);
        Console.WriteLine("unbound calls, calm:   " + Percentiles.Describe(calm));
        Console.WriteLine("unbound calls, flood:  " + Percentiles.Describe(during));
        Console.WriteLine($"unbound calls: {sent} sent by 6 connections, {dropped.Count} dropped" +
            (dropped.Count > 0 ? $" (the last after {dropped.Max():0.0} s)" : "") + $", service CPU {cpu:0} % during the flood, pair failures {pair.Failures}");
    }

    /// <summary>Rooms with held seats, each filled with large calls at a pace within the limits, then left by dropped connections.</summary>
    private static async Task HistoryAsync(Uri service, ServiceStats stats, TimeSpan duration, int rooms)
    {
        var before = stats.RssMiB;
        var version = "history-" + Guid.NewGuid().ToString("N")[..6];
        var clients = new List<MultiplayerClient>();
        for (var r = 0; r < rooms; r++)
        {
            var creator = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = service, AutoJoinLobby = false });
            var joiner = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = service, AutoJoinLobby = false });
            creator.ConnectToRegion("eu", version);
            joiner.ConnectToRegion("eu", version);
            await PumpUntilAsync(creator, e => e is ConnectedEvent, ProbeTimeout);
            await PumpUntilAsync(joiner, e => e is ConnectedEvent, ProbeTimeout);
            creator.CreateRoom("held-" + r, new RoomOptions { SeatHoldSeconds = 120 });
            await PumpUntilAsync(creator, e => e is JoinedRoomEvent, ProbeTimeout);
            joiner.JoinRoom("held-" + r);
            await PumpUntilAsync(joiner, e => e is JoinedRoomEvent, ProbeTimeout);
            clients.Add(creator);
            clients.Add(joiner);
        }
        var payload = new string('h', 30_000);
        var clock = Stopwatch.StartNew();
        var calls = 0;
        while (clock.Elapsed < duration)
        {
            for (var i = 0; i < clients.Count; i += 2)
            {
                clients[i].Rpc(1, "fill", payload, calls);
            }
            calls++;
            foreach (var client in clients)
            {
                client.Pump(_ => { });
            }
            // 100 calls a second per room, within the message rate.
            var next = TimeSpan.FromMilliseconds(10 * calls);
            if (next > clock.Elapsed)
            {
                await Task.Delay(next - clock.Elapsed);
            }
        }
        var filled = stats.RssMiB;
        foreach (var client in clients)
        {
            client.DropConnection();
        }
        await Task.Delay(TimeSpan.FromSeconds(5));
        var held = stats.RssMiB;
        Console.WriteLine($"history: {rooms} held-seat rooms, {calls} calls of 30 KB each in {duration.TotalSeconds:0} s: service memory {before:0} MiB before, " +
            $"{filled:0} MiB filled, {held:0} MiB with every member dropped and the seats held");
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
    }

    /// <summary>One address connects, creates a visible room with the longest hold and drops, again and again; then others create.</summary>
    private static async Task RoomsAsync(Uri service, TimeSpan duration)
    {
        var version = "rooms-" + Guid.NewGuid().ToString("N")[..6];
        await using var watcher = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = service, AutoJoinLobby = true });
        watcher.ConnectToRegion("eu", version);
        await PumpUntilAsync(watcher, e => e is JoinedLobbyEvent, ProbeTimeout);
        var pushes = new List<(TimeSpan At, int Rooms, int Total, int Bytes)>();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var watching = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                watcher.Pump(e =>
                {
                    if (e is RoomListUpdatedEvent list)
                    {
                        pushes.Add((clock.Elapsed, list.Rooms.Count, list.TotalCount, list.Rooms.Sum(r => System.Text.Encoding.UTF8.GetByteCount(r.Name) + 12)));
                    }
                });
                await Task.Delay(5);
            }
        });
        var created = 0;
        var refused = 0;
        string? firstRefusal = null;
        var flooder = IPAddress.Parse("127.0.4.2");
        var workers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
        {
            while (clock.Elapsed < duration)
            {
                try
                {
                    await using var raw = await RawHub.ConnectAsync(service, flooder, version);
                    await raw.Hub.SendAsync(HubMethods.CreateRoom, new CreateRoomRequest { Name = Guid.NewGuid().ToString("N"), SeatHoldSeconds = 120 });
                    var done = await Task.WhenAny(raw.Joined.Task, raw.Failed.Task, Task.Delay(ProbeTimeout));
                    if (done == raw.Joined.Task)
                    {
                        Interlocked.Increment(ref created);
                    }
                    else
                    {
                        Interlocked.Increment(ref refused);
                        firstRefusal ??= raw.Failed.Task.IsCompleted ? raw.Failed.Task.Result.Message : "no answer";
                    }
                }
                catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException or System.Net.WebSockets.WebSocketException)
                {
                    Interlocked.Increment(ref refused);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);

        // Others create as the attack ends.
        var honest = 0;
        string? honestRefusal = null;
        for (var i = 0; i < 5; i++)
        {
            await using var other = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = service, AutoJoinLobby = false });
            other.ConnectToRegion("eu", version);
            await PumpUntilAsync(other, e => e is ConnectedEvent, ProbeTimeout);
            other.CreateRoom("honest-" + Guid.NewGuid().ToString("N")[..6]);
            var outcome = await PumpUntilAsync(other, e => e is JoinedRoomEvent or CreateRoomFailedEvent, ProbeTimeout);
            if (outcome is JoinedRoomEvent)
            {
                honest++;
            }
            else
            {
                honestRefusal = (outcome as CreateRoomFailedEvent)?.Message ?? "no answer";
            }
        }
        await Task.Delay(500);
        await stop.CancelAsync();
        await watching;
        var last = pushes.Where(p => p.At > duration - TimeSpan.FromSeconds(5) && p.At <= duration).ToList();
        Console.WriteLine($"rooms: one address created {created} rooms in {duration.TotalSeconds:0} s ({refused} refused" +
            (firstRefusal is null ? "" : $": \"{firstRefusal}\"") + $"); others then created {honest} of 5" + (honestRefusal is null ? "" : $" (\"{honestRefusal}\")"));
        Console.WriteLine($"rooms: lobby pushes in the attack's last 5 s: {last.Count}, largest naming {(last.Count > 0 ? last.Max(p => p.Rooms) : 0)} rooms " +
            $"of {(last.Count > 0 ? last.Max(p => Math.Max(p.Total, p.Rooms)) : 0)}, about {(last.Count > 0 ? last.Max(p => p.Bytes) / 1024.0 : 0):0.0} KiB");
    }

    /// <summary>One address holds connections with made-up versions; then a new release connects from elsewhere.</summary>
    private static async Task VersionsAsync(Uri service)
    {
        var junk = new List<RawHub>();
        var welcomed = 0;
        var refusal = "";
        var source = IPAddress.Parse("127.0.5.2");
        for (var i = 0; i < 256; i++)
        {
            var raw = await RawHub.ConnectAsync(service, source, "junk-" + Guid.NewGuid().ToString("N")[..8]);
            junk.Add(raw);
            var done = await Task.WhenAny(raw.Welcomed.Task, raw.Failed.Task, Task.Delay(ProbeTimeout));
            if (done == raw.Welcomed.Task)
            {
                welcomed++;
            }
            else if (raw.Failed.Task.IsCompleted)
            {
                refusal = $"{raw.Failed.Task.Result.Code}: {raw.Failed.Task.Result.Message}";
            }
        }
        var release = await TryVersionAsync(service, "9.9." + Environment.ProcessId);
        foreach (var raw in junk)
        {
            await raw.DisposeAsync();
        }
        var clock = Stopwatch.StartNew();
        var after = "";
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            after = await TryVersionAsync(service, "9.10." + Environment.ProcessId);
            if (after == "served")
            {
                break;
            }
            await Task.Delay(500);
        }
        Console.WriteLine($"versions: one address held {welcomed} of 256 made-up versions" + (refusal.Length > 0 ? $" (refused: {refusal})" : "") +
            $"; a new release meanwhile: {release}; after they closed: {after} within {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private static async Task<string> TryVersionAsync(Uri service, string version)
    {
        await using var client = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = service, AutoJoinLobby = false });
        client.ConnectToRegion("eu", version);
        var outcome = await PumpUntilAsync(client, e => e is ConnectedEvent or ConnectFailedEvent, ProbeTimeout);
        return outcome switch
        {
            ConnectedEvent => "served",
            ConnectFailedEvent failed => $"refused ({failed.Cause}: {failed.Message})",
            _ => "no answer",
        };
    }

    private static async Task<MultiplayerEvent?> PumpUntilAsync(MultiplayerClient client, Func<MultiplayerEvent, bool> match, TimeSpan timeout)
    {
        MultiplayerEvent? found = null;
        var clock = Stopwatch.StartNew();
        while (found is null && clock.Elapsed < timeout)
        {
            client.Pump(e =>
            {
                if (found is null && match(e))
                {
                    found = e;
                }
            });
            if (found is null)
            {
                await Task.Delay(5);
            }
        }
        return found;
    }

    private sealed class ProbeResult
    {
        private readonly List<double> httpTimes = [];
        private readonly List<double> playerTimes = [];
        private int httpTried;
        private int httpServed;
        private int playerTried;
        private int playerServed;

        public void Http(bool served, TimeSpan took)
        {
            lock (this)
            {
                httpTried++;
                if (served)
                {
                    httpServed++;
                    httpTimes.Add(took.TotalMilliseconds);
                }
            }
        }

        public void Player(bool served, TimeSpan took)
        {
            lock (this)
            {
                playerTried++;
                if (served)
                {
                    playerServed++;
                    playerTimes.Add(took.TotalMilliseconds);
                }
            }
        }

        public override string ToString()
        {
            lock (this)
            {
                static string Slowest(List<double> times) => times.Count == 0 ? "-" : $"{times.Max():0} ms";
                return $"http {httpServed}/{httpTried} (slowest {Slowest(httpTimes)}), players {playerServed}/{playerTried} (slowest {Slowest(playerTimes)})";
            }
        }
    }

    /// <summary>
    /// Keeps up to <c>holding</c> idle sockets open from the given addresses, each sending nothing. Refreshed,
    /// it also closes its own sockets after three seconds and opens new ones, and replaces those the service closed.
    /// </summary>
    private sealed class IdleFlood(IPEndPoint target, IPAddress[] sources, int holding, bool refresh)
    {
        private static readonly TimeSpan Refresh = TimeSpan.FromSeconds(3);
        private int open;
        private long attempts;
        private int mostOpen;
        private long opened;

        public long Attempts => Interlocked.Read(ref attempts);
        public int MostOpen => mostOpen;

        public async Task RunAsync(CancellationToken stop)
        {
            var workers = Enumerable.Range(0, 64).Select(w => Task.Run(async () =>
            {
                var held = new List<(Socket Socket, long At)>();
                var next = w;
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        // Held: opens the ceiling's worth once and keeps what stays open.
                        var wanted = refresh || Interlocked.Read(ref opened) < holding;
                        if (wanted && Volatile.Read(ref open) < holding)
                        {
                            var socket = await ConnectAsync(sources[next++ % sources.Length], stop);
                            if (socket is not null)
                            {
                                held.Add((socket, Stopwatch.GetTimestamp()));
                                Interlocked.Increment(ref opened);
                                InterlockedMax(ref mostOpen, Interlocked.Increment(ref open));
                            }
                        }
                        else
                        {
                            await Task.Delay(20, stop);
                        }
                        for (var i = held.Count - 1; i >= 0; i--)
                        {
                            var (socket, at) = held[i];
                            var closed = IsClosed(socket);
                            if (closed || (refresh && Stopwatch.GetElapsedTime(at) > Refresh))
                            {
                                socket.Dispose();
                                held.RemoveAt(i);
                                Interlocked.Decrement(ref open);
                            }
                        }
                    }
                }
                catch (OperationCanceledException)
                {
                }
                finally
                {
                    foreach (var (socket, _) in held)
                    {
                        socket.Dispose();
                    }
                    Interlocked.Add(ref open, -held.Count);
                }
            })).ToArray();
            await Task.WhenAll(workers);
        }

        /// <summary>Read-ready with nothing to read: the service closed or reset it.</summary>
        private static bool IsClosed(Socket socket)
        {
            try
            {
                return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
            }
            catch (SocketException)
            {
                return true;
            }
        }

        private Task<Socket?> ConnectAsync(IPAddress source, CancellationToken stop)
        {
            Interlocked.Increment(ref attempts);
            return IdleSockets.ConnectAsync(source, target, stop);
        }

        private static void InterlockedMax(ref int field, int value) => IdleSockets.InterlockedMax(ref field, value);
    }

    /// <summary>CPU time and resident memory of the service process, read from the kernel.</summary>
    private sealed class ServiceStats(int? pid)
    {
        public double CpuSeconds
        {
            get
            {
                if (pid is null || !File.Exists($"/proc/{pid}/stat"))
                {
                    return double.NaN;
                }
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
        }

        public double RssMiB
        {
            get
            {
                if (pid is null || !File.Exists($"/proc/{pid}/status"))
                {
                    return double.NaN;
                }
                var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                return line is null ? double.NaN : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
    }
}
