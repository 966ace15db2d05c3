/*
 * A timer runs Check, which sorts the tracked peers under the lock into those to close now and
 * those whose close has dragged on, then acts on both lists once the lock is free. Each peer maps
 * to a timestamp: 0 while open, otherwise the check that closed it. Closing thus has two stages:
 * Close sends a reason and drops the peer, and a later check aborts it if it is still tracked
 * after FlushGrace. Add starts the tracking and Remove ends it.
 */
using DerbyNight.Multiplayer.Protocol;
using Microsoft.Extensions.Logging;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// Closes connections that never said hello within <see cref="MultiplayerLimits.HelloTimeoutMs"/>, or
/// that have sent nothing for <see cref="MultiplayerLimits.KeepAliveMs"/>, and removes idle lobbies.
/// A closed connection leaves its room by the normal disconnection path.
/// </summary>
internal sealed class ConnectionWatchdog : IDisposable
{
    // When the watchdog closed a peer (0 while open); one whose reason could not be flushed is cut off later.
    private readonly Dictionary<Peer, long> peers = [];
    private static readonly TimeSpan FlushGrace = TimeSpan.FromSeconds(5);
    private readonly MultiplayerLimits limits;
    private readonly Func<IEnumerable<Region>> regions;
    /// <summary>
    /// Peer timestamps are compared with this clock, so ConnectedAt and LastHeard have to come from
    /// the same provider.
    /// </summary>
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly ITimer timer;

    public ConnectionWatchdog(MultiplayerLimits limits, Func<IEnumerable<Region>> regions, TimeProvider time, ILogger logger)
    {
        this.limits = limits;
        this.regions = regions;
        this.time = time;
        this.logger = logger;
        var shortest = Math.Min(Math.Min(limits.HelloTimeoutMs, limits.KeepAliveMs), limits.IdleLobbyMs);
        // Four checks fit in the shortest window, within 10 to 1000 ms: a 200 ms window gives 50
        // ms, while 10,000 ms gives 2500, cut to 1000.
        var period = TimeSpan.FromMilliseconds(Math.Clamp(shortest / 4, 10, 1000));
        // Created last because the callback reads the fields set above.
        timer = time.CreateTimer(_ => Check(), null, period, period);
    }

    public void Add(Peer peer)
    {
        lock (peers)
        {
            peers[peer] = 0;
        }
    }

    public void Remove(Peer peer)
    {
        lock (peers)
        {
            peers.Remove(peer);
        }
    }

    public void Check()
    {
        if (limits.Enabled)
        {
            var now = time.GetTimestamp();
            var hello = TimeSpan.FromMilliseconds(limits.HelloTimeoutMs);
            var keepAlive = TimeSpan.FromMilliseconds(limits.KeepAliveMs);
            List<(Peer Peer, bool Greeted)> late = [];
            List<Peer> stuck = [];
            lock (peers)
            {
                foreach (var (peer, closedAt) in peers)
                {
                    // Tested before IsClosed, since a peer awaiting its abort may already count as
                    // closed and would be skipped below.
                    if (closedAt != 0 && time.GetElapsedTime(closedAt, now) >= FlushGrace)
                    {
                        stuck.Add(peer);
                        continue;
                    }
                    if (peer.IsClosed)
                    {
                        continue;
                    }
                    // A null Lobby means no hello yet. Such a peer, while still inside its hello
                    // window, goes on to the keep-alive test.
                    if (peer.Lobby is null && time.GetElapsedTime(peer.ConnectedAt, now) >= hello)
                    {
                        late.Add((peer, false));
                    }
                    else if (time.GetElapsedTime(peer.LastHeard, now) >= keepAlive)
                    {
                        late.Add((peer, true));
                    }
                }
            }
            foreach (var (peer, greeted) in late)
            {
                lock (peers)
                {
                    // The peer may have been removed since the scan; setting the entry regardless
                    // would track it again.
                    if (peers.ContainsKey(peer))
                    {
                        peers[peer] = now;
                    }
                }
                Close(peer, greeted);
            }
            foreach (var peer in stuck)
            {
                // A client that reads nothing keeps its reason in the socket's buffer; it goes without.
                Remove(peer);
                peer.Drop(flush: false);
                peer.Abort();
            }
        }
        // Outside the Enabled test, so idle lobbies are looked for even when the limits are off.
        foreach (var region in regions())
        {
            region.RemoveIdleLobbies();
        }
    }

    public void Dispose() => timer.Dispose();

    private void Close(Peer peer, bool greeted)
    {
        logger.LogDebug("Closing connection {Connection} of region {Region}: {Reason}",
            peer.ConnectionId, peer.Region.Name, greeted ? "nothing heard within the keep-alive window" : "no hello in time");
        if (greeted)
        {
            peer.Fail(HubMethods.Ping, FailureCode.NotConnected, $"Nothing was heard from this connection for {limits.KeepAliveMs} ms.");
        }
        else
        {
            peer.Fail(HubMethods.Hello, FailureCode.NotConnected, $"Hello with a game version is due within {limits.HelloTimeoutMs} ms of connecting.");
        }
        // Comes after Fail so that the reason is queued before the connection is dropped.
        peer.Drop();
    }
}
