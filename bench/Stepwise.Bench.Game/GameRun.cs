using System.Collections;
using System.Diagnostics;
using Stepwise.Engine.Input;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.Bench.Game;

/// <summary>
/// The real game in a window, composed as the app composes it, played by a scripted pointer:
/// the level screen is measured while nothing happens, then a long program of two loops of
/// turns is built by dragging and run, and the run is measured. What the engine drew in the
/// measured frames is recorded for the bare loop.
/// </summary>
public sealed class GameRun
{
    private readonly int _warmup;
    private readonly int _measured;
    private readonly ScriptedInputSource _pointer = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double[] _idleTimes;
    private readonly double[] _runTimes;
    private World? _world;
    private IEnumerator? _script;
    private Phase _phase;
    private int _index;
    private long _allocatedAtStart;
    private long _allocatedAtFrame;
    private int _allocatingFrames;
    private long _mostInAFrame;
    private double _previous;
    private bool _runEndedEarly;

    public GameRun(int warmup, int measured)
    {
        _warmup = warmup;
        _measured = measured;
        _idleTimes = new double[measured];
        _runTimes = new double[measured];
        Idle = new FrameRecording(measured);
        MidRun = new FrameRecording(measured);
    }

    private enum Phase
    {
        None,
        Idle,
        Run,
    }

    public FrameRecording Idle { get; }

    public FrameRecording MidRun { get; }

    public Measurement? IdleResult { get; private set; }

    public Measurement? RunResult { get; private set; }

    /// <summary>The level the frames were measured on, and the program that ran.</summary>
    public string Setting { get; private set; } = string.Empty;

    /// <summary>Plays the script to its end in a window; returns the host's exit code.</summary>
    public int Play()
    {
        var data = Path.Combine(Path.GetTempPath(), "stepwise-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new EngineLog { Console = TextWriter.Null };
            log.BindToCurrentThread();
            var world = new World(log, 1234);
            GameComposition.Compose(world, data);
            _world = world;
            var host = new RaylibHost(world, new HostOptions
            {
                Title = "bench: game",
                Width = Program.Width,
                Height = Program.Height,
                VSync = false,
                FrameCap = 0,
                Audio = false,
            })
            {
                Started = _ => world.Input.Source = _pointer,
                FrameDrawn = _ => OnFrameDrawn(world),
            };
            _script = Script(world);
            var code = host.Run();

            // The game's objects go with the window, so the next round's world is the only one.
            foreach (var r in world.Roots.ToArray())
            {
                GameObject.Destroy(r);
            }

            world.RunFrame(1f / 60f);
            if (_runEndedEarly)
            {
                throw new InvalidOperationException("The program ended before the mid-run frames were measured.");
            }

            return code;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
    }

    private void OnFrameDrawn(World world)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        var dt = now - _previous;
        _previous = now;
        switch (_phase)
        {
            case Phase.Idle:
                Measure(world, dt, _idleTimes, Idle);
                break;
            case Phase.Run:
                if (MainGame.Instance is { IsPlaying: false })
                {
                    _runEndedEarly = true;
                }

                Measure(world, dt, _runTimes, MidRun);
                break;
        }

        if (_phase == Phase.None && _script is not null && !_script.MoveNext())
        {
            _script = null;
            world.Quit();
        }
    }

    // Frame 0 of a phase only starts the clock and the allocation count; the next frames are measured.
    private void Measure(World world, double dt, double[] times, FrameRecording recording)
    {
        var allocatedNow = GC.GetAllocatedBytesForCurrentThread();
        if (_index == 0)
        {
            _allocatedAtStart = allocatedNow;
            _allocatedAtFrame = allocatedNow;
            _allocatingFrames = 0;
            _mostInAFrame = 0;
            recording.Clear();
            _index++;
            return;
        }

        var inFrame = allocatedNow - _allocatedAtFrame;
        if (inFrame > 0)
        {
            _allocatingFrames++;
            _mostInAFrame = Math.Max(_mostInAFrame, inFrame);
        }

        times[_index - 1] = dt;
        recording.Capture(world);
        if (_index == _measured)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
            var result = new Measurement(times, allocated / (double)_measured, world.RenderScene.MeshRenderers.Count, _allocatingFrames, _mostInAFrame);
            if (_phase == Phase.Idle)
            {
                IdleResult = result;
            }
            else
            {
                RunResult = result;
            }

            _phase = Phase.None;
            _index = 0;
            return;
        }

        _index++;
        _allocatedAtFrame = GC.GetAllocatedBytesForCurrentThread();
    }

    private IEnumerator Script(World world)
    {
        for (var i = 0; i < 30; i++)
        {
            yield return null;
        }

        var game = MainGame.Instance!;
        var ui = MainUI.Instance!;
        foreach (var f in Tap(ui.StartPanel!.Find("SelectBtn")!))
        {
            yield return f;
        }

        var (id, turn, slots) = PickLevel(game);
        game.OpenLevelFromSelection(id);
        while (ui.BlockPanel!.ActiveSelf || game.CurrentSetting is null)
        {
            yield return null;
        }

        // The level screen with nothing going on.
        for (var i = 0; i < _warmup; i++)
        {
            yield return null;
        }

        _phase = Phase.Idle;
        while (_phase != Phase.None)
        {
            yield return null;
        }

        // Two loops of eight double turns: the character turns on the spot for a long while. The
        // loops come by taps on the palette and their counts by taps on them; the turns inside
        // are put there the way a drop onto a loop puts them (the editor's drags have their tests).
        var loops = slots >= 6 ? 2 : 1;
        var strip = ui.ExecuteOperatorList!;
        for (var l = 0; l < loops; l++)
        {
            for (var attempt = 0; attempt < 5 && strip.ChildCount <= l; attempt++)
            {
                foreach (var f in Tap(PaletteBlock(ui, OperatorType.Loop)))
                {
                    yield return f;
                }
            }

            if (strip.ChildCount <= l)
            {
                throw new InvalidOperationException("A tap on the palette's loop block added no loop.");
            }

            var loop = (LoopOperator)strip.GetChild(l).GetComponent<OperatorData>()!;
            for (var taps = 0; taps < 20 && loop.LoopNum != LoopOperator.MaxLoopNum; taps++)
            {
                foreach (var f in Tap(loop.GameObject))
                {
                    yield return f;
                }
            }

            for (var k = 0; k < 2; k++)
            {
                var block = MainGame.InstantiateOperator(turn, strip).GetComponent<OperatorData>()!;
                block.Initialize(3);
                loop.Insert(block, -1);
                block.RefreshState(4);
                ExecuteOperatorList.Instance?.RefreshUI();
                yield return null;
            }
        }

        var ops = new List<IOperatorStep>();
        game.GetAllOperatorDatas(ops);
        if (ops.Count != 16 * loops)
        {
            throw new InvalidOperationException($"The program has {ops.Count} steps, not {16 * loops}.");
        }

        Setting = $"level {id + 1}, the program {(loops == 2 ? "8×(T T) 8×(T T)" : "8×(T T)")} with T = {turn} ({16 * loops} turns of 1 s each)";
        foreach (var f in Tap(ui.ExecuteBtn!.GameObject))
        {
            yield return f;
        }

        for (var i = 0; i < _warmup / 2; i++)
        {
            yield return null;
        }

        if (!game.IsPlaying)
        {
            throw new InvalidOperationException("The program did not start.");
        }

        _phase = Phase.Run;
        while (_phase != Phase.None)
        {
            yield return null;
        }
    }

    // The first level whose palette has a loop and a turn, with the most slots among those.
    private static (int Id, OperatorType Turn, int Slots) PickLevel(MainGame game)
    {
        var ids = new List<int>(game.Scenes.Keys);
        ids.Sort();
        (int, OperatorType, int)? best = null;
        foreach (var id in ids)
        {
            if (game.LoadScene(game.Scenes[id])?.GetComponent<SceneSetting>() is not { } level || !level.Operators.Contains(OperatorType.Loop))
            {
                continue;
            }

            var turn = level.Operators.Contains(OperatorType.TrunRight) ? OperatorType.TrunRight : OperatorType.TrunLelt;
            if (!level.Operators.Contains(turn) || level.MaxStep < 3)
            {
                continue;
            }

            if (best is null || (level.MaxStep >= 6 && best.Value.Item3 < 6))
            {
                best = (id, turn, level.MaxStep);
            }
        }

        return best ?? throw new InvalidOperationException("No level has a loop and a turn in its palette.");
    }

    private static GameObject PaletteBlock(MainUI ui, OperatorType op)
    {
        var palette = ui.OperatorList!;
        for (var i = 0; i < palette.ChildCount; i++)
        {
            if (palette.GetChild(i).GetComponent<OperatorData>() is { } od && od.Operator == op)
            {
                return od.GameObject;
            }
        }

        throw new InvalidOperationException($"No {op} block in the palette.");
    }

    private static GameObject Slot(MainUI ui, int index) => ui.EmptyList!.GetChild(index);

    private IEnumerable<object?> Tap(GameObject target)
    {
        _pointer.PointerPosition = Center(target);
        _pointer.PrimaryDown = true;
        yield return null;
        _pointer.PrimaryDown = false;

        // Buttons answer after their pressed wobble: wait in time, not frames, at any frame rate.
        var until = _world!.Clock.UnscaledTime + 0.5;
        while (_world.Clock.UnscaledTime < until)
        {
            yield return null;
        }
    }

    private IEnumerable<object?> Drag(GameObject from, GameObject to)
    {
        var a = Center(from);
        var b = Center(to);
        _pointer.PointerPosition = a;
        _pointer.PrimaryDown = true;
        yield return null;
        for (var i = 1; i <= 12; i++)
        {
            _pointer.PointerPosition = Vec2.Lerp(a, b, i / 12f);
            yield return null;
        }

        _pointer.PrimaryDown = false;

        // Buttons answer after their pressed wobble: wait in time, not frames, at any frame rate.
        var until = _world!.Clock.UnscaledTime + 0.5;
        while (_world.Clock.UnscaledTime < until)
        {
            yield return null;
        }
    }

    private static Vec2 Center(GameObject target)
    {
        var rt = (RectTransform)target.Transform;
        var r = rt.Rect;
        var p = rt.TransformPoint(new Vec3(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f), 0f));
        return ScreenSpace.WorldToScreenPoint(target.World, null, p);
    }
}
