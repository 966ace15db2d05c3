using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace DerbyNight.Multiplayer.Protocol;

/// <summary>
/// The compact binary form of property tables, remote-call arguments and state streams.
/// Values are null, bool, int, float, string, Vector3, Quaternion and arrays of bool, int, float and string;
/// each carries a type tag so that an empty array keeps its element type across the wire.
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// These numbers are the wire format: WriteValue puts one before each value and ReadValue
    /// chooses the payload by it. Renumbering a member would make the two ends of a connection read
    /// each other's values as other types.
    /// </summary>
    private enum Tag : byte
    {
        Null = 0,
        Bool = 1,
        Int = 2,
        Float = 3,
        String = 4,
        IntArray = 5,
        FloatArray = 6,
        StringArray = 7,
        BoolArray = 8,
        Vector3 = 9,
        Quaternion = 10,
    }

    /// <summary>
    /// Strict in both directions: bytes that are not UTF-8 throw while reading, which Read reports
    /// as a malformed payload, and a string with a lone surrogate throws while writing instead of
    /// being silently altered.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Turns a caller's value into the canonical form (int, float, string, bool, their arrays, Vector3, Quaternion).</summary>
    /// <exception cref="ArgumentException">The value has a type the service does not carry.</exception>
    public static object? Normalize(object? value) => value switch
    {
        null => null,
        bool or int or float or string or Vector3 or Quaternion => value,
        bool[] or int[] or float[] or string[] => value,
        byte b => (int)b,
        sbyte sb => (int)sb,
        short s => (int)s,
        ushort us => (int)us,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d => (float)d,
        IEnumerable<int> ints => ints.ToArray(),
        IEnumerable<float> floats => floats.ToArray(),
        IEnumerable<string> strings => strings.ToArray(),
        IEnumerable<bool> bools => bools.ToArray(),
        _ => throw new ArgumentException($"Values of type {value.GetType().Name} cannot be sent; use int, float, string, bool, arrays of them, Vector3 or Quaternion."),
    };

    /// <summary>Value equality of canonical values; arrays compare element by element.</summary>
    public static bool ValuesEqual(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        (float[] x, float[] y) => x.AsSpan().SequenceEqual(y),
        (bool[] x, bool[] y) => x.AsSpan().SequenceEqual(y),
        (string[] x, string[] y) => x.AsSpan().SequenceEqual(y),
        _ => a.Equals(b),
    };

    public static byte[] EncodeTable(IReadOnlyDictionary<string, object?>? table)
    {
        if (table is null || table.Count == 0)
        {
            // The common case (a player without properties) costs one byte, not a stream and a writer.
            return [0];
        }
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, StrictUtf8, leaveOpen: true))
        {
            writer.Write7BitEncodedInt(table?.Count ?? 0);
            if (table is not null)
            {
                foreach (var (key, value) in table)
                {
                    writer.Write(key ?? throw new ArgumentException("Property keys must not be null."));
                    WriteValue(writer, Normalize(value));
                }
            }
        }
        return stream.ToArray();
    }

    /// <exception cref="InvalidDataException">The bytes are not a well-formed table.</exception>
    public static Dictionary<string, object?> DecodeTable(byte[]? bytes) => DecodeTable(bytes.AsSpan());

    /// <exception cref="InvalidDataException">The bytes are not a well-formed table.</exception>
    public static Dictionary<string, object?> DecodeTable(ReadOnlySpan<byte> bytes)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (bytes.IsEmpty)
        {
            return result;
        }
        var reader = new Reader(bytes);
        var count = reader.ReadCount();
        for (var i = 0; i < count; i++)
        {
            var key = reader.ReadString();
            result[key] = ReadValue(ref reader, keep: true);
        }
        reader.End();
        return result;
    }

    public static byte[] EncodeList(IReadOnlyList<object?>? values)
    {
        if (values is null || values.Count == 0)
        {
            return [0];
        }
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, StrictUtf8, leaveOpen: true))
        {
            writer.Write7BitEncodedInt(values?.Count ?? 0);
            if (values is not null)
            {
                foreach (var value in values)
                {
                    WriteValue(writer, Normalize(value));
                }
            }
        }
        return stream.ToArray();
    }

    /// <exception cref="InvalidDataException">The bytes are not a well-formed list.</exception>
    public static object?[] DecodeList(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            return [];
        }
        var reader = new Reader(bytes);
        var result = new object?[reader.ReadCount()];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = ReadValue(ref reader, keep: true);
        }
        reader.End();
        return result;
    }

    /// <summary>
    /// Checks that the bytes are a well-formed list, by the same rules as <see cref="DecodeList"/>, without
    /// making its values: for a relay that passes the bytes on as they came.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a well-formed list.</exception>
    public static void CheckList(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return;
        }
        var reader = new Reader(bytes);
        var count = reader.ReadCount();
        for (var i = 0; i < count; i++)
        {
            ReadValue(ref reader, keep: false);
        }
        reader.End();
    }

    /// <summary>
    /// Checks that the bytes are a well-formed table, by the same rules as <see cref="DecodeTable(ReadOnlySpan{byte})"/>,
    /// without making its keys or values.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a well-formed table.</exception>
    public static void CheckTable(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return;
        }
        var reader = new Reader(bytes);
        var count = reader.ReadCount();
        for (var i = 0; i < count; i++)
        {
            reader.ReadStringBytes();
            ReadValue(ref reader, keep: false);
        }
        reader.End();
    }

    /// <summary>
    /// Writes the tag, then the payload in the order in which ReadValue takes it back. Callers
    /// normalize first, so the default case guards against a type that Normalize lets through but
    /// this switch does not know.
    /// </summary>
    private static void WriteValue(BinaryWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.Write((byte)Tag.Null);
                break;
            case bool b:
                writer.Write((byte)Tag.Bool);
                writer.Write(b);
                break;
            case int i:
                writer.Write((byte)Tag.Int);
                writer.Write(i);
                break;
            case float f:
                writer.Write((byte)Tag.Float);
                writer.Write(f);
                break;
            case string s:
                // The writer puts the UTF-8 byte length before the text, not the character count:
                // "é" is tag 4, length 2 and two bytes.
                writer.Write((byte)Tag.String);
                writer.Write(s);
                break;
            case Vector3 v:
                writer.Write((byte)Tag.Vector3);
                writer.Write(v.X);
                writer.Write(v.Y);
                writer.Write(v.Z);
                break;
            case Quaternion q:
                writer.Write((byte)Tag.Quaternion);
                writer.Write(q.X);
                writer.Write(q.Y);
                writer.Write(q.Z);
                writer.Write(q.W);
                break;
            // Array elements carry no tags of their own; the array's tag fixes the type of all of
            // them, and the length tells where they end.
            case int[] ints:
                writer.Write((byte)Tag.IntArray);
                writer.Write7BitEncodedInt(ints.Length);
                foreach (var i in ints)
                {
                    writer.Write(i);
                }
                break;
            case float[] floats:
                writer.Write((byte)Tag.FloatArray);
                writer.Write7BitEncodedInt(floats.Length);
                foreach (var f in floats)
                {
                    writer.Write(f);
                }
                break;
            case string[] strings:
                writer.Write((byte)Tag.StringArray);
                writer.Write7BitEncodedInt(strings.Length);
                foreach (var s in strings)
                {
                    // Untagged elements leave no way to mark a null, so one inside a string array
                    // is refused rather than turned into an empty string.
                    writer.Write(s ?? throw new ArgumentException("Text lists must not hold null."));
                }
                break;
            case bool[] bools:
                writer.Write((byte)Tag.BoolArray);
                writer.Write7BitEncodedInt(bools.Length);
                foreach (var b in bools)
                {
                    writer.Write(b);
                }
                break;
            default:
                throw new ArgumentException($"Values of type {value.GetType().Name} cannot be sent.");
        }
    }

    /// <summary>Reads one tagged value; without <paramref name="keep"/> it is only checked, and null comes back.</summary>
    private static object? ReadValue(ref Reader reader, bool keep)
    {
        var tag = (Tag)reader.ReadByte();
        switch (tag)
        {
            case Tag.Null:
                return null;
            case Tag.Bool:
                return Keep(reader.ReadBool(), keep);
            case Tag.Int:
                return Keep(reader.ReadInt32(), keep);
            case Tag.Float:
                return Keep(reader.ReadSingle(), keep);
            case Tag.String when keep:
                return reader.ReadString();
            case Tag.String:
                reader.ReadStringBytes();
                return null;
            case Tag.Vector3:
            {
                var v = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                return keep ? v : null;
            }
            case Tag.Quaternion:
            {
                var q = new Quaternion(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                return keep ? q : null;
            }
            case Tag.IntArray:
            {
                var count = reader.ReadCount();
                var values = keep ? new int[count] : null;
                for (var i = 0; i < count; i++)
                {
                    var value = reader.ReadInt32();
                    values?[i] = value;
                }
                return values;
            }
            case Tag.FloatArray:
            {
                var count = reader.ReadCount();
                var values = keep ? new float[count] : null;
                for (var i = 0; i < count; i++)
                {
                    var value = reader.ReadSingle();
                    values?[i] = value;
                }
                return values;
            }
            case Tag.StringArray:
            {
                var count = reader.ReadCount();
                var values = keep ? new string[count] : null;
                for (var i = 0; i < count; i++)
                {
                    if (values is null)
                    {
                        reader.ReadStringBytes();
                    }
                    else
                    {
                        values[i] = reader.ReadString();
                    }
                }
                return values;
            }
            case Tag.BoolArray:
            {
                var count = reader.ReadCount();
                var values = keep ? new bool[count] : null;
                for (var i = 0; i < count; i++)
                {
                    var value = reader.ReadBool();
                    values?[i] = value;
                }
                return values;
            }
            default:
                throw Malformed($"unknown type tag {(byte)tag}.");
        }
    }

    private static object? Keep<T>(T value, bool keep) where T : struct => keep ? value : null;

    private static InvalidDataException Malformed(string what) => new("Malformed value payload: " + what);

    /// <summary>
    /// Reads the encoded form from memory, little-endian as <see cref="BinaryWriter"/> writes it. Every read
    /// checks that its bytes are there; strings must be well-formed UTF-8.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int position;

        private readonly int Remaining => bytes.Length - position;

        public byte ReadByte() => Take(1)[0];

        public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(sizeof(int)));

        public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(sizeof(float)));

        public bool ReadBool() => ReadByte() switch
        {
            0 => false,
            1 => true,
            var other => throw Malformed($"bool byte {other}."),
        };

        /// <summary>A count of elements; every element takes at least one byte, so a count beyond the remaining bytes is a forged length.</summary>
        public int ReadCount()
        {
            var count = Read7BitEncodedInt();
            if (count < 0 || count > Remaining)
            {
                throw Malformed("bad element count.");
            }
            return count;
        }

        /// <summary>The bytes of a length-prefixed string, checked to be well-formed UTF-8.</summary>
        public ReadOnlySpan<byte> ReadStringBytes()
        {
            var length = Read7BitEncodedInt();
            if (length < 0)
            {
                throw Malformed($"bad string length {length}.");
            }
            var text = Take(length);
            if (!Utf8.IsValid(text))
            {
                throw Malformed("a string is not well-formed UTF-8.");
            }
            return text;
        }

        public string ReadString()
        {
            var text = ReadStringBytes();
            return text.IsEmpty ? "" : Encoding.UTF8.GetString(text);
        }

        /// <summary>All bytes must have been read.</summary>
        public readonly void End()
        {
            if (Remaining != 0)
            {
                throw Malformed("trailing bytes.");
            }
        }

        /// <summary>A 32-bit integer written seven bits a byte, at most five bytes.</summary>
        private int Read7BitEncodedInt()
        {
            uint result = 0;
            for (var shift = 0; shift < 28; shift += 7)
            {
                var b = ReadByte();
                result |= (uint)(b & 0x7F) << shift;
                if (b <= 0x7F)
                {
                    return (int)result;
                }
            }
            var last = ReadByte();
            if (last > 0x0F)
            {
                throw Malformed("a 7-bit encoded integer is too long.");
            }
            return (int)(result | (uint)last << 28);
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > Remaining)
            {
                throw Malformed("it ends early.");
            }
            var taken = bytes.Slice(position, count);
            position += count;
            return taken;
        }
    }
}
