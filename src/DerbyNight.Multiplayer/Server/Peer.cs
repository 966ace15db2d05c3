using DerbyNight.Multiplayer.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// One client connection of a region. Everything the service sends to it passes through one queue with one
/// writer, so the client receives messages in the order the rooms produced them.
/// </summary>
internal sealed class Peer
{
    private readonly HubCallerContext context;
    private readonly HubConnectionContext connection;
    private readonly TimeProvider time;
    private readonly TimeSpan latency;
    private readonly int maxQueued;
    private int dropped;
    private long lastHeard;
    private readonly ConnectionActivity? activity;

    // The outgoing queue, made at the first message, and its one writer. The writer runs only while there is
    // something to write: a connection that waits for its next message holds no parked loop.
    private readonly Lock sync = new();
    private Queue<Outgoing>? queue;
    private bool writing;
    private bool completed;
    private bool abortWhenFlushed;

    public Peer(HubCallerContext context, HubConnectionContext connection, Region region, MultiplayerLimits limits, TimeProvider time)
    {
        this.context = context;
        this.time = time;
        ConnectedAt = time.GetTimestamp();
        lastHeard = ConnectedAt;
        activity = connection.Features.Get<ConnectionActivity>();
        Region = region;
        AddressKey = DerbyNight.ServiceHosting.AddressKey.Of(context.GetHttpContext()?.Connection.RemoteIpAddress);
        Protocol = connection.Protocol;
        latency = region.Latency;
        Gate = new RateGate(limits.MaxMessagesPerSecond, limits.MaxRefusalsPerSecond);
        maxQueued = limits.Enabled ? limits.MaxQueuedMessages : 1_000_000;
        this.connection = connection;
    }

    public string ConnectionId => context.ConnectionId;

    /// <summary>The wire protocol the connection speaks, by which a message's size on the wire is known.</summary>
    public IHubProtocol Protocol { get; }
    public Region Region { get; }

    /// <summary>The client's address as the services count it (an IPv6 /64 is one address).</summary>
    public string AddressKey { get; }
    public RateGate Gate { get; }

    /// <summary>Set by the hello; null until then.</summary>
    public Lobby? Lobby { get; set; }
    public string Name { get; set; } = "";
    public bool InLobby { get; set; }
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public bool IsClosed => Volatile.Read(ref dropped) != 0;

    public long ConnectedAt { get; }

    /// <summary>Whether the service shows this player's name against a name ticket (it holds a ticket key).</summary>
    public bool ChecksNames { get; set; }

    /// <summary>The nickname the player's valid name ticket vouches for; null without one.</summary>
    public string? VouchedName { get; set; }

    /// <summary>A name as the rooms show this player under it (see <see cref="NameMarks"/>).</summary>
    public string Shown(string name) => ChecksNames ? NameMarks.Shown(name, VouchedName) : name;

    /// <summary>When the client's last message arrived, or any frame of its connection (its transport's pings included).</summary>
    public long LastHeard => Math.Max(Interlocked.Read(ref lastHeard), activity?.LastHeard ?? 0);

    public void Heard() => Interlocked.Exchange(ref lastHeard, time.GetTimestamp());

    /// <summary>The client has said hello: its connection is no longer one of those closed first.</summary>
    public void Greeted() => DerbyNight.ServiceHosting.ConnectionProof.Prove(context.GetHttpContext());

    /// <summary>A message for this peer alone: it is written straight into the connection, not serialized to bytes first.</summary>
    public void Send(string method, object payload) => Enqueue(new InvocationMessage(method, [payload]));

    /// <summary>A message to write once and send to many peers; serialized at most once per protocol.</summary>
    public static SerializedHubMessage Serialized(string method, object payload) =>
        new(new InvocationMessage(method, [payload]));

    public void Send(SerializedHubMessage message) => Enqueue(message);

    /// <summary>Queues a <see cref="SerializedHubMessage"/> or a <see cref="HubMessage"/>.</summary>
    private void Enqueue(object message)
    {
        bool full;
        lock (sync)
        {
            if (completed)
            {
                return;
            }
            queue ??= new Queue<Outgoing>();
            full = queue.Count >= maxQueued;
            if (!full)
            {
                queue.Enqueue(new Outgoing(message, time.GetTimestamp()));
                if (writing)
                {
                    return;
                }
                writing = true;
            }
        }
        if (full)
        {
            // A client that cannot keep up is dropped rather than holding its room's messages in memory.
            Drop(flush: false);
            return;
        }
        // The writer starts on the sender's thread instead of a thread-pool hop per message: it copies the
        // already serialized message into the connection and returns when the queue is empty. The order is
        // still the queue's; a write that has to wait for the socket resumes on the pool.
        _ = WriteQueuedAsync();
    }

    public void Fail(string operation, FailureCode code, string message, int requestId = 0) =>
        Send(ClientMethods.OperationFailed, new OperationFailedMessage { Operation = operation, Code = code, Message = message, RequestId = requestId });

    /// <summary>Closes the connection; with <paramref name="flush"/> after what is queued (the reason) has gone out.</summary>
    public void Drop(bool flush = true)
    {
        if (Interlocked.Exchange(ref dropped, 1) != 0)
        {
            return;
        }
        bool abortNow;
        lock (sync)
        {
            completed = true;
            abortWhenFlushed = flush;
            // Without a flush nothing more is written; with one, the writer (if it is at work) aborts when it is done.
            if (!flush)
            {
                queue?.Clear();
            }
            abortNow = !flush || !writing;
        }
        if (abortNow)
        {
            context.Abort();
        }
    }

    /// <summary>Cuts the connection off at once, whatever is still queued or being written.</summary>
    public void Abort() => context.Abort();

    /// <summary>The connection has gone: nothing more is queued; what is already queued may still be written.</summary>
    public void Close()
    {
        Interlocked.Exchange(ref dropped, 1);
        lock (sync)
        {
            completed = true;
        }
    }

    // Completes without allocating when every write does; one that waits for the socket takes a task.
    private async Task WriteQueuedAsync()
    {
        try
        {
            while (true)
            {
                Outgoing item;
                lock (sync)
                {
                    if (!queue!.TryDequeue(out item))
                    {
                        writing = false;
                        if (!completed || !abortWhenFlushed)
                        {
                            return;
                        }
                        break;
                    }
                }
                if (latency > TimeSpan.Zero)
                {
                    // Timers count whole milliseconds on a coarse clock and can fire a little early on a busy
                    // machine, so the wait is rounded up and made again for what is left: a message is held
                    // for at least the region's latency, never a shade less.
                    TimeSpan wait;
                    while ((wait = latency - time.GetElapsedTime(item.Stamp)) > TimeSpan.Zero)
                    {
                        await Task.Delay(TimeSpan.FromMilliseconds(Math.Ceiling(wait.TotalMilliseconds)), time);
                    }
                }
                await (item.Message is SerializedHubMessage shared
                    ? connection.WriteAsync(shared)
                    : connection.WriteAsync((HubMessage)item.Message));
            }
            // Dropped with a flush: what was queued (the reason) has gone out.
            context.Abort();
        }
        catch (Exception)
        {
            // The connection went away while sending; its disconnection clears it from its room.
            Drop(flush: false);
        }
    }

    private readonly record struct Outgoing(object Message, long Stamp);
}
