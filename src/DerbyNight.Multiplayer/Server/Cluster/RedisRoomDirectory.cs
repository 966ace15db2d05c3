using System.Collections.Concurrent;
using DerbyNight.Multiplayer.Protocol;
using DerbyNight.ServiceHosting;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace DerbyNight.Multiplayer.Server.Cluster;

/// <summary>
/// The room directory of a region shared by several nodes through Redis.
/// <list type="bullet">
/// <item>"{prefix}rooms:{region}:{version}" — a hash: room name → <see cref="DirectoryEntry"/> of the node that holds it.</item>
/// <item>"{prefix}node:{id}" — a node's base address, with a lease the node renews; when it lapses, the node's rooms are gone.</item>
/// <item>"{prefix}changed" — a channel on which a node says "a lobby's rooms changed", so the others reload that lobby's list.</item>
/// </list>
/// Names are claimed with one atomic script, so two nodes creating the same name leave one winner. No room
/// traffic passes through Redis: only claims, counts and these notices.
/// </summary>
internal sealed class RedisRoomDirectory : IRoomDirectory
{
    // KEYS[1] rooms hash; ARGV name, entry, node key prefix, and for a room that stands already "1" and its
    // token. A name held by a node whose lease lapsed is free (1), and so is the standing room's own entry. A
    // standing room whose name another node's room took while this node was cut off gets it back when it is
    // the older of the two (2); else 0.
    private const string ClaimScript = """
        local current = redis.call('HGET', KEYS[1], ARGV[1])
        if current then
          local node, token = string.match(current, '^([^|]+)|([^|]+)|')
          if node and redis.call('EXISTS', ARGV[3] .. node) == 1 then
            if ARGV[4] == '1' and token == ARGV[5] then
              redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
              return 1
            end
            if ARGV[4] == '1' and token and ARGV[5] < token then
              redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
              return 2
            end
            return 0
          end
        end
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        return 1
        """;

    // KEYS[1] rooms hash; ARGV name, owner prefix, entry. Only the claim's owner may rewrite it.
    private const string UpdateScript = """
        local current = redis.call('HGET', KEYS[1], ARGV[1])
        if current and string.sub(current, 1, #ARGV[2]) == ARGV[2] then
          redis.call('HSET', KEYS[1], ARGV[1], ARGV[3])
          return 1
        end
        return 0
        """;

    // KEYS[1] rooms hash; ARGV name, owner (or node) prefix.
    private const string ReleaseScript = """
        local current = redis.call('HGET', KEYS[1], ARGV[1])
        if current and string.sub(current, 1, #ARGV[2]) == ARGV[2] then
          return redis.call('HDEL', KEYS[1], ARGV[1])
        end
        return 0
        """;

    private readonly ClusterOptions options;
    private readonly TimeProvider time;
    private readonly ILogger<RedisRoomDirectory> logger;
    private readonly FailureLog failures;
    private readonly string nodeId = Guid.NewGuid().ToString("N");
    private readonly string nodeKeyPrefix;
    private readonly RedisKey nodeKey;
    private readonly RedisChannel channel;
    private readonly ConcurrentDictionary<(string Region, string Version), LobbyState> lobbies = new();
    private readonly CancellationTokenSource stopping = new();
    private ConnectionMultiplexer? redis;
    private Task loop = Task.CompletedTask;
    private volatile bool leaseLost = true;

    public RedisRoomDirectory(ClusterOptions options, TimeProvider time, ILogger<RedisRoomDirectory> logger)
    {
        options.Validate();
        this.options = options;
        this.time = time;
        this.logger = logger;
        failures = new FailureLog(logger, time, "The room directory (Redis)", TimeSpan.FromSeconds(10));
        nodeKeyPrefix = options.KeyPrefix + "node:";
        nodeKey = nodeKeyPrefix + nodeId;
        channel = RedisChannel.Literal(options.KeyPrefix + "changed");
    }

    /// <summary>
    /// Throws InvalidOperationException before StartAsync has connected. That is not a store
    /// failure, so the catch filters here let it through.
    /// </summary>
    private IDatabase Db => redis?.GetDatabase() ?? throw new InvalidOperationException("The room directory has not been started.");

    /// <summary>One round trip to Redis; throws when it does not answer.</summary>
    public Task<TimeSpan> PingAsync() => Db.PingAsync();

    /// <summary>Connects (failing when Redis cannot be reached now), takes the node's lease and listens for changes.</summary>
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var configuration = ConfigurationOptions.Parse(options.Redis);
        configuration.ClientName ??= "derbynight-node-" + nodeId[..8];
        redis = await ConnectionMultiplexer.ConnectAsync(configuration);
        // The lease comes before the subscription and the loop because the claim script treats a
        // name as free when its holder has no lease key. A store failure at this point is logged
        // inside the method, and the loop tries again.
        await RenewLeaseAsync();
        await redis.GetSubscriber().SubscribeAsync(channel, (_, message) => OnChanged(message));
        logger.LogInformation("Cluster node {Node} at {Address} shares its rooms through Redis {Redis}",
            nodeId, options.NodeAddress, string.Join(",", configuration.EndPoints));
        loop = LeaseLoopAsync(stopping.Token);
    }

    /// <summary>Takes this node's rooms out of the directory and gives up the lease, so the others drop them at once.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        // The loop must have ended before the lease key is deleted; a renewal still under way
        // could otherwise set the key again and keep the stopped node alive for others.
        stopping.Cancel();
        await loop;
        if (redis is null)
        {
            return;
        }
        try
        {
            var db = redis.GetDatabase();
            var work = new List<Task>();
            foreach (var state in lobbies.Values)
            {
                foreach (var (name, token) in state.Claims)
                {
                    // The owner prefix makes the script delete an entry only while it still
                    // carries this node's id and token.
                    work.Add(db.ScriptEvaluateAsync(ReleaseScript, [state.RoomsKey], [name, DirectoryEntry.OwnerPrefix(nodeId, token)]));
                }
                work.Add(Publish(db, state.Lobby));
            }
            work.Add(db.KeyDeleteAsync(nodeKey));
            // Limits the wait at shutdown to 5 seconds. Running out of time throws
            // TimeoutException, which counts as a store failure and ends in the warning below.
            await Task.WhenAll(work).WaitAsync(TimeSpan.FromSeconds(5), cancellationToken);
        }
        catch (Exception e) when (IsStoreFailure(e) || e is OperationCanceledException)
        {
            logger.LogWarning(e, "Cluster node {Node} stopped without clearing its rooms; they leave the lists when its lease lapses", nodeId);
        }
        finally
        {
            await redis.DisposeAsync();
        }
    }

    public void Attach(Lobby lobby)
    {
        var key = (lobby.Region.Name, lobby.Version);
        // Attaching the same lobby again keeps its state and claims. A different lobby with the
        // same region and version gets a fresh state, because claims belong to the lobby that made
        // them.
        var state = lobbies.AddOrUpdate(key, _ => new LobbyState(lobby, RoomsKey(lobby)),
            (_, old) => old.Lobby == lobby ? old : new LobbyState(lobby, old.RoomsKey));
        ScheduleReload(state);
    }

    public void Detach(Lobby lobby)
    {
        var key = (lobby.Region.Name, lobby.Version);
        // Compares the lobby and then removes the exact key and state pair, so a late Detach of an
        // old lobby leaves its successor's state in place.
        if (lobbies.TryGetValue(key, out var state) && state.Lobby == lobby)
        {
            lobbies.TryRemove(new KeyValuePair<(string, string), LobbyState>(key, state));
        }
    }

    public async ValueTask<string?> ClaimAsync(Lobby lobby, string name, int maxPlayers, bool isOpen, bool isVisible)
    {
        var state = StateOf(lobby);
        var token = NewToken();
        var entry = new DirectoryEntry(nodeId, token, 0, maxPlayers, isOpen, isVisible).Format();
        try
        {
            var claimed = (long)await Db.ScriptEvaluateAsync(ClaimScript, [state.RoomsKey], [name, entry, nodeKeyPrefix]);
            if (claimed != 1)
            {
                return null;
            }
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Failed(e, "claim a room name");
            throw new RoomDirectoryUnavailableException("The room directory cannot be reached.", e);
        }
        state.Claims[name] = token;
        return token;
    }

    public void Release(Lobby lobby, string name, string token)
    {
        var state = StateOf(lobby);
        // Removes the pair, not just the name, so that a newer claim of the same name with another
        // token survives.
        state.Claims.TryRemove(new KeyValuePair<string, string>(name, token));
        Background(ReleaseAsync(state, name, token), "release a room name");
    }

    public void RoomRemoved(Lobby lobby, string name)
    {
        var state = StateOf(lobby);
        // Takes whatever token is held for the name. Without one there is nothing to give up, so a
        // second call does nothing.
        if (state.Claims.TryRemove(name, out var token))
        {
            Background(ReleaseAsync(state, name, token), "remove a room");
        }
    }

    public void RoomChanged(Lobby lobby, Room room)
    {
        var state = StateOf(lobby);
        // Dirty serves as a set, so several changes of one room before a flush cost one write.
        state.Dirty[room] = 0;
        // Only the caller that turns the flag from 0 to 1 starts a flush. Later changes within the
        // interval, 50 ms by default, join that one.
        if (Interlocked.Exchange(ref state.FlushScheduled, 1) == 0)
        {
            Background(FlushAsync(state), "write room counts");
        }
    }

    public async ValueTask<Uri?> FindElsewhereAsync(Lobby lobby, string name)
    {
        try
        {
            var db = Db;
            // No entry, a malformed one and one held by this node all give null, since the caller
            // asks for another node only.
            if (!DirectoryEntry.TryParse(await db.HashGetAsync(StateOf(lobby).RoomsKey, name), out var entry) || entry.Node == nodeId)
            {
                return null;
            }
            // The address lives under the lease key, so a node whose lease has lapsed yields no
            // value and the room counts as not found.
            return AddressFrom(await db.StringGetAsync(nodeKeyPrefix + entry.Node));
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Failed(e, "look up a room");
            throw new RoomDirectoryUnavailableException("The room directory cannot be reached.", e);
        }
    }

    private static bool IsStoreFailure(Exception e) => e is RedisException or TimeoutException;

    private static RedisKey RoomsKey(Lobby lobby, string prefix) => prefix + "rooms:" + lobby.Region.Name + ":" + lobby.Version;

    private RedisKey RoomsKey(Lobby lobby) => RoomsKey(lobby, options.KeyPrefix);

    /// <summary>A node's address as another node wrote it; anything but an absolute http(s) address is none.</summary>
    private static Uri? AddressFrom(RedisValue value) =>
        !value.IsNullOrEmpty && Uri.TryCreate(value.ToString(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri : null;

    /// <summary>
    /// Finds the state that belongs to this very lobby. If none is attached, or another lobby holds
    /// the key, Attach makes one on the spot.
    /// </summary>
    private LobbyState StateOf(Lobby lobby)
    {
        var key = (lobby.Region.Name, lobby.Version);
        if (lobbies.TryGetValue(key, out var state) && state.Lobby == lobby)
        {
            return state;
        }
        Attach(lobby);
        return lobbies[key];
    }

    private async Task LeaseLoopAsync(CancellationToken cancellationToken)
    {
        using var timer = new PeriodicTimer(options.Lease / 3, time);
        try
        {
            while (await timer.WaitForNextTickAsync(cancellationToken))
            {
                await RenewLeaseAsync();
                await CheckClaimsAsync();
                // Also how the rooms of a node whose lease lapsed leave the lists.
                foreach (var state in lobbies.Values)
                {
                    ScheduleReload(state);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task RenewLeaseAsync()
    {
        try
        {
            var db = Db;
            // Extending fails when the key no longer exists, as on the first call or after a
            // lapse. The address is then written anew, and the rooms must follow.
            if (!await db.KeyExpireAsync(nodeKey, options.Lease))
            {
                await db.StringSetAsync(nodeKey, options.NodeAddress!.AbsoluteUri, options.Lease);
                leaseLost = true;
            }
            if (leaseLost)
            {
                // The others may have dropped this node's rooms meanwhile: write every one of them again.
                leaseLost = false;
                foreach (var state in lobbies.Values)
                {
                    foreach (var name in state.Claims.Keys)
                    {
                        if (state.Lobby.Find(name) is { } room)
                        {
                            RoomChanged(state.Lobby, room);
                        }
                    }
                }
            }
            Recovered();
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            // Whether the key outlives the outage is unknown here, so the next success assumes the
            // worst and writes the rooms again.
            leaseLost = true;
            Failed(e, "renew the node's lease");
        }
    }

    private async Task FlushAsync(LobbyState state)
    {
        await Task.Delay(options.FlushInterval, time);
        Volatile.Write(ref state.FlushScheduled, 0);
        var db = Db;
        var writes = new List<(Room Room, string Token, string Entry, Task<RedisResult> Result)>();
        foreach (var room in state.Dirty.Keys)
        {
            state.Dirty.TryRemove(room, out _);
            if (room.DirectoryState() is not { } current || !state.Claims.TryGetValue(room.Name, out var token))
            {
                continue;
            }
            var entry = new DirectoryEntry(nodeId, token, current.Players, room.MaxPlayers, current.IsOpen, current.IsVisible).Format();
            writes.Add((room, token, entry, db.ScriptEvaluateAsync(UpdateScript, [state.RoomsKey], [room.Name, DirectoryEntry.OwnerPrefix(nodeId, token), entry])));
        }
        foreach (var write in writes)
        {
            if ((long)await write.Result == 1)
            {
                continue;
            }
            // The entry is gone (the store was emptied, or the others dropped it while the lease had lapsed), or
            // another node's room took the name meanwhile: claim it again, the older room keeping the name.
            await ReclaimAsync(db, state, write.Room.Name, write.Token, write.Entry);
        }
        await Publish(db, state.Lobby);
        Recovered();
    }

    /// <summary>
    /// Claims the name of a room that stands here again. When another node's older room holds it, this
    /// node's room gives way: it is closed and its members are told why, so no lobby lists the name twice.
    /// </summary>
    private async Task ReclaimAsync(IDatabase db, LobbyState state, string name, string token, string entry)
    {
        var claimed = (long)await db.ScriptEvaluateAsync(ClaimScript, [state.RoomsKey], [name, entry, nodeKeyPrefix, "1", token]);
        if (claimed == 2)
        {
            logger.LogWarning("The room \"{Room}\" of region {Region} keeps its name: another node made a newer room of that name while this node was cut off",
                name, state.Lobby.Region.Name);
            await Publish(db, state.Lobby);
        }
        else if (claimed == 0 && state.Claims.TryRemove(new KeyValuePair<string, string>(name, token)))
        {
            logger.LogWarning("The room \"{Room}\" of region {Region} is closed: while this node was cut off another node made an older room of that name, which keeps it",
                name, state.Lobby.Region.Name);
            state.Lobby.Supersede(name, $"The room \"{name}\" was closed: while the service was split by a network fault, an older room took its name.");
        }
    }

    /// <summary>Looks whether every room this node holds still has its name in the directory; a name lost is claimed again.</summary>
    private async Task CheckClaimsAsync()
    {
        try
        {
            var db = Db;
            foreach (var state in lobbies.Values)
            {
                var claims = state.Claims.ToArray();
                if (claims.Length == 0)
                {
                    continue;
                }
                var current = await db.HashGetAsync(state.RoomsKey, [.. claims.Select(c => (RedisValue)c.Key)]);
                for (var i = 0; i < claims.Length; i++)
                {
                    var (name, token) = claims[i];
                    if (current[i].ToString().StartsWith(DirectoryEntry.OwnerPrefix(nodeId, token), StringComparison.Ordinal)
                        || state.Lobby.Find(name) is not { } room || room.DirectoryState() is not { } standing)
                    {
                        continue;
                    }
                    var entry = new DirectoryEntry(nodeId, token, standing.Players, room.MaxPlayers, standing.IsOpen, standing.IsVisible).Format();
                    await ReclaimAsync(db, state, name, token, entry);
                }
            }
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Failed(e, "check the node's room names");
        }
    }

    /// <summary>A claim token that sorts by the room's making: milliseconds since 1970 in hex, then random digits.</summary>
    private string NewToken() =>
        time.GetUtcNow().ToUnixTimeMilliseconds().ToString("x12", System.Globalization.CultureInfo.InvariantCulture)
        + Guid.NewGuid().ToString("N")[..8];

    private async Task ReleaseAsync(LobbyState state, string name, string token)
    {
        var db = Db;
        // Awaited before publishing, or other nodes could reload while the entry is still there.
        await db.ScriptEvaluateAsync(ReleaseScript, [state.RoomsKey], [name, DirectoryEntry.OwnerPrefix(nodeId, token)]);
        await Publish(db, state.Lobby);
    }

    private Task Publish(IDatabase db, Lobby lobby) =>
        db.PublishAsync(channel, nodeId + "\n" + lobby.Region.Name + "\n" + lobby.Version);

    private void OnChanged(RedisValue message)
    {
        // Splitting into at most three parts keeps any line break inside the version. Redis also
        // delivers a node's own notices back to it; these are dropped by id, as are notices for
        // lobbies not attached here.
        var parts = message.ToString().Split('\n', 3);
        if (parts.Length == 3 && parts[0] != nodeId && lobbies.TryGetValue((parts[1], parts[2]), out var state))
        {
            ScheduleReload(state);
        }
    }

    /// <summary>One reload at a time per lobby; requests made while one runs share one more.</summary>
    private void ScheduleReload(LobbyState state)
    {
        // Only the step from 0 to 1 starts a loop; a higher count tells the running loop that more
        // was asked for.
        if (Interlocked.Increment(ref state.ReloadRequests) == 1)
        {
            Background(ReloadLoopAsync(state), "read the other nodes' rooms");
        }
    }

    private async Task ReloadLoopAsync(LobbyState state)
    {
        int seen;
        do
        {
            seen = Volatile.Read(ref state.ReloadRequests);
            try
            {
                await ReloadAsync(state);
            }
            catch (Exception e) when (IsStoreFailure(e))
            {
                Failed(e, "read the other nodes' rooms");
            }
        }
        while (Interlocked.Add(ref state.ReloadRequests, -seen) != 0);
    }

    private async Task ReloadAsync(LobbyState state)
    {
        var db = Db;
        var fields = await db.HashGetAllAsync(state.RoomsKey);
        var entries = new List<(string Name, DirectoryEntry Entry)>(fields.Length);
        foreach (var field in fields)
        {
            // This node's own rooms are left out, because the list is for rooms that live
            // elsewhere.
            if (DirectoryEntry.TryParse(field.Value, out var entry) && entry.Node != nodeId)
            {
                entries.Add((field.Name.ToString(), entry));
            }
        }
        // Each node is asked about once, in a single multi-key read, however many rooms it holds.
        var nodes = entries.Select(e => e.Entry.Node).Distinct().ToArray();
        var alive = new HashSet<string>(StringComparer.Ordinal);
        if (nodes.Length > 0)
        {
            var addresses = await db.StringGetAsync([.. nodes.Select(n => (RedisKey)(nodeKeyPrefix + n))]);
            for (var i = 0; i < nodes.Length; i++)
            {
                if (!addresses[i].IsNullOrEmpty)
                {
                    alive.Add(nodes[i]);
                }
            }
        }
        var rooms = new List<RoomInfo>(entries.Count);
        foreach (var (name, entry) in entries)
        {
            if (!alive.Contains(entry.Node))
            {
                // A node that died cannot clear its own rooms; whoever sees them first does.
                _ = db.ScriptEvaluateAsync(ReleaseScript, [state.RoomsKey], [name, DirectoryEntry.NodePrefix(entry.Node)], CommandFlags.FireAndForget);
            }
            else if (entry.IsOpen && entry.IsVisible && entry.Players > 0)
            {
                rooms.Add(new RoomInfo { Name = name, PlayerCount = entry.Players, MaxPlayers = entry.MaxPlayers });
            }
        }
        rooms.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        logger.LogDebug("Region {Region} version {Version}: {Count} rooms on other nodes", state.Lobby.Region.Name, state.Lobby.Version, rooms.Count);
        state.Lobby.SetRemoteRooms([.. rooms]);
        Recovered();
    }

    /// <summary>
    /// Watches a task that nobody awaits. The continuation runs only on a fault: store failures go
    /// to the once-per-outage warning, anything else is logged as an error each time.
    /// </summary>
    private void Background(Task task, string what) => _ = task.ContinueWith(t =>
    {
        if (t.Exception?.InnerException is { } e)
        {
            if (IsStoreFailure(e))
            {
                Failed(e, what);
            }
            else
            {
                logger.LogError(e, "Cluster node {Node} failed to {What}", nodeId, what);
            }
        }
    }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>A few lines per outage of the store, not one per operation.</summary>
    private void Failed(Exception e, string what) => failures.Failed(e, $"cluster node {nodeId} tried to {what}");

    private void Recovered() => failures.Succeeded();

    /// <summary>
    /// Lives as long as its lobby stays attached. The two counters are fields and not properties
    /// because interlocked operations need a reference to them.
    /// </summary>
    private sealed class LobbyState(Lobby lobby, RedisKey roomsKey)
    {
        /// <summary>
        /// Room name to claim token. An entry is added only after the store granted the claim, and
        /// its token is what entitles this node to rewrite or delete the shared entry.
        /// </summary>
        public readonly ConcurrentDictionary<string, string> Claims = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<Room, byte> Dirty = new();
        public int FlushScheduled;
        public int ReloadRequests;

        public Lobby Lobby { get; } = lobby;
        public RedisKey RoomsKey { get; } = roomsKey;
    }
}
