using System.Collections.Concurrent;
using System.Diagnostics;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>
/// Many real clients, each pumped like a game's main thread by one of a few pump threads. Every client makes
/// a remote call through its room once per interval and times it until its own copy of the call comes back.
/// </summary>
internal sealed class ClientSwarm : IAsyncDisposable
{
    private readonly Uri service;
    private readonly TimeSpan pingInterval;
    private readonly List<Member> members = [];
    private readonly ConcurrentBag<double> samples = [];
    private readonly string version = "bench-" + Guid.NewGuid().ToString("N")[..6];
    private int failures;

    public ClientSwarm(Uri service, TimeSpan pingInterval)
    {
        this.service = service;
        this.pingInterval = pingInterval;
    }

    public int Count => members.Count;
    public int Failures => failures;

    /// <summary>Connects clients and seats them five to a room in rooms of their own.</summary>
    public async Task AddAsync(int clients, int perRoom, int batch = 250)
    {
        var start = members.Count;
        for (var done = 0; done < clients; done += batch)
        {
            var group = new List<Member>();
            for (var i = done; i < Math.Min(clients, done + batch); i++)
            {
                var index = start + i;
                var m = new Member(index, new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = service, AutoJoinLobby = false, PingInterval = pingInterval }),
                    $"room-{index / perRoom}", index % perRoom == 0);
                m.Client.SetPlayerName("bench" + index);
                m.Client.ConnectToRegion("eu", version);
                group.Add(m);
            }
            await DriveAsync(group, m => m.Client.State == MultiplayerClientState.Connected);
            // Creators first, so that joiners find their rooms.
            foreach (var m in group.Where(m => m.Creates))
            {
                m.Client.CreateRoom(m.Room, new RoomOptions { MaxPlayers = perRoom });
            }
            await DriveAsync(group.Where(m => m.Creates).ToList(), m => m.Client.InRoom);
            foreach (var m in group.Where(m => !m.Creates))
            {
                m.Client.JoinRoom(m.Room);
            }
            await DriveAsync(group, m => m.Client.InRoom);
            members.AddRange(group);
        }
    }

    /// <summary>Runs the call load for a while and returns the round trips of that time in milliseconds.</summary>
    public double[] Measure(TimeSpan duration, TimeSpan interval, int threads)
    {
        samples.Clear();
        var stopwatch = Stopwatch.StartNew();
        var random = new Random(1);
        foreach (var m in members)
        {
            m.NextSend = stopwatch.Elapsed + interval * random.NextDouble();
        }
        var partitions = Enumerable.Range(0, threads).Select(t => members.Where((_, i) => i % threads == t).ToArray()).ToArray();
        var workers = partitions.Select(part => new Thread(() =>
        {
            while (stopwatch.Elapsed < duration)
            {
                var now = stopwatch.Elapsed;
                foreach (var m in part)
                {
                    if (now >= m.NextSend)
                    {
                        m.NextSend += interval;
                        var seq = ++m.LastSeq;
                        m.SentAt[seq] = Stopwatch.GetTimestamp();
                        m.Client.Rpc(1, "benchPing", seq);
                    }
                    m.Client.Pump(e => OnEvent(m, e));
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        return [.. samples];
    }

    private void OnEvent(Member m, MultiplayerEvent e)
    {
        switch (e)
        {
            case RpcReceivedEvent { Method: "benchPing" } rpc when rpc.Sender == m.Client.LocalPlayer.ActorNumber:
                if (m.SentAt.Remove((int)rpc.Args[0]!, out var sentAt))
                {
                    samples.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
                }
                break;
            case DisconnectedEvent or ConnectFailedEvent or CreateRoomFailedEvent or JoinRoomFailedEvent or OperationFailedEvent:
                Interlocked.Increment(ref failures);
                break;
        }
    }

    private async Task DriveAsync(List<Member> group, Func<Member, bool> done)
    {
        var deadline = Stopwatch.StartNew();
        while (group.Any(m => !done(m) && !m.Failed))
        {
            foreach (var m in group)
            {
                m.Client.Pump(e =>
                {
                    if (e is ConnectFailedEvent or DisconnectedEvent or CreateRoomFailedEvent or JoinRoomFailedEvent)
                    {
                        m.Failed = true;
                        Interlocked.Increment(ref failures);
                        Console.Error.WriteLine($"client {m.Index}: {e}");
                    }
                });
            }
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("Clients did not get into their rooms within a minute.");
            }
            await Task.Delay(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Parallel.ForEachAsync(members, async (m, _) => await m.Client.DisposeAsync());
    }

    private sealed class Member(int index, MultiplayerClient client, string room, bool creates)
    {
        public int Index { get; } = index;
        public MultiplayerClient Client { get; } = client;
        public string Room { get; } = room;
        public bool Creates { get; } = creates;
        public bool Failed { get; set; }
        public TimeSpan NextSend { get; set; }
        public int LastSeq { get; set; }
        public Dictionary<int, long> SentAt { get; } = [];
    }
}
