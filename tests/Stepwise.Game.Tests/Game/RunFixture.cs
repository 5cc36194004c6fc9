using System.Collections;
using Stepwise.Engine.Animation;
using Stepwise.Engine.Audio;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.Game.Tests.Level;
using Stepwise.TestSupport;

namespace Stepwise.Game.Tests.Game;

/// <summary>
/// A controller with its audio source, a UI registry with the panels and the face, and a level
/// opened as the controller opens one, on a headless host at 1/60 s frames. Runs are started the
/// way the run button starts them, with the game's own check and handlers; what they do and when
/// is recorded.
/// </summary>
public sealed class RunFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public RunFixture(TestLevel? level = null, int id = 0, HeadlessHost? host = null, bool realAssets = false)
    {
        Host = host ?? new HeadlessHost(Frame);
        Host.World.MakeCurrent();
        Audio = (RecordingAudioDevice)Host.World.AudioDevice;
        Assets = realAssets ? null : new TestAssets(Host.World);
        Stepwise.Game.Data.ConfigMgr.ResetForTests();

        var ui = new GameObject(World, "Canvas");
        Ui = ui.AddComponent<MainUI>();
        Ui.MainPanel = GameObject.CreateChild(ui, "MainPanel");
        var face = GameObject.CreateChild(Ui.MainPanel, "Face");
        Smile = GameObject.CreateChild(face, "smile");
        Cry = GameObject.CreateChild(face, "cry");
        Count = GameObject.CreateChild(face, "count");
        CountLabel = GameObject.CreateChild(Count, "num").AddComponent<Label>();
        LevelLabel = GameObject.CreateChild(Ui.MainPanel, "Level_text").AddComponent<Label>();
        Ui.EndPanel = Panel(ui, "EndPanel");
        EndLevelLabel = GameObject.CreateChild(Ui.EndPanel, "Level").AddComponent<Label>();
        Ui.ExecuteBtn = GameObject.CreateChild(ui, "ExecuteBtn").AddComponent<Button>();
        Ui.FailPanel = Panel(ui, "FailPanel");
        Ui.BlockPanel = Panel(ui, "BlockPanel");

        var gameObject = new GameObject(World, "Game");
        gameObject.AddComponent<AudioSource>();
        Game = gameObject.AddComponent<MainGame>();
        Game.WalkSound = new AudioClip("Audio/walk", "walk.wav");
        Game.TrunSound = new AudioClip("Audio/trun", "trun.wav");
        Game.WinSound = new AudioClip("Audio/win", "win.wav");
        Game.FailSound = new AudioClip("Audio/fail", "fail.wav");
        Game.Bgm = new AudioClip("Audio/bgm", "bgm.ogg");

        // The controller restores progress and wires its buttons on its first frame, before any level is handed to it.
        Host.Frame();

        if (level is not null)
        {
            Open(level, id);
        }
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public RecordingAudioDevice Audio { get; }

    /// <summary>The test's own resources; null when the fixture runs on the repository's assets.</summary>
    public TestAssets? Assets { get; }

    public MainGame Game { get; }

    public MainUI Ui { get; }

    public GameObject Smile { get; }

    public GameObject Cry { get; }

    public GameObject Count { get; }

    public Label CountLabel { get; }

    public Label LevelLabel { get; }

    public Label EndLevelLabel { get; }

    public SceneSetting Level { get; private set; } = null!;

    public Animator Animator { get; private set; } = null!;

    /// <summary>The result handed to the finish handler, and the scaled time it came at.</summary>
    public ResultState? Result { get; private set; }

    public double ResultTime { get; private set; }

    /// <summary>The logical position at the last check point of the run.</summary>
    public Vec3 LastCheckedPos { get; private set; }

    /// <summary>(scaled time, "Enter Forward" / "Exit Forward" / "Finish Win" / "End") for every handler call.</summary>
    public List<(double Time, string What)> Timeline { get; } = [];

    public bool RunEnded { get; private set; }

    public double Now => World.Clock.Time;

    /// <summary>Clones the level, initialises it and hands it to the controller, as opening a level does.</summary>
    public SceneSetting Open(TestLevel level, int id = 0) => Adopt(level.Open(id), id);

    /// <summary>Hands an initialised level to the controller, giving its character a test animator if it has none.</summary>
    public SceneSetting Adopt(SceneSetting setting, int id = 0)
    {
        Level = setting;
        Animator = Level.PlayerModel!.GetComponent<Animator>() ?? Level.PlayerModel.AddComponent<Animator>();
        Animator.Controller ??= TestAnimator.Controller;
        Level.PlayerAnimator = Animator;
        Game.CurrentSetting = Level;
        Game.CurrentPlayer = Level.Player;
        Game.CurrentSceneIndex = id;
        return Level;
    }

    /// <summary>Starts a standard timed run of <paramref name="ops"/> from where the character stands.</summary>
    public void StartRun(IReadOnlyList<IOperatorStep> ops)
    {
        Result = null;
        RunEnded = false;
        Timeline.Clear();
        Game.IsPlaying = true;
        Ui.BlockPanel!.SetActive(true);
        Ui.ExecuteBtn!.Enabled = false;
        var p = Level.Player!.Transform;
        Game.StartSequence(Drive(Game.ExecuteOperator(
            ops,
            Checked,
            p.LocalPosition,
            p.LocalEulerAngles.Y,
            ot => Logged("Enter " + ot, Game.OnExecuteEnter(ot)),
            ot => Logged("Exit " + ot, Game.OnExecuteExit(ot)),
            rs =>
            {
                Result = rs;
                ResultTime = Now;
                return Logged("Finish " + rs, Game.OnExecuteFinishStandard(rs));
            })));
    }

    public ResultState DryRun(IReadOnlyList<IOperatorStep> ops, out Vec3 pos)
    {
        var p = Level.Player!.Transform;
        pos = p.LocalPosition;
        return Game.ExecuteOperatorOnlyCalc(ops, Game.CheckStandard, ref pos, p.LocalEulerAngles.Y);
    }

    /// <summary>Runs frames until the timed run has ended; fails the test if it takes more than a minute of game time.</summary>
    public void RunToEnd() => Assert.True(Host.RunUntil(() => RunEnded, 600), "the run should end");

    public void Dispose()
    {
        foreach (var r in World.Roots.ToArray())
        {
            GameObject.Destroy(r);
        }

        MainGame.Instance = null;
        MainUI.Instance = null;
        Assets?.Dispose();
        Stepwise.Game.Data.ConfigMgr.ResetForTests();
    }

    private static GameObject Panel(GameObject ui, string name)
    {
        var p = GameObject.CreateChild(ui, name);
        p.SetActive(false);
        return p;
    }

    private ResultState Checked(CallOption op, Vec3 pos, Vec3 curDir, int curStep, IReadOnlyList<IOperatorStep> ops)
    {
        LastCheckedPos = pos;
        return Game.CheckStandard(op, pos, curDir, curStep, ops);
    }

    private IEnumerator Logged(string what, IEnumerator inner)
    {
        Timeline.Add((Now, what));
        yield return inner;
    }

    private IEnumerator Drive(IEnumerator run)
    {
        yield return run;
        Timeline.Add((Now, "End"));
        RunEnded = true;
    }
}
