using Stepwise.Engine.Hosting;
using Stepwise.Engine.Storage;
using Stepwise.Game.Game;
using Stepwise.TestSupport;

namespace Stepwise.Tests;

/// <summary>
/// The real program started where it cannot run: each way says what is wrong in one line on
/// stderr, with no stack trace, and exits 1. None of these needs a display: each is found first.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class StartupFailureTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("stepwise-start-");

    public void Dispose() => _dir.Delete(recursive: true);

    public static TheoryData<string, string> Failures() => new()
    {
        { "data folder is a file", "cannot be used: a file of that name is in the way" },
        { "data folder under a file", "cannot be used" },
        { "another game holds the data folder", "the game is already running with the data folder" },
        { "main scene missing", "is missing" },
        { "main scene cut short", "is damaged" },
        { "main scene not json", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_game_that_cannot_start_says_why_in_one_line_and_exits_1(string failure, string said)
    {
        var data = Path.Combine(_dir.FullName, "data");
        string? app = null;
        DataFolderLock? held = null;
        switch (failure)
        {
            case "data folder is a file":
                File.WriteAllText(data, "not a folder");
                break;
            case "data folder under a file":
                File.WriteAllText(data, "not a folder");
                data = Path.Combine(data, "inside");
                break;
            case "another game holds the data folder":
                held = DataFolderLock.Acquire(data);
                File.WriteAllText(Path.Combine(data, FileSettingsStore.DefaultFileName), "the first game's progress");
                break;
            default:
                app = AppWithMainScene(failure);
                break;
        }

        var before = Snapshot(data);
        using (held)
        {
            var run = App.Run(["--data-dir", data, "--frames", "3"], withoutDisplay: true, appDir: app);

            Assert.Equal(1, run.Code);
            var line = Assert.Single(run.Err.Trim().Split('\n'));
            Assert.StartsWith("Stepwise: ", line, StringComparison.Ordinal);
            Assert.Contains(said, line, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", run.Err, StringComparison.Ordinal);
            if (failure.StartsWith("main scene", StringComparison.Ordinal))
            {
                Assert.Contains("Main.scene.json", line, StringComparison.Ordinal);
            }
            else
            {
                Assert.Contains(data, line, StringComparison.Ordinal);
            }
        }

        if (held is not null)
        {
            // The second game wrote nothing: the folder is as the first one left it.
            Assert.Equal(before, Snapshot(data));
        }
    }

    [ScreenFact]
    public void Two_games_on_one_folder_the_second_says_so_and_a_killed_first_leaves_no_lock()
    {
        var data = Path.Combine(_dir.FullName, "data");
        var first = AppWindow.StartApp(data);
        try
        {
            AppWindow.WaitForWindow(first);

            // The first game stores the level order it plays in as it starts: what it writes of its own comes before the look.
            var settings = Path.Combine(data, "settings.txt");
            Wait.Until(() => File.Exists(settings) && File.ReadAllText(settings).Contains($"\t{LevelOrderMigration.OrderKey}\t", StringComparison.Ordinal), TimeSpan.FromSeconds(10), "the first game to store its level order");
            var before = Snapshot(data);

            var second = App.Run(["--data-dir", data, "--frames", "3"], withoutDisplay: false);
            Assert.Equal(1, second.Code);
            Assert.Equal($"Stepwise: the game is already running with the data folder \"{data}\".", second.Err.Trim());
            Assert.Equal(before, Snapshot(data));
            Assert.False(first.HasExited);

            // Killed outright: the kernel lets the lock go, and the next start plays.
            first.Kill();
            Assert.True(first.WaitForExit(10_000));
            var third = App.Run(["--data-dir", data, "--frames", "3"], withoutDisplay: false);
            Assert.True(third.Code == 0, third.Err);
        }
        finally
        {
            AppWindow.StopApps();
        }
    }

    private static string Snapshot(string folder) =>
        !Directory.Exists(folder)
            ? string.Empty
            : string.Join('\n', Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(Describe));

    // The lock file cannot be read while it is held; it is empty, and stays so.
    private static string Describe(string file) =>
        Path.GetFileName(file) == DataFolderLock.FileName
            ? $"{DataFolderLock.FileName} {new FileInfo(file).Length}"
            : $"{Path.GetFileName(file)} {Convert.ToHexString(File.ReadAllBytes(file))}";

    // A copy of the app beside a copy of its assets whose main scene is missing or damaged.
    private string AppWithMainScene(string failure)
    {
        var app = Path.Combine(_dir.FullName, "app");
        CopyTree(AppContext.BaseDirectory, app);
        var resources = Path.Combine(app, "assets", "Resources");
        CopyTree(Path.Combine(AppInfo.FindAssetsRoot(), "Resources"), resources);
        var main = Path.Combine(resources, GameComposition.MainScenePath + ".scene.json");
        var good = File.ReadAllBytes(main);
        switch (failure)
        {
            case "main scene missing":
                File.Delete(main);
                break;
            case "main scene cut short":
                File.WriteAllBytes(main, good[..(good.Length / 2)]);
                break;
            default:
                File.WriteAllText(main, "this is not a scene");
                break;
        }

        return app;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
