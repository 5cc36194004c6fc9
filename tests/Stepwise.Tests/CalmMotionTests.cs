/*
 * Compares game runs with the calm setting on and off. Play types a program as key presses, starts
 * it with Enter and returns the result, the frame it came in and the filtered settings file; the
 * theory calls it twice and compares the two tuples field by field. Calm is switched on by writing
 * its key to the settings file before the session is built on that folder. The other test taps the
 * speed and run buttons and follows the button's scale and the clock.
 */
using Stepwise.Engine.Input;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Storage;
using Stepwise.Game.Access;
using Stepwise.Game.Extras;
using Stepwise.Game.Game;

namespace Stepwise.Tests;

/// <summary>
/// Calmer motion changes how the game moves, never what happens: the same programs give the
/// same results, at the same moments, and the settings file ends up the same but for the choice itself.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CalmMotionTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stepwise-calm-" + Guid.NewGuid().ToString("N"));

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

    // Keys: F forward, B back, R and L the turns, [ and ] open and close a loop, + counts it up.
    [Theory]
    [InlineData(4, "RRFFLF", ResultState.Win)]
    [InlineData(2, "FF", ResultState.NoStepFail)]
    [InlineData(2, "RF", ResultState.FallFail)]
    [InlineData(6, "F", ResultState.BarrierFail)]
    [InlineData(7, "[F]++++++", ResultState.Win)]
    [InlineData(14, "FFBFF", ResultState.Win)]
    [InlineData(23, "RB[FRBL]++", ResultState.Win)]
    public void A_program_ends_the_same_at_the_same_moment_and_stores_the_same_with_calm_motion_on_or_off(int level, string keys, ResultState expected)
    {
        var plain = Play(level, keys, calm: false);
        var calm = Play(level, keys, calm: true);
        // Checked against the expected state first: two plays that both went wrong in the same way
        // would still equal each other.
        Assert.Equal(expected, plain.Result);
        Assert.Equal(plain.Result, calm.Result);
        Assert.Equal(plain.Frame, calm.Frame);
        Assert.Equal(plain.Stored, calm.Stored);
    }

    [Fact]
    public void Calm_buttons_do_not_wobble_and_the_run_stays_at_one_times()
    {
        Directory.CreateDirectory(_data);
        new FileSettingsStore(_data, new EngineLog()).SetInt(AccessSettings.CalmKey, 1);
        using var s = new GameSession(_data, level: ShippedLevel.Position(4));
        var run = s.Ui.ExecuteBtn!.Transform;
        // Taken before any press, so it is the scale the button has at rest.
        var rest = run.LocalScale;
        var speed = s.World.FindComponent<SpeedControl>()!;
        s.Tap(speed.SpeedBtn!.GameObject);
        Assert.Equal(1f, speed.Speed);
        s.Host.PressKey(Key.Up);
        s.Host.Tap(GameSession.Center(run.GameObject));
        for (var i = 0; i < 20; i++)
        {
            s.Host.Frame();
            // Checked in each of the 20 frames, since a wobble that was back at rest by the end
            // would slip past a single check.
            Assert.Equal(rest, run.LocalScale);
        }

        Assert.True(s.Game.IsPlaying, "the run starts when the press is over, as it always does");
        Assert.All(s.Game.CurrentPlayer!.GetComponentsInChildren<Engine.Animation.Animator>(), a => Assert.Equal(AccessFeatures.CalmFadeScale, a.FadeScale));
        Assert.Equal(1f, s.World.Clock.TimeScale);
    }

    private (ResultState Result, long Frame, string Stored) Play(int level, string keys, bool calm)
    {
        // Separate folders, such as calm-4 and plain-4, keep either play from reading settings the
        // other stored.
        var dir = Path.Combine(_data, (calm ? "calm-" : "plain-") + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        if (calm)
        {
            new FileSettingsStore(dir, new EngineLog()).SetInt(AccessSettings.CalmKey, 1);
        }

        var result = ResultState.None;
        var frame = -1L;
        long frames = 0;
        using (var s = new GameSession(dir, level: ShippedLevel.Position(level)))
        {
            Assert.Equal(calm, AccessSettings.Of(s.World).Calm);
            s.Game.RunProgress += e =>
            {
                if (e.Kind == RunEventKind.Result)
                {
                    result = e.Result;
                    // Copies the counter that the wait below advances, so the moment is counted
                    // from the Enter press and typing time is not in it.
                    frame = frames;
                }
            };
            s.CloseGuide();
            s.Host.RunSeconds(1);
            foreach (var k in keys)
            {
                // Both brackets press L and + falls to the default arm, so "[F]++++++" becomes L,
                // Up, L and six presses of Equal.
                s.Host.PressKey(k switch
                {
                    'F' => Key.Up,
                    'B' => Key.Down,
                    'R' => Key.Right,
                    'L' => Key.Left,
                    '[' or ']' => Key.L,
                    _ => Key.Equal,
                });
                s.Host.RunSeconds(0.3);
            }

            s.Host.PressKey(Key.Enter);
            // Each evaluation of the condition adds one to frames. A result alone does not end the
            // wait: IsPlaying must have cleared too.
            Assert.True(s.Host.RunUntil(() => { frames++; return result != ResultState.None && !s.Game.IsPlaying; }, 90), "the run ends");
            s.Host.RunSeconds(2);
            s.Quit();
        }

        // Read once the session is disposed. The lines kept stay in file order, so a changed order
        // fails the comparison too.
        var stored = File.ReadAllLines(Path.Combine(dir, FileSettingsStore.DefaultFileName))
            .Where(l => !l.Contains("Access.", StringComparison.Ordinal) && !l.StartsWith("end\t", StringComparison.Ordinal));
        return (result, frame, string.Join("\n", stored));
    }
}
