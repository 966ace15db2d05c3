/*
 * Writes values as a count followed by tagged payloads and reads the same layout back in the same
 * order. EncodeTable and EncodeList pass each value through Normalize before WriteValue, while
 * DecodeTable and DecodeList do their work inside Read, which turns malformed input into
 * InvalidDataException. ReadCount bounds every length before memory is taken for it. No state is
 * kept between calls. A new value type needs a Tag, a case in Normalize, WriteValue and ReadValue,
 * and a size in ByteBudget, which counts this layout without encoding it.
 */
using System.Numerics;
using System.Text;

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

    /// <summary>
    /// Layout is the entry count, then key and tagged value for each entry. {"hp": 5} takes 9
    /// bytes: 1 for the count, 3 for the key with its length, 1 for the tag and 4 for the int. A
    /// null table is written as count 0 and decodes as an empty one. Entries follow the
    /// dictionary's own enumeration order, so equal tables can give different bytes; compare
    /// values, not encodings.
    /// </summary>
    public static byte[] EncodeTable(IReadOnlyDictionary<string, object?>? table)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, StrictUtf8, leaveOpen: true))
        {
            writer.Write7BitEncodedInt(table?.Count ?? 0);
            if (table is not null)
            {
                foreach (var (key, value) in table)
                {
                    writer.Write(key ?? throw new ArgumentException("Property keys must not be null."));
                    // A null value is written as an entry of its own and not skipped, because in a
                    // set of changes it means that the key is to be removed.
                    WriteValue(writer, Normalize(value));
                }
            }
        }
        return stream.ToArray();
    }

    /// <exception cref="InvalidDataException">The bytes are not a well-formed table.</exception>
    public static Dictionary<string, object?> DecodeTable(ReadOnlySpan<byte> bytes) => DecodeTable(bytes.ToArray());

    /// <exception cref="InvalidDataException">The bytes are not a well-formed table.</exception>
    public static Dictionary<string, object?> DecodeTable(byte[]? bytes)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Null or zero-length input counts as an empty table, although EncodeTable itself writes
        // at least the count byte.
        if (bytes is null || bytes.Length == 0)
        {
            return result;
        }
        Read(bytes, reader =>
        {
            var count = ReadCount(reader);
            for (var i = 0; i < count; i++)
            {
                var key = reader.ReadString();
                // The indexer lets the last of several equal keys win, where Add would throw.
                result[key] = ReadValue(reader);
            }
        });
        return result;
    }

    /// <summary>
    /// Same layout as a table without the keys: [true, null] becomes 4 bytes, the count 2, tag and
    /// byte for true, and the lone Null tag. A null list is written as count 0.
    /// </summary>
    public static byte[] EncodeList(IReadOnlyList<object?>? values)
    {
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
        object?[] result = [];
        Read(bytes, reader =>
        {
            var count = ReadCount(reader);
            // ReadCount has already checked the count against the bytes left, so a short payload
            // cannot ask for a huge array here.
            result = new object?[count];
            for (var i = 0; i < count; i++)
            {
                result[i] = ReadValue(reader);
            }
        });
        return result;
    }

    /// <summary>
    /// Runs one decoding callback over the whole payload. The callback hands its result out through
    /// a captured variable, which the caller returns only if this method did not throw, so a partly
    /// filled result never leaves the decoder.
    /// </summary>
    private static void Read(byte[] bytes, Action<BinaryReader> read)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BinaryReader(stream, StrictUtf8);
        // Only the exceptions that the reader raises on bad bytes are translated. An
        // InvalidDataException from ReadCount, ReadValue or ReadBool is not in the filter and
        // passes through with its own message.
        try
        {
            read(reader);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or DecoderFallbackException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("Malformed value payload: " + e.Message, e);
        }
        // A payload must be used up exactly. The bytes 00 07 hold count 0 and then a leftover
        // byte, so they are rejected even though the count itself decoded well.
        if (stream.Position != stream.Length)
        {
            throw new InvalidDataException("Malformed value payload: trailing bytes.");
        }
    }

    /// <summary>
    /// Reads a length written seven bits a byte, which can decode to a negative number. The
    /// remaining bytes are measured after the length itself was read: a count of 300 with 10 bytes
    /// left is refused, while 0 at the very end passes.
    /// </summary>
    private static int ReadCount(BinaryReader reader)
    {
        var count = reader.Read7BitEncodedInt();
        // Every element takes at least one byte, so a count beyond the remaining bytes is a forged length.
        if (count < 0 || count > reader.BaseStream.Length - reader.BaseStream.Position)
        {
            throw new InvalidDataException("Malformed value payload: bad element count.");
        }
        return count;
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

    /// <summary>
    /// Reads one tag and exactly the payload that WriteValue wrote for it. Arrays hold only plain
    /// elements, so the method never calls itself and the input cannot nest.
    /// </summary>
    private static object? ReadValue(BinaryReader reader)
    {
        var tag = (Tag)reader.ReadByte();
        switch (tag)
        {
            case Tag.Null:
                return null;
            case Tag.Bool:
                return ReadBool(reader);
            case Tag.Int:
                return reader.ReadInt32();
            case Tag.Float:
                return reader.ReadSingle();
            case Tag.String:
                return reader.ReadString();
            case Tag.Vector3:
                // Arguments are evaluated from left to right, so the components come off the
                // stream in the written order X, Y, Z.
                return new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            case Tag.Quaternion:
                return new Quaternion(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            case Tag.IntArray:
            {
                // The count check assumes one byte an element, and an int takes four. A count of 4
                // with 4 bytes left passes it, then the second ReadInt32 hits the end of the
                // stream and Read reports the payload as malformed.
                var values = new int[ReadCount(reader)];
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = reader.ReadInt32();
                }
                return values;
            }
            case Tag.FloatArray:
            {
                var values = new float[ReadCount(reader)];
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = reader.ReadSingle();
                }
                return values;
            }
            case Tag.StringArray:
            {
                var values = new string[ReadCount(reader)];
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = reader.ReadString();
                }
                return values;
            }
            case Tag.BoolArray:
            {
                var values = new bool[ReadCount(reader)];
                for (var i = 0; i < values.Length; i++)
                {
                    values[i] = ReadBool(reader);
                }
                return values;
            }
            // The length of an unknown payload is not known, so it cannot be skipped and the whole
            // input is refused.
            default:
                throw new InvalidDataException($"Malformed value payload: unknown type tag {(byte)tag}.");
        }
    }

    /// <summary>
    /// Accepts just 0 and 1, where BinaryReader.ReadBoolean takes any nonzero byte as true, so each
    /// bool has a single encoding.
    /// </summary>
    private static bool ReadBool(BinaryReader reader) => reader.ReadByte() switch
    {
        0 => false,
        1 => true,
        var other => throw new InvalidDataException($"Malformed value payload: bool byte {other}."),
    };
}
