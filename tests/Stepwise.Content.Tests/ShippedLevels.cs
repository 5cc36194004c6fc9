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
        LoopMarks = Stepwise.LevelSolver.LoopMarks.Read(Path.Combine(RepoRoot, "tables", "SceneLoops.txt"));
        Reports = LevelChecker.CheckAll(ResourcesPath, LoopMarks);
    }

    public string ResourcesPath { get; }

    public string RepoRoot { get; }

    public HashSet<int> LoopMarks { get; }

    public List<LevelReport> Reports { get; }
}
