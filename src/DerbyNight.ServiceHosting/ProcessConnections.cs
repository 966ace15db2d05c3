namespace DerbyNight.ServiceHosting;

/// <summary>
/// Open connections of every guarded host in the process. The game runs two hosts in one process and
/// the descriptor limit is the process's, so their ceiling is counted in one place, and so are the
/// unproven connections: those that have sent nothing whole, kept per address, and behind them those
/// that have opened a WebSocket but not yet said hello on it.
/// </summary>
public sealed class ProcessConnections
{
    private readonly object gate = new();
    private readonly Dictionary<string, AddressQueue> silent = new(StringComparer.Ordinal);
    // The address holding the most silent connections first, then the one whose oldest is oldest.
    private readonly SortedSet<AddressQueue> ranking = new(AddressQueue.Busiest);
    private readonly LinkedList<GuardedConnection> upgraded = new();
    private long nextOrder;
    private int open;

    /// <summary>The count every host of this process shares.</summary>
    public static ProcessConnections Shared { get; } = new();

    public int Open => Volatile.Read(ref open);

    /// <summary>Counts one more connection unless <paramref name="ceiling"/> are open already.</summary>
    public bool TryAdd(int ceiling)
    {
        while (true)
        {
            var now = Volatile.Read(ref open);
            if (now >= ceiling)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref open, now + 1, now) == now)
            {
                return true;
            }
        }
    }

    public void Remove() => Interlocked.Decrement(ref open);

    internal void AddUnproven(GuardedConnection connection)
    {
        lock (gate)
        {
            connection.Order = ++nextOrder;
            if (silent.TryGetValue(connection.AddressKey, out var queue))
            {
                ranking.Remove(queue);
            }
            else
            {
                queue = new AddressQueue(connection.AddressKey);
                silent.Add(queue.Key, queue);
            }

            connection.Node = queue.List.AddLast(connection);
            ranking.Add(queue);
        }
    }

    internal void RemoveUnproven(GuardedConnection connection)
    {
        lock (gate)
        {
            Unlink(connection);
        }
    }

    /// <summary>A connection whose WebSocket request arrived whole moves behind those that have sent nothing.</summary>
    internal void Upgrade(GuardedConnection connection)
    {
        lock (gate)
        {
            if (connection.Node is { } node && node.List != upgraded)
            {
                Unlink(connection);
                connection.Node = upgraded.AddLast(connection);
            }
        }
    }

    /// <summary>
    /// Takes the connection to close first off its list: the oldest silent one of the address that holds
    /// the most silent connections, else the oldest WebSocket without a hello; null when every open
    /// connection has talked. An honest newcomer is one silent connection of its address for a moment,
    /// so a flood from any number of addresses closes its own sockets before it.
    /// </summary>
    internal GuardedConnection? TakeOldestUnproven()
    {
        lock (gate)
        {
            var first = ranking.Count > 0 ? ranking.Min!.List.First : upgraded.First;
            if (first is null)
            {
                return null;
            }

            Unlink(first.Value);
            return first.Value;
        }
    }

    /// <summary>Takes off the lists the unproven connections of <paramref name="guard"/> for which <paramref name="late"/> holds.</summary>
    internal List<GuardedConnection> TakeUnproven(ConnectionGuard guard, Func<GuardedConnection, bool> late)
    {
        lock (gate)
        {
            List<GuardedConnection> taken = [];
            foreach (var list in silent.Values.Select(q => q.List).Append(upgraded))
            {
                foreach (var connection in list)
                {
                    if (connection.Guard == guard && late(connection))
                    {
                        taken.Add(connection);
                    }
                }
            }

            foreach (var connection in taken)
            {
                Unlink(connection);
            }

            return taken;
        }
    }

    private void Unlink(GuardedConnection connection)
    {
        if (connection.Node is not { } node)
        {
            return;
        }

        connection.Node = null;
        if (node.List == upgraded)
        {
            upgraded.Remove(node);
            return;
        }

        var queue = silent[connection.AddressKey];
        ranking.Remove(queue);
        queue.List.Remove(node);
        if (queue.List.Count == 0)
        {
            silent.Remove(queue.Key);
        }
        else
        {
            ranking.Add(queue);
        }
    }

    private sealed class AddressQueue(string key)
    {
        public static readonly IComparer<AddressQueue> Busiest = Comparer<AddressQueue>.Create((a, b) =>
        {
            var byCount = b.List.Count.CompareTo(a.List.Count);
            if (byCount != 0)
            {
                return byCount;
            }

            var byAge = a.List.First!.Value.Order.CompareTo(b.List.First!.Value.Order);
            return byAge != 0 ? byAge : string.CompareOrdinal(a.Key, b.Key);
        });

        public string Key { get; } = key;
        public LinkedList<GuardedConnection> List { get; } = new();
    }
}
