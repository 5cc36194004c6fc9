using System.Diagnostics;

namespace Stepwise.TestSupport;

/// <summary>
/// Waiting for a condition itself: asked again and again until it holds or the time is up, so a
/// wait ends as soon as what it waits for is there and fails naming it when it never comes.
/// </summary>
public static class Wait
{
    private static readonly TimeSpan _every = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Asks <paramref name="condition"/> every <paramref name="every"/> (20 ms unless told) until it
    /// holds; false when <paramref name="limit"/> ran out. It is asked once more as time runs out.
    /// </summary>
    public static bool For(Func<bool> condition, TimeSpan limit, TimeSpan? every = null)
    {
        var clock = Stopwatch.StartNew();
        var pause = every ?? _every;
        using var never = new ManualResetEventSlim(false);
        while (!condition())
        {
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            never.Wait(left < pause ? left : pause);
        }

        return true;
    }

    /// <summary>As <see cref="For"/>, failing with "waited N s for <paramref name="what"/>" when the time ran out.</summary>
    public static void Until(Func<bool> condition, TimeSpan limit, string what, TimeSpan? every = null)
    {
        if (!For(condition, limit, every))
        {
            throw new TimeoutException($"waited {limit.TotalSeconds:0.##} s for {what}");
        }
    }
}
