namespace DerbyNight.Game.platform;

/// <summary>
/// The values of one networked view for one send tick: the owner writes them in an order, the other copies
/// read them back in the same order.
/// </summary>
public sealed class NetStateStream
{
    private readonly List<object?> values;
    private int readIndex;

    /// <summary>A stream to write.</summary>
    public NetStateStream()
    {
        values = [];
        IsWriting = true;
    }

    /// <summary>A received stream to read.</summary>
    public NetStateStream(IEnumerable<object?> received)
    {
        values = [.. received];
    }

    public bool IsWriting { get; }
    public int Count => values.Count;
    public IReadOnlyList<object?> Values => values;

    public void SendNext(object? value)
    {
        if (!IsWriting)
        {
            throw new InvalidOperationException("This stream was received; it can only be read.");
        }
        values.Add(value);
    }

    public object? ReceiveNext()
    {
        if (readIndex >= values.Count)
        {
            throw new InvalidOperationException($"The stream holds {values.Count} values; all were read.");
        }
        return values[readIndex++];
    }

    /// <summary>The values not read yet.</summary>
    public int Remaining => values.Count - readIndex;

    /// <summary>
    /// Whether the values not read yet begin with ones of these types, in this order; a reader checks a peer's
    /// stream with it before taking anything, so that a stream of another shape changes nothing.
    /// </summary>
    public bool NextAre(params Type[] types)
    {
        if (Remaining < types.Length)
        {
            return false;
        }
        for (var i = 0; i < types.Length; i++)
        {
            if (values[readIndex + i] is not { } value || !types[i].IsInstanceOfType(value))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Passes over the values not read yet (a stream that did not fit its reader).</summary>
    public void SkipRest() => readIndex = values.Count;

    public T ReceiveNext<T>() => ReceiveNext() is T value ? value : throw new InvalidCastException($"Value {readIndex - 1} of the stream is not a {typeof(T).Name}.");
}
