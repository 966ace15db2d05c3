using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// The wire protocol of one connection, which sees every frame its client sends. Invocations that
/// reach a hub method are counted there; what never does — a call to no method or to an unknown one,
/// arguments that do not bind, stream frames the hub has no use for — is counted here, against the
/// same flood limit, so that a connection sending them is dropped like any flood.
/// </summary>
internal sealed class CountingHubProtocol(IHubProtocol inner) : IHubProtocol
{
    /// <summary>Called for each frame that will not reach a hub method; set once the connection's peer exists.</summary>
    public Action? Unhandled { get; set; }

    public string Name => inner.Name;
    public int Version => inner.Version;
    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [NotNullWhen(true)] out HubMessage? message)
    {
        if (!inner.TryParseMessage(ref input, binder, out message))
        {
            return false;
        }
        var reachesHub = message is PingMessage or CloseMessage
            || (message is InvocationMessage invocation && invocation.StreamIds is not { Length: > 0 });
        if (!reachesHub)
        {
            Unhandled?.Invoke();
        }
        return true;
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);
}

/// <summary>Hands every connection a <see cref="CountingHubProtocol"/> of its own over the protocol it asked for.</summary>
internal sealed class CountingHubProtocolResolver(IEnumerable<IHubProtocol> protocols) : IHubProtocolResolver
{
    private readonly IHubProtocol[] available = [.. protocols.DistinctBy(p => p.Name, StringComparer.OrdinalIgnoreCase)];

    public IReadOnlyList<IHubProtocol> AllProtocols => available;

    public IHubProtocol? GetProtocol(string protocolName, IReadOnlyList<string>? supportedProtocols)
    {
        if (supportedProtocols is not null && !supportedProtocols.Contains(protocolName, StringComparer.OrdinalIgnoreCase))
        {
            return null;
        }
        var protocol = Array.Find(available, p => string.Equals(p.Name, protocolName, StringComparison.OrdinalIgnoreCase));
        return protocol is null ? null : new CountingHubProtocol(protocol);
    }
}
