/*
 * Tests SerializedData, an ordered set of named values that each carry a type code, and its stream
 * form. Bytes shows what an instance writes, and RoundTrip writes one and reads it back through
 * Util. The other tests cover replacing, removing and clearing entries, the defaults of the
 * getters, the text form, and the failures on mismatched values and damaged streams.
 */
using Stepwise.Engine.Maths;
using Stepwise.Game.Data;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Data;

public sealed class SerializedDataTests
{
    private static string Bytes(SerializedData d)
    {
        using var s = new MemoryStream();
        Util.WriteSerializedData(s, d);
        return Hex.Of(s);
    }

    private static SerializedData RoundTrip(SerializedData d)
    {
        using var s = new MemoryStream();
        Util.WriteSerializedData(s, d);
        // Writing leaves the position at the end, so without the rewind the read would find no
        // data and give an empty record.
        s.Position = 0;
        return Util.ReadSerializedData<SerializedData>(s);
    }

    /// <summary>
    /// The layout is an entry count, then for each entry its code, its name as byte length and
    /// UTF-8, and its value. For id=2 that is count 1, code 1, length 2, "id", value 2. A temporary
    /// object has code -1 and no value bytes, a null string is written as length 0, and an entry
    /// with an empty name is left out of the count.
    /// </summary>
    [Theory]
    [InlineData("", "00000000")]
    [InlineData("id=2", "01000000" + "01000000" + "020000006964" + "02000000")]
    [InlineData("temp x", "01000000" + "FFFFFFFF" + "0100000078")]
    [InlineData("string s=null", "01000000" + "06000000" + "0100000073" + "00000000")]
    [InlineData("empty name and id=2", "01000000" + "01000000" + "020000006964" + "02000000")]
    public void Records_have_their_documented_bytes(string what, string hex)
    {
        var d = new SerializedData();
        switch (what)
        {
            case "id=2":
                d.SetInt("id", 2);
                break;
            case "temp x":
                d.SaveTempObj("x", new object());
                break;
            case "string s=null":
                d.SetString("s", null);
                break;
            case "empty name and id=2":
                d.SetString(string.Empty, "dropped");
                d.SetInt("id", 2);
                break;
        }

        Assert.Equal(hex, Bytes(d));
    }

    [Fact]
    public void Every_code_round_trips_in_entry_order()
    {
        var d = new SerializedData();
        d.SetInt("i", -3);
        d.SetFloat("f", 2.5f);
        d.SetVector2("v2", new Vec2(1, -1));
        d.SetVector2Int("v2i", new Vec2i(4, 5));
        d.SetBool("b", true);
        d.SetString("s", "配置");
        d.SetLong("l", long.MinValue);
        d.SetVector3("v3", new Vec3(1, 2, 3));
        d.SetIntArray("ia", [1, 2]);
        d.SetStringArray("sa", ["a", string.Empty]);
        d.SetFloatArray("fa", [0.5f]);
        d.SetBoolArray("ba", [true, false]);
        d.SetByteArray("by", [9, 8]);
        d.SaveTempObj("t", "not streamed");
        // Code 99 belongs to no known kind: the name and code survive the round trip, but the
        // value 12 does not.
        d.SetValue("odd", 12, 99);

        var r = RoundTrip(d);
        Assert.Equal(["i", "f", "v2", "v2i", "b", "s", "l", "v3", "ia", "sa", "fa", "ba", "by", "t", "odd"], r.Datas.Keys);
        Assert.Equal(-3, r.GetInt("i"));
        Assert.Equal(2.5f, r.GetFloat("f"));
        Assert.Equal(new Vec2(1, -1), r.GetVector2("v2"));
        Assert.Equal(new Vec2i(4, 5), r.GetVector2Int("v2i"));
        Assert.True(r.GetBool("b"));
        Assert.Equal("配置", r.GetString("s"));
        Assert.Equal(long.MinValue, r.GetLong("l"));
        Assert.Equal(new Vec3(1, 2, 3), r.GetVector3("v3"));
        Assert.Equal([1, 2], r.GetIntArray("ia")!);
        Assert.Equal(["a", string.Empty], r.GetStringArray("sa")!);
        Assert.Equal([0.5f], r.GetFloatArray("fa")!);
        Assert.Equal([true, false], r.GetBoolArray("ba")!);
        Assert.Equal(new byte[] { 9, 8 }, r.GetByteArray("by"));

        // Codes outside 1 to 13 come back as a name without a value.
        Assert.True(r.HasData("t"));
        Assert.Null(r.Datas["t"].data);
        Assert.Equal(-1, r.Datas["t"].type);
        Assert.Equal(99, r.Datas["odd"].type);
        Assert.Null(r.GetObject<string>("t"));
        // The entry exists but holds null, which fits a reference type and gives null above, yet
        // cannot be read as an int.
        Assert.Throws<InvalidCastException>(() => r.GetInt("t"));
    }

    [Fact]
    public void Storing_under_an_existing_name_replaces_in_place()
    {
        var d = new SerializedData();
        d.SetInt("a", 5);
        d.SetInt("b", 1);
        // The entry takes the new value and code 6 but keeps its place before "b". Getters do not
        // convert: the text cannot be read as an int, nor the int in "b" as a float.
        d.SetString("a", "text");
        Assert.Equal(["a", "b"], d.Datas.Keys);
        Assert.Equal(6, d.Datas["a"].type);
        Assert.Throws<InvalidCastException>(() => d.GetInt("a"));
        Assert.Throws<InvalidCastException>(() => d.GetFloat("b"));
    }

    [Fact]
    public void Getters_give_their_defaults_for_missing_names()
    {
        var d = new SerializedData();
        // The caller's default is returned when the name is missing, and null when no default is
        // given for an array. A name that exists with another type throws instead, as the test
        // above shows.
        Assert.Equal(7, d.GetInt("x", 7));
        Assert.Null(d.GetIntArray("x"));
        Assert.Equal("dflt", d.GetString("x", "dflt"));
        Assert.False(d.HasData("x"));
    }

    [Fact]
    public void Clearing_temporary_objects_leaves_the_rest()
    {
        var d = new SerializedData();
        d.SaveTempObj("t1", 1);
        d.SetInt("keep", 1);
        d.SaveTempObj("t2", null);
        // Both temporary entries go, including t2, which holds null, and the ordinary entry
        // between them stays.
        d.ClearTempObj();
        Assert.Equal(["keep"], d.Datas.Keys);
        d.Remove("keep");
        // Removing a name that is not there does nothing.
        d.Remove("absent");
        Assert.Empty(d.Datas);
    }

    [Fact]
    public void Text_lists_each_entry_with_its_value()
    {
        var d = new SerializedData();
        d.SetInt("id", 2);
        d.SetFloat("f", 0.5f);
        d.SetBool("b", false);
        d.SetVector3("p", new Vec3(2, 1, 3));
        d.SetVector2Int("g", new Vec2i(3, -1));
        d.SetIntArray("a", [1]);
        d.SaveTempObj("t", null);
        // Each entry starts with a line break and one more closes the text, so the result begins
        // and ends with one. An array shows as [array], and a null value leaves nothing after the
        // colon.
        Assert.Equal(
            "\nkey:id\tvalue:2\nkey:f\tvalue:0.5\nkey:b\tvalue:False\nkey:p\tvalue:(2.0, 1.0, 3.0)\nkey:g\tvalue:(3, -1)\nkey:a\tvalue:[array]\nkey:t\tvalue:\n",
            d.ToString());
    }

    [Fact]
    public void A_value_that_does_not_match_its_code_fails_the_write()
    {
        var d = new SerializedData();
        // SetValue accepts a value that does not fit its code; the mismatch surfaces when the
        // writer casts the text to an int.
        d.SetValue("bad", "text", SerializedData.TypeInt);
        using var s = new MemoryStream();
        Assert.Throws<InvalidCastException>(() => d.WriteStreamData(s));

        var noArray = new SerializedData();
        // A null array can be stored too and fails at the write, unlike a null string, which is
        // written as an empty one.
        noArray.SetIntArray("a", null);
        Assert.Throws<ArgumentNullException>(() => noArray.WriteStreamData(new MemoryStream()));
    }

    /// <summary>
    /// The first form holds two entries named "a" (61) with code 1 and the values 5 and 6. The read
    /// throws at the second, and the entry read before it stays in the record.
    /// </summary>
    [Theory]
    [InlineData("02000000" + "01000000" + "0100000061" + "05000000" + "01000000" + "0100000061" + "06000000")]
    [InlineData("05000000")]
    public void A_stream_naming_an_entry_twice_fails_and_keeps_the_first(string hex)
    {
        // The second form is a short stream: missing bytes give two entries of code 0 and no name.
        var d = new SerializedData();
        Assert.Throws<StreamDataException>(() => d.ReadStreamData(new MemoryStream(Hex.Parse(hex))));
        Assert.Single(d.Datas);
    }

    /// <summary>
    /// Zero, -1 and an empty stream, whose missing count reads as 0, all give an empty record and
    /// no error.
    /// </summary>
    [Theory]
    [InlineData("00000000")]
    [InlineData("FFFFFFFF")]
    [InlineData("")]
    public void A_count_below_one_reads_an_empty_record(string hex) =>
        Assert.Empty(Util.ReadSerializedData<SerializedData>(new MemoryStream(Hex.Parse(hex))).Datas);
}
