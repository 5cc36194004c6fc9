using Stepwise.Engine.Hosting;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Engine.Video.Ffmpeg;
using Stepwise.Game.Editor;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;
using Stepwise.Game.Level;
using Stepwise.TestSupport;

namespace Stepwise.Tests;

/// <summary>
/// The whole game on the headless host, composed as the app composes it (real assets, real main
/// scene, settings file in a data folder), with a player's hands: tap what is on the screen, drag
/// blocks from the palette onto slots. Restarting on the same data folder is a new session.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <param name="level">A level to open at start-up, numbered from 1, as the app's --level option does.</param>
    /// <param name="language">A language asked for as the app's --lang option does.</param>
    /// <param name="locale">The locale variables the game sees (none by default, so the machine's own never decides a test).</param>
    public GameSession(
        string dataDir,
        int width = 1280,
        int height = 720,
        FfmpegVideoDecoder? ffmpeg = null,
        float frameSeconds = 1f / 60f,
        int? level = null,
        string? language = null,
        IReadOnlyDictionary<string, string>? locale = null)
    {
        DataDir = dataDir;
        Host = new HeadlessHost(frameSeconds);
        Host.World.ScreenSize = new Vec2(width, height);
        GameComposition.Compose(Host.World, dataDir, AppInfo.FindAssetsRoot(), ffmpeg, language, name => locale?.GetValueOrDefault(name));
        if (level is { } n && !GameComposition.OpenLevelAtStart(Host.World, n))
        {
            throw new ArgumentOutOfRangeException(nameof(level), n, "The level table has no such level.");
        }

        Host.Frames(3);
    }

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public MainGame Game => MainGame.Instance!;

    public MainUI Ui => MainUI.Instance!;

    public GameObject Find(GameObject? panel, string path) =>
        panel?.Find(path) ?? throw new InvalidOperationException($"No \"{path}\" under {panel?.Name ?? "(no panel)"}.");

    public static Vec2 Center(GameObject target)
    {
        var rt = (RectTransform)target.Transform;
        var r = rt.Rect;
        var world = rt.TransformPoint(new Vec3(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f), 0f));
        return ScreenSpace.WorldToScreenPoint(target.World, null, world);
    }

    public void Tap(GameObject target)
    {
        Host.Tap(Center(target));
        Host.RunSeconds(0.4);
    }

    public void Tap(GameObject? panel, string path) => Tap(Find(panel, path));

    /// <summary>The palette block of <paramref name="op"/>.</summary>
    public GameObject PaletteBlock(OperatorType op)
    {
        var palette = Ui.OperatorList!;
        for (var i = 0; i < palette.ChildCount; i++)
        {
            if (palette.GetChild(i).GetComponent<OperatorData>() is { } od && od.Operator == op)
            {
                return od.GameObject;
            }
        }

        throw new InvalidOperationException($"No {op} block in the palette.");
    }

    public GameObject Slot(int index) => Ui.EmptyList!.GetChild(index);

    /// <summary>Drags each block of <paramref name="program"/> from the palette onto the next free slot.</summary>
    public void DragProgram(IReadOnlyList<OperatorType> program)
    {
        for (var i = 0; i < program.Count; i++)
        {
            Host.Drag(Center(PaletteBlock(program[i])), Center(Slot(i)), 12);
            Host.RunSeconds(0.3);
        }
    }

    /// <summary>The operators of the strip, in order.</summary>
    public List<OperatorType> Strip()
    {
        var list = new List<OperatorType>();
        var strip = Ui.ExecuteOperatorList!;
        for (var i = 0; i < strip.ChildCount; i++)
        {
            list.Add(strip.GetChild(i).GetComponent<OperatorData>()!.Operator);
        }

        return list;
    }

    /// <summary>The strip as a player reads it, e.g. "Forward, Loop×3(TrunRight, Forward), Back".</summary>
    public string Describe() => Describe(Ui.ExecuteOperatorList!);

    /// <summary>A strip's blocks as a player reads them (the program strip, or "My block"'s).</summary>
    public static string Describe(GameObject strip)
    {
        var parts = new List<string>();
        for (var i = 0; i < strip.ChildCount; i++)
        {
            var block = strip.GetChild(i).GetComponent<OperatorData>()!;
            if (block is LoopOperator loop)
            {
                var inner = new List<string>();
                for (var k = 0; k < loop.ListParent!.ChildCount; k++)
                {
                    inner.Add(loop.ListParent.GetChild(k).GetComponent<OperatorData>()!.Operator.ToString());
                }

                parts.Add($"Loop×{loop.LoopNum}({string.Join(", ", inner)})");
            }
            else
            {
                parts.Add(block.Operator.ToString());
            }
        }

        return string.Join(", ", parts);
    }

    public string Label(GameObject? panel, string path) => Find(panel, path).GetComponent<Label>()!.Text;

    /// <summary>
    /// The shortest program of simple blocks that wins the loaded level, found with the game's dry
    /// run on fresh copies of the level so the one on the screen is left as it is.
    /// </summary>
    public List<OperatorType> SolveLoadedLevel()
    {
        var level = Game.CurrentSetting!;
        var record = Game.CurrentSceneConfig!;
        var template = Game.LoadScene(record)!;
        var ops = new List<OperatorType>();
        foreach (var op in level.Operators)
        {
            if (op != OperatorType.Loop)
            {
                ops.Add(op);
            }
        }

        var shown = Game.CurrentSetting;
        var player = Game.CurrentPlayer;
        try
        {
            for (var length = 1; length <= level.MaxStep; length++)
            {
                var program = new int[length];
                while (true)
                {
                    var steps = new List<IOperatorStep>(length);
                    foreach (var p in program)
                    {
                        steps.Add(OperatorStep.Of(ops[p]));
                    }

                    var copy = MainGame.Instantiate2(template, null);
                    var setting = copy.GetComponent<SceneSetting>()!;
                    setting.Initialize(Game.CurrentSceneIndex);
                    Game.CurrentSetting = setting;
                    Game.CurrentPlayer = setting.Player;
                    var result = Game.ExecuteOperatorStandardOnlyCalc(steps);
                    copy.SetActive(false);
                    GameObject.Destroy(copy);
                    if (result == ResultState.Win)
                    {
                        return [.. steps.Select(s => s.Operator)];
                    }

                    var k = length - 1;
                    while (k >= 0 && ++program[k] == ops.Count)
                    {
                        program[k] = 0;
                        k--;
                    }

                    if (k < 0)
                    {
                        break;
                    }
                }
            }
        }
        finally
        {
            Game.CurrentSetting = shown;
            Game.CurrentPlayer = player;
            Host.Frame();
        }

        throw new InvalidOperationException("The level has no winning program of simple blocks within its slots.");
    }

    /// <summary>
    /// Level 1's guide plays by itself as the level opens: waits for it and taps its Close button
    /// as a player does. Returns at once when the level shows no guide.
    /// </summary>
    public void CloseGuide()
    {
        var player = VideoImage.Instance!;
        RunRealTimeUntil(() => player.Root!.ActiveInHierarchy || !Ui.BlockPanel!.ActiveSelf, 20, "the guide to show or the level to open without it");
        if (player.Root!.ActiveInHierarchy)
        {
            Tap(player.CloseBtn!.GameObject);
        }
    }

    /// <summary>
    /// Runs frames no faster than the clock until <paramref name="condition"/> holds, failing
    /// after <paramref name="seconds"/> naming <paramref name="what"/>: for work that takes real
    /// time off the main thread (the decoder opening a clip), which the game also gives real
    /// seconds before it gives up.
    /// </summary>
    public void RunRealTimeUntil(Func<bool> condition, double seconds, string what)
    {
        if (condition())
        {
            return;
        }

        Wait.Until(() =>
        {
            Host.Frame();
            return condition();
        }, TimeSpan.FromSeconds(seconds), what, TimeSpan.FromSeconds(Host.FrameSeconds));
    }

    /// <summary>Where the guide panel's Close button is on the screen.</summary>
    public Vec2 GuideClose => Center(VideoImage.Instance!.CloseBtn!.GameObject);

    /// <summary>Quits the way closing the window does.</summary>
    public void Quit() => Host.Quit();

    public void Dispose()
    {
        foreach (var r in World.Roots.ToArray())
        {
            GameObject.Destroy(r);
        }

        Host.Frame();
    }
}
