using System.Collections;
using System.Diagnostics;
using Stepwise.Engine.Input;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Editor;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;
using Stepwise.Game.Level;

namespace Stepwise.Bench.Game;

/// <summary>
/// The real game in a window, composed as the app composes it, played by a scripted pointer.
/// <see cref="Case.Shipped"/>: the level screen is measured while nothing happens, then a long
/// program of two loops of turns is built and run, and the run is measured. <see cref="Case.WalkFail"/>:
/// forward blocks are tapped in and run until the character walks off the board, dies and the run
/// rewinds, measured from the Run press to the failure panel. <see cref="Case.Board"/>: the level's
/// board is replaced by a square of <see cref="BoardNodes"/> tiles, framed, and measured idle.
/// Frames allocate on every thread counted; what the engine drew is recorded for the replay, and
/// the board and UI are kept for the floor.
/// </summary>
public sealed class GameRun
{
    public enum Case
    {
        Shipped,
        WalkFail,
        Board,
    }

    private const int MostFrames = 4000;

    private readonly int _warmup;
    private readonly int _measured;
    private readonly Case _case;
    private readonly bool _msaa;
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

    public GameRun(int warmup, int measured, Case what = Case.Shipped, bool msaa = false, int boardNodes = 0)
    {
        _warmup = warmup;
        _measured = measured;
        _case = what;
        _msaa = msaa;
        BoardNodes = boardNodes;
        _idleTimes = new double[measured];
        _runTimes = new double[what == Case.WalkFail ? MostFrames : measured];
        Idle = new FrameRecording(what == Case.Shipped ? measured : 1);
        MidRun = new FrameRecording(what == Case.Shipped ? measured : 1);
    }

    /// <summary>Tiles of the generated board (<see cref="Case.Board"/>).</summary>
    public int BoardNodes { get; }

    /// <summary>The board and UI of the last idle frame, for the floor.</summary>
    public Floor.Scene? FloorScene { get; private set; }

    /// <summary>The failed run rewound before its panel showed (<see cref="Case.WalkFail"/>).</summary>
    public bool Rewound { get; private set; }

    /// <summary>Draw calls the renderer made for meshes in the last idle frame.</summary>
    public int MeshCalls { get; private set; }

    /// <summary>Triangles the renderer sent for meshes in the last idle frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>How long the renderer's last bake of the static board took (ms).</summary>
    public double BakeMilliseconds { get; private set; }

    /// <summary>The renderer's name the driver gave.</summary>
    public string GlRenderer { get; private set; } = "?";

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
                Msaa = _msaa,
            })
            {
                Started = h =>
                {
                    world.Input.Source = _pointer;
                    GlRenderer = h.GlRendererName ?? "?";
                },
                FrameDrawn = h =>
                {
                    // The idle screen's figures: a run draws the board twice, once for its replay.
                    if (_phase == Phase.Idle)
                    {
                        MeshCalls = h.Renderer!.MeshCalls;
                        Triangles = h.Renderer.TrianglesDrawn;
                    }

                    BakeMilliseconds = h.Renderer!.LastBakeMilliseconds;
                    OnFrameDrawn(world);
                },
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
        var dt = _clock.Elapsed.TotalMilliseconds - _previous;
        switch (_phase)
        {
            case Phase.Idle:
                Measure(world, dt, _idleTimes, Idle);
                break;
            // From the frame after the press has started the run: the press itself reserves the
            // replay's pictures, which is its allocation to make.
            case Phase.Run when _case == Case.WalkFail && _index == 0 && MainGame.Instance is { IsPlaying: false }:
                break;
            case Phase.Run when _case == Case.WalkFail:
                Rewound |= Record.Instance is { IsPlaying: true };
                Measure(world, dt, _runTimes, MidRun, MainUI.Instance!.FailPanel!.ActiveSelf || _index >= MostFrames);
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

        // The next frame's clock starts once this bookkeeping is done: reading every thread's
        // allocations and recording the frame for the replay are the bench's work, not the game's,
        // and the floor has none of it.
        _previous = _clock.Elapsed.TotalMilliseconds;
    }

    // Frame 0 of a phase only starts the clock and the allocation count; the next frames are measured.
    private void Measure(World world, double dt, double[] times, FrameRecording recording, bool last = false)
    {
        // Every thread's allocations: a background check or decoder counts as much as the frame.
        var allocatedNow = GC.GetTotalAllocatedBytes(precise: true);
        if (_index == 0)
        {
            _allocatedAtStart = allocatedNow;
            _allocatedAtFrame = allocatedNow;
            _allocatingFrames = 0;
            _mostInAFrame = 0;
            AllocatingFrames.Clear();
            recording.Clear();
            _index++;
            return;
        }

        var inFrame = allocatedNow - _allocatedAtFrame;
        if (inFrame > 0)
        {
            _allocatingFrames++;
            _mostInAFrame = Math.Max(_mostInAFrame, inFrame);
            if (AllocatingFrames.Count < AllocatingFrames.Capacity)
            {
                AllocatingFrames.Add((_index, inFrame, Record.Instance is { IsPlaying: true } ? "rewind" : Record.Instance is { IsStartRecord: true } ? "recording" : "other"));
            }
        }

        times[_index - 1] = dt;
        recording.Capture(world);
        var open = _case == Case.WalkFail && _phase == Phase.Run;
        if ((_index == _measured && !open) || last)
        {
            var frames = _index;

            var allocated = GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtStart;
            var result = new Measurement(times[..frames], allocated / (double)frames, world.RenderScene.MeshRenderers.Count, _allocatingFrames, _mostInAFrame);
            if (_phase == Phase.Idle && MainGame.Instance?.CurrentSetting is { } level)
            {
                FloorScene = Floor.Scene.Of(world, level);
            }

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
        _allocatedAtFrame = GC.GetTotalAllocatedBytes(precise: true);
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
        if (_case == Case.Board)
        {
            BigBoard.Replace(game.LoadScene(game.Scenes[id])!, BoardNodes);
        }

        game.OpenLevelFromSelection(id);
        while (ui.BlockPanel!.ActiveSelf || game.CurrentSetting is null)
        {
            yield return null;
        }

        if (_case == Case.Board)
        {
            BigBoard.Frame(Stepwise.Engine.Rendering.Camera.MainOf(world)!, BoardNodes);
        }

        // The start-up's check of the guide videos probes each and decodes a frame of it on a
        // thread of its own: what is measured are the steady frames after it.
        var checkStarted = _clock.Elapsed;
        while (!Stepwise.GameComposition.GuideVideoCheck.IsCompleted)
        {
            if (_clock.Elapsed - checkStarted > TimeSpan.FromSeconds(60))
            {
                throw new InvalidOperationException("The guide video check did not end within a minute.");
            }

            yield return null;
        }

        if (_case == Case.WalkFail)
        {
            foreach (var f in WalkOffAndFail(game, ui, id))
            {
                yield return f;
            }

            yield break;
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

        if (_case == Case.Board)
        {
            yield break;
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

    // Three forward blocks tapped in, then Run: the character walks, falls or bumps or runs out of
    // program, dies, and the run rewinds; measured from the press to the failure panel, with the
    // process's resident memory just before the press and once the panel is up.
    private IEnumerable<object?> WalkOffAndFail(MainGame game, MainUI ui, int id)
    {
        for (var i = 0; i < _warmup; i++)
        {
            yield return null;
        }

        var strip = ui.ExecuteOperatorList!;
        var slots = Math.Min(3, game.CurrentSetting!.MaxStep);
        for (var attempt = 0; attempt < slots * 3 && strip.ChildCount < slots; attempt++)
        {
            foreach (var f in Tap(PaletteBlock(ui, OperatorType.Forward)))
            {
                yield return f;
            }
        }

        var ops = new List<IOperatorStep>();
        game.GetAllOperatorDatas(ops);
        Setting = $"level {id + 1}, forward ×{ops.Count}";

        for (var i = 0; i < 30; i++)
        {
            yield return null;
        }

        ResidentBefore = Resident();

        // The script waits while a phase is measured, so the press is let go before measuring starts.
        _pointer.PointerPosition = Center(ui.ExecuteBtn!.GameObject);
        _pointer.PrimaryDown = true;
        yield return null;
        _pointer.PrimaryDown = false;
        _phase = Phase.Run;
        yield return null;
        while (_phase != Phase.None)
        {
            yield return null;
        }

        ResidentAfter = Resident();
        HeldReplayBytes = Record.Instance?.HeldBytes ?? 0;
        StoredReplayBytes = Record.Instance?.StoredBytes ?? 0;
        ReplayPictures = Record.Instance?.PictureCount ?? 0;
    }

    private static long Resident()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    /// <summary>Resident bytes of the process just before the failing run's Run press.</summary>
    public long ResidentBefore { get; private set; }

    /// <summary>Resident bytes once its failure panel is up.</summary>
    public long ResidentAfter { get; private set; }

    /// <summary>The first allocating frames of the last stretch: index, bytes, what the replay was doing.</summary>
    public List<(int Frame, long Bytes, string Replay)> AllocatingFrames { get; } = new(32);

    /// <summary>Bytes the replay holds after the run: pictures stored and spare.</summary>
    public long HeldReplayBytes { get; private set; }

    /// <summary>Bytes the run's pictures take as the replay keeps them.</summary>
    public long StoredReplayBytes { get; private set; }

    /// <summary>Pictures the run's rewind showed.</summary>
    public int ReplayPictures { get; private set; }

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
