/*
 * Plays a level's start and win sequences directly through the controller, without a run, and
 * checks their length, what moves or shows at which moment, and that the callback comes. Tests
 * that need a level lacking some object remove it from the template before opening, because
 * opening clones the template. The win sequence is then advanced in game time on the fixture's
 * 1/60 s frames.
 */
using Stepwise.Engine.Scene;
using Stepwise.Game.Tests.Game;

namespace Stepwise.Game.Tests.Level;

public sealed class LevelAnimationTests : IDisposable
{
    private readonly RunFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// No frame is run, so the callback must come within the start call itself; a null callback is
    /// accepted as well.
    /// </summary>
    [Fact]
    public void The_start_sequence_calls_back_before_the_start_call_returns()
    {
        var level = _f.Open(TestLevel.FromMap(_f.World, "E", "S"));
        var called = false;
        var seq = _f.Game.StartSequence(level.PlayStartAnimation(() => called = true));
        Assert.True(called);
        Assert.True(seq.IsDone);
        Assert.True(_f.Game.StartSequence(level.PlayStartAnimation(null)).IsDone);
    }

    /// <summary>
    /// The rows show what each effect adds: the end effect 4.83 − 3.33 = 1.5 s, the UFO's 4.83 −
    /// 4.43 = 0.4 s. Without both, 2.93 s remain.
    /// </summary>
    [Theory]
    [InlineData(true, true, 4.83)]
    [InlineData(false, true, 3.33)]
    [InlineData(true, false, 4.43)]
    [InlineData(false, false, 2.93)]
    public void The_win_sequence_lasts_its_steps_with_and_without_effects(bool endEffect, bool ufoEffect, double seconds)
    {
        var template = TestLevel.FromMap(_f.World, "E", "S");
        if (!endEffect)
        {
            GameObject.Destroy(template.Template.Find("End/Effect"));
        }

        if (!ufoEffect)
        {
            GameObject.Destroy(template.Template.Find("UFO/Saucer/Effect"));
        }

        var level = _f.Open(template);
        double? calledAt = null;
        var start = _f.Now;
        _f.Game.StartSequence(level.PlayWinAnimation(() => calledAt = _f.Now - start));
        // Longer than the longest row, so the callback must have come by then.
        _f.Host.RunSeconds(6);
        Assert.NotNull(calledAt);

        // Waits resume on frame boundaries: 0.33 s takes 20 frames of 1/60 s.
        Assert.InRange(calledAt!.Value, seconds - 1e-6, seconds + RunFixture.Frame + 1e-6);
    }

    [Fact]
    public void The_win_sequence_flies_the_ufo_in_beams_the_character_up_and_flies_away()
    {
        var level = _f.Open(TestLevel.FromMap(_f.World, "E", "S"));
        var ufo = level.Ufo!;
        var model = level.PlayerModel!;
        var endEffect = level.End!.Find("Effect")!;
        var beam = ufo.Find("Effect")!;
        var inside = ufo.Find("Player")!;
        // Read before the start, because the sequence moves the UFO away and must bring it back to
        // exactly this place.
        var hover = ufo.Transform.LocalPosition;
        _f.Game.StartSequence(level.PlayWinAnimation(null));

        Assert.True(endEffect.ActiveSelf);
        Assert.False(ufo.ActiveSelf);
        // The extra frame carries this check, and the later ones, just past the step boundaries at
        // 1.5 s and 2.5 s.
        _f.Host.RunSeconds(1.5 + RunFixture.Frame);
        Assert.True(ufo.ActiveSelf);
        Assert.True(ufo.Transform.LocalPosition.X < -8f);
        _f.Host.RunSeconds(1);
        Assert.Equal(hover, ufo.Transform.LocalPosition);
        Assert.True(beam.ActiveSelf);
        _f.Host.RunSeconds(0.4);
        Assert.True(model.Transform.LocalScale.X < 1f);
        _f.Host.RunSeconds(0.34);
        // The character changes places by scale: the model shrinks to zero while the UFO's own
        // figure is switched on.
        Assert.True(inside.ActiveSelf);
        Assert.False(beam.ActiveSelf);
        // About 5.26 s in, past the 4.83 s length, so these are the resting values.
        _f.Host.RunSeconds(2);
        Assert.Equal(new Vec3(10, 2, -6), ufo.Transform.LocalPosition);
        Assert.Equal(Vec3.Zero, model.Transform.LocalScale);
        Assert.True(endEffect.ActiveSelf);
    }

    [Fact]
    public void A_ufo_without_children_still_takes_the_character_and_calls_back()
    {
        var template = TestLevel.FromMap(_f.World, "E", "S");
        GameObject.Destroy(template.Template.Find("UFO/Saucer/Effect"));
        GameObject.Destroy(template.Template.Find("UFO/Saucer/Player"));
        var level = _f.Open(template);
        var called = false;
        _f.Game.StartSequence(level.PlayWinAnimation(() => called = true));
        // Without the beam the sequence lasts 4.43 s, so 4.5 s is just enough for the callback.
        _f.Host.RunSeconds(4.5);
        Assert.True(called);
        Assert.Equal(Vec3.Zero, level.PlayerModel!.Transform.LocalScale);
    }

    /// <summary>
    /// The delay is when the object is destroyed: 0 means before the sequence starts, 2.5 s is when
    /// the UFO has just flown in.
    /// </summary>
    [Theory]
    [InlineData("model", 0.0)]
    [InlineData("ufo", 0.0)]
    [InlineData("model-later", 2.5)]
    public void A_character_or_ufo_that_is_gone_ends_the_win_sequence_with_the_callback(string gone, double after)
    {
        var level = _f.Open(TestLevel.FromMap(_f.World, "E", "S"));
        var victim = gone == "ufo" ? level.Ufo! : level.PlayerModel!;
        if (after == 0)
        {
            GameObject.Destroy(victim);
        }

        double? calledAt = null;
        var start = _f.Now;
        _f.Game.StartSequence(level.PlayWinAnimation(() => calledAt = _f.Now - start));
        if (after > 0)
        {
            _f.Host.RunSeconds(after);
            GameObject.Destroy(victim);
        }

        _f.Host.RunSeconds(1);
        Assert.NotNull(calledAt);
        // The callback must follow the loss within half a second, by 3.0 s at the latest, which is
        // well before the full 4.83 s and so shows an early end.
        Assert.InRange(calledAt!.Value, after, after + 0.5);
        Assert.DoesNotContain(_f.Host.Messages, m => m.Type == Engine.Logging.LogType.Exception);
    }
}
