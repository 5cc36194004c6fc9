/*
 * Exercises the table baker at three levels: TableBaker.Bake on text in memory, Baker.BakeFolder
 * on a folder, and Baker.Run with an exit code and output files. Successful bakes are read back
 * with the game's own reading code, so writer and reader are held to the same layout. Failures are
 * compared with the exact message, since its position part is what leads an author to the bad
 * cell. One test also bakes the repository's tables and compares the result with the committed
 * blobs.
 */
using Stepwise.ConfigBaker;
using Stepwise.Engine.Hosting;

namespace Stepwise.Tools.Tests;

public sealed class ConfigBakerTests : IDisposable
{
    private const string SceneHeader = "id\tscene_name\tcamera_size\tcamera_position\tcamera_rotation\tguide_video\tauto_play\n";
    private const string ModelHeader = "id\tnode_name\tmode_name\tmodel_position\tmodel_scale\tmodel_rotation\tlimit_scene\n";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stepwise-baker-" + Guid.NewGuid().ToString("N"));

    public ConfigBakerTests()
    {
        // Creating the inner folder also creates _dir itself, which is why Dispose can delete it
        // without checking that it exists.
        Directory.CreateDirectory(Path.Combine(_dir, "tables"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The repository root is taken as the parent of the assets folder, which puts tables and
    /// assets side by side.
    /// </summary>
    private static string RepoRoot => Path.GetDirectoryName(AppInfo.FindAssetsRoot())!;

    [Fact]
    public void The_committed_blobs_are_what_the_committed_tables_bake_to()
    {
        var errors = new List<string>();
        var blobs = Baker.BakeFolder(Path.Combine(RepoRoot, "tables"), errors);
        Assert.Empty(errors);
        // The exact list matters: a table added or dropped without a change here fails, and the
        // loop below then compares each of the four blobs byte for byte.
        Assert.Equal(["ChapterConfig", "LevelTitleConfig", "ModelConfig", "SceneConfig"], blobs.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, blob) in blobs)
        {
            var committed = File.ReadAllBytes(Path.Combine(RepoRoot, "assets", "Resources", "Configs", name + ".bytes"));
            Assert.True(
                committed.AsSpan().SequenceEqual(blob),
                $"{name}.bytes is stale: run dotnet run --project tools/ConfigBaker -- tables assets/Resources/Configs");
        }
    }

    [Fact]
    public void A_scene_row_bakes_to_the_header_and_the_record_fields()
    {
        var errors = new List<string>();
        // The input packs several tolerated forms into one row: a comment line before the header,
        // spaces inside a vector cell, an empty guide_video, TRUE in capitals and a CRLF line end.
        // The assertions below show that none of them reaches the baked values.
        var blob = TableBaker.Bake("t", "# levels\n" + SceneHeader + "3\tL\t5\t0, 5,-10\t1,2,3\t\tTRUE\r\n", TableSchema.Scene, errors);
        Assert.Empty(errors);
        var s = new MemoryStream(blob!);
        Assert.Equal("SceneConfig", Stepwise.Game.Data.Util.ReadString(s));
        // The reads must follow the blob's order, as each one moves the stream on. The 1 and the 7
        // match the single data row and the seven columns of SceneHeader, and the two string
        // arrays after them hold names and types, so index 3 is camera_position with type vector3.
        Assert.Equal(1, Stepwise.Game.Data.Util.ReadInt(s));
        Assert.Equal(7, Stepwise.Game.Data.Util.ReadInt(s));
        Assert.Equal("scene_name", Stepwise.Game.Data.Util.ReadStringArray(s)[1]);
        Assert.Equal("vector3", Stepwise.Game.Data.Util.ReadStringArray(s)[3]);
        var r = new Stepwise.Game.Data.SceneConfig();
        // Despite its name, Serialize fills the record from the stream here; the fields compared
        // below come from the blob.
        r.Serialize(s);
        Assert.Equal((3, "L", 5f, new Vec3(0, 5, -10), new Vec3(1, 2, 3), "", true), (r.id, r.scene_name, r.camera_size, r.camera_position, r.camera_rotation, r.guide_video, r.auto_play));
        // The stream must be used up exactly. Left-over bytes would mean that the baker writes
        // something the game does not read.
        Assert.Equal(s.Length, s.Position);
    }

    [Theory]
    [InlineData(SceneHeader + "x\tL\t5\t0,0,0\t0,0,0\t\tfalse", "t:2:1: column id expected a whole number (like 3 or -1), found \"x\"")]
    [InlineData(SceneHeader + "1\tL\tbig\t0,0,0\t0,0,0\t\tfalse", "t:2:3: column camera_size expected a number (like 5 or 7.5), found \"big\"")]
    [InlineData(SceneHeader + "1\tL\tNaN\t0,0,0\t0,0,0\t\tfalse", "t:2:3: column camera_size expected a number (like 5 or 7.5), found \"NaN\"")]
    [InlineData(SceneHeader + "1\tL\t5\t0,0\t0,0,0\t\tfalse", "t:2:4: column camera_position expected three numbers separated by commas (like 0,5,-10), found \"0,0\"")]
    [InlineData(SceneHeader + "1\tL\t5\t0,0,0\t0,0,0\t\tyes", "t:2:7: column auto_play expected true or false, found \"yes\"")]
    [InlineData(SceneHeader + "1\tL\t5\t0,0,0\t0,0,0\tfalse", "t:2: expected 7 tab-separated cells (id, scene_name, camera_size, camera_position, camera_rotation, guide_video, auto_play), found 6")]
    [InlineData(SceneHeader + "1\tL\t5\t0,0,0\t0,0,0\t\tfalse\n\n1\tM\t5\t0,0,0\t0,0,0\t\tfalse", "t:4:1: column id expected an id not used before, found 1 (first used on line 2)")]
    [InlineData("id\tname\n", "t:1:2: header expected column scene_name, found \"name\" (columns are id, scene_name, camera_size, camera_position, camera_rotation, guide_video, auto_play)")]
    [InlineData("# only comments\n", "t:1: expected a header row naming the columns id, scene_name, camera_size, camera_position, camera_rotation, guide_video, auto_play, found no rows")]
    public void Bad_scene_cells_name_file_line_column_and_what_was_expected(string text, string error)
    {
        var errors = new List<string>();
        // A bad table gives null instead of a partial blob, and one mistake gives exactly one
        // error.
        Assert.Null(TableBaker.Bake("t", text, TableSchema.Scene, errors));
        Assert.Equal(error, Assert.Single(errors));
    }

    /// <summary>
    /// The second case is made of digits only but is larger than 2147483647, the largest int, and
    /// gets the same message as text that is no number.
    /// </summary>
    [Theory]
    [InlineData("1\tNode\tP\t0,0,0\t1,1,1\t0,0,0\t1,x", "t:2:7: column limit_scene expected whole numbers separated by commas (like 1,2,3), or nothing for an empty list, found \"1,x\"")]
    [InlineData("1\tNode\tP\t0,0,0\t1,1,1\t0,0,0\t99999999999", "t:2:7: column limit_scene expected whole numbers separated by commas (like 1,2,3), or nothing for an empty list, found \"99999999999\"")]
    public void Bad_model_cells_are_reported(string row, string error)
    {
        var errors = new List<string>();
        Assert.Null(TableBaker.Bake("t", ModelHeader + row, TableSchema.Model, errors));
        Assert.Equal(error, Assert.Single(errors));
    }

    [Fact]
    public void One_bad_cell_anywhere_writes_nothing()
    {
        var tables = Path.Combine(_dir, "tables");
        var output = Path.Combine(_dir, "out");
        File.WriteAllText(Path.Combine(tables, "SceneConfig.tsv"), SceneHeader + "0\tL\t5\t0,0,0\t0,0,0\t\tfalse\n");
        File.WriteAllText(Path.Combine(tables, "ModelConfig.tsv"), ModelHeader + "1\tNode\tP\t0,0,0\t1,1,1\t0,0,0\t-1\n2\tEnd\tP\t0,0,0\t1,1,1\t0,0\t-1\n");
        var err = new StringWriter();
        Assert.Equal(1, Baker.Run(tables, output, TextWriter.Null, err));
        // Not even the output folder may appear, so the good SceneConfig must not be written
        // before all tables have been checked.
        Assert.False(Directory.Exists(output));
        Assert.Contains(Path.Combine(tables, "ModelConfig.tsv") + ":3:6: column model_rotation expected", err.ToString(), StringComparison.Ordinal);
        Assert.Contains("nothing written", err.ToString(), StringComparison.Ordinal);

        // The repaired table also leaves limit_scene empty, which is a valid empty list. The run
        // then succeeds with just these two tables in the folder, so the absence of ChapterConfig
        // and LevelTitleConfig is no error.
        File.WriteAllText(Path.Combine(tables, "ModelConfig.tsv"), ModelHeader + "1\tNode\tP\t0,0,0\t1,1,1\t0,0,0\t\n");
        Assert.Equal(0, Baker.Run(tables, output, TextWriter.Null, err));
        Assert.Equal(["ModelConfig.bytes", "SceneConfig.bytes"], Directory.GetFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Unknown_and_missing_tables_are_errors()
    {
        var tables = Path.Combine(_dir, "tables");
        File.WriteAllText(Path.Combine(tables, "Other.tsv"), "id\n1\n");
        var errors = new List<string>();
        // Both mistakes are reported from a single call, the unknown file and the absent
        // SceneConfig, and no blob comes back.
        Assert.Empty(Baker.BakeFolder(tables, errors));
        Assert.Contains(errors, e => e.EndsWith("SceneConfig.tsv: missing; the game reads this table", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("Other.tsv: no table of this name", StringComparison.Ordinal));
    }
}
