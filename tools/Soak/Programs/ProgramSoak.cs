using System.Diagnostics;
using Stepwise.Engine.Input;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.Storage;
using Stepwise.Engine.UI;
using Stepwise.Game.Data;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

namespace Stepwise.Soak.Programs;

/// <summary>
/// Random programs over every shipped level, played through the real main scene with the
/// headless pointer: blocks dragged from the palette into the slots, the run button tapped, the
/// win or failure panel answered, and every so often a level picked on the level selection. No
/// exception may reach the engine log, and the object count and the managed heap with a level
/// open must come back to where they were after many level loads.
/// </summary>
public static class ProgramSoak
{
    private const int ProgramsPerLevel = 10;
    private const int WarmLoads = 10;

    // Game seconds a run may take before it counts as stuck; the longest program runs well under a minute.
    private const double RunLimitSeconds = 300;

    public static ProgramReport Run(int programs, int seed, TextWriter? progress = null)
    {
        var report = new ProgramReport();
        var random = new Random(seed);
        var watch = Stopwatch.StartNew();
        using var soak = new SoakWorld { FrameLength = 1f / 20f };
        var world = soak.World;
        ComponentRegistry.RegisterAssembly(typeof(MainGame).Assembly);
        report.Levels = ConfigMgr.Get().LoadConfigNoCache<SceneConfig>().Count;

        // Every level unlocked, so the selection can open any of them.
        var store = new FileSettingsStore(soak.DataPath, world.Log);
        store.SetInt(MainGame.WinIndexKey, report.Levels - 1);
        world.Settings = store;
        SceneLoader.LoadScene(world, "Scenes/Main");
        soak.Frames(3);
        var ui = MainUI.Instance ?? throw new InvalidOperationException("the main scene has no UI registry");

        var earlyLevel = -1;
        var misses = 0;
        for (var p = 0; p < programs && report.Faults.Count == 0;)
        {
            if (p % ProgramsPerLevel == 0 && (MainGame.Instance?.CurrentSetting is null || report.LevelLoads * ProgramsPerLevel <= p))
            {
                var level = random.Next(report.Levels);
                if (!OpenLevel(soak, ui, level))
                {
                    // A level the table names but the game cannot open: it says so and offers the way back.
                    report.UnavailableOpens++;
                    Tap(soak, ui.MainPanel!.Find(MainGame.UnavailableName + "/BackBtn")!);
                    if (++misses > 50)
                    {
                        report.Faults.Add("no level opens");
                    }

                    continue;
                }

                misses = 0;
                report.LevelLoads++;
                report.LevelsOpened.Add(level);
                var (objects, _) = Measure(soak);
                if (!report.ObjectsAtLoad.TryGetValue(level, out var seen))
                {
                    report.ObjectsAtLoad[level] = (objects, objects);
                }
                else
                {
                    report.ObjectsAtLoad[level] = (seen.First, objects);
                }

                if (report.LevelLoads % 25 == 0)
                {
                    report.HeapTrend.Add((report.LevelLoads, Measure(soak).Heap));
                }

                // Measured once the caches of a first play are warm.
                if (report.LevelLoads == WarmLoads)
                {
                    // Every level's template and models are cached on first use: open each once so
                    // the baseline holds all of them and later growth is growth, not caching.
                    for (var l = 0; l < report.Levels; l++)
                    {
                        OpenLevel(soak, ui, l);
                    }

                    earlyLevel = level;
                    OpenLevel(soak, ui, level);
                    report.HeapEarly = Measure(soak).Heap;
                }
            }

            PlayOne(soak, ui, random, report);
            report.Programs++;
            p++;
            if (soak.Count(LogType.Exception) > 0)
            {
                report.Faults.Add($"program {p}: an exception reached the engine log: {soak.LastException}");
            }

            if (progress is not null && p % 500 == 0)
            {
                progress.WriteLine($"  {p} programs, {report.Wins} won, {report.LevelLoads} level loads");
            }
        }

        if (earlyLevel >= 0 && OpenLevel(soak, ui, earlyLevel))
        {
            report.HeapLate = Measure(soak).Heap;
        }

        report.ErrorsLogged = soak.Count(LogType.Error);
        report.Elapsed = watch.Elapsed;
        return report;
    }

    private static void PlayOne(SoakWorld soak, MainUI ui, Random random, ProgramReport report)
    {
        var game = MainGame.Instance ?? throw new InvalidOperationException("the controller is gone");

        // "Btn_again" opens the level afresh, with its start animation holding the screen.
        WaitUnblocked(soak, ui);
        var slots = ui.EmptyList!;
        var palette = ui.OperatorList!;
        var blocks = 1 + random.Next(Math.Max(1, slots.ChildCount));
        for (var i = 0; i < blocks && palette.ChildCount > 0; i++)
        {
            // A tap puts the block at the end of the strip; a drag drops it on a slot.
            var block = palette.GetChild(random.Next(palette.ChildCount));
            if (random.Next(2) == 0 || slots.ChildCount == 0)
            {
                Tap(soak, block);
            }
            else
            {
                Drag(soak, Centre(block), Centre(slots.GetChild(random.Next(slots.ChildCount))));
            }
        }

        Tap(soak, ui.ExecuteBtn!.GameObject);
        var started = soak.World.Clock.UnscaledTime;
        while (!(ui.EndPanel!.ActiveInHierarchy || ui.FailPanel!.ActiveInHierarchy) || game.IsPlaying)
        {
            // A failed run ends before its replay does; the failure panel comes after the replay.
            var replaying = Stepwise.Game.Extras.Record.Instance is { IsPlaying: true };
            if (!game.IsPlaying && !replaying && soak.World.Clock.UnscaledTime - started > 2 && !ui.EndPanel.ActiveInHierarchy && !ui.FailPanel!.ActiveInHierarchy)
            {
                // The run button started nothing (the blocks missed their slots): go on.
                report.NotStarted++;
                return;
            }

            if (soak.World.Clock.UnscaledTime - started > RunLimitSeconds)
            {
                report.Faults.Add("a run never ended");
                return;
            }

            soak.Frame();
        }

        if (ui.EndPanel.ActiveInHierarchy)
        {
            report.Wins++;
            Tap(soak, ui.EndPanel.Find("Next_Button")!);
        }
        else
        {
            report.Failures++;
            Tap(soak, ui.FailPanel!.Find("Btn_again")!);
        }

        soak.Frames(10);
    }

    private static bool OpenLevel(SoakWorld soak, MainUI ui, int index)
    {
        // A run still showing its end holds the screen (the replay covers it until its panel
        // comes). A panel that popped in while the last answer was tapped may still be up: a
        // player taps again, and so does the soak, before leaving the level.
        WaitUnblocked(soak, ui);
        for (var tries = 0; tries < 5 && (ui.EndPanel!.ActiveInHierarchy || ui.FailPanel!.ActiveInHierarchy); tries++)
        {
            RunSeconds(soak, 0.5);
            Tap(soak, ui.EndPanel.ActiveInHierarchy ? ui.EndPanel.Find("Next_Button")! : ui.FailPanel!.Find("Btn_again")!);
        }

        if (ui.MainPanel!.ActiveInHierarchy)
        {
            // The blocking panel swallows taps while a level's start animation plays: a player
            // waits for it before leaving, or the tap on the exit does nothing.
            WaitUnblocked(soak, ui);
            Tap(soak, ui.MainPanel.Find("ExitBtn")!);
        }

        // The selection opens on the page of the newest unlocked level: make that the wanted one,
        // so every level of the table is on screen and open when it is picked.
        MainGame.Instance!.WinIndex = index;
        Tap(soak, ui.StartPanel!.Find("SelectBtn")!);

        // The selection slides in; its items take their places before they can be tapped.
        soak.Frames(30);
        var items = SelectLevelPanel.Instance!.SelectItems;
        Tap(soak, items[index]);
        soak.Frames(40);

        // A guide level may open with its video playing over a blocked screen: close it as a
        // player does (the clip opens in real time, so wait for it by the clock).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (ui.BlockPanel!.ActiveSelf && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (Stepwise.Game.Extras.VideoImage.Instance is { Root.ActiveInHierarchy: true, CloseBtn: { } close })
            {
                Tap(soak, close.GameObject);
                break;
            }

            soak.Frame();
            Thread.Sleep(5);
        }

        WaitUnblocked(soak, ui);
        return MainGame.Instance?.CurrentSetting is { IsInitialized: true } level && !level.GameObject.IsDestroyed && level.CurId == index;
    }

    // The blocking panel (a start animation, a run) and the replay swallow taps until they end;
    // a guide video (level 1 plays its own each time it opens) is closed as a player closes it.
    private static void WaitUnblocked(SoakWorld soak, MainUI ui)
    {
        for (var i = 0; i < 600; i++)
        {
            if (Stepwise.Game.Extras.VideoImage.Instance is { Root.ActiveInHierarchy: true, CloseBtn: { } close })
            {
                Tap(soak, close.GameObject);
                continue;
            }

            if (!ui.BlockPanel!.ActiveSelf && Stepwise.Game.Extras.Record.Instance is not { IsPlaying: true })
            {
                return;
            }

            soak.Frame();
        }
    }

    private static (int Objects, long Heap) Measure(SoakWorld soak)
    {
        soak.Frames(10);

        // The replay recorder keeps room for later runs' pictures, within its own budget;
        // they are counted apart so that what is left is what a level change leaves behind.
        var recorder = Stepwise.Game.Extras.Record.Instance?.HeldBytes ?? 0;
        return (soak.SceneObjectCount(), GC.GetTotalMemory(forceFullCollection: true) - recorder);
    }

    private static Vec2 Centre(GameObject target)
    {
        Span<Vec2> c = stackalloc Vec2[4];
        ((RectTransform)target.Transform).GetScreenCorners(null, c);
        return (c[0] + c[1] + c[2] + c[3]) * 0.25f;
    }

    // Press and release, one frame each; buttons answer once their press wobble is over.
    private static void Tap(SoakWorld soak, GameObject target)
    {
        var input = Pointer(soak);
        input.PointerPosition = Centre(target);
        input.PrimaryDown = true;
        soak.Frame();
        input.PrimaryDown = false;
        soak.Frame();
        RunSeconds(soak, 0.4);
    }

    private static void Drag(SoakWorld soak, Vec2 from, Vec2 to)
    {
        var input = Pointer(soak);
        input.PointerPosition = from;
        input.PrimaryDown = true;
        soak.Frame();
        for (var i = 1; i <= 6; i++)
        {
            input.PointerPosition = Vec2.Lerp(from, to, i / 6f);
            soak.Frame();
        }

        input.PrimaryDown = false;
        soak.Frame();
        RunSeconds(soak, 0.1);
    }

    private static void RunSeconds(SoakWorld soak, double seconds)
    {
        var end = soak.World.Clock.UnscaledTime + seconds;
        while (soak.World.Clock.UnscaledTime < end)
        {
            soak.Frame();
        }
    }

    private static ScriptedInputSource Pointer(SoakWorld soak)
    {
        if (soak.World.Input.Source is not ScriptedInputSource scripted)
        {
            scripted = new ScriptedInputSource();
            soak.World.Input.Source = scripted;
        }

        return scripted;
    }
}
