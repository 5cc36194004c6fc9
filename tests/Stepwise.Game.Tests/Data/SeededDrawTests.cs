/*
 * Compares the seeded draws of Util with a fresh SeededRandom of the same seed, both on the test's
 * thread and on a new one.
 */
using Stepwise.Engine.Timing;
using Stepwise.Game.Data;

namespace Stepwise.Game.Tests.Data;

/// <summary>The seeded draws need no running world or frame: each is the seed's first draw, wherever it is called.</summary>
public sealed class SeededDrawTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-123456)]
    [InlineData(int.MaxValue)]
    public void A_seeded_draw_outside_any_frame_is_the_seeds_first_draw(int seed)
    {
        // Util's ends 1 and 6 match the engine's Range(1, 7), one higher at the top. The float
        // draw is compared to five decimals.
        Assert.Equal(new SeededRandom(seed).Range(1, 7), Util.Range(seed, 1, 6));
        Assert.Equal(new SeededRandom(seed).Range(int.MinValue, int.MaxValue), Util.RandomInt(seed));
        Assert.Equal(-2f + (4f * new SeededRandom(seed).NextFloat()), Util.Range(seed, -2f, 2f), 5);
        Assert.True(float.IsFinite(Util.RandomFloat(seed)));
    }

    [Fact]
    public void A_thread_that_never_ran_a_world_draws_the_same()
    {
        var expected = Util.Range(99, 0, 1000);
        var drawn = 0;
        var thread = new Thread(() => drawn = Util.Range(99, 0, 1000));
        thread.Start();
        // Join must succeed before drawn is read, as the other thread writes it.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the draw did not end");

        Assert.Equal(expected, drawn);
    }
}
