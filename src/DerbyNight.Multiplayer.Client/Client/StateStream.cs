/*
 * Buffers one view's values as an ordered list with a read cursor. The public constructor starts
 * an empty writable stream that SendNext fills; the internal one can wrap received values, which
 * ReceiveNext hands back one by one. Values carry no names or tags, so reads must match the order
 * of writes.
 */
using System.Numerics;

namespace DerbyNight.Multiplayer.Client;

/// <summary>
/// The values of one view for one send tick: the owner writes them in an order, the other copies read them
/// back in the same order.
/// </summary>
public sealed class StateStream
{
    private readonly List<object?> values;
    private int readIndex;

    public StateStream() : this([], isWriting: true)
    {
    }

    internal StateStream(IEnumerable<object?> values, bool isWriting)
    {
        this.values = [.. values];
        IsWriting = isWriting;
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    public int Count => values.Count;
    internal IReadOnlyList<object?> Values => values;

    public void SendNext(object? value)
    {
        if (!IsWriting)
        {
            throw new InvalidOperationException("This stream was received; it can only be read.");
        }
        // Normalizing here means the list holds only what ValueCodec returned, not the caller's
        // raw value.
        values.Add(Protocol.ValueCodec.Normalize(value));
    }

    public object? ReceiveNext()
    {
        if (readIndex >= values.Count)
        {
            throw new InvalidOperationException($"The stream holds {values.Count} values; all were read.");
        }
        return values[readIndex++];
    }

    /// <summary>
    /// The cursor moves before the type test, so a mismatch still consumes the value: if the first
    /// fails, readIndex is 1 and the message names value 0. A null fails for every T.
    /// </summary>
    public T ReceiveNext<T>() => ReceiveNext() is T value ? value : throw new InvalidCastException($"Value {readIndex - 1} of the stream is not a {typeof(T).Name}.");

    public void Send(Vector3 value) => SendNext(value);
    public void Send(Quaternion value) => SendNext(value);
    public void Send(float value) => SendNext(value);
}
