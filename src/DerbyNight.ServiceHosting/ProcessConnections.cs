namespace DerbyNight.ServiceHosting;

/// <summary>
/// Open connections of every guarded host in the process. The game runs two hosts in one process and
/// the descriptor limit is the process's, so their ceiling is counted in one place.
/// </summary>
public sealed class ProcessConnections
{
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
}
