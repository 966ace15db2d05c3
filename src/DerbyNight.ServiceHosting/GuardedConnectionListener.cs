using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// Accepts TCP connections for Kestrel. A connection over a limit is closed at once with a reset; an
/// accept that fails for want of descriptors or buffers waits (10 ms, doubling up to 1 s) before trying
/// again, so a full descriptor table costs neither a spinning core nor a log line per attempt. At the
/// process's ceiling a new connection takes the place of the oldest one that has sent nothing yet, and a
/// connection that has sent no whole request within the guard's grace is closed.
/// </summary>
internal sealed class GuardedConnectionListener : IConnectionListener
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan WarningInterval = TimeSpan.FromSeconds(10);

    private readonly Socket? listenSocket;
    private readonly Func<CancellationToken, ValueTask<Socket>> accept;
    private readonly SocketConnectionContextFactory contexts;
    private readonly ConnectionGuard guard;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly ITimer? lateTimer;
    private long lastWarning = long.MinValue;
    private long refusedSinceWarning;
    private long lastClosedWarning = long.MinValue;
    private long closedSinceWarning;

    public GuardedConnectionListener(Socket listenSocket, SocketConnectionContextFactory contexts, ConnectionGuard guard, TimeProvider time, ILogger logger)
        : this(listenSocket.LocalEndPoint!, listenSocket.AcceptAsync, contexts, guard, time, logger)
    {
        this.listenSocket = listenSocket;
    }

    /// <summary>Accepts through <paramref name="accept"/>; for tests of the accept loop itself.</summary>
    internal GuardedConnectionListener(EndPoint endPoint, Func<CancellationToken, ValueTask<Socket>> accept,
        SocketConnectionContextFactory contexts, ConnectionGuard guard, TimeProvider time, ILogger logger)
    {
        this.accept = accept;
        this.contexts = contexts;
        this.guard = guard;
        this.time = time;
        this.logger = logger;
        EndPoint = endPoint;
        if (guard.Grace > TimeSpan.Zero)
        {
            var period = TimeSpan.FromMilliseconds(Math.Clamp(guard.Grace.TotalMilliseconds / 4, 50, 1000));
            lateTimer = time.CreateTimer(_ => CountClosed(guard.CloseLate(time)), null, period, period);
        }
    }

    public EndPoint EndPoint { get; }

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        var pause = FirstPause;
        while (true)
        {
            Socket socket;
            try
            {
                socket = await accept(cancellationToken);
            }
            catch (Exception e) when (e is ObjectDisposedException or OperationCanceledException
                || e is SocketException { SocketErrorCode: SocketError.OperationAborted })
            {
                return null;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
            {
                Warn("accepting paused for {Pause} ms: {Error}", (long)pause.TotalMilliseconds, e.SocketErrorCode);
                try
                {
                    await Task.Delay(pause, time, cancellationToken);
                }
                catch (OperationCanceledException)
                {
                    return null;
                }

                pause = pause * 2 < LongestPause ? pause * 2 : LongestPause;
                continue;
            }
            catch (SocketException)
            {
                // Reset by its peer while it waited in the backlog.
                continue;
            }

            pause = FirstPause;
            var address = (socket.RemoteEndPoint as IPEndPoint)?.Address;
            var verdict = guard.TryEnter(address, out var key, out var madeRoom);
            if (madeRoom)
            {
                CountClosed(1);
            }

            if (verdict != ConnectionGuard.Verdict.Admit)
            {
                Refuse(socket, verdict, address);
                continue;
            }

            try
            {
                socket.NoDelay = true;
                var connection = new GuardedConnection(contexts.Create(socket), socket, guard, key, time.GetTimestamp());
                guard.Watch(connection);
                return connection;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                guard.Exit(key);
                socket.Dispose();
            }
        }
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        lateTimer?.Dispose();
        listenSocket?.Dispose();
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        lateTimer?.Dispose();
        listenSocket?.Dispose();
        contexts.Dispose();
        return ValueTask.CompletedTask;
    }

    private void Refuse(Socket socket, ConnectionGuard.Verdict verdict, IPAddress? address)
    {
        try
        {
            // A reset, not a close: no time-wait state kept for a socket we never wanted.
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (SocketException)
        {
        }

        socket.Dispose();
        // Counted before Warn, so the refusal that triggers a warning is part of its number.
        Interlocked.Increment(ref refusedSinceWarning);
        if (verdict == ConnectionGuard.Verdict.ProcessFull)
        {
            Warn("refusing connections: {Ceiling} are open, the most this process keeps", guard.Ceiling, null);
        }
        else
        {
            Warn("refusing connections from {Address}: it holds {PerAddress} already", address?.ToString() ?? "unknown", guard.PerAddress);
        }
    }

    /// <summary>Connections closed for having sent nothing: one line per interval with their count.</summary>
    private void CountClosed(int closed)
    {
        if (closed == 0)
        {
            return;
        }

        Interlocked.Add(ref closedSinceWarning, closed);
        var now = time.GetTimestamp();
        var last = Interlocked.Read(ref lastClosedWarning);
        if ((last != long.MinValue && time.GetElapsedTime(last, now) < WarningInterval)
            || Interlocked.CompareExchange(ref lastClosedWarning, now, last) != last)
        {
            return;
        }

        logger.LogWarning(
            "closing connections that sent no request: after {Grace} ms, or the oldest of them when {Ceiling} are open ({Closed} closed since the last warning)",
            (long)guard.Grace.TotalMilliseconds, guard.Ceiling, Interlocked.Exchange(ref closedSinceWarning, 0));
    }

    /// <summary>One warning per interval, with the count of refusals since the last one.</summary>
    private void Warn(string message, object? first, object? second)
    {
        var now = time.GetTimestamp();
        var last = Interlocked.Read(ref lastWarning);
        // The first warning passes without a time check, as there is no earlier timestamp to
        // measure from.
        if (last != long.MinValue && time.GetElapsedTime(last, now) < WarningInterval)
        {
            return;
        }

        // If several callers find the interval over at once, only the one that replaces the
        // timestamp goes on to log.
        if (Interlocked.CompareExchange(ref lastWarning, now, last) != last)
        {
            return;
        }

        // Reads and clears in one step, so a refusal counted meanwhile goes into the next warning
        // instead of being lost.
        var refused = Interlocked.Exchange(ref refusedSinceWarning, 0);
#pragma warning disable CA2254 // the templates are this class's own constants
        logger.LogWarning(message + " ({Refused} refused since the last warning)", first, second, refused);
#pragma warning restore CA2254
    }
}
