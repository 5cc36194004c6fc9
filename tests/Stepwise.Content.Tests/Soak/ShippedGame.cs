using Stepwise.Engine.Hosting;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Engine.Storage;
using Stepwise.Engine.UI;
using Stepwise.Engine.Video;
using Stepwise.Game.Data;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;
using Stepwise.LevelSolver;
using Stepwise.TestSupport;

namespace Stepwise.Content.Tests.Soak;

/// <summary>
/// The shipped game on the headless host: the real main scene, levels, table and UI read from the
/// repository's assets, progress in a throw-away data folder. A pointer taps and drags what a
/// player would: blocks from the palette, the strip a "My block" level fills, a loop's count, Run.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    // Game seconds: the start animation, a run at 4×, the win panel's arrival.
    private const double OpenLimit = 20;
    private const double RunLimit = 120;

    private readonly TempGameFolder _folder = new("stepwise-soak");

    public ShippedGame()
    {
        ResetStatics();
        Host = new HeadlessHost(1f / 30f);
        var world = Host.World;
        world.App = new AppInfo("Stepwise", _folder.DataPath, AppInfo.FindAssetsRoot());
        world.Resources = new ResourceLoader(TempGameFolder.ShippedResources);
        world.MakeCurrent();

        // Guide videos are not what is played here: the level opens as on a machine without a decoder.
        world.VideoDecoder = new RecordingVideoDecoder { Available = false };
        ComponentRegistry.RegisterAssembly(typeof(MainGame).Assembly);
        world.Settings = new FileSettingsStore(_folder.DataPath, world.Log);
        SceneLoader.LoadScene(world, "Scenes/Main");
        Host.Frames(3);
    }

    public HeadlessHost Host { get; }

    // Asked of this game's world, whichever thread the test goes on in.
    public MainGame Game => WorldInstance<MainGame>.Get(Host.World) ?? throw new InvalidOperationException("the main scene has no controller");

    public MainUI Ui => WorldInstance<MainUI>.Get(Host.World) ?? throw new InvalidOperationException("the main scene has no UI registry");

    private RoutineDock Dock => WorldInstance<RoutineDock>.Get(Host.World) ?? throw new InvalidOperationException("the main scene has no \"My block\" panel");

    /// <summary>Every row of the game's level table by id.</summary>
    public Dictionary<int, SceneConfig> Table() => ConfigMgr.Get().LoadConfigNoCache<SceneConfig>();

    /// <summary>Opens level <paramref name="id"/> from the level selection and waits for its start animation to end.</summary>
    public void Open(int id)
    {
        // The selection's pages are laid out by chapter; the pick itself is what a tapped level item does.
        Tap(Centre(Ui.StartPanel!.Find("SelectBtn") ?? throw new InvalidOperationException("the start screen has no Levels button")));
        Game.OpenLevelFromSelection(id);
        if (!Host.RunUntil(() => Game.CurrentSetting is { IsInitialized: true } && !Ui.BlockPanel!.ActiveSelf, OpenLimit))
        {
            throw new TimeoutException($"level id {id} did not open within {OpenLimit} s");
        }

        Host.Frames(2);
    }

    /// <summary>Fills "My block" (when there is one) and then the program strip, with taps and, into loops, drags.</summary>
    public void Build(IReadOnlyList<Block> program, IReadOnlyList<Block> routine)
    {
        if (routine.Count > 0)
        {
            // A press on the free part of "My block" (beside its title) picks it.
            var title = Dock.GameObject.Find("Title") ?? throw new InvalidOperationException("\"My block\" has no title");
            Tap(Corner(title, 0.9f));
            Require(Dock.IsTarget, "a press on \"My block\" did not pick it");
            Fill(Dock.Strip!, routine);

            // Right of the program's slots, which take their own presses.
            Tap(Corner(Ui.MainPanel!.Find("Dock/Pick") ?? throw new InvalidOperationException("the program strip has no free part to press"), 0.97f));
            Require(!Dock.IsTarget, "a press on the program strip did not pick it");
        }

        Fill(Ui.ExecuteOperatorList!.GetComponent<ExecuteOperatorList>()!, program);
    }

    /// <summary>What the two strips hold, in the checker's notation.</summary>
    public string Built()
    {
        var program = Game.Program ?? throw new InvalidOperationException("no program strip");
        return ReportTable.Describe(Block.Of(program), program.Routine is { } r ? Block.Of(r) : null);
    }

    /// <summary>Taps the speed button up to 4×, then Run, and waits for the win or failure panel; true for a win.</summary>
    public bool RunToEnd()
    {
        var speed = Host.World.Find("Canvas/RunControls/Bar/SpeedBtn") ?? throw new InvalidOperationException("no speed button");
        for (var i = 1; i < Stepwise.Game.Extras.SpeedControl.Speeds.Length; i++)
        {
            Tap(Centre(speed));
        }

        Tap(Centre(Ui.ExecuteBtn!.GameObject));
        if (!Host.RunUntil(() => Ui.EndPanel!.ActiveInHierarchy || Ui.FailPanel!.ActiveInHierarchy, RunLimit))
        {
            throw new TimeoutException($"neither the win nor the failure panel came within {RunLimit} s of Run");
        }

        return Ui.EndPanel!.ActiveInHierarchy;
    }

    /// <summary>Errors and exceptions the engine log received.</summary>
    public List<string> Problems() =>
        [.. Host.Messages.Where(m => m.Type is Engine.Logging.LogType.Error or Engine.Logging.LogType.Exception).Select(m => m.Text)];

    public void Dispose()
    {
        foreach (var r in Host.World.Roots.ToArray())
        {
            GameObject.Destroy(r);
        }

        Host.Frame();
        ResetStatics();
        _folder.Dispose();
    }

    private void Fill(ExecuteOperatorList strip, IReadOnlyList<Block> blocks)
    {
        foreach (var block in blocks)
        {
            var before = strip.Program.Blocks.Count;
            Tap(Centre(PaletteBlock(block.Op)));
            Require(strip.Program.Blocks.Count == before + 1, $"a tap on {block.Op} put nothing at the end of the strip");
            if (!block.IsLoop)
            {
                continue;
            }

            // The loop's view is the strip's last child; its count steps by one a tap, 8 comes back to 1.
            var index = before;
            LoopOperator Loop() => strip.GameObject.GetChild(index).GetComponent<LoopOperator>()
                ?? throw new InvalidOperationException($"block {index + 1} of the strip is no loop");
            for (var tries = 0; Loop().LoopNum != block.Count; tries++)
            {
                Require(tries < LoopOperator.MaxLoopNum, $"tapping the loop never showed {block.Count}");
                Tap(Centre(Loop().GameObject));
            }

            for (var k = 0; k < block.Content.Length; k++)
            {
                // Dropped onto the empty loop's place, then onto the loop's own icon, which appends.
                var into = k == 0 ? Loop().Empty! : Loop().Icon!;
                Host.Drag(Centre(PaletteBlock(block.Content[k])), Centre(into), frames: 8);
                Host.RunSeconds(0.4);
                Require(Loop().ListParent!.ChildCount == k + 1, $"{block.Content[k]} dragged into the loop did not land there");
            }
        }
    }

    private GameObject PaletteBlock(OperatorType op)
    {
        var palette = Ui.OperatorList!;
        for (var i = 0; i < palette.ChildCount; i++)
        {
            if (palette.GetChild(i).GetComponent<OperatorData>() is { } od && od.Operator == op)
            {
                return od.GameObject;
            }
        }

        throw new InvalidOperationException($"the palette has no {op} block");
    }

    // Press and release; buttons answer once their press wobble is over.
    private void Tap(Vec2 at)
    {
        Host.Tap(at);
        Host.RunSeconds(0.4);
    }

    private static Vec2 Centre(GameObject target) => Corner(target, 0.5f);

    // A point across the middle of the object's rectangle, <paramref name="across"/> of its width from the left.
    private static Vec2 Corner(GameObject target, float across)
    {
        Span<Vec2> c = stackalloc Vec2[4];
        ((RectTransform)target.Transform).GetScreenCorners(null, c);
        var left = (c[0] + c[1]) * 0.5f;
        var right = (c[2] + c[3]) * 0.5f;
        return Vec2.Lerp(left, right, across);
    }

    private static void Require(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException(what);
        }
    }

    private static void ResetStatics()
    {
        TempGameFolder.ResetGameStatics();
        MainGame.Instance = null;
        MainUI.Instance = null;
        Stepwise.Game.Extras.Record.Instance = null;
    }
}
