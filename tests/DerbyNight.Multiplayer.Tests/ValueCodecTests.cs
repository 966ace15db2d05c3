using System.Numerics;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Tests;

public sealed class ValueCodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, true, false, 0, -7, int.MaxValue, 1.25f, float.NaN, "", "[AND]Alex", "€ ünïcode",
        new[] { 1, 2, 3 }, Array.Empty<int>(), new[] { 0.5f, 7f }, new[] { "0", "4_2_1" }, Array.Empty<string>(),
        new[] { true, false }, new Vector3(1, 2, 3), new Quaternion(0, 0.7f, 0, 0.7f),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_keep_their_type_and_content(object? value)
    {
        var table = ValueCodec.DecodeTable(ValueCodec.EncodeTable(new Dictionary<string, object?> { ["k"] = value }));
        // NaN is not equal to itself under ==, so a NaN input is let through here and only its
        // type is checked by the next assertion.
        Assert.True(ValueCodec.ValuesEqual(value, table["k"]) || value is float f && float.IsNaN(f));
        // A null value gives null on both sides, so this also shows that null comes back as null.
        Assert.Equal(value?.GetType(), table["k"]?.GetType());
        // The extra 1 makes the list hold two entries of possibly different types; only the first
        // one's type is checked.
        var list = ValueCodec.DecodeList(ValueCodec.EncodeList([value, 1]));
        Assert.Equal(value?.GetType(), list[0]?.GetType());
    }

    [Theory]
    [InlineData((byte)5, 5)]
    [InlineData((short)-3, -3)]
    [InlineData(12L, 12)]
    public void Small_integers_become_int(object value, int expected) => Assert.Equal(expected, ValueCodec.Normalize(value));

    [Fact]
    public void Doubles_and_lists_are_normalised()
    {
        Assert.Equal(2.5f, ValueCodec.Normalize(2.5d));
        Assert.Equal(new[] { "a", "b" }, ValueCodec.Normalize(new List<string> { "a", "b" }));
        // long.MaxValue does not fit an int, so it throws instead of being cut, whereas 12L above
        // becomes 12.
        Assert.Throws<ArgumentException>(() => ValueCodec.Normalize(long.MaxValue));
        Assert.Throws<ArgumentException>(() => ValueCodec.Normalize(new object()));
    }

    public static TheoryData<byte[]> Malformed => new()
    {
        new byte[] { 1 },                       // one entry, no key
        new byte[] { 1, 1, (byte)'k' },         // no value
        new byte[] { 1, 1, (byte)'k', 99 },     // unknown tag
        new byte[] { 1, 1, (byte)'k', 1, 2 },   // bool that is neither 0 nor 1
        new byte[] { 1, 1, (byte)'k', 5, 0xFF, 0xFF, 0xFF, 0x7F }, // array count far beyond the bytes
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, // entry count beyond the bytes
        new byte[] { 1, 1, 0xC3, 0 },           // invalid UTF-8 key
        new byte[] { 0, 0 },                    // trailing bytes
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bytes_are_rejected_as_invalid_data(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => ValueCodec.DecodeTable(bytes));
        Assert.Throws<InvalidDataException>(() => ValueCodec.CheckTable(bytes));
    }

    public static TheoryData<byte[]> MalformedLists => new()
    {
        new byte[] { 2, 0 },                                    // two values, one there
        new byte[] { 1, 2, 1, 2, 3 },                           // an int of three bytes
        new byte[] { 1, 4, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F },      // a string of negative length
        new byte[] { 0x80, 0x80, 0x80, 0x80, 0x10 },            // a count longer than five 7-bit bytes allow
        new byte[] { 1, 5, 1, 1, 2, 3 },                        // an int array cut short
        new byte[] { 1, 8, 1, 2 },                              // a bool array with a bool of 2
        new byte[] { 1, 7, 1, 1, 0xFF },                        // a text list with invalid UTF-8
        LongStringCutShort(),                                   // a long string cut inside its last character
        new byte[] { 1, 0, 0 },                                 // trailing bytes
    };

    private static byte[] LongStringCutShort() => [1, 4, 0x82, 0x01, .. Enumerable.Repeat((byte)'a', 129), 0xC3];

    [Theory]
    [MemberData(nameof(MalformedLists))]
    public void Malformed_lists_are_rejected_alike_when_read_and_when_only_checked(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => ValueCodec.DecodeList(bytes));
        Assert.Throws<InvalidDataException>(() => ValueCodec.CheckList(bytes));
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Well_formed_lists_and_tables_pass_the_check(object? value)
    {
        ValueCodec.CheckList(ValueCodec.EncodeList([value, "€", new[] { "x", "ü" }]));
        ValueCodec.CheckTable(ValueCodec.EncodeTable(new Dictionary<string, object?> { ["ключ"] = value }));
        ValueCodec.CheckList([]);
        ValueCodec.CheckList(ValueCodec.EncodeList([]));
    }

    [Fact]
    public void Arrays_compare_by_content()
    {
        Assert.True(ValueCodec.ValuesEqual(new[] { "0", "1" }, new[] { "0", "1" }));
        // Same number, different element type: int[] and float[] count as different, as do 1 and
        // 1f, and null differs from 0.
        Assert.False(ValueCodec.ValuesEqual(new[] { 1 }, new[] { 1f }));
        Assert.False(ValueCodec.ValuesEqual(1, 1f));
        Assert.False(ValueCodec.ValuesEqual(null, 0));
    }
}
