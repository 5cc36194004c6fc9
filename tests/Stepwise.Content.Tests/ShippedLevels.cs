using Stepwise.Engine.Hosting;
using Stepwise.LevelSolver;

namespace Stepwise.Content.Tests;

/// <summary>The shipped levels, checked and solved once for all the tests that read the findings.</summary>
public sealed class ShippedLevels
{
    public ShippedLevels()
    {
        var assets = AppInfo.FindAssetsRoot();
        ResourcesPath = Path.Combine(assets, "Resources");
        RepoRoot = Path.GetDirectoryName(assets)!;
        Marks = NeedsMarks.Read(Path.Combine(RepoRoot, "tables", "SceneNeeds.txt"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Reports = LevelChecker.CheckAll(ResourcesPath, Marks);
        Order = DifficultyOrder.Of(Reports, Curriculum.Read(Path.Combine(RepoRoot, "levels")));
        Time = clock.Elapsed;
    }

    /// <summary>The level ids of the shipped table, one test row each.</summary>
    public static TheoryData<int> Ids
    {
        get
        {
            var ids = new TheoryData<int>();
            using var world = new LevelWorld(Path.Combine(AppInfo.FindAssetsRoot(), "Resources"));
            foreach (var id in world.Levels.Keys.Order())
            {
                ids.Add(id);
            }

            return ids;
        }
    }

    public string ResourcesPath { get; }

    public string RepoRoot { get; }

    public NeedsMarks Marks { get; }

    public List<LevelReport> Reports { get; }

    public DifficultyOrder Order { get; }

    /// <summary>How long checking the whole curriculum took.</summary>
    public TimeSpan Time { get; }

    public LevelReport Of(int id) => Reports.Single(r => r.Id == id);
}
