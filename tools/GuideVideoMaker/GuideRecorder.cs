using System.Collections;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Input;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Engine.Video;
using Stepwise.Game.Editor;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;
using Stepwise.LevelSolver;

namespace Stepwise.GuideVideoMaker;

/// <summary>
/// Plays guide levels in the real game in a real window: a scripted pointer drags each block of
/// the level's winning strip from the palette onto the slots (and taps a loop's count up), presses
/// Run and waits for the win, while every second frame is read from the window and encoded. The
/// game runs at a fixed 1/40 s a frame, so the video's 20 frames a second follow game time exactly.
/// </summary>
public sealed class GuideRecorder
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const int VideoWidth = 640;
    public const int VideoHeight = 360;
    public const int GameFps = 40;
    public const int VideoFps = 20;

    private const int CaptureEvery = GameFps / VideoFps;
    private const float RunTimeout = 120f;
    private const int LongRun = 10;

    private readonly ScriptedInputSource _pointer = new();
    private readonly string _ffmpeg;
    private readonly string? _language;
    private readonly TextWriter _output;
    private World? _world;
    private FrameEncoder? _encoder;
    private byte[] _frame = [];
    private int _frameNumber;
    private IEnumerator? _script;

    public GuideRecorder(string ffmpeg, TextWriter output, string? language = null)
    {
        _language = language;
        _ffmpeg = ffmpeg;
        _output = output;
    }

    /// <summary>What went wrong, or null when every video was made.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>Makes the videos of <paramref name="plans"/> in one window; true when all were made.</summary>
    public bool Record(IReadOnlyList<GuidePlan> plans, string dataDir)
    {
        var log = new EngineLog { Console = TextWriter.Null };
        log.BindToCurrentThread();
        log.MessageReceived += (text, stack, type) =>
        {
            if (type is LogType.Error or LogType.Exception)
            {
                _output.WriteLine($"guide video maker: game {type.ToString().ToLowerInvariant()}: {text}");
                Failure ??= new InvalidOperationException($"the game logged an {type.ToString().ToLowerInvariant()}: {text}");
            }
        };
        var world = new World(log, 1);
        _world = world;
        GameComposition.Compose(world, dataDir, AppInfo.FindAssetsRoot(), language: _language ?? "en");
        _script = Script(plans).GetEnumerator();
        var host = new RaylibHost(world, new HostOptions
        {
            Width = WindowWidth,
            Height = WindowHeight,
            Audio = false,
            VSync = false,
            FrameCap = 0,
            FrameSeconds = 1f / GameFps,
            MinWidth = WindowWidth,
            MinHeight = WindowHeight,
        })
        {
            Started = _ => world.Input.Source = _pointer,
            FrameDrawn = OnFrameDrawn,
        };
        var code = host.Run();
        _encoder?.Dispose();
        if (code != 0)
        {
            Failure ??= new InvalidOperationException($"the game window ended with code {code}");
        }

        return Failure is null;
    }

    private void OnFrameDrawn(RaylibHost host)
    {
        // What this frame shows is what the pointer did in it, so the frame is taken before the script moves on.
        if (_encoder is not null && _frameNumber++ % CaptureEvery == 0)
        {
            var (w, h) = host.ReadScreen(ref _frame);
            if (w != WindowWidth || h != WindowHeight)
            {
                Failure ??= new InvalidOperationException($"the window is {w}x{h}, not {WindowWidth}x{WindowHeight}");
                _world!.Quit();
                return;
            }

            CursorOverlay.Draw(_frame, w, h, _pointer.PointerPosition.X, _pointer.PointerPosition.Y, _pointer.PrimaryDown, 1.7f);
            _encoder.Write(_frame);
        }

        bool more;
        try
        {
            more = Failure is null && _script!.MoveNext();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or TimeoutException)
        {
            Failure = e;
            more = false;
        }

        if (!more)
        {
            _world!.Quit();
        }
    }

    // Each item is one frame.
    private IEnumerable<int> Script(IReadOnlyList<GuidePlan> plans)
    {
        _pointer.PointerPosition = Rest;
        foreach (var f in Wait(0.2f))
        {
            yield return f;
        }

        // Guides are not shown while guides are made: one that plays by itself would cover its
        // level. The game settles its decoder in its first frames; this one goes in after that.
        while (_world!.Find("VideoDecoderChoice") is not null)
        {
            yield return 0;
        }

        _world.VideoDecoder = new RecordingVideoDecoder { Available = false };

        foreach (var plan in plans)
        {
            OpenLevel(plan.Id);
            foreach (var f in Wait(0.4f))
            {
                yield return f;
            }

            // Every guide starts at normal speed; the taps that get there are not recorded.
            foreach (var f in SetSpeed(1f))
            {
                yield return f;
            }

            foreach (var f in MoveTo(Rest, 0.2f))
            {
                yield return f;
            }

            _frameNumber = 0;
            _encoder = new FrameEncoder(_ffmpeg, plan.OutputPath, WindowWidth, WindowHeight, VideoFps, VideoWidth, VideoHeight);
            foreach (var f in Play(plan))
            {
                yield return f;
            }

            var frames = _encoder.Frames;
            var bytes = _encoder.Finish();
            _encoder.Dispose();
            _encoder = null;
            _output.WriteLine($"level {plan.Number} (play order {plan.Id + 1}): {plan.Describe()} -> {plan.OutputPath} ({(double)frames / VideoFps:0.0} s, {bytes / 1024} KB)");
        }
    }

    private static Vec2 Rest => new(WindowWidth * 0.56f, WindowHeight * 0.83f);

    private static MainGame Game => MainGame.Instance ?? throw new InvalidOperationException("the game has no controller");

    private static MainUI Ui => MainUI.Instance ?? throw new InvalidOperationException("the game has no UI");

    // As a player gets there: home, then the level from the selection.
    private static void OpenLevel(int id)
    {
        Ui.EndPanel?.SetActive(false);
        Ui.FailPanel?.SetActive(false);
        if (Game.IsLoadedScene)
        {
            Game.BackToMain();
        }

        Ui.StartPanel?.SetActive(false);
        Game.OpenLevelFromSelection(id);
    }

    private IEnumerable<int> Play(GuidePlan plan)
    {
        // Long strips are built a little quicker, so every guide stays short.
        var pace = Math.Clamp(7f / Math.Max(1, Block.SlotsOf(plan.Strip) + Block.SlotsOf(plan.Routine)), 0.55f, 1f);
        foreach (var f in Wait(1.2f))
        {
            yield return f;
        }

        if (plan.Routine.Count > 0)
        {
            // "My block" first: a press beside its title frames it, its blocks go into its own slots,
            // and a press on the program strip frames that one again before the star blocks go in.
            var dock = RoutineDock.Instance ?? throw new InvalidOperationException($"level {plan.Number}: the level screen has no \"My block\"");
            foreach (var f in Tap(() => dock.GameObject.Find("Title") ?? throw new InvalidOperationException("\"My block\" has no title"), pace, across: 0.9f))
            {
                yield return f;
            }

            Require(dock.IsTarget, $"level {plan.Number}: a press on \"My block\" did not pick it");
            foreach (var f in Fill(plan, plan.Routine, dock.Slots!, dock.Strip!.GameObject, pace))
            {
                yield return f;
            }

            foreach (var f in Wait(0.4f))
            {
                yield return f;
            }

            foreach (var f in Tap(() => Ui.MainPanel!.Find("Dock/Pick") ?? throw new InvalidOperationException("the program strip has no free part"), pace, across: 0.97f))
            {
                yield return f;
            }

            Require(!dock.IsTarget, $"level {plan.Number}: a press on the program strip did not pick it");
        }

        foreach (var f in Fill(plan, plan.Strip, Ui.EmptyList!, Ui.ExecuteOperatorList!, pace))
        {
            yield return f;
        }

        var built = Built();
        if (built != plan.Describe())
        {
            throw new InvalidOperationException($"level {plan.Number}: the pointer built \"{built}\", not \"{plan.Describe()}\"");
        }

        foreach (var f in Wait(0.5f))
        {
            yield return f;
        }

        // A long run is shown at double speed, with the speed button, so the guide stays short.
        if (Block.FlattenAll(plan.Strip).Count > LongRun)
        {
            foreach (var f in SetSpeed(2f))
            {
                yield return f;
            }
        }

        foreach (var f in Tap(() => Ui.ExecuteBtn!.GameObject, 1f))
        {
            yield return f;
        }

        foreach (var f in MoveTo(Rest, 0.8f))
        {
            yield return f;
        }

        var waited = 0f;
        while (Ui.EndPanel?.ActiveInHierarchy != true)
        {
            if (Ui.FailPanel?.ActiveInHierarchy == true)
            {
                throw new InvalidOperationException($"level {plan.Number}: the strip {plan.Describe()} failed in the game");
            }

            waited += 1f / GameFps;
            if (waited > RunTimeout)
            {
                throw new TimeoutException($"level {plan.Number}: no win within {RunTimeout} s of the run");
            }

            yield return 0;
        }

        foreach (var f in Wait(1.5f))
        {
            yield return f;
        }
    }

    // Drags each block of <paramref name="blocks"/> from the palette onto the slots of one strip, a
    // loop's count tapped up and its blocks dragged into it.
    private IEnumerable<int> Fill(GuidePlan plan, IReadOnlyList<Block> blocks, GameObject slots, GameObject strip, float pace)
    {
        var slot = 0;
        for (var i = 0; i < blocks.Count; i++)
        {
            var block = blocks[i];
            var at = slot;
            foreach (var f in Drag(() => PaletteBlock(block.Op), () => Slot(slots, at), pace))
            {
                yield return f;
            }

            if (block.IsLoop)
            {
                var index = i;
                LoopOperator Loop() => strip.GetChild(index).GetComponent<LoopOperator>()
                    ?? throw new InvalidOperationException($"level {plan.Number}: block {index + 1} of the strip is no loop");
                var taps = (block.Count - Loop().LoopNum + LoopOperator.MaxLoopNum) % LoopOperator.MaxLoopNum;
                for (var t = 0; t < taps; t++)
                {
                    foreach (var f in Tap(() => Loop().GameObject, pace))
                    {
                        yield return f;
                    }
                }

                for (var k = 0; k < block.Content.Length; k++)
                {
                    var op = block.Content[k];
                    var first = k == 0;
                    foreach (var f in Drag(() => PaletteBlock(op), () => first ? Loop().Empty! : Loop().Icon!, pace))
                    {
                        yield return f;
                    }
                }
            }

            slot += block.Slots;
        }
    }

    // Both strips on the screen, block by block, as the checker writes them.
    private static string Built()
    {
        var program = Game.Program ?? throw new InvalidOperationException("the level screen has no program");
        return ReportTable.Describe(Block.Of(program), program.Routine is { } routine ? Block.Of(routine) : null);
    }

    private static void Require(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException(what);
        }
    }

    private static GameObject PaletteBlock(OperatorType op)
    {
        var palette = Ui.OperatorList!;
        for (var i = 0; i < palette.ChildCount; i++)
        {
            if (palette.GetChild(i).GetComponent<OperatorData>() is { } od && od.Operator == op)
            {
                return od.GameObject;
            }
        }

        throw new InvalidOperationException($"no {op} block in the palette");
    }

    private static GameObject Slot(GameObject slots, int index)
    {
        return index < slots.ChildCount ? slots.GetChild(index) : throw new InvalidOperationException($"no slot {index + 1}; the level has {slots.ChildCount}");
    }

    // A point across the middle of the object, <paramref name="across"/> of its width from the left.
    private static Vec2 Center(GameObject target, float across = 0.5f)
    {
        var rt = (RectTransform)target.Transform;
        var r = rt.Rect;
        var p = rt.TransformPoint(new Vec3(r.X + (r.Width * across), r.Y + (r.Height * 0.5f), 0f));
        return ScreenSpace.WorldToScreenPoint(target.World, null, p);
    }

    // Where things are is asked at the moment the hand gets there: the strip's layout moves as blocks go in.
    private IEnumerable<int> Drag(Func<GameObject> from, Func<GameObject> to, float pace)
    {
        foreach (var f in MoveTo(Center(from()), 0.45f * pace))
        {
            yield return f;
        }

        _pointer.PrimaryDown = true;
        foreach (var f in Wait(0.12f))
        {
            yield return f;
        }

        var start = _pointer.PointerPosition;
        var target = Center(to());
        var frames = Frames(0.6f * pace);
        for (var i = 1; i <= frames; i++)
        {
            // Follows the target if it moves while the hand is on its way.
            if (i == frames / 2)
            {
                target = Center(to());
            }

            _pointer.PointerPosition = Vec2.Lerp(start, target, Ease((float)i / frames));
            yield return 0;
        }

        foreach (var f in Wait(0.1f))
        {
            yield return f;
        }

        _pointer.PrimaryDown = false;
        foreach (var f in Wait(0.3f * pace))
        {
            yield return f;
        }
    }

    private IEnumerable<int> SetSpeed(float speed)
    {
        var control = _world!.FindComponent<SpeedControl>() ?? throw new InvalidOperationException("the level screen has no speed control");
        for (var i = 0; i < SpeedControl.Speeds.Length && control.Speed != speed; i++)
        {
            foreach (var f in Tap(() => _world.Find("Canvas/RunControls/Bar/SpeedBtn") ?? throw new InvalidOperationException("no speed button"), 1f))
            {
                yield return f;
            }
        }

        if (control.Speed != speed)
        {
            throw new InvalidOperationException($"the speed button does not reach {speed}×");
        }
    }

    private IEnumerable<int> Tap(Func<GameObject> target, float pace, float across = 0.5f)
    {
        foreach (var f in MoveTo(Center(target(), across), 0.35f * pace))
        {
            yield return f;
        }

        _pointer.PrimaryDown = true;
        foreach (var f in Wait(0.1f))
        {
            yield return f;
        }

        _pointer.PrimaryDown = false;
        foreach (var f in Wait(0.3f * pace))
        {
            yield return f;
        }
    }

    private IEnumerable<int> MoveTo(Vec2 target, float seconds)
    {
        var start = _pointer.PointerPosition;
        var frames = Frames(seconds);
        for (var i = 1; i <= frames; i++)
        {
            _pointer.PointerPosition = Vec2.Lerp(start, target, Ease((float)i / frames));
            yield return 0;
        }
    }

    private static IEnumerable<int> Wait(float seconds)
    {
        for (var i = Frames(seconds); i > 0; i--)
        {
            yield return 0;
        }
    }

    private static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * GameFps));

    private static float Ease(float t) => t * t * (3f - (2f * t));
}
