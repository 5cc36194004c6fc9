/*
 * Checks a play-time clock that counts on from a stored total, writes it back to the settings and
 * shows it as text in the language in use. Tests that need a stored total write it before Make
 * puts the label and the timer into the world, then run frames at 60 a second through the host.
 * They compare the timer's total and text with the label and the stored value. xUnit builds a new
 * instance for each test case, so no settings or clock carry over from one to the next.
 */
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Extras;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Extras;

public sealed class GameTimerTests : IDisposable
{
    private readonly TempWorld _w = new(1f / 60f);

    public void Dispose() => _w.Dispose();

    // The Chinese table holds the clock's text as it stands; the English one has the same fields.
    [Theory]
    [InlineData(0f, "通关时长: 00:00:00")]
    [InlineData(7.25f, "通关时长: 00:07:25")]
    [InlineData(59.99f, "通关时长: 00:59:99")]
    [InlineData(65.5f, "通关时长: 01:05:50")]
    [InlineData(3599f, "通关时长: 59:59:00")]
    [InlineData(3599.99f, "通关时长: 59:59:98")]
    [InlineData(3600f, "通关时长: 01:00:00:00")]
    [InlineData(3725.37f, "通关时长: 01:02:05:37")]
    [InlineData(360000f, "通关时长: 100:00:00:00")]
    [InlineData(7.25f, "Play time: 00:07:25", "en")]
    [InlineData(3725.37f, "Play time: 01:02:05:37", "en")]
    public void The_label_has_two_digit_fields_and_an_hour_field_from_one_hour_on(float seconds, string expected, string language = "zh")
    {
        Assert.True(_w.World.Texts.Use(language));
        // Hundredths are cut, not rounded. The nearest float to 3599.99 lies just below it and
        // shows 98, while the one nearest to 59.99 lies just above it and shows 99.
        Assert.Equal(expected, GameTimer.Format(_w.World.Texts, seconds));
    }

    [Fact]
    public void A_change_of_language_rewrites_a_frozen_clock_at_once()
    {
        _w.World.Settings.SetFloat(GameTimer.TimerKey, 65.5f);
        _w.World.Settings.SetInt(GameTimer.WinKey, 1);
        var timer = Make();
        _w.World.Texts.Use("en");
        _w.Host.Frame();
        Assert.Equal("Play time: 01:05:50", timer.timingText!.Text);

        // The total stands still at 65.5, so a label redrawn only when the time changes would keep
        // the English text here.
        _w.World.Texts.Use("zh");
        _w.Host.Frame();
        Assert.Equal("通关时长: 01:05:50", timer.timingText.Text);
    }

    [Fact]
    public void It_counts_on_from_the_stored_total_and_stores_it_every_10_s_and_on_pause()
    {
        _w.World.Settings.SetFloat(GameTimer.TimerKey, 100f);
        var timer = Make();

        // 9.5 s is short of the 10 s interval, so the settings must still hold 100 while the clock
        // and its label have moved on.
        _w.Host.RunSeconds(9.5);
        Assert.Equal(100f, _w.World.Settings.GetFloat(GameTimer.TimerKey));
        Assert.Equal(GameTimer.Format(_w.World.Texts, timer.t), timer.Text);
        Assert.Equal(timer.Text, timer.timingText!.Text);

        // 10.5 s have now run. The write came at about 10 s, so about 110 is stored and not the
        // current 110.5.
        _w.Host.RunSeconds(1);
        Assert.InRange(_w.World.Settings.GetFloat(GameTimer.TimerKey), 109.99f, 110.05f);

        // At 12.5 s the next interval write is still far off, so a stored value equal to the total
        // must come from the pause.
        _w.Host.RunSeconds(2);
        _w.World.NotifyPause(true);
        Assert.InRange(timer.t, 112.49f, 112.55f);
        Assert.Equal(timer.t, _w.World.Settings.GetFloat(GameTimer.TimerKey));

        _w.Host.RunSeconds(1);
        _w.Host.Quit();
        Assert.Equal(timer.t, _w.World.Settings.GetFloat(GameTimer.TimerKey));
    }

    [Fact]
    public void Play_time_is_wall_time_whatever_the_game_speed()
    {
        var timer = Make();
        _w.World.Clock.TimeScale = 3f;

        _w.Host.RunSeconds(2);

        // Scaled time would give about 6 here: 2 s at speed 3.
        Assert.InRange(timer.t, 1.99f, 2.05f);
    }

    [Fact]
    public void Once_the_game_is_won_the_clock_stops_keeps_its_total_and_allocates_nothing()
    {
        var timer = Make();
        _w.Host.RunSeconds(3);
        _w.World.Settings.SetInt(GameTimer.WinKey, 1);
        _w.Host.Frame();
        var frozen = timer.t;
        var label = timer.Text;
        Assert.Equal(frozen, _w.World.Settings.GetFloat(GameTimer.TimerKey));

        // Ten frames pass first, so that one-time work after the win stays out of the measured
        // 600.
        _w.Host.Frames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _w.Host.Frames(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(frozen, timer.t);
        // The same string object, not just equal text: a stopped clock must not format its label
        // again.
        Assert.Same(label, timer.Text);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void While_its_label_is_hidden_the_running_clock_allocates_nothing_and_is_right_when_shown_again()
    {
        var timer = Make();
        _w.Host.Frames(10);
        timer.timingText!.GameObject.SetActive(false);
        _w.Host.Frames(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _w.Host.Frames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 10 + 10 + 300 frames at 60 a second make 5.33 s, so the clock counted on while its label
        // was hidden.
        Assert.InRange(timer.t, 5.2f, 5.4f);

        timer.timingText.GameObject.SetActive(true);
        _w.Host.Frame();
        Assert.Equal(GameTimer.Format(_w.World.Texts, timer.t), timer.timingText.Text);
        Assert.Equal(timer.timingText.Text, timer.Text);
    }

    [Fact]
    public void Won_before_start_it_shows_the_stored_total_and_never_changes()
    {
        _w.World.Settings.SetFloat(GameTimer.TimerKey, 3599.99f);
        _w.World.Settings.SetInt(GameTimer.WinKey, 1);
        _w.World.Texts.Use("zh");
        var timer = Make();

        _w.Host.RunSeconds(5);

        Assert.Equal("通关时长: 59:59:98", timer.timingText!.Text);
        Assert.Equal(3599.99f, timer.t);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    public void A_damaged_stored_total_starts_again_from_zero(float stored)
    {
        _w.World.Settings.SetFloat(GameTimer.TimerKey, stored);
        _w.World.Texts.Use("zh");
        var timer = Make();

        _w.Host.Frame();

        Assert.InRange(timer.t, 0f, 0.02f);
        // One frame adds 1/60 s, about 0.0167, which is cut to a single hundredth.
        Assert.Equal("通关时长: 00:00:01", timer.Text);
    }

    private GameTimer Make()
    {
        var label = new GameObject(_w.World, "TimingText", new RectTransform()).AddComponent<Label>();
        var timer = new GameObject(_w.World, "Timer").AddComponent<GameTimer>();
        // The label is handed over after AddComponent but before any frame runs, so the timer has
        // it from its first frame on.
        timer.timingText = label;
        return timer;
    }
}
