using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;
using Stepwise.Game.Editor;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.LevelSolver;

namespace Stepwise.Tests;

/// <summary>
/// Every level of the shipped table played through the real UI, headless: a failing program
/// first (its replay, the failure panel, "Try again" opening the level afresh), then the
/// solver's shortest winning strip built by dragging, run and won, and Next to the following
/// level; after the last the whole game is won and the play-time clock stands still.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PlayThroughTests : IDisposable
{
    // The longest frame the window host lets through (it clamps stalls to this), and the run at
    // the fastest speed the player can pick: a coarse clock that must not change what happens.
    private const float FrameSeconds = 0.1f;

    private static readonly Lazy<List<Solved>> _solved = new(SolveShippedLevels);

    /// <summary>Per shipped level: the solver's shortest strip and a failing one (solved once per test run, before any game session).</summary>
    internal static List<Solved> Solutions => _solved.Value;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [Fact]
    public void Every_shipped_level_fails_then_is_won_with_its_shortest_strip_until_the_game_is_won()
    {
        var levels = _solved.Value;
        Assert.NotEmpty(levels);
        foreach (var l in levels)
        {
            Assert.True(l.Problem is null, $"level {l.Id + 1}: {l.Problem}");
        }

        using var s = new GameSession(_data, frameSeconds: FrameSeconds);
        var results = new List<RunEvent>();
        s.Game.RunProgress += e =>
        {
            if (e.Kind == RunEventKind.Result)
            {
                results.Add(e);
            }
        };

        s.Tap(s.Ui.StartPanel, "StartBtn");
        s.CloseGuide();
        var speed = s.World.FindComponent<SpeedControl>()!;
        while (speed.Speed < SpeedControl.Speeds[^1])
        {
            s.Tap(speed.SpeedBtn!.GameObject);
        }

        foreach (var level in levels)
        {
            var name = $"level {level.Id + 1}";
            Assert.Equal(level.Id, s.Game.CurrentSceneIndex);
            WaitForLevelScreen(s, name);
            var fresh = LevelState.Of(s.Game.CurrentSetting!);

            // A program that cannot win: the run fails, plays back, and the failure panel opens.
            Build(s, level.Failing, name);
            results.Clear();
            s.Tap(s.Ui.ExecuteBtn!.GameObject);
            Assert.True(s.Host.RunUntil(() => Stepwise.Game.Extras.Record.Instance!.IsPlaying || s.Ui.FailPanel!.ActiveSelf, 60), $"{name}: the failed run plays back");
            Assert.True(s.Host.RunUntil(() => s.Ui.FailPanel!.ActiveSelf, 120), $"{name}: the failure panel opens");
            Assert.False(s.Ui.EndPanel!.ActiveSelf);
            Assert.Equal(level.FailingResult, Assert.Single(results).Result);
            Assert.True(s.Host.RunUntil(() => !s.Game.IsPlaying, 30), $"{name}: the failed run ends");

            s.Tap(s.Ui.FailPanel, "Btn_again");
            Assert.False(s.Ui.FailPanel!.ActiveSelf);
            WaitForLevelScreen(s, name);
            Assert.Empty(s.Strip());
            Assert.Equal(s.Game.CurrentSetting!.MaxStep, s.Ui.EmptyList!.ChildCount);
            Assert.Equal(fresh, LevelState.Of(s.Game.CurrentSetting!));

            // The shortest winning strip, built by hand ("My block" first), runs to the win panel.
            if (level.Routine.Count > 0)
            {
                var dock = s.World.FindComponent<RoutineDock>()!;
                Build(s, level.Routine, name, into: dock.Strip!.GameObject, slotAt: i => dock.Slots!.GetChild(i));
            }

            Build(s, level.Winning, name);
            results.Clear();
            s.Tap(s.Ui.ExecuteBtn!.GameObject);
            Assert.True(s.Host.RunUntil(() => s.Ui.EndPanel!.ActiveSelf, 180), $"{name}: the win panel opens for {Block.Describe(level.Winning)}");
            Assert.Equal(ResultState.Win, Assert.Single(results).Result);
            Assert.Equal($"Level {level.Id + 1}", s.Label(s.Ui.EndPanel, "Level"));
            Assert.True(s.Host.RunUntil(() => !s.Game.IsPlaying, 30), $"{name}: the won run ends");
            s.Tap(s.Ui.EndPanel!, "Next_Button");
            Assert.False(s.Ui.EndPanel!.ActiveSelf);
        }

        var store = new FileSettingsStore(_data, new EngineLog());
        Assert.Equal(1, store.GetInt(MainGame.WinGameKey, 0));
        Assert.Equal(levels.Count - 1, store.GetInt(MainGame.WinIndexKey, 0));
        Assert.Equal(0, s.Game.CurrentSceneIndex);

        // The game is won: the clock keeps its final total, on the screen and in the store.
        var timer = s.World.FindComponent<GameTimer>(includeInactive: true)!;
        var final = timer.t;
        var shown = timer.Text;
        s.Host.RunSeconds(3);
        Assert.Equal(final, timer.t);
        Assert.Equal(shown, timer.Text);
        Assert.Equal(final, new FileSettingsStore(_data, new EngineLog()).GetFloat(GameTimer.TimerKey, -1f));
        Assert.DoesNotContain(s.Host.Messages, m => m.Type is LogType.Exception or LogType.Error);
    }

    // The start animation (and a guide video that plays by itself) holds the UI behind the blocking panel.
    internal static void WaitForLevelScreen(GameSession s, string name)
    {
        // Level 1 plays its guide by itself each time it opens, also after Try again.
        s.CloseGuide();
        Assert.True(s.Host.RunUntil(() => s.Game.CurrentSetting is not null && !s.Ui.BlockPanel!.ActiveSelf, 120), $"{name}: the level screen takes input");
        s.Host.Frame();
    }

    // Drags each block of the strip from the palette onto the next free slot; a loop gets its
    // count by taps, then its blocks dropped onto it one after another.
    internal static void Build(GameSession s, IReadOnlyList<Block> strip, string name, List<(Vec2 From, Vec2 To)>? hands = null, Engine.Scene.GameObject? into = null, Func<int, Engine.Scene.GameObject>? slotAt = null)
    {
        // The program strip unless "My block" (its strip and its slots) is given.
        var list = into ?? s.Ui.ExecuteOperatorList!;
        slotAt ??= s.Slot;
        void Drag(Vec2 from, Vec2 to)
        {
            hands?.Add((from, to));
            s.Host.Drag(from, to, 12);
            s.Host.RunSeconds(0.3);
        }

        void Tap(Engine.Scene.GameObject target)
        {
            hands?.Add((GameSession.Center(target), GameSession.Center(target)));
            s.Tap(target);
        }

        var slot = 0;
        foreach (var b in strip)
        {
            var placed = list.ChildCount;
            Drag(GameSession.Center(s.PaletteBlock(b.Op)), GameSession.Center(slotAt(slot)));
            Assert.Equal(placed + 1, list.ChildCount);
            if (b.IsLoop)
            {
                var loop = (LoopOperator)list.GetChild(placed).GetComponent<OperatorData>()!;
                while (loop.LoopNum != b.Count)
                {
                    Tap(loop.GameObject);
                }

                for (var i = 0; i < b.Content.Length; i++)
                {
                    var onto = i == 0 ? loop.Empty! : loop.Icon!;
                    Drag(GameSession.Center(s.PaletteBlock(b.Content[i])), GameSession.Center(onto));
                }
            }

            slot += b.Slots;
        }

        Assert.True(Describe(strip) == GameSession.Describe(list), $"{name}: built \"{GameSession.Describe(list)}\" for {Block.Describe(strip)}");
    }

    private static string Describe(IReadOnlyList<Block> strip)
    {
        var parts = new List<string>();
        foreach (var b in strip)
        {
            parts.Add(b.IsLoop ? $"Loop×{b.Count}({string.Join(", ", b.Content)})" : b.Op.ToString());
        }

        return string.Join(", ", parts);
    }

    // The solver's shortest strip per level, and a failing strip with the result the game's dry
    // run gives it: the winner without its last block (it gets as far as the winner's counters
    // and gates take it), or a single block when the winner has only one.
    private static List<Solved> SolveShippedLevels()
    {
        var list = new List<Solved>();
        using var world = new LevelWorld(Path.Combine(AppInfo.FindAssetsRoot(), "Resources"));
        var ids = new List<int>(world.Levels.Keys);
        ids.Sort();
        foreach (var id in ids)
        {
            try
            {
                var template = world.LoadTemplate(world.Levels[id]);
                var search = new StripSearch(world, template, id, allowLoops: true);
                var best = search.Run();
                if (best is null)
                {
                    list.Add(new Solved(id, [], [], ResultState.None, "no strip within the slots wins"));
                    continue;
                }

                var (failing, result) = Failing(world, template, id, best);
                list.Add(new Solved(id, best, failing, result, failing.Count == 0 ? "no failing strip found" : null) { Routine = search.BestRoutine });
            }
            catch (LevelProblemException e)
            {
                list.Add(new Solved(id, [], [], ResultState.None, e.Message));
            }
        }

        return list;
    }

    private static (List<Block> Strip, ResultState Result) Failing(LevelWorld world, Engine.Scene.GameObject template, int id, IReadOnlyList<Block> best)
    {
        var candidates = new List<List<Block>>();
        if (best.Count > 1)
        {
            candidates.Add([.. best.Take(best.Count - 1)]);
        }

        foreach (var op in new[] { OperatorType.TrunRight, OperatorType.TrunLelt, OperatorType.Forward, OperatorType.Back })
        {
            candidates.Add([Block.Simple(op)]);
        }

        var probe = world.Open(template, id);
        var palette = new List<OperatorType>(probe.Operators);
        world.Close(probe);
        foreach (var c in candidates)
        {
            if (!c.TrueForAll(b => palette.Contains(b.Op)))
            {
                continue;
            }

            var r = StripSearch.Judge(world, template, id, c);
            if (r != ResultState.Win)
            {
                return (c, r);
            }
        }

        return ([], ResultState.None);
    }

    internal sealed record Solved(int Id, IReadOnlyList<Block> Winning, List<Block> Failing, ResultState FailingResult, string? Problem)
    {
        /// <summary>The "My block" the winning strip's star blocks run; empty on a level without one.</summary>
        public IReadOnlyList<Block> Routine { get; init; } = [];
    }

    // What a level holds that a run changes: where the character stands and faces, the counter, the gates.
    private readonly record struct LevelState(Vec3 Position, float Facing, int Counter, string Gates)
    {
        public static LevelState Of(SceneSetting level)
        {
            var gates = new System.Text.StringBuilder();
            foreach (var nd in level.Node)
            {
                if (nd.NodeParam.ContainsKey("CalcCondition"))
                {
                    gates.Append(level.HasEnabled(nd) ? '1' : '0');
                }
            }

            var t = level.Player!.Transform;
            return new LevelState(t.LocalPosition, MathF.Round(t.LocalEulerAngles.Y), level.ConditionNumber, gates.ToString());
        }
    }
}
