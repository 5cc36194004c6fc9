using System.Diagnostics;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Video;
using Stepwise.Game.Data;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.LevelSolver;

/// <summary>
/// Checks every level of the level table the way the game would meet it: the level file loads and
/// opens, every model its nodes use and its guide video exist, a strip within its slots wins, and a
/// level marked as a loop level cannot be won without a loop.
/// </summary>
public static class LevelChecker
{
    /// <summary>Checks all levels of the table under <paramref name="resourcesPath"/>; <paramref name="loopMarks"/> are the ids that must need a loop.</summary>
    public static List<LevelReport> CheckAll(string resourcesPath, IReadOnlySet<int> loopMarks, Action<LevelReport>? progress = null)
    {
        using var world = new LevelWorld(resourcesPath);
        var ids = new List<int>(world.Levels.Keys);
        ids.Sort();
        var reports = new List<LevelReport>(ids.Count);
        if (ids.Count == 0)
        {
            var empty = new LevelReport { Id = -1, SceneName = "Configs/SceneConfig" };
            empty.Problems.Add("the level table is empty or missing");
            reports.Add(empty);
            return reports;
        }

        for (var i = 0; i < ids.Count; i++)
        {
            var report = Check(world, world.Levels[ids[i]], loopMarks.Contains(ids[i]));
            if (ids[i] != i)
            {
                report.Problems.Add($"level ids must run 0, 1, 2, … without gaps; this row is id {ids[i]} at place {i}");
            }

            reports.Add(report);
            progress?.Invoke(report);
        }

        foreach (var mark in loopMarks)
        {
            if (!world.Levels.ContainsKey(mark))
            {
                var ghost = new LevelReport { Id = mark, SceneName = "?" };
                ghost.Problems.Add("marked as a loop level, but the level table has no such id");
                reports.Add(ghost);
            }
        }

        return reports;
    }

    /// <summary>Checks one level row on <paramref name="world"/>.</summary>
    public static LevelReport Check(LevelWorld world, SceneConfig row, bool markedLoop)
    {
        var clock = Stopwatch.StartNew();
        var report = new LevelReport { Id = row.id, SceneName = row.scene_name, MarkedLoop = markedLoop };
        try
        {
            var template = world.LoadTemplate(row);
            CheckAssets(world, template, row, report);
            if (report.Problems.Count == 0)
            {
                Solve(world, template, row.id, report);
            }
        }
        catch (LevelProblemException e)
        {
            report.Problems.Add(e.Message);
        }

        report.Time = clock.Elapsed;
        return report;
    }

    private static void CheckAssets(LevelWorld world, GameObject template, SceneConfig row, LevelReport report)
    {
        if (row.guide_video.Length > 0 && !world.World.Resources.Exists<VideoClip>(row.guide_video))
        {
            report.Problems.Add($"the guide video \"{row.guide_video}\" does not exist");
        }

        // The models of the holders and of every node, as the level will pick them.
        var setting = template.GetComponent<SceneSetting>()!;
        var names = new SortedSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < template.ChildCount; i++)
        {
            names.Add(SceneSetting.GetParam(template.GetChild(i).Name)["Name"]);
        }

        foreach (var name in names)
        {
            var mc = FindModel(row.id, name);
            if (mc is null)
            {
                if (name is "Player" or "UFO")
                {
                    report.Problems.Add($"no model row for \"{name}\": the level would have no {(name == "Player" ? "character" : "UFO")}");
                }

                continue;
            }

            if (!TemplateExists(world, mc.mode_name))
            {
                report.Problems.Add($"the model \"{mc.mode_name}\" (model row {mc.id}, for \"{name}\" nodes) does not exist");
            }
        }

        report.MaxStep = setting.MaxStep;
        if (setting.MaxStep < 1)
        {
            report.Problems.Add($"the level has {setting.MaxStep} program slots");
        }

        if (!setting.Operators.Contains(OperatorType.Forward) && !setting.Operators.Contains(OperatorType.Back))
        {
            report.Problems.Add("the palette has no walking block");
        }
    }

    // The level's own model rule (first row naming the level, else the last fallback row), asked before the level is opened.
    private static ModelConfig? FindModel(int id, string name)
    {
        ModelConfig? fallback = null;
        foreach (var mc in ConfigMgr.Get().GetAllConfig<ModelConfig>())
        {
            if (mc.node_name != name)
            {
                continue;
            }

            if (mc.limit_scene.Length > 0 && mc.limit_scene[0] < 0)
            {
                fallback = mc;
            }

            if (Array.IndexOf(mc.limit_scene, id) >= 0)
            {
                return mc;
            }
        }

        return fallback;
    }

    private static bool TemplateExists(LevelWorld world, string path)
    {
        try
        {
            return world.World.Resources.Load<GameObject>(path) is not null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static void Solve(LevelWorld world, GameObject template, int id, LevelReport report)
    {
        var withLoops = new StripSearch(world, template, id, allowLoops: true);
        var best = withLoops.Run();
        var withoutLoops = new StripSearch(world, template, id, allowLoops: false);
        var bestFlat = withoutLoops.Run();
        report.Runs = withLoops.Runs + withoutLoops.Runs;
        report.Shortest = best;
        report.ShortestSteps = withLoops.BestSteps;
        report.ShortestWithoutLoop = bestFlat;
        report.ShortestRoutine = withLoops.BestRoutine;
        report.RoutineStep = template.GetComponent<SceneSetting>()?.RoutineStep ?? 0;
        if (report.RoutineStep > 0)
        {
            var withoutRoutine = new StripSearch(world, template, id, allowLoops: true, allowRoutine: false);
            report.ShortestWithoutRoutine = withoutRoutine.Run();
            report.Runs += withoutRoutine.Runs;
        }

        // The winner is run once more on its own fresh level, as a player's run would be.
        if (best is not null && StripSearch.Judge(world, template, id, best, withLoops.BestRoutine) != ResultState.Win)
        {
            report.Problems.Add($"the strip {ReportTable.Describe(best, withLoops.BestRoutine)} won in the search but not when run again");
        }

        if (best is null)
        {
            report.Problems.Add($"cannot be won: no strip within {report.MaxStep} slots reaches the goal");
        }
        else if (report.MarkedLoop && bestFlat is not null)
        {
            report.Problems.Add($"marked as a loop level, but it is won without a loop: {Block.Describe(bestFlat)}");
        }
    }
}
