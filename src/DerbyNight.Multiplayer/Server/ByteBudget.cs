using System.Numerics;
using System.Text;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// What stored state weighs: the bytes a property, a name or a networked object takes in the
/// encoded form a joiner's snapshot carries (<see cref="ValueCodec"/>), counted without encoding it.
/// </summary>
internal static class ByteBudget
{
    /// <summary>An object's ids, owner, group, position and rotation, with their field names, as a snapshot carries them.</summary>
    public const int ObjectOverhead = 100;

    public static int Text(string? text)
    {
        var bytes = text is null ? 0 : Encoding.UTF8.GetByteCount(text);
        return Prefix(bytes) + bytes;
    }

    public static int Entry(string key, object? value) => Text(key) + Value(value);

    public static int Table(IReadOnlyDictionary<string, object?> table)
    {
        var total = 1;
        foreach (var (key, value) in table)
        {
            total += Entry(key, value);
        }
        return total;
    }

    /// <summary>How much <paramref name="changes"/> (a null value removes its key) would add to <paramref name="table"/>.</summary>
    public static int Change(IReadOnlyDictionary<string, object?> table, IReadOnlyDictionary<string, object?> changes)
    {
        var delta = 0;
        foreach (var (key, value) in changes)
        {
            if (value is not null)
            {
                delta += Entry(key, value);
            }
            if (table.TryGetValue(key, out var old))
            {
                delta -= Entry(key, old);
            }
        }
        return delta;
    }

    public static int Object(ObjectInfo info) => ObjectOverhead + Text(info.Template) + (info.Data?.Length ?? 0);

    private static int Value(object? value) => 1 + value switch
    {
        null => 0,
        bool => 1,
        int or float => 4,
        string s => Text(s),
        Vector3 => 12,
        Quaternion => 16,
        bool[] a => Prefix(a.Length) + a.Length,
        int[] a => Prefix(a.Length) + a.Length * 4,
        float[] a => Prefix(a.Length) + a.Length * 4,
        string[] a => Prefix(a.Length) + a.Sum(Text),
        _ => 0,
    };

    /// <summary>A count or length written seven bits a byte.</summary>
    private static int Prefix(int count) => count < 0x80 ? 1 : count < 0x4000 ? 2 : count < 0x200000 ? 3 : 5;
}
