using Stepwise.Engine.Scene;
using Stepwise.Engine.Storage;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;

using static Stepwise.Tests.AppWindow;
using Stepwise.TestSupport;

namespace Stepwise.Tests;

/// <summary>
/// The real app in a real window under the virtual X server, driven with xdotool as a player
/// would: Play, drag blocks, Run, and the win panel of level 1. Where to click comes from the
/// same scene laid out headless at the window's size. With STEPWISE_SCREENSHOTS set to a folder,
/// the test also saves a picture of every screen there.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RealWindowTests : IDisposable
{

    // Each block's own colour as the window shows it.
    private static readonly Dictionary<OperatorType, (int R, int G, int B)> _blockColours = new()
    {
        [OperatorType.Forward] = (30, 122, 52),
        [OperatorType.Back] = (255, 174, 66),
        [OperatorType.TrunRight] = (90, 176, 245),
        [OperatorType.TrunLelt] = (106, 45, 176),
        [OperatorType.Loop] = (244, 196, 48),
    };

    private readonly TempGameFolder _folder = new("stepwise-window");
    private readonly string? _shots = Environment.GetEnvironmentVariable("STEPWISE_SCREENSHOTS");

    private string DataDir => _folder.DataPath;

    public void Dispose()
    {
        StopApps();
        _folder.Dispose();
    }

    [ScreenFact]
    public void Play_drag_run_reaches_the_win_panel_of_level_one()
    {
        if (Tool("xdotool", "version").Code != 0 || Tool("ffmpeg", "-version").Code != 0)
        {
            Assert.Fail("xdotool and ffmpeg are needed for the window test (scripts/test.sh installs them)");
        }

        // Where things are at this window size, and a winning program, from the headless game.
        Points p;
        Vec2 close;
        using (var s = new GameSession(Path.Combine(DataDir, "layout"), Width, Height))
        {
            var start = GameSession.Center(s.Find(s.Ui.StartPanel, "StartBtn"));
            var levels = GameSession.Center(s.Find(s.Ui.StartPanel, "SelectBtn"));
            var back = GameSession.Center(s.Find(s.Ui.SelectLevelPanel, "btn_close"));
            s.Tap(s.Ui.StartPanel, "StartBtn");
            close = s.GuideClose;
            s.CloseGuide();
            var program = s.SolveLoadedLevel();
            var blocks = new Dictionary<OperatorType, Vec2>();
            foreach (var op in s.Game.CurrentSetting!.Operators)
            {
                blocks[op] = GameSession.Center(s.PaletteBlock(op));
            }

            var slots = new List<Vec2>();
            for (var i = 0; i < s.Ui.EmptyList!.ChildCount; i++)
            {
                slots.Add(GameSession.Center(s.Slot(i)));
            }

            p = new Points(start, levels, back, blocks, slots, GameSession.Center(s.Ui.ExecuteBtn!.GameObject),
                GameSession.Center(s.Find(s.Ui.EndPanel, "Next_Button")), GameSession.Center(s.Find(s.Ui.FailPanel, "Btn_again")), program);
        }

        using var app = StartApp(DataDir);
        var window = WaitForWindow(app);
        WaitForScreen("the start screen", StartShown);
        Shot(_shots, "start");

        Click(window, p.Levels);
        WaitForScreen("the level selection", LevelsShown);
        Click(window, p.Back);
        WaitForScreen("the start screen again", StartShown);

        Click(window, p.Start);
        CloseGuide(window, close);

        // A first try that fails: one step, and the goal is further.
        Drag(window, p.Blocks[OperatorType.Forward], p.Slots[0]);
        Click(window, p.Run);
        Assert.True(WaitFor(() => ReplayShown(), 30), "the failed run plays back rewinding");
        Shot(_shots, "replay");
        Assert.True(WaitFor(() => FailShown(), 60), "the failure panel opens after the replay");
        Shot(_shots, "fail");
        Click(window, p.Again);

        // Level 1 plays its guide by itself each time it opens, also after Try again.
        CloseGuide(window, close);

        for (var i = 0; i < p.Program.Count; i++)
        {
            Drag(window, p.Blocks[p.Program[i]], p.Slots[i]);
        }

        WaitForScreen("level 1 with its program", LevelShown);
        Shot(_shots, "level");
        Click(window, p.Run);

        // The picture catches the explorer on its way.
        ShotOfTheRun(_shots, "run");
        WaitForScreen("the win panel of level 1 with its Next button", WinReady, 90);
        Shot(_shots, "win");

        Click(window, p.Next);
        Assert.True(WaitFor(() => new FileSettingsStore(DataDir, new Engine.Logging.EngineLog()).GetInt(MainGame.WinIndexKey, 0) == 1, 10), "Next stores the progress");

        // A polite kill ends the app like closing its window: the play time is stored on the way out.
        Tool("kill", "-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(app.WaitForExit(15_000), "the app ends on SIGTERM");
        Assert.Equal(0, app.ExitCode);
        Assert.True(new FileSettingsStore(DataDir, new Engine.Logging.EngineLog()).GetFloat("GameTimer", 0f) > 3f);
    }

    [ScreenFact]
    public void A_level_picked_from_the_selection_gets_a_program_of_every_block_kind_by_hand()
    {
        if (Tool("xdotool", "version").Code != 0 || Tool("ffmpeg", "-version").Code != 0)
        {
            Assert.Fail("xdotool and ffmpeg are needed for the window test (scripts/test.sh installs them)");
        }

        // The same hands on the headless game first: where each drag and tap goes, and what it builds.
        Vec2 levels, first;
        var hands = new List<(Vec2 From, Vec2 To)>();
        var looks = new List<(Vec2 At, OperatorType Op)>();
        // Level 23 offers all five blocks and eight slots; the player has reached it.
        var allBlocksLevel = ShippedLevel.Id(23);
        ShippedLevel.Unlock(new FileSettingsStore(Path.Combine(DataDir, "layout"), new Engine.Logging.EngineLog()), 23);
        using (var s = new GameSession(Path.Combine(DataDir, "layout"), Width, Height))
        {
            levels = GameSession.Center(s.Find(s.Ui.StartPanel, "SelectBtn"));
            s.Tap(s.Ui.StartPanel, "SelectBtn");
            first = GameSession.Center(SelectLevelPanel.Instance!.SelectItems[allBlocksLevel]);
            s.Tap(SelectLevelPanel.Instance.SelectItems[allBlocksLevel]);
            s.Host.RunSeconds(2);
            Assert.Equal(allBlocksLevel, s.Game.CurrentSetting!.CurId);

            void Hand(Vec2 from, Vec2 to)
            {
                hands.Add((from, to));
                if (from == to)
                {
                    s.Host.Tap(from);
                }
                else
                {
                    s.Host.Drag(from, to, 12);
                }

                s.Host.RunSeconds(0.4);
            }

            Vec2 Palette(OperatorType op) => GameSession.Center(s.PaletteBlock(op));
            Hand(Palette(OperatorType.Forward), GameSession.Center(s.Slot(0)));
            Hand(Palette(OperatorType.Back), GameSession.Center(s.Slot(1)));
            Hand(Palette(OperatorType.Loop), GameSession.Center(s.Slot(2)));
            var loop = (LoopOperator)s.Ui.ExecuteOperatorList!.GetChild(2).GetComponent<OperatorData>()!;
            var loopAt = GameSession.Center(loop.GameObject);
            Hand(loopAt, loopAt); // a tap: the count goes from 2 to 3
            Hand(Palette(OperatorType.TrunRight), GameSession.Center(loop.Empty!));
            Hand(Palette(OperatorType.Forward), GameSession.Center(loop.Icon!));
            Hand(Palette(OperatorType.TrunLelt), GameSession.Center(s.Slot(5)));
            Assert.Equal("Forward, Back, Loop×3(TrunRight, Forward), TrunLelt", s.Describe());

            // Where each block shows its own colour: inside its left edge, clear of the arrow (for the loop, of its icon box).
            void Look(GameObject block, OperatorType op) => looks.Add((ColourPoint(block), op));
            var strip = s.Ui.ExecuteOperatorList;
            for (var i = 0; i < strip.ChildCount; i++)
            {
                var block = strip.GetChild(i).GetComponent<OperatorData>()!;
                Look(block is LoopOperator l ? l.Icon! : block.GameObject, block.Operator);
            }

            for (var i = 0; i < loop.ListParent!.ChildCount; i++)
            {
                Look(loop.ListParent.GetChild(i), loop.ListParent.GetChild(i).GetComponent<OperatorData>()!.Operator);
            }
        }

        // The same player in the real window: won, current and locked levels on the selection's page; a won one opens again.
        ShippedLevel.Unlock(new FileSettingsStore(DataDir, new Engine.Logging.EngineLog()), 23);
        using var app = StartApp(DataDir);
        var window = WaitForWindow(app);
        WaitForScreen("the start screen", StartShown);
        Click(window, levels);
        WaitForScreen("the level selection", LevelsShown);
        Shot(_shots, "levels");
        Click(window, first);
        WaitForScreen($"level {allBlocksLevel + 1}'s screen", LevelShown);
        foreach (var (from, to) in hands)
        {
            if (from == to)
            {
                Click(window, from);
            }
            else
            {
                Drag(window, from, to);
            }
        }

        WaitForScreen($"level {allBlocksLevel + 1} with its program", LevelShown);
        Shot(_shots, "editor");
        var px = Grab();
        Assert.NotNull(px);
        foreach (var (at, op) in looks)
        {
            var (r, g, b) = _blockColours[op];
            Assert.True(Count(px, (int)at.X - 3, (int)at.X + 4, (int)at.Y - 3, (int)at.Y + 4, r, g, b) > 20, $"a {op} block shows at {at}");
        }

        Tool("kill", "-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(app.WaitForExit(15_000), "the app ends on SIGTERM");
    }

    [ScreenFact]
    public void The_first_three_levels_are_played_from_the_start_screen_with_a_picture_at_each_panel()
    {
        if (Tool("xdotool", "version").Code != 0 || Tool("ffmpeg", "-version").Code != 0)
        {
            Assert.Fail("xdotool and ffmpeg are needed for the window test (scripts/test.sh installs them)");
        }

        // Every drag and tap of the three levels, played first on the headless game at the window's size.
        var solutions = PlayThroughTests.Solutions;
        Assert.True(solutions.Count >= 3, "the table has three levels");
        Vec2 start, run, next, close;
        var hands = new List<List<(Vec2 From, Vec2 To)>>();
        using (var s = new GameSession(Path.Combine(DataDir, "layout"), Width, Height))
        {
            start = GameSession.Center(s.Find(s.Ui.StartPanel, "StartBtn"));
            run = GameSession.Center(s.Ui.ExecuteBtn!.GameObject);
            next = GameSession.Center(s.Find(s.Ui.EndPanel, "Next_Button"));
            s.Tap(s.Ui.StartPanel, "StartBtn");
            close = s.GuideClose;
            s.CloseGuide();
            for (var level = 0; level < 3; level++)
            {
                PlayThroughTests.WaitForLevelScreen(s, $"level {level + 1}");
                var list = new List<(Vec2 From, Vec2 To)>();
                PlayThroughTests.Build(s, solutions[level].Winning, $"level {level + 1}", list);
                hands.Add(list);
                s.Tap(s.Ui.ExecuteBtn!.GameObject);
                Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf, 120), $"level {level + 1} is won headless");
                s.Host.RunUntil(() => !s.Game.IsPlaying, 30);
                s.Tap(s.Ui.EndPanel!, "Next_Button");
            }
        }

        var shots = new List<string>();
        void Picture(string name)
        {
            Shot(_shots, name);
            shots.Add(name);
        }

        using var app = StartApp(DataDir);
        var window = WaitForWindow(app);
        WaitForScreen("the start screen", StartShown);
        Picture("playthrough-start");
        Click(window, start);
        CloseGuide(window, close);
        for (var level = 0; level < 3; level++)
        {
            WaitForScreen($"level {level + 1}'s screen", LevelShown);
            foreach (var (from, to) in hands[level])
            {
                if (from == to)
                {
                    Click(window, from);
                }
                else
                {
                    Drag(window, from, to);
                }
            }

            WaitForScreen($"level {level + 1} with its program", LevelShown);
            Picture($"playthrough-level{level + 1}");
            Click(window, run);
            WaitForScreen($"the win panel of level {level + 1} with its Next button", WinReady, 120);
            Picture($"playthrough-win{level + 1}");
            Click(window, next);
            var stored = level + 1;
            Assert.True(WaitFor(() => new FileSettingsStore(DataDir, new Engine.Logging.EngineLog()).GetInt(MainGame.WinIndexKey, 0) == stored, 10), $"Next after level {level + 1} stores the progress");
        }

        WaitForScreen("level 4's screen", LevelShown);
        Picture("playthrough-level4");
        Tool("kill", "-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(app.WaitForExit(15_000), "the app ends on SIGTERM");
        Assert.Equal(0, app.ExitCode);
        if (!string.IsNullOrEmpty(_shots))
        {
            foreach (var name in shots)
            {
                Assert.True(File.Exists(Path.Combine(_shots, name + ".png")), $"the picture {name} was taken");
            }
        }
    }

    private static Vec2 ColourPoint(GameObject block)
    {
        var rt = (Engine.UI.RectTransform)block.Transform;
        var r = rt.Rect;
        var world = rt.TransformPoint(new Vec3(r.X + (r.Width * 0.12f), r.Y + (r.Height * 0.5f), 0f));
        return Engine.UI.ScreenSpace.WorldToScreenPoint(block.World, null, world);
    }

    // Level 1 opens with its guide playing by itself; the player closes it.
    private static void CloseGuide(string window, Vec2 close)
    {
        WaitForScreen("level 1's guide, which plays by itself", GuideShown, 20);
        Click(window, close);
        WaitForScreen("level 1's screen, the guide closed", LevelShown);
    }

    // The rewind: the dark "Rewinding your run..." badge across the top middle, where the level pill is otherwise.
    private static bool ReplayShown() => Grab() is { } px && Count(px, 440, 840, 32, 95, 74, 79, 112) > 12000;

    // The failure panel: a dimmed screen with the orange "Oops!" title.
    private static bool FailShown() => Grab() is { } px && Dimmed(px) && Count(px, 520, 760, 210, 290, 194, 65, 12) > 200;

    private sealed record Points(Vec2 Start, Vec2 Levels, Vec2 Back, Dictionary<OperatorType, Vec2> Blocks, List<Vec2> Slots, Vec2 Run, Vec2 Next, Vec2 Again, List<OperatorType> Program);
}
