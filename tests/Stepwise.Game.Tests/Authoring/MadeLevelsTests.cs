/*
 * Exercises the MadeLevels store, which imports level and pack files into a data folder. Test
 * files are written to a temporary root, the store works in the "data" folder beneath it, and the
 * tests then compare what lies inside and outside that folder. xUnit builds a new instance of the
 * class for each test, so no test sees another's files, and Dispose deletes the root afterwards.
 */
using Stepwise.Game.Authoring;

namespace Stepwise.Game.Tests.Authoring;

public sealed class MadeLevelsTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("stepwise-made-");

    /// <summary>
    /// A level below the root, so a file that escapes the store's folder still lands where a
    /// listing of the root can find it.
    /// </summary>
    private string Data => Path.Combine(_root.FullName, "data");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public void An_imported_level_joins_my_levels_and_a_pack_is_kept_as_its_own()
    {
        var store = new MadeLevels(Data);
        var levelFile = Write("walk.stepwise.json", LevelFile.Write(Designs.Line("Walk")));
        var packFile = Write("class.stepwise.json", LevelFile.Write(new LevelPack { Title = "Class 2B", Levels = [Designs.Line(), Designs.EveryKind()] }));

        Assert.Equal("Imported the level \"Walk\" into My levels (level 1).", store.Import(levelFile).Line);
        Assert.Equal("Imported the pack \"Class 2B\" (2 levels).", store.Import(packFile).Line);
        // Importing the same pack again is no error and replaces nothing: it gets the next number,
        // which gives pack-001 and pack-002 below.
        Assert.Equal("Imported the pack \"Class 2B\" (2 levels).", store.Import(packFile).Line);

        // A second store on the same folder (the game after a restart) sees the same.
        var again = new MadeLevels(Data);
        Assert.True(Assert.Single(again.MyLevels().Levels).SameAs(Designs.Line("Walk")));
        var packs = again.Packs();
        Assert.Equal(["pack-001.stepwise.json", "pack-002.stepwise.json"], packs.Select(p => p.File));
        Assert.True(packs[1].Pack.Levels[1].SameAs(Designs.EveryKind()));
    }

    [Fact]
    public void A_refused_file_writes_nothing_and_nothing_lands_outside_the_data_folder()
    {
        // Replace strips both "../" parts, so the file itself is written as evil.stepwise.json in
        // the root; the path-like title stays inside the JSON.
        var bad = Write("../../evil.stepwise.json".Replace("../", string.Empty, StringComparison.Ordinal), "{\"stepwise\": \"pack\", \"version\": 1, \"title\": \"../../x\", \"levels\": [{\"title\": \"t\", \"slots\": 3, \"blocks\": [\"forward\"], \"facing\": \"north\", \"tiles\": []}]}");
        var before = Directory.GetFiles(_root.FullName, "*", SearchOption.AllDirectories);
        Assert.Throws<LevelFileException>(() => new MadeLevels(Data).Import(bad));
        Assert.Equal(before, Directory.GetFiles(_root.FullName, "*", SearchOption.AllDirectories));

        // A good pack whose title looks like a path is stored under a name of the game's own.
        var sly = Write("sly.stepwise.json", LevelFile.Write(new LevelPack { Title = "../../outside", Levels = [Designs.Line()] }));
        new MadeLevels(Data).Import(sly);
        // Leaves out the files listed before the import and the test's own input, so what remains
        // was written by the store.
        var written = Directory.GetFiles(_root.FullName, "*", SearchOption.AllDirectories).Except(before).Except([sly]);
        Assert.All(written, f => Assert.StartsWith(Path.Combine(Data, MadeLevels.FolderName), f, StringComparison.Ordinal));
    }

    [Fact]
    public void Importing_mutated_files_imports_whole_or_refuses_and_writes_only_into_the_levels_folder()
    {
        // A fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var rng = new Random(24);
        var seed = System.Text.Encoding.UTF8.GetBytes(LevelFile.Write(new LevelPack { Title = "P", Levels = [Designs.Line(), Designs.EveryKind()] }));
        var source = Path.Combine(_root.FullName, "in.stepwise.json");
        var store = new MadeLevels(Data);
        var imported = 0;
        for (var i = 0; i < 300; i++)
        {
            var bytes = (byte[])seed.Clone();
            // The limit is drawn again at each check, but lies between 1 and 3, so one to three
            // bytes are overwritten with printable ASCII (32 to 126).
            for (var f = 0; f < 1 + rng.Next(3); f++)
            {
                bytes[rng.Next(bytes.Length)] = (byte)rng.Next(32, 127);
            }

            File.WriteAllBytes(source, bytes);
            var before = store.Packs().Count;
            try
            {
                store.Import(source);
                imported++;
                Assert.Equal(before + 1, store.Packs().Count);
            }
            catch (LevelFileException)
            {
                Assert.Equal(before, store.Packs().Count);
            }

            // Emptying the folder just below MaxPacks keeps a full store from being the reason for
            // a refusal; the count is read afresh in the next round.
            if (store.Packs().Count >= MadeLevels.MaxPacks - 1)
            {
                Directory.Delete(store.Folder, recursive: true);
            }
        }

        // Both outcomes must occur in the 300 rounds, or one branch above would have gone
        // untested.
        Assert.InRange(imported, 1, 299);
        var outside = Directory.GetFiles(_root.FullName, "*", SearchOption.AllDirectories)
            .Where(f => f != source && !f.StartsWith(store.Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        Assert.Empty(outside);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_root.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }
}
