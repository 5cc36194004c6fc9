/*
 * Pins the binary layout and the text form of SceneConfig and ModelConfig records. A record is
 * written to a MemoryStream by the Blobs helpers or by Util, the stream is rewound, and Serialize,
 * which here reads, fills a new record from it. The fields carry no tags, so writer and reader
 * must agree on order and size.
 */
using Stepwise.Game.Data;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Data;

public sealed class ConfigRecordTests
{
    [Fact]
    public void Records_with_empty_strings_have_their_fixed_sizes()
    {
        using var scene = new MemoryStream();
        Blobs.Scene(scene, 1);
        // 4 (id) + 4 (empty name) + 4 (camera size) + 12 + 12 (two vectors) + 4 (empty video) + 1
        // (auto play) = 41.
        Assert.Equal(41, scene.Length);
        using var model = new MemoryStream();
        Blobs.Model(model, 1);
        // 4 (id) + 2 × 4 (empty strings) + 3 × 12 (vectors) + 4 (count of the empty list) = 52.
        Assert.Equal(52, model.Length);
    }

    [Fact]
    public void A_scene_record_reads_its_fields_in_order()
    {
        using var s = new MemoryStream();
        Blobs.Scene(s, 3, "Prefabs/Levels/Level_04", 7.5f, new Vec3(0, 5, -10), new Vec3(30, 45, 0), "Videos/Guide", autoPlay: true);
        s.Position = 0;
        var r = new SceneConfig();
        r.Serialize(s);
        // The last item, sub_id, is not in the stream: it stays 0.
        Assert.Equal(
            (3, "Prefabs/Levels/Level_04", 7.5f, new Vec3(0, 5, -10), new Vec3(30, 45, 0), "Videos/Guide", true, 0),
            (r.id, r.scene_name, r.camera_size, r.camera_position, r.camera_rotation, r.guide_video, r.auto_play, r.sub_id));
        // The record must end exactly where its bytes do, or the next record of a table would be
        // read from the wrong place.
        Assert.Equal(s.Length, s.Position);
    }

    [Fact]
    public void Auto_play_byte_two_reads_as_true()
    {
        using var s = new MemoryStream();
        Blobs.Scene(s, 1);
        var bytes = s.ToArray();
        // Auto play is the record's last byte, so it can be changed without touching the other
        // fields.
        bytes[^1] = 2;
        var r = new SceneConfig();
        r.Serialize(new MemoryStream(bytes));
        Assert.True(r.auto_play);
    }

    [Fact]
    public void A_scene_record_text_has_its_seven_labelled_lines()
    {
        using var s = new MemoryStream();
        Blobs.Scene(s, 3, "L", 5);
        s.Position = 0;
        var r = new SceneConfig();
        r.Serialize(s);
        // A single float shows as "5", while vector parts keep one decimal, "0.0".
        Assert.Equal(
            "id:3\n scene_name:L\n camera_size:5\n camera_position:(0.0, 0.0, 0.0)\n camera_rotation:(0.0, 0.0, 0.0)\n guide_video:\n auto_play:False",
            r.ToString());
    }

    [Fact]
    public void A_model_record_reads_its_fields_and_shows_its_text()
    {
        using var s = new MemoryStream();
        // Written field by field with Util, so the order of these calls is the layout that
        // ModelConfig must read.
        Util.WriteInt(s, 9);
        Util.WriteString(s, "Gate");
        Util.WriteString(s, "Prefabs/Models/Gate");
        Util.WriteVector3(s, new Vec3(0, 0.5f, 0));
        Util.WriteVector3(s, new Vec3(1, 2, 1));
        Util.WriteVector3(s, new Vec3(0, -90, 0));
        Util.WriteIntArray(s, [-1, 4]);
        s.Position = 0;
        var r = new ModelConfig();
        r.Serialize(s);
        Assert.Equal([-1, 4], r.limit_scene);
        // The list shows as its type name, int[], and its values -1 and 4 do not appear.
        Assert.Equal(
            "id:9\n node_name:Gate\n mode_name:Prefabs/Models/Gate\n model_position:(0.0, 0.5, 0.0)\n model_scale:(1.0, 2.0, 1.0)\n model_rotation:(0.0, -90.0, 0.0)\n limit_scene:int[]",
            r.ToString());
    }

    [Fact]
    public void An_empty_limit_list_is_an_empty_array()
    {
        using var s = new MemoryStream();
        Blobs.Model(s, 1, limit: []);
        s.Position = 0;
        var r = new ModelConfig();
        r.Serialize(s);
        Assert.NotNull(r.limit_scene);
        Assert.Empty(r.limit_scene);
    }

    [Fact]
    public void A_record_at_the_end_of_the_blob_reads_as_zeros()
    {
        var r = new ModelConfig();
        // An empty stream raises no error: numbers come back as 0, strings as empty, and the list
        // as an empty array rather than null.
        r.Serialize(new MemoryStream([]));
        Assert.Equal((0, string.Empty, string.Empty, Vec3.Zero), (r.id, r.node_name, r.mode_name, r.model_scale));
        Assert.Empty(r.limit_scene);
    }

    /// <summary>
    /// The last case has eight digits, so it is rounded to seven: 1234567.8 becomes 1234568.
    /// </summary>
    [Theory]
    [InlineData(5f, "5")]
    [InlineData(7.5f, "7.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234567.8f, "1234568")]
    public void Floats_show_at_most_seven_significant_digits(float value, string text) =>
        Assert.Equal(text, Util.FormatFloat(value));
}
