using System.Threading.Channels;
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
    private readonly Channel<Outgoing> outbound;
    private readonly HubCallerContext context;
    private readonly TimeProvider time;
    private readonly TimeSpan latency;
    private int dropped;
    private volatile bool abortWhenFlushed;
    private long lastHeard;
    private readonly ConnectionActivity? activity;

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
        outbound = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(limits.Enabled ? limits.MaxQueuedMessages : 1_000_000)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
            // A waiting write loop resumes on the sender's thread instead of a thread-pool hop per message:
            // it copies the already serialized message into the connection and returns at its next wait.
            // The order is still the queue's; a write that has to wait for the socket resumes on the pool.
            AllowSynchronousContinuations = true,
        });
        _ = WriteLoopAsync(connection);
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
        if (!outbound.Writer.TryWrite(new Outgoing(message, time.GetTimestamp())) && !IsClosed)
        {
            // A client that cannot keep up is dropped rather than holding its room's messages in memory.
            Drop(flush: false);
        }
    }

    public void Fail(string operation, FailureCode code, string message, int requestId = 0) =>
        Send(ClientMethods.OperationFailed, new OperationFailedMessage { Operation = operation, Code = code, Message = message, RequestId = requestId });

    /// <summary>Closes the connection; with <paramref name="flush"/> after what is queued (the reason) has gone out.</summary>
    public void Drop(bool flush = true)
    {
        if (Interlocked.Exchange(ref dropped, 1) == 0)
        {
            abortWhenFlushed = flush;
            outbound.Writer.TryComplete();
            if (!flush)
            {
                context.Abort();
            }
        }
    }

    /// <summary>Cuts the connection off at once, whatever is still queued or being written.</summary>
    public void Abort() => context.Abort();

    public void Close()
    {
        Interlocked.Exchange(ref dropped, 1);
        outbound.Writer.TryComplete();
    }

    private async Task WriteLoopAsync(HubConnectionContext connection)
    {
        try
        {
            await foreach (var item in outbound.Reader.ReadAllAsync())
            {
                if (latency > TimeSpan.Zero)
                {
                    var wait = latency - time.GetElapsedTime(item.Stamp);
                    if (wait > TimeSpan.Zero)
                    {
                        await Task.Delay(wait, time);
                    }
                }
                await (item.Message is SerializedHubMessage shared
                    ? connection.WriteAsync(shared)
                    : connection.WriteAsync((HubMessage)item.Message));
            }
            if (abortWhenFlushed)
            {
                context.Abort();
            }
        }
        catch (Exception)
        {
            // The connection went away while sending; its disconnection clears it from its room.
            Drop(flush: false);
        }
    }

    /// <summary>A message shared by many peers (serialized once) or one for this peer alone, and when it was queued.</summary>
    private readonly record struct Outgoing(object Message, long Stamp);
}
