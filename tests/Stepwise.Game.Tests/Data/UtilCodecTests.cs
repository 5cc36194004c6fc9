/*
 * Fixes the byte format of the Util codec, on which the tables and serialized records are built.
 * Written collects the bytes a write makes, Over opens a stream on given hex, and the tests
 * compare bytes, round trips, short streams and bad lengths. Streams that end early are filled up
 * with zeros, whereas negative or oversized lengths and unknown enum or type names raise
 * StreamDataException.
 */
using Stepwise.Engine.Maths;
using Stepwise.Game.Data;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Data;

public sealed class UtilCodecTests
{
    /// <summary>
    /// The gaps between the values leave numbers such as 77 and -5 without a name, for the tests of
    /// unnamed values.
    /// </summary>
    public enum Sample
    {
        Zero = 0,
        One = 1,
        Big = 1000,
    }

    private static string Written(Action<MemoryStream> write)
    {
        using var s = new MemoryStream();
        write(s);
        return Hex.Of(s);
    }

    private static MemoryStream Over(string hex) => new(Hex.Parse(hex));

    /// <summary>
    /// Numbers are little-endian, so 7 is 07000000. A string's length counts UTF-8 bytes, not
    /// characters: 配置 has two characters and length 6. In "50%1" the last two characters become a
    /// comma (2C), which leaves 3 bytes.
    /// </summary>
    public static TheoryData<string, string> Encodings => new()
    {
        { "int 7", "07000000" },
        { "int -1", "FFFFFFFF" },
        { "long -2", "FEFFFFFFFFFFFFFF" },
        { "float 1", "0000803F" },
        { "double 1", "000000000000F03F" },
        { "vec3 1 2 3", "0000803F0000004000004040" },
        { "string 配置", "06000000E9858DE7BDAE" },
        { "string empty", "00000000" },
        { "string null", "00000000" },
        { "string a\\nb", "03000000610A62" },
        { "string 50%1", "03000000" + "35302C" },
        { "bool true", "01" },
        { "bool false", "00" },
        { "vec2i 3 -1", "03000000FFFFFFFF" },
        { "int[] empty", "00000000" },
        { "bytes 1 2", "020000000102" },
        { "bool[] t f", "020000000100" },
        { "string[] a empty", "02000000010000006100000000" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Values_have_their_documented_bytes(string what, string hex)
    {
        // Turns the label of a row into the write to test. A new row in Encodings needs an arm
        // here, or the test throws ArgumentException.
        Action<MemoryStream> write = what switch
        {
            "int 7" => s => Util.WriteInt(s, 7),
            "int -1" => s => Util.WriteInt(s, -1),
            "long -2" => s => Util.WriteLong(s, -2),
            "float 1" => s => Util.WriteFloat(s, 1f),
            "double 1" => s => Util.WriteDouble(s, 1.0),
            "vec3 1 2 3" => s => Util.WriteVector3(s, new Vec3(1, 2, 3)),
            "string 配置" => s => Util.WriteString(s, "配置"),
            "string empty" => s => Util.WriteString(s, string.Empty),
            "string null" => s => Util.WriteString(s, null),
            "string a\\nb" => s => Util.WriteString(s, "a\\nb"),
            "string 50%1" => s => Util.WriteString(s, "50%1"),
            "bool true" => s => Util.WriteBool(s, true),
            "bool false" => s => Util.WriteBool(s, false),
            "vec2i 3 -1" => s => Util.WriteVector2Int(s, new Vec2i(3, -1)),
            "int[] empty" => s => Util.WriteIntArray(s, []),
            "bytes 1 2" => s => Util.WriteByteArray(s, [1, 2]),
            "bool[] t f" => s => Util.WriteBoolArray(s, [true, false]),
            "string[] a empty" => s => Util.WriteStringArray(s, ["a", string.Empty]),
            _ => throw new ArgumentException(what),
        };
        Assert.Equal(hex, Written(write));
    }

    [Fact]
    public void Every_kind_round_trips_in_order()
    {
        using var s = new MemoryStream();
        Util.WriteInt(s, int.MinValue);
        Util.WriteLong(s, long.MaxValue);
        Util.WriteFloat(s, -0.15625f);
        Util.WriteDouble(s, Math.PI);
        Util.WriteBool(s, true);
        Util.WriteByte(s, 200);
        Util.WriteString(s, "línea\tΩ 🙂");
        Util.WriteVector2(s, new Vec2(1.5f, -2f));
        Util.WriteVector2Int(s, new Vec2i(-7, 9));
        Util.WriteVector3(s, new Vec3(0.1f, 0.2f, 0.3f));
        Util.WriteEnum(s, Sample.Big);
        // 77 has no name in Sample, yet it must come back as the same number.
        Util.WriteEnum(s, (Sample)77);
        Util.WriteByteArray(s, [0, 255, 128]);
        Util.WriteIntArray(s, [1, -2, int.MaxValue]);
        Util.WriteFloatArray(s, [float.Epsilon, -1e30f]);
        Util.WriteBoolArray(s, [false, true, true]);
        Util.WriteStringArray(s, ["x", string.Empty, "配置"]);
        // From here on the bytes are laid out by hand: types are plain strings holding the full
        // name, and an enum array is a count followed by one string per element, either a name or
        // a number.
        Util.WriteString(s, "System.Object");
        Util.WriteString(s, "Stepwise.Engine.Maths.Vec3i");
        Util.WriteInt(s, 2);
        Util.WriteString(s, "One");
        Util.WriteString(s, "-5");

        s.Position = 0;
        // Nothing in the stream marks the kind of a value, so the reads must follow the order of
        // the writes exactly.
        Assert.Equal(int.MinValue, Util.ReadInt(s));
        Assert.Equal(long.MaxValue, Util.ReadLong(s));
        Assert.Equal(-0.15625f, Util.ReadFloat(s));
        Assert.Equal(Math.PI, Util.ReadDouble(s));
        Assert.True(Util.ReadBool(s));
        Assert.Equal(200, Util.ReadByte(s));
        Assert.Equal("línea\tΩ 🙂", Util.ReadString(s));
        Assert.Equal(new Vec2(1.5f, -2f), Util.ReadVector2(s));
        Assert.Equal(new Vec2i(-7, 9), Util.ReadVector2Int(s));
        Assert.Equal(new Vec3(0.1f, 0.2f, 0.3f), Util.ReadVector3(s));
        Assert.Equal(Sample.Big, Util.ReadEnum<Sample>(s));
        Assert.Equal((Sample)77, Util.ReadEnum<Sample>(s));
        Assert.Equal(new byte[] { 0, 255, 128 }, Util.ReadByteArray(s));
        Assert.Equal([1, -2, int.MaxValue], Util.ReadIntArray(s));
        Assert.Equal([float.Epsilon, -1e30f], Util.ReadFloatArray(s));
        Assert.Equal([false, true, true], Util.ReadBoolArray(s));
        Assert.Equal(["x", string.Empty, "配置"], Util.ReadStringArray(s));

        // Types resolve among the engine's own types only.
        Assert.Throws<StreamDataException>(() => Util.ReadType(s));
        // The refused read has already consumed its string, so the stream now stands at the Vec3i
        // name.
        Assert.Equal(typeof(Vec3i), Util.ReadType(s));
        Assert.Equal([Sample.One, (Sample)(-5)], Util.ReadEnumArray<Sample>(s));
        // ReadByte gives -1 at the end of the stream, which proves that the reads used up all that
        // was written.
        Assert.Equal(-1, Util.ReadByte(s));
    }

    [Fact]
    public void Strings_keep_the_rewrite_of_backslash_n_and_percent_one()
    {
        using var s = new MemoryStream();
        Util.WriteString(s, "a\\nb%1c");
        s.Position = 0;
        // The rewrite happens on writing and is not undone on reading: backslash and n come back
        // as one line break, and %1 as a comma.
        Assert.Equal("a\nb,c", Util.ReadString(s));
    }

    [Fact]
    public void An_unpaired_surrogate_is_written_as_the_replacement_character()
    {
        // EFBFBD is U+FFFD in UTF-8. Reading the invalid byte FF gives the same character, so
        // neither direction throws.
        Assert.Equal("03000000EFBFBD", Written(s => Util.WriteString(s, "\uD800")));
        Assert.Equal("\uFFFD", Util.ReadString(Over("01000000FF")));
    }

    [Fact]
    public void The_end_of_the_stream_reads_as_zeros_and_empties()
    {
        var s = Over(string.Empty);
        // -1 sets the end apart from a stored zero byte; the wider reads below give plain zeros
        // there.
        Assert.Equal(-1, Util.ReadByte(s));
        Assert.Equal(0, Util.ReadInt(s));
        Assert.Equal(0L, Util.ReadLong(s));
        Assert.Equal(0f, Util.ReadFloat(s));
        Assert.Equal(0.0, Util.ReadDouble(s));
        Assert.False(Util.ReadBool(s));
        Assert.Equal(string.Empty, Util.ReadString(s));
        Assert.Empty(Util.ReadIntArray(s));
        Assert.Empty(Util.ReadStringArray(s));
        Assert.Empty(Util.ReadByteArray(s));
        Assert.Equal(Vec3.Zero, Util.ReadVector3(s));
    }

    /// <summary>
    /// Missing high bytes count as zero: 01, 02, 03 give 1 + 2 × 256 + 3 × 65536, which is
    /// 0x030201.
    /// </summary>
    [Theory]
    [InlineData("0700", 7)]
    [InlineData("010203", 0x030201)]
    public void A_short_number_keeps_the_bytes_that_arrived(string hex, int expected) =>
        Assert.Equal(expected, Util.ReadInt(Over(hex)));

    [Fact]
    public void Lengths_past_the_end_are_filled_with_zeros()
    {
        // The claimed length is kept: two bytes arrive for a length of 4, so two NUL characters
        // fill the rest. In the last case, the second int has no bytes at all and reads as 0.
        Assert.Equal("ab\0\0", Util.ReadString(Over("040000006162")));
        Assert.Equal(new byte[] { 9, 0, 0 }, Util.ReadByteArray(Over("0300000009")));
        Assert.Equal([5, 0], Util.ReadIntArray(Over("0200000005000000")));
    }

    [Fact]
    public void Any_nonzero_byte_reads_as_true() => Assert.True(Util.ReadBool(Over("02")));

    /// <summary>
    /// The readers that begin with a length or count, so that one test can put the same bad lengths
    /// to them.
    /// </summary>
    public static TheoryData<string, Func<Stream, object>> LengthReaders => new()
    {
        { "string", s => Util.ReadString(s) },
        { "bytes", s => Util.ReadByteArray(s) },
        { "ints", s => Util.ReadIntArray(s) },
        { "floats", s => Util.ReadFloatArray(s) },
        { "bools", s => Util.ReadBoolArray(s) },
        { "strings", s => Util.ReadStringArray(s) },
        { "enums", s => Util.ReadEnumArray<Sample>(s) },
        { "types", s => Util.ReadTypeArray(s) },
    };

    [Theory]
    [MemberData(nameof(LengthReaders))]
    public void Negative_and_huge_lengths_fail_without_allocating_them(string what, Func<Stream, object> read)
    {
        _ = what;
        // As little-endian ints these are -1, int.MinValue, int.MaxValue and 67,108,865, the last
        // being one more than MaxReadLength.
        foreach (var hex in new[] { "FFFFFFFF", "00000080", "FFFFFF7F", "01000004" })
        {
            var s = Over(hex);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<StreamDataException>(() => read(s));
            // The shift binds tighter than the comparison, so the limit is 1,048,576 bytes, far
            // below what the huge lengths would need.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, $"{what} {hex} allocated its claimed length");
        }
    }

    [Fact]
    public void A_length_up_to_the_bound_is_honoured()
    {
        // The length is 0x04000000, exactly the bound, and no data follows, so the whole array is
        // zero fill. This test really allocates 64 MiB.
        var bytes = Util.ReadByteArray(Over("00000004"));
        Assert.Equal(Util.MaxReadLength, bytes.Length);
    }

    /// <summary>
    /// Names must match in case. Enum.Parse would accept " 1" and "One, Big", so these rows keep
    /// the reader stricter than the library's parser.
    /// </summary>
    [Theory]
    [InlineData("one")]
    [InlineData("ONE")]
    [InlineData(" 1")]
    [InlineData("1.0")]
    [InlineData("")]
    [InlineData("One, Big")]
    public void Enum_text_that_is_no_exact_name_nor_number_fails(string text)
    {
        using var s = new MemoryStream();
        Util.WriteString(s, text);
        s.Position = 0;
        Assert.Throws<StreamDataException>(() => Util.ReadEnum<Sample>(s));
    }

    [Fact]
    public void Null_values_fail_before_anything_of_them_is_written()
    {
        using var s = new MemoryStream();
        Util.WriteInt(s, 1);
        Assert.Throws<ArgumentNullException>(() => Util.WriteIntArray(s, null!));
        Assert.Throws<ArgumentNullException>(() => Util.WriteStringArray(s, null!));
        Assert.Throws<ArgumentNullException>(() => Util.WriteByteArray(s, null!));
        Assert.Throws<ArgumentNullException>(() => Util.WriteSerializedData(s, null!));
        // The stream still holds just the int 1 from the start, so no count was written ahead of
        // the null check.
        Assert.Equal("01000000", Hex.Of(s));
    }
}
