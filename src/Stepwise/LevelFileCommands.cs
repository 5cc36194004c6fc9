using Stepwise.Engine.Hosting;
using Stepwise.Engine.Resources;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Authoring;
using Stepwise.Game.Game;

namespace Stepwise;

/// <summary>The command-line work on level files: importing them and checking them, without a window.</summary>
public static class LevelFileCommands
{
    /// <summary>Exit code for a file that was refused.</summary>
    public const int BadFile = 2;

    /// <summary>Imports <paramref name="path"/> into the data folder; 0 with one line saying what, or 2 with one line saying why not.</summary>
    public static int Import(string path, string dataDir, TextWriter output, TextWriter error)
    {
        try
        {
            output.WriteLine(new MadeLevels(dataDir).Import(path).Line);
            return 0;
        }
        catch (LevelFileException e)
        {
            error.WriteLine($"stepwise: not imported: {e.Message}");
            return BadFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"stepwise: not imported: the data folder {dataDir} cannot be written ({e.Message})");
            return BadFile;
        }
    }

    /// <summary>Prints one verdict line per level of <paramref name="path"/>; 0 when all are solvable, 1 when some are not, 2 for a bad file.</summary>
    public static int Check(string path, TextWriter output, TextWriter error)
    {
        LevelPack pack;
        try
        {
            pack = LevelFile.ReadFile(path);
        }
        catch (LevelFileException e)
        {
            error.WriteLine($"stepwise: {e.Message}");
            return BadFile;
        }

        // The checker opens each level as the game does, on a world of its own without a window.
        var host = new HeadlessHost();
        var world = host.World;
        world.MakeCurrent();
        world.App = new AppInfo("Stepwise", Path.GetTempPath(), world.App.AssetsRoot);
        world.Resources = new ResourceLoader(world.App.ResourcesPath);
        ComponentRegistry.RegisterAssembly(typeof(MainGame).Assembly);
        var allSolvable = true;
        for (var i = 0; i < pack.Levels.Count; i++)
        {
            var level = pack.Levels[i];
            var verdict = LevelVerdict.Of(world, level, LevelVerdict.DefaultBudget * 6);
            allSolvable &= verdict.Solvable;
            var title = level.Title.Length == 0 ? string.Empty : $" \"{level.Title}\"";
            output.WriteLine($"level {i + 1}{title}: {verdict.Text}");
        }

        return allSolvable ? 0 : 1;
    }
}
