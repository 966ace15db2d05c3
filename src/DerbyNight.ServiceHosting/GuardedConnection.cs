using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// A transport connection that gives its place back to the <see cref="ConnectionGuard"/> when Kestrel is
/// done with it. Until its client has sent a whole request (see <see cref="ConnectionProof"/>) it is one
/// of the process's unproven connections, which are the first to be closed.
/// </summary>
internal sealed class GuardedConnection : ConnectionContext
{
    private readonly ConnectionContext inner;
    private readonly Socket socket;
    private readonly string key;
    private int released;

    public GuardedConnection(ConnectionContext inner, Socket socket, ConnectionGuard guard, string key, long acceptedAt)
    {
        this.inner = inner;
        this.socket = socket;
        Guard = guard;
        AcceptedAt = acceptedAt;
        this.key = key;
        inner.Items[typeof(GuardedConnection)] = this;
    }

    public ConnectionGuard Guard { get; }

    /// <summary>The address it came from, as the guard counts it.</summary>
    public string AddressKey => key;

    /// <summary>Its rank among the process's unproven connections: lower is older.</summary>
    internal long Order { get; set; }

    /// <summary>When it was accepted, by the guard's clock.</summary>
    public long AcceptedAt { get; }

    /// <summary>Its place in the process's list of unproven connections; null once proven or closed. Kept under that list's lock.</summary>
    internal LinkedListNode<GuardedConnection>? Node { get; set; }

    public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
    public override IFeatureCollection Features => inner.Features;
    public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
    public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
    public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
    public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }
    public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }

    /// <summary>
    /// Aborting doesn't give the place back; that waits for DisposeAsync, as the socket may still
    /// be open until then.
    /// </summary>
    public override void Abort() => inner.Abort();

    public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

    /// <summary>Its client has shown it means to talk: it is no longer among the first to be closed.</summary>
    public void Prove() => Guard.Process.RemoveUnproven(this);

    /// <summary>Its client has asked for a WebSocket: it goes only after those that have sent nothing.</summary>
    public void Upgrade() => Guard.Process.Upgrade(this);

    /// <summary>
    /// Closes an unproven connection with a reset and gives its place back at once, so that a newer
    /// connection may take it while Kestrel winds the old one down; with <paramref name="handOver"/> its
    /// place in the process's count goes straight to the connection being admitted.
    /// </summary>
    public void Evict(bool handOver)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        Release(process: !handOver);
        inner.Abort(new ConnectionAbortedException("The connection sent no request in time."));
    }

    public override async ValueTask DisposeAsync()
    {
        try
        {
            Guard.Process.RemoveUnproven(this);
            await inner.DisposeAsync();
        }
        finally
        {
            Release(process: true);
        }
    }

    private void Release(bool process)
    {
        if (Interlocked.Exchange(ref released, 1) != 0)
        {
            return;
        }

        if (process)
        {
            Guard.Exit(key);
        }
        else
        {
            Guard.ExitAddress(key);
        }
    }
}
