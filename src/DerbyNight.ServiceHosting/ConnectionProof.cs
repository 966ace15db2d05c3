using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace DerbyNight.ServiceHosting;

/// <summary>
/// Marks a guarded connection as one whose client talks: it then no longer counts among the unproven
/// connections that are closed after the first-request grace or to make room at the ceiling. Every host
/// marks a connection when a whole plain request has arrived on it; a WebSocket is marked by the
/// application once its client has said what it wants (the multiplayer service: on hello).
/// </summary>
public static class ConnectionProof
{
    public static void Prove(HttpContext? context) => ConnectionOf(context)?.Prove();

    /// <summary>
    /// A WebSocket request has arrived whole: its connection is still unproven, but at the ceiling it
    /// is closed only after those that have sent nothing.
    /// </summary>
    internal static void Upgrade(HttpContext? context) => ConnectionOf(context)?.Upgrade();

    private static GuardedConnection? ConnectionOf(HttpContext? context) =>
        context?.Features.Get<IConnectionItemsFeature>()?.Items is { } items
        && items.TryGetValue(typeof(GuardedConnection), out var value) ? value as GuardedConnection : null;
}
