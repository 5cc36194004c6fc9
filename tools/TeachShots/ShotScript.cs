using Stepwise.Engine.Logging;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Scene;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.TeachShots;

/// <summary>
/// The game composed as the app composes it, in a 1280×720 window, played by a script of steps:
/// each step does something as a player would (through the game's own buttons and program model)
/// and waits, in real time, until what it wants to show is on the screen, then may save a picture.
/// </summary>
public sealed class ShotScript
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double StepTimeout = 90;

    private readonly string _folder;
    private readonly List<Step> _steps = [];
    private World _world = null!;
    private int _at;
    private double _since;
    private bool _entered;

    public ShotScript(string folder) => _folder = folder;

    private static MainGame Game => MainGame.Instance!;

    private static MainUI Ui => MainUI.Instance!;

    private HintCoach Coach => _world.FindComponent<HintCoach>()!;

    public int Run()
    {
        var data = Directory.CreateTempSubdirectory("stepwise-shots-");
        try
        {
            var log = new EngineLog();
            log.BindToCurrentThread();
            _world = new World(log, 7);
            GameComposition.Compose(_world, data.FullName);
            Script();
            var failed = false;
            var host = new RaylibHost(_world, new HostOptions { Width = Width, Height = Height, Mute = true, Frames = 60 * 60 * 10, Title = "Stepwise" })
            {
                FrameDrawn = h => failed |= !Tick(h),
            };
            var code = host.Run();
            return failed || _at < _steps.Count ? 1 : code;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private void Script()
    {
        // Level 2: four forwards walk off the board at the fourth step.
        Open(2);
        Type("level 2, four forwards", OperatorType.Forward, OperatorType.Forward, OperatorType.Forward, OperatorType.Forward);
        RunToFailure("fail-edge");
        Do("fix my program", () => Press(Ui.FailPanel!.Find(MainGame.FixButtonName)!), LevelFree);
        Shoot("fix-after");

        // A second failure offers a hint: the ghost of the turn the program needs at its fourth block.
        RunToFailure(null);
        Do("fix again", () => Press(Ui.FailPanel!.Find(MainGame.FixButtonName)!), LevelFree);
        Do("first hint", () => Coach.RequestHint(), () => Coach.Hint is not null && Coach.Ghosts.Count > 0);
        Shoot("hint-ghost");
        Do("second hint", () => Coach.RequestHint(), () => Coach.Searching is null);
        Do("third hint", () => Coach.RequestHint(), () => Coach.Searching is null && Coach.ShowsWhole && Coach.Ghosts.Count > 0);
        Shoot("hint-whole");
        Do("tap the last ghost", () => Coach.TapGhost(Coach.Ghosts.Count - 1), () => Coach.Ghosts.Count == 0);

        // Level 1 with one forward too many: a win, one slot over the shortest.
        Open(1);
        Do("close level 1's guide", CloseGuide, LevelFree);
        Type("level 1, four forwards", OperatorType.Forward, OperatorType.Forward, OperatorType.Forward, OperatorType.Forward);
        Do("run to the win", () => Ui.ExecuteBtn!.Press(), () => Ui.EndPanel!.ActiveSelf && !Game.IsPlaying, settle: 1.0);
        Shoot("win-slots");

        // Level 1 with one forward: the steps run out.
        Open(1);
        Do("close level 1's guide", CloseGuide, LevelFree);
        Type("level 1, one forward", OperatorType.Forward);
        RunToFailure("fail-steps");

        // Level 16: the first step lands on a gate the counter of 0 opens.
        Open(16);
        Type("level 16, one forward", OperatorType.Forward);
        RunToFailure("fail-gate");

        // Level 9 from an empty program: the third hint shows loops as ghosts too.
        Open(9);
        RunToFailure(null);
        Do("fix", () => Press(Ui.FailPanel!.Find(MainGame.FixButtonName)!), LevelFree);
        RunToFailure(null);
        Do("fix", () => Press(Ui.FailPanel!.Find(MainGame.FixButtonName)!), LevelFree);
        for (var i = 1; i <= HintCoach.WholeProgramHint; i++)
        {
            Do("hint " + i, () => Coach.RequestHint(), () => Coach.Searching is null && Coach.Hint is not null);
        }

        Shoot("hint-loop");

        // No shipped level has a wall yet: a block is put on level 2's road, one step ahead.
        Open(2);
        Do("a block on the road", () => PutBlockAhead(Game.CurrentSetting!), () => true);
        Type("level 2, one forward", OperatorType.Forward);
        RunToFailure("fail-bump");
        Do("quit", () => _world.Quit(), () => true);
    }

    // By the level file's number (Level_02 for 2), wherever the curriculum plays it.
    private void Open(int number) => Do($"open level file {number}", () =>
    {
        var id = Game.Scenes.First(kv => kv.Value.scene_name.EndsWith($"/Level_{number:00}", StringComparison.Ordinal)).Key;
        // As a player goes: home from the level, then the level picked from the selection.
        Ui.FailPanel!.SetActive(false);
        Ui.EndPanel!.SetActive(false);
        if (Game.IsLoadedScene)
        {
            Game.BackToMain();
        }

        Ui.StartPanel!.SetActive(false);
        Game.OpenLevelFromSelection(id);
    }, () => LevelFree() || (VideoImage.Instance?.Root?.ActiveInHierarchy ?? false));

    private void Type(string what, params OperatorType[] program) => Do(what, () =>
    {
        foreach (var op in program)
        {
            Game.Program!.TryInsert(Game.NewBlock(op));
        }
    }, () => true, settle: 0.5);

    private void RunToFailure(string? shot)
    {
        Do("run to the failure panel", () => Ui.ExecuteBtn!.Press(), () => Ui.FailPanel!.ActiveSelf && !Game.IsPlaying, settle: 1.0);
        if (shot is not null)
        {
            Shoot(shot);
        }
    }

    private void Shoot(string name) => _steps.Add(new Step("picture " + name, null, () => true, 0, name));

    private void Do(string what, Action action, Func<bool> until, double settle = 0.6) => _steps.Add(new Step(what, action, until, settle, null));

    private static bool LevelFree() => Game.CurrentSetting is not null && !Ui.BlockPanel!.ActiveSelf && !Game.IsPlaying;

    private static void CloseGuide()
    {
        if (VideoImage.Instance is { Root.ActiveInHierarchy: true } video)
        {
            video.Close();
        }
    }

    private static void Press(GameObject button) => button.GetComponent<Stepwise.Engine.UI.Button>()!.Press();

    // A floor tile of the level, cloned one unit up onto the next cell ahead of the character: a block in the way.
    private static void PutBlockAhead(SceneSetting level)
    {
        var player = level.Player!.Transform;
        var ahead = player.LocalPosition + MainGame.Rotation(Vec3.UnitZ, player.LocalEulerAngles.Y);
        var tile = level.Grid.FindNodeData(ahead + new Vec3(0f, -1f, 0f))!;
        var block = MainGame.Instantiate2(tile.NodeTrans!, level.GameObject);
        block.Transform.LocalPosition = tile.NodeTrans!.Transform.LocalPosition + Vec3.UnitY;
        level.Grid.Add(new SceneSetting.NodeData
        {
            Name = "Block",
            NodeParam = new Dictionary<string, string>(StringComparer.Ordinal) { ["Name"] = "Block" },
            NodeTrans = block,
            Position = SceneSetting.Convert(block.Transform.LocalPosition),
        });
    }

    // One frame of the script; false once a step has waited too long.
    private bool Tick(RaylibHost host)
    {
        if (_at >= _steps.Count)
        {
            return true;
        }

        var step = _steps[_at];
        var now = _world.Clock.UnscaledTime;
        if (!_entered)
        {
            _entered = true;
            _since = now;
            Console.WriteLine(step.What);
            step.Action?.Invoke();
            return true;
        }

        if (step.Shot is { } name)
        {
            var path = Path.Combine(_folder, name + ".png");
            if (!host.SaveScreenshot(path))
            {
                Console.Error.WriteLine("teach shots: could not save " + path);
                _world.Quit();
                return false;
            }

            Console.WriteLine("  " + path);
            Next();
            return true;
        }

        if (now - _since > StepTimeout)
        {
            Console.Error.WriteLine($"teach shots: \"{step.What}\" did not come within {StepTimeout} s");
            _world.Quit();
            return false;
        }

        if (!step.Until())
        {
            step.Ready = -1;
            return true;
        }

        // Let what it wants to show settle (a panel's wobble, the ring) before the next step.
        if (step.Ready < 0)
        {
            step.Ready = now;
        }

        if (now - step.Ready >= step.Settle)
        {
            Next();
        }

        return true;
    }

    private void Next()
    {
        _at++;
        _entered = false;
    }

    private sealed class Step(string what, Action? action, Func<bool> until, double settle, string? shot)
    {
        public string What { get; } = what;

        public Action? Action { get; } = action;

        public Func<bool> Until { get; } = until;

        public double Settle { get; } = settle;

        public string? Shot { get; } = shot;

        public double Ready { get; set; } = -1;
    }
}
