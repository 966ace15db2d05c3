/*
 * Measures how long clients take to join rooms and to see new rooms in the lobby list when two
 * service addresses are involved. PrepareAsync connects the clients and has the creators open
 * their rooms, and must finish before MeasureAsync can time any join. Clients make progress only
 * while they are pumped, so each wait here is a loop that pumps, checks a condition and sleeps
 * briefly. MeasureListDelayAsync is separate: it makes and disposes two clients of its own and
 * shares no state with a prepared probe.
 */
using System.Diagnostics;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;

namespace DerbyNight.Bench.Multiplayer;

/// <summary>
/// Times joins into rooms of one node: each room's creator is on <c>home</c>, one joiner comes in through
/// <c>other</c> (and is sent on to the room's node) and one straight through <c>home</c>, for comparison.
/// The time runs from the join request to the joined event on the player's own pump.
/// </summary>
internal sealed class JoinProbe : IAsyncDisposable
{
    /// <summary>
    /// Every client made by Connect, creators included; DriveAsync pumps this list and DisposeAsync
    /// disposes it.
    /// </summary>
    private readonly List<MultiplayerClient> clients = [];
    private readonly List<(MultiplayerClient Client, string Room)> viaOther = [];
    private readonly List<(MultiplayerClient Client, string Room)> direct = [];

    private JoinProbe()
    {
    }

    public static async Task<JoinProbe> PrepareAsync(Uri home, Uri other, int rooms)
    {
        var probe = new JoinProbe();
        // All clients of one probe connect under the same version, and the random suffix makes it
        // differ from run to run.
        var version = "joins-" + Guid.NewGuid().ToString("N")[..6];
        var creators = new List<MultiplayerClient>();
        for (var i = 0; i < rooms; i++)
        {
            creators.Add(probe.Connect(home, version, "creator" + i));
            probe.viaOther.Add((probe.Connect(other, version, "via" + i), "join-" + i));
            probe.direct.Add((probe.Connect(home, version, "direct" + i), "join-" + i));
        }
        // CreateRoom is called only once every client is connected, the later joiners included, so
        // connecting is no part of a measured join.
        await probe.DriveAsync(() => probe.clients.All(c => c.State == MultiplayerClientState.Connected));
        for (var i = 0; i < rooms; i++)
        {
            // Five places leave room for the creator and both joiners, three players in all.
            creators[i].CreateRoom("join-" + i, new RoomOptions { MaxPlayers = 5 });
        }
        // The rooms must exist before the probe is handed out, since MeasureAsync joins them by
        // name.
        await probe.DriveAsync(() => creators.All(c => c.InRoom));
        return probe;
    }

    /// <summary>Joins a few at a time; returns the times (ms) through the other node, then straight.</summary>
    public async Task<(double[] ViaOther, double[] Direct)> MeasureAsync(int atOnce = 10)
    {
        // The two runs follow one another, so the straight joins start after the others have ended
        // and find one more player in each room where that join succeeded.
        return (await TimeJoinsAsync(viaOther, atOnce), await TimeJoinsAsync(direct, atOnce));
    }

    /// <summary>
    /// Times how long a room made on <paramref name="home"/> takes to show in the lobby list of a client of
    /// <paramref name="other"/>, one room after another (ms).
    /// </summary>
    public static async Task<double[]> MeasureListDelayAsync(Uri home, Uri other, int rooms)
    {
        var version = "lists-" + Guid.NewGuid().ToString("N")[..6];
        await using var creator = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = home, AutoJoinLobby = false });
        // The watcher leaves AutoJoinLobby at its default, as the loop below waits for it to be in
        // the lobby, while the creator stays out.
        await using var watcher = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = other });
        creator.ConnectToRegion("eu", version);
        watcher.ConnectToRegion("eu", version);
        var times = new List<double>();
        var deadline = Stopwatch.StartNew();
        while (!(creator.State == MultiplayerClientState.Connected && watcher.InLobby) && deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            creator.Pump(_ => { });
            watcher.Pump(_ => { });
            await Task.Delay(1);
        }
        for (var i = 0; i < rooms; i++)
        {
            // A name of its own for each round keeps a room still listed from an earlier round
            // from ending the wait.
            var name = "listed-" + i;
            // The clock starts before the request, so a sample covers making the room as well as
            // its way to the watcher's list. A room not seen within 10 s enters the result with
            // the time waited, about 10,000 ms.
            var start = Stopwatch.GetTimestamp();
            creator.CreateRoom(name);
            while (!watcher.RoomList.Any(r => r.Name == name) && Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(10))
            {
                creator.Pump(_ => { });
                watcher.Pump(_ => { });
                await Task.Delay(1);
            }
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            creator.LeaveRoom();
            // The creator has to be back in the Connected state before it makes the next room. The
            // 20 s count from the start of the round, so they include the wait for the list.
            while (creator.State != MultiplayerClientState.Connected && Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(20))
            {
                creator.Pump(_ => { });
                await Task.Delay(1);
            }
        }
        return [.. times];
    }

    public async ValueTask DisposeAsync()
    {
        await Parallel.ForEachAsync(clients, async (c, _) => await c.DisposeAsync());
    }

    private MultiplayerClient Connect(Uri service, string version, string name)
    {
        var client = new MultiplayerClient(new MultiplayerClientOptions { ServiceAddress = service, AutoJoinLobby = false });
        client.SetPlayerName(name);
        client.ConnectToRegion("eu", version);
        clients.Add(client);
        return client;
    }

    /// <summary>
    /// Joins the rooms in groups of atOnce and waits for a whole group before starting the next:
    /// 200 joiners at 10 make 20 groups. Failed and unanswered joins give no sample, so the result
    /// can be shorter than the list of joiners.
    /// </summary>
    private async Task<double[]> TimeJoinsAsync(List<(MultiplayerClient Client, string Room)> joiners, int atOnce)
    {
        var times = new List<double>();
        foreach (var group in joiners.Chunk(atOnce))
        {
            // Holds the start time of each client still waiting for an answer; the group is done
            // when it is empty.
            var started = new Dictionary<MultiplayerClient, long>();
            foreach (var (client, room) in group)
            {
                started[client] = Stopwatch.GetTimestamp();
                client.JoinRoom(room);
            }
            var deadline = Stopwatch.StartNew();
            while (started.Count > 0 && deadline.Elapsed < TimeSpan.FromSeconds(30))
            {
                // Clients that have already joined are pumped on until the last one of the group
                // is done.
                foreach (var (client, _) in group)
                {
                    client.Pump(e =>
                    {
                        // Removing the entry yields the start time and also makes sure that a
                        // client is counted once.
                        if (e is JoinedRoomEvent && started.Remove(client, out var at))
                        {
                            times.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
                        }
                        else if (e is JoinRoomFailedEvent or DisconnectedEvent)
                        {
                            started.Remove(client);
                            Console.Error.WriteLine($"join probe: {e}");
                        }
                    });
                }
                // The short sleep bounds the precision: an event waits for the next pass of this
                // loop before it is seen.
                await Task.Delay(1);
            }
        }
        return [.. times];
    }

    /// <summary>
    /// Pumps all clients until the condition holds. Each call has a minute of its own, and the
    /// condition is tested before the time, so an already fulfilled one returns without pumping.
    /// </summary>
    private async Task DriveAsync(Func<bool> done)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            foreach (var c in clients)
            {
                c.Pump(_ => { });
            }
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("The join probe's clients did not get ready within a minute.");
            }
            await Task.Delay(2);
        }
    }
}
