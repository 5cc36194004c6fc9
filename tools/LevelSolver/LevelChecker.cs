using System.Diagnostics;
using Stepwise.Engine.Scene;
using Stepwise.Engine.Video;
using Stepwise.Game.Data;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.LevelMaker;

namespace Stepwise.LevelSolver;

/// <summary>
/// Checks every level of the level table the way the game would meet it: the level file loads and
/// opens, every model its nodes use and its guide video exist, a program within its slots wins,
/// every idea it is meant to need is necessary (no program within the slots wins without it), and
/// no level is a near-copy of another. Reports the shortest program, the spare slots and the
/// difficulty of each.
/// </summary>
public static class LevelChecker
{
    /// <summary>Checks all levels of the table under <paramref name="resourcesPath"/>; <paramref name="loopMarks"/> are the ids that must need a loop.</summary>
    public static List<LevelReport> CheckAll(string resourcesPath, IReadOnlySet<int> loopMarks, Action<LevelReport>? progress = null) =>
        CheckAll(resourcesPath, NeedsMarks.LoopIds(loopMarks), progress);

    /// <summary>Checks all levels of the table under <paramref name="resourcesPath"/> against their <paramref name="marks"/>.</summary>
    public static List<LevelReport> CheckAll(string resourcesPath, NeedsMarks marks, Action<LevelReport>? progress = null)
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

        // Levels are opened and their findings checked again on the world, one at a time; the
        // searches between need no world and run side by side.
        var jobs = new List<Job?>(ids.Count);
        for (var i = 0; i < ids.Count; i++)
        {
            var row = world.Levels[ids[i]];
            var (report, job) = Prepare(world, row, marks.For(row.id, row.scene_name), marks.SourceOf(row.scene_name));
            if (ids[i] != i)
            {
                report.Problems.Add($"level ids must run 0, 1, 2, … without gaps; this row is id {ids[i]} at place {i}");
            }

            reports.Add(report);
            jobs.Add(job);
        }

        Parallel.ForEach(jobs, job => job?.Search());
        foreach (var job in jobs)
        {
            job?.Finish(world);
        }

        NearCopies(reports);
        foreach (var r in reports)
        {
            progress?.Invoke(r);
        }

        foreach (var mark in marks.MarkedIds)
        {
            if (!world.Levels.ContainsKey(mark))
            {
                var ghost = new LevelReport { Id = mark, SceneName = "?" };
                ghost.Problems.Add("marked as a loop level, but the level table has no such id");
                reports.Add(ghost);
            }
        }

        var scenes = new HashSet<string>(world.Levels.Values.Select(r => r.scene_name), StringComparer.Ordinal);
        foreach (var scene in marks.Scenes)
        {
            if (!scenes.Contains(scene))
            {
                var ghost = new LevelReport { Id = -1, SceneName = scene };
                ghost.Problems.Add("has needs marks, but the level table has no such level: run the level maker");
                reports.Add(ghost);
            }
        }

        return reports;
    }

    /// <summary>Checks one level row on <paramref name="world"/>; a level marked as a loop level must need its loop.</summary>
    public static LevelReport Check(LevelWorld world, SceneConfig row, bool markedLoop) =>
        Check(world, row, markedLoop ? new SortedSet<LevelIdea> { LevelIdea.Loop } : new SortedSet<LevelIdea>(), null);

    /// <summary>Checks one level row on <paramref name="world"/>, meant to need <paramref name="needs"/>.</summary>
    public static LevelReport Check(LevelWorld world, SceneConfig row, IReadOnlySet<LevelIdea> needs, string? source)
    {
        var (report, job) = Prepare(world, row, needs, source);
        job?.Search();
        job?.Finish(world);
        return report;
    }

    // Opens the level and checks its assets; the job that solves it, or null when it cannot be solved.
    private static (LevelReport Report, Job? Job) Prepare(LevelWorld world, SceneConfig row, IReadOnlySet<LevelIdea> needs, string? source)
    {
        var clock = Stopwatch.StartNew();
        var report = new LevelReport { Id = row.id, SceneName = row.scene_name, Source = source, Needs = needs };
        Job? job = null;
        try
        {
            var template = world.LoadTemplate(row);
            CheckAssets(world, template, row, report);
            if (report.Problems.Count == 0)
            {
                job = new Job(report, template, StripSearch.LevelFacts.Read(world, template, row.id));
            }
        }
        catch (LevelProblemException e)
        {
            report.Problems.Add(e.Message);
        }

        report.Time = clock.Elapsed;
        return (report, job);
    }

    /// <summary>How an idea is taken away to prove it necessary, as the problems say it.</summary>
    public static string Without(LevelIdea idea) => idea switch
    {
        LevelIdea.Loop => "with no loop block",
        LevelIdea.Routine => "with no star block",
        LevelIdea.Teleporter => "with teleporters as plain ground",
        LevelIdea.Counter => "with counter tiles as plain ground",
        _ => "with the gates fixed as they start",
    };

    // Every pair compared once; each level keeps its most alike other level.
    private static void NearCopies(List<LevelReport> reports)
    {
        for (var i = 0; i < reports.Count; i++)
        {
            for (var j = i + 1; j < reports.Count; j++)
            {
                if (reports[i].Shape is not { } a || reports[j].Shape is not { } b)
                {
                    continue;
                }

                var like = a.Likeness(b);
                if (reports[i].Nearest is not { } ni || like > ni.Likeness)
                {
                    reports[i].Nearest = (reports[j], like);
                }

                if (reports[j].Nearest is not { } nj || like > nj.Likeness)
                {
                    reports[j].Nearest = (reports[i], like);
                }

                if ((a.NearCopyOf(b) ?? b.NearCopyOf(a)) is { } why)
                {
                    reports[j].Problems.Add($"a near-copy of {reports[i].Label}: {why}");
                }
            }
        }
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

    /// <summary>The searches of one level: the shortest program, and one without each idea the level has.</summary>
    private sealed class Job(LevelReport report, GameObject template, StripSearch.LevelFacts facts)
    {
        private readonly List<(LevelIdea Idea, StripSearch Search, IReadOnlyList<Block>? Winner)> _without = [];
        private StripSearch? _all;
        private IReadOnlyList<Block>? _best;

        // World-free: only the level's facts and the game's run rules.
        public void Search()
        {
            var clock = Stopwatch.StartNew();
            _all = new StripSearch(facts, allowLoops: true);
            _best = _all.Run();
            foreach (var idea in Enum.GetValues<LevelIdea>())
            {
                if (Has(idea))
                {
                    var search = new StripSearch(
                        facts, allowLoops: idea != LevelIdea.Loop, allowRoutine: idea != LevelIdea.Routine, without: BoardIdea(idea));
                    _without.Add((idea, search, search.Run()));
                }
            }

            report.Time += clock.Elapsed;
        }

        public void Finish(LevelWorld world)
        {
            var clock = Stopwatch.StartNew();
            var id = report.Id;
            var all = _all!;
            report.RoutineStep = facts.RoutineStep;
            report.Runs = all.Runs;
            report.Shortest = _best;
            report.ShortestSteps = all.BestSteps;
            report.ShortestRoutine = all.BestRoutine;
            if (_best is null)
            {
                report.Problems.Add($"cannot be won: no strip within {report.MaxStep} slots reaches the goal");
            }
            else if (StripSearch.Judge(world, template, id, _best, all.BestRoutine) != ResultState.Win)
            {
                // The winner is run once more on its own fresh level, as a player's run would be.
                report.Problems.Add($"the strip {ReportTable.Describe(_best, all.BestRoutine)} won in the search but not when run again");
            }

            foreach (var idea in Enum.GetValues<LevelIdea>())
            {
                if (!Has(idea) && report.Needs.Contains(idea))
                {
                    report.Problems.Add($"needs {Name(idea)}, but the level has no {Name(idea)}");
                }
            }

            foreach (var (idea, search, winner) in _without)
            {
                report.Runs += search.Runs;
                report.Ideas[idea] = new IdeaProof(winner, search.BestRoutine);
                if (winner is null || _best is null)
                {
                    continue;
                }

                if (StripSearch.Judge(world, template, id, winner, search.BestRoutine, BoardIdea(idea)) != ResultState.Win)
                {
                    report.Problems.Add($"the strip {ReportTable.Describe(winner, search.BestRoutine)} won {Without(idea)} in the search but not when run again");
                }
                else if (report.Needs.Contains(idea))
                {
                    report.Problems.Add($"needs {Name(idea)}, but it is won {Without(idea)}: {ReportTable.Describe(winner, search.BestRoutine)}");
                }
            }

            if (_best is not null)
            {
                var simple = facts.Palette.Distinct().Count(op => op is OperatorType.Forward or OperatorType.Back or OperatorType.TrunRight or OperatorType.TrunLelt);
                report.Difficulty = ProgramCount.Within(
                    report.ShortestSlots, simple, facts.Palette.Contains(OperatorType.Loop), Has(LevelIdea.Routine), report.MaxStep, report.RoutineStep);
            }

            report.Shape = BoardShape.Of(facts.Board, _best is null ? string.Empty : ReportTable.Describe(_best, all.BestRoutine));
            report.Time += clock.Elapsed;
        }

        // What the level has of each idea: in its palette, or on its board.
        private bool Has(LevelIdea idea) => idea switch
        {
            LevelIdea.Loop => facts.Palette.Contains(OperatorType.Loop),
            LevelIdea.Routine => facts.Palette.Contains(OperatorType.Call) && facts.RoutineStep > 0,
            _ => Ablation.Has(facts.Board.Grid, idea),
        };

        private static LevelIdea? BoardIdea(LevelIdea idea) => idea is LevelIdea.Loop or LevelIdea.Routine ? null : idea;
    }

    /// <summary>An idea as the needs line names it.</summary>
    public static string Name(LevelIdea idea) => idea.ToString().ToLowerInvariant();
}
