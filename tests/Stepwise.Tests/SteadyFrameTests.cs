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
    // The play-time clock stores its total every 10 s; the file handle of that write is all a
    // frame may build. Anything per step (a routine, a string, a list) is far more than this.
    private const long Allowance = 128;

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
        var solved = PlayThroughTests.Solutions.Single(l => l.Id == 11);
        using var s = new GameSession(_data, level: 12);
        PlayThroughTests.WaitForLevelScreen(s, "level 12");
        PlayThroughTests.Build(s, solved.Winning, "level 12");

        // The headless device keeps a list of every sound played; a real one keeps nothing.
        s.World.AudioDevice = new SilentDevice();

        // Past the clock's first store of its total, which adds its key to the settings file.
        s.Host.RunSeconds(GameTimer.SaveInterval + 1);
        long idle = 0;
        var idleWhere = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            var bytes = Allocated(s.Host.Frame);
            idle += bytes;
            if (bytes > 0)
            {
                idleWhere.Add($"{bytes} B in frame {i}");
            }
        }

        Assert.True(idle <= Allowance, $"the idle level screen allocated {idle} bytes in 300 frames: {string.Join(", ", idleWhere)}");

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
        var frames = 0;
        long mid = 0;
        var where = new List<string>();
        while (result == ResultState.None && frames < 3000)
        {
            // The frame that reaches the result starts the win's presentation: not a steady one.
            var bytes = Allocated(s.Host.Frame);
            if (result == ResultState.None)
            {
                mid += bytes;
                if (bytes > 0)
                {
                    where.Add($"{bytes} B in frame {frames} (step {step + 1})");
                }

                frames++;
            }
        }

        Assert.Equal(ResultState.Win, result);
        Assert.True(frames > 600, $"{frames} frames measured");
        Assert.True(mid <= Allowance * (1 + (frames / 600)), $"the run allocated {mid} bytes in {frames} frames: {string.Join(", ", where)}");
    }

    private static long Allocated(Action frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private sealed class SilentDevice : IAudioDevice
    {
        private int _next;

        public bool IsAvailable => true;

        public float MasterVolume { get; set; } = 1f;

        public bool Muted { get; set; }

        public int Play(AudioClip clip, float volume, bool loop, bool streamed) => ++_next;

        public void Stop(int voice)
        {
        }

        public bool IsPlaying(int voice) => false;

        public void SetVolume(int voice, float volume)
        {
        }

        public void Update()
        {
        }
    }
}
