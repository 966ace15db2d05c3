using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// Kestrel's socket transport for TCP endpoints with an accept path of our own: it applies the
/// <see cref="ConnectionGuard"/> and backs off when the process is out of descriptors instead of spinning.
/// Other endpoints (Unix sockets, named pipes) are left to the transports registered before it.
/// </summary>
internal sealed class GuardedSocketTransportFactory : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private readonly ConnectionGuard guard;
    private readonly TimeProvider time;
    private readonly ILoggerFactory loggers;

    public GuardedSocketTransportFactory(ConnectionGuard guard, TimeProvider time, ILoggerFactory loggers)
    {
        this.guard = guard;
        this.time = time;
        this.loggers = loggers;
    }

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        if (endpoint is not IPEndPoint)
        {
            throw new NotSupportedException($"The guarded transport binds TCP endpoints only, not {endpoint}.");
        }

        Socket socket;
        try
        {
            socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Kestrel reports this one as "address already in use", as its own transport does.
            throw new AddressInUseException(e.Message, e);
        }

        try
        {
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        var contexts = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions(), loggers.CreateLogger<SocketConnectionContextFactory>());
        return ValueTask.FromResult<IConnectionListener>(
            new GuardedConnectionListener(socket, contexts, guard, time, loggers.CreateLogger<GuardedConnectionListener>()));
    }
}
