using System.Security.Claims;
using DerbyNight.Multiplayer.Server;
using DerbyNight.Multiplayer.Server.Cluster;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Logging.Abstractions;

namespace DerbyNight.Multiplayer.Tests;

/// <summary>
/// What a peer sends goes out in order, one write at a time; a client that stops reading is dropped at the
/// queue's limit; a drop with a flush closes the connection only once the queued reason is written.
/// </summary>
public sealed class PeerQueueTests
{
    [Fact]
    public void Messages_go_out_in_order_and_one_at_a_time()
    {
        var (peer, socket, caller) = Connect(maxQueued: 100);
        socket.Stalled = true;
        for (var i = 0; i < 5; i++)
        {
            peer.Send("m", i);
        }
        // The first write waits for the socket; the rest wait behind it.
        Assert.Equal([0], socket.Written);

        socket.Stalled = false;
        socket.Release();
        Assert.Equal([0, 1, 2, 3, 4], socket.Written);
        peer.Send("m", 5);
        Assert.Equal([0, 1, 2, 3, 4, 5], socket.Written);
        Assert.False(caller.Aborted);
    }

    [Fact]
    public void A_client_that_stops_reading_is_dropped_at_the_queue_limit()
    {
        var (peer, socket, caller) = Connect(maxQueued: 3);
        socket.Stalled = true;
        // One message is being written, three wait: the queue is full.
        for (var i = 0; i < 4; i++)
        {
            peer.Send("m", i);
        }
        Assert.False(caller.Aborted);

        peer.Send("m", 4);
        Assert.True(caller.Aborted);
        Assert.True(peer.IsClosed);

        // Nothing queued is written any more, and nothing new is taken.
        socket.Stalled = false;
        socket.Release();
        peer.Send("m", 5);
        Assert.Equal([0], socket.Written);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drop_with_a_flush_writes_the_reason_first(bool flush)
    {
        var (peer, socket, caller) = Connect(maxQueued: 100);
        socket.Stalled = true;
        peer.Send("m", 0);
        peer.Send("reason", 1);
        peer.Drop(flush);
        Assert.Equal(!flush, caller.Aborted);

        socket.Stalled = false;
        socket.Release();
        Assert.Equal(flush ? [0, 1] : [0], socket.Written);
        Assert.True(caller.Aborted);
    }

    [Fact]
    public void A_drop_with_a_flush_and_nothing_queued_closes_at_once()
    {
        var (peer, socket, caller) = Connect(maxQueued: 100);
        peer.Send("m", 0);
        peer.Drop(flush: true);
        Assert.True(caller.Aborted);
        Assert.Equal([0], socket.Written);
    }

    private static (Peer Peer, FakeSocket Socket, FakeCaller Caller) Connect(int maxQueued)
    {
        var options = new MultiplayerOptions();
        options.Limits.MaxQueuedMessages = maxQueued;
        var region = new Region("eu", TimeSpan.Zero, options, TimeProvider.System, new SingleNodeDirectory());
        var socket = new FakeSocket();
        var caller = new FakeCaller();
        return (new Peer(caller, socket, region, options.Limits, TimeProvider.System), socket, caller);
    }

    /// <summary>A connection whose writes wait while it is stalled, as a socket whose reader has stopped reading.</summary>
    private sealed class FakeSocket() : HubConnectionContext(new DefaultConnectionContext(), new HubConnectionContextOptions(), NullLoggerFactory.Instance)
    {
        private TaskCompletionSource? pending;

        public bool Stalled { get; set; }
        public List<int> Written { get; } = [];

        public void Release() => Interlocked.Exchange(ref pending, null)?.SetResult();

        public override ValueTask WriteAsync(HubMessage message, CancellationToken cancellationToken = default)
        {
            Written.Add((int)((InvocationMessage)message).Arguments[0]!);
            if (!Stalled)
            {
                return ValueTask.CompletedTask;
            }
            pending = new TaskCompletionSource();
            return new ValueTask(pending.Task);
        }
    }

    private sealed class FakeCaller : HubCallerContext
    {
        public bool Aborted { get; private set; }
        public override string ConnectionId => "c1";
        public override string? UserIdentifier => null;
        public override ClaimsPrincipal? User => null;
        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        public override CancellationToken ConnectionAborted => CancellationToken.None;
        public override void Abort() => Aborted = true;
    }
}
