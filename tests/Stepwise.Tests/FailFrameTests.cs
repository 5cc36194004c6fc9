using Stepwise.Engine.Audio;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>
/// A run that walks off the board, falls, rewinds and opens the failure panel builds nothing in
/// any frame after the one that starts it, once the level has been failed the same way before:
/// the steps, the fall, the explainer's texts, the fail sound, the rewind's start and the panel.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class FailFrameTests : IDisposable
{
    private static readonly OperatorType[] _walkOff = [OperatorType.Forward, OperatorType.Forward, OperatorType.Forward];

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-failframes-" + Guid.NewGuid().ToString("N"));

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
    public void A_failed_run_its_rewind_and_the_failure_panel_allocate_nothing_after_a_first_failure()
    {
        // The benchmark's failing run: three steps forward on the 22nd level walk off its edge.
        using var s = new GameSession(_data, level: 22);
        PlayThroughTests.WaitForLevelScreen(s, "level 22");

        // The headless recording device keeps a list of every sound played; a real one keeps nothing.
        s.World.AudioDevice = new SilentAudioDevice();

        // The first failure makes what a process makes once; the second is measured.
        var first = FailAndMeasure(s);
        Assert.Equal(ResultState.FallFail, first.Result);
        s.Tap(s.Ui.FailPanel, "Btn_again");
        PlayThroughTests.WaitForLevelScreen(s, "level 22 again");

        // As in the steady-frame test: the runtime's recompiling of code just used settles first.
        s.Host.RunUntilRealTime(static () => false, TimeSpan.FromSeconds(3));
        var second = FailAndMeasure(s);
        Assert.Equal(ResultState.FallFail, second.Result);
        Assert.True(second.Rewound, "the run rewinds before the panel opens");
        Assert.True(second.Frames > 300, $"{second.Frames} frames measured");
        var detail = string.Join(", ", second.Allocating.Select(a => $"{a.Bytes} B in frame {a.Frame}"));
        Assert.True(second.FallFrame > 0, "the fall comes in a measured frame");
        Assert.True(second.Allocating.Count == 0, $"the failed run (falling in frame {second.FallFrame}) allocated in {second.Allocating.Count} of {second.Frames} frames: {detail}");

        // What the player reads on the panel is the fall, at the step it came.
        Assert.Equal(s.World.Texts.Get(TextKeys.FailOffTheEdge), s.Label(s.Ui.FailPanel, "Reason"));
    }

    // Builds the program, presses Run and counts each frame's bytes up to the one that shows the failure panel.
    private static (ResultState Result, bool Rewound, int Frames, int FallFrame, List<(int Frame, long Bytes)> Allocating) FailAndMeasure(GameSession s)
    {
        s.DragProgram(_walkOff);
        var result = ResultState.None;
        var frames = 0;
        var fall = -1;
        void Heard(RunEvent e)
        {
            if (e.Kind == RunEventKind.Result)
            {
                result = e.Result;
                fall = frames;
            }
        }

        s.Game.RunProgress += Heard;
        s.Host.Tap(GameSession.Center(s.Ui.ExecuteBtn!.GameObject));

        // The frame that starts the run (after the button's wobble) copies the board and reserves
        // the replay's pictures: not a steady one, as in the benchmark.
        Assert.True(s.Host.RunUntil(() => s.Game.IsPlaying, 5), "the run starts");
        var allocating = new List<(int, long)>(64);
        var rewound = false;
        var recorder = Stepwise.Game.Extras.Record.Instance!;
        void Measured()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.Host.Frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            rewound |= recorder.IsPlaying;
            if (bytes > 0 && allocating.Count < allocating.Capacity)
            {
                allocating.Add((frames, bytes));
            }

            frames++;
        }

        while (frames < 5000 && !s.Ui.FailPanel!.ActiveSelf)
        {
            Measured();
        }

        // And the frame after the panel opened, the first that draws it.
        Measured();
        s.Game.RunProgress -= Heard;
        Assert.True(s.Ui.FailPanel!.ActiveSelf, "the failure panel opens within 5000 frames");
        s.Host.RunSeconds(1.5);
        return (result, rewound, frames, fall, allocating);
    }
}
