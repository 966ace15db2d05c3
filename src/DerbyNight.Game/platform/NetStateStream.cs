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

    public T ReceiveNext<T>() => ReceiveNext() is T value ? value : throw new InvalidCastException($"Value {readIndex - 1} of the stream is not a {typeof(T).Name}.");
}
