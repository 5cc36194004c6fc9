using Stepwise.Engine.Audio;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>
/// The whole game on the headless host allocates nothing frame after frame: on the level screen
/// with nothing going on, and while a program of walks, turns and a loop runs. A frame that
/// builds garbage every step is a hitch the collector brings later, at its own moment.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SteadyFrameTests : IDisposable
{

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-steady-" + Guid.NewGuid().ToString("N"));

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
    public void The_level_screen_and_a_running_program_allocate_nothing_frame_after_frame()
    {
        // Level 12: four laps of walks and turns, about 27 s of run.
        var solved = PlayThroughTests.Solutions.Single(l => l.Id == ShippedLevel.Id(12));
        using var s = new GameSession(_data, level: ShippedLevel.Position(12));
        PlayThroughTests.WaitForLevelScreen(s, "level 12");
        PlayThroughTests.Build(s, solved.Winning, "level 12");

        // The headless recording device keeps a list of every sound played; a real one keeps nothing.
        s.World.AudioDevice = new SilentAudioDevice();

        // Past the clock's first store of its total, which adds its key to the settings file.
        s.Host.RunSeconds(GameTimer.SaveInterval + 1);

        // Headless frames run far faster than real time, so the runtime's recompiling of the
        // level screen's code (it swaps in optimised code a little while after a method is first
        // used, and now and then builds a few kilobytes on the calling thread as it does) would
        // otherwise fall inside the measured frames: let it settle for a bounded while first.
        s.Host.RunUntilRealTime(static () => false, TimeSpan.FromSeconds(3));

        var idle = Measure(s, 300, () => true);
        Steady(idle, "the idle level screen");

        var step = -1;
        var result = ResultState.None;
        s.Game.RunProgress += e =>
        {
            if (e.Kind == RunEventKind.Step)
            {
                step = e.Index;
            }
            else if (e.Kind == RunEventKind.Result)
            {
                result = e.Result;
            }
        };
        s.Tap(s.Ui.ExecuteBtn!.GameObject);

        // The first lap makes what a run makes once (the lap badge's place, pooled tweens); from the
        // second lap on every frame is a steady one, up to the step that wins.
        Assert.True(s.Host.RunUntil(() => step >= 6, 30), "the run reaches its second lap");

        // The frame that reaches the result starts the win's presentation: not a steady one.
        var run = Measure(s, 3000, () => result == ResultState.None);
        Assert.Equal(ResultState.Win, result);
        Assert.True(run.Frames > 600, $"{run.Frames} frames measured");
        Steady(run, "the running program");
    }

    private static void Steady((int Frames, List<(int Frame, long Bytes)> Allocating) m, string what)
    {
        var detail = $"{what} allocated in {m.Allocating.Count} of {m.Frames} frames: {string.Join(", ", m.Allocating.Select(a => $"{a.Bytes} B in frame {a.Frame}"))}";
        // The play-time clock's store every 10 s hands its values to the settings writer, which
        // writes the file on a thread of its own: that frame builds nothing either.
        Assert.True(m.Allocating.Count == 0, detail);
    }

    // Frames while steady() holds after them, up to max, and the ones that allocated.
    private static (int Frames, List<(int Frame, long Bytes)> Allocating) Measure(GameSession s, int max, Func<bool> steady)
    {
        var allocating = new List<(int, long)>();
        allocating.EnsureCapacity(64);
        var frames = 0;
        while (frames < max)
        {
            var bytes = Allocated(s.Host.Frame);
            if (!steady())
            {
                break;
            }

            if (bytes > 0)
            {
                allocating.Add((frames, bytes));
            }

            frames++;
        }

        return (frames, allocating);
    }

    private static long Allocated(Action frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
