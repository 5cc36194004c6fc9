using System.Globalization;
using Stepwise.Engine.Storage;

namespace Stepwise.Soak.Progress;

/// <summary>
/// The progress a playing child writes: the game's own keys, one write at a time in a fixed
/// order, so the values after any number of writes can be worked out again by the parent.
/// </summary>
public static class ProgressPlan
{
    public const string CurrentSceneIndex = "CurrentSceneIndex";
    public const string WinIndex = "WinIndex";
    public const string GuideIndex = "GuideIndex";
    public const string WinGame = "WinGame";
    public const string GameTimer = "GameTimer";

    /// <summary>The keys in write order.</summary>
    public static readonly string[] Keys = [CurrentSceneIndex, WinIndex, GuideIndex, WinGame, GameTimer];

    /// <summary>Performs write number <paramref name="n"/> (1-based) on the store.</summary>
    public static void Write(ISettingsStore store, long n)
    {
        var key = KeyOf(n);
        if (key == GameTimer)
        {
            store.SetFloat(key, TimerValue(n));
        }
        else
        {
            store.SetInt(key, IntValue(key, n));
        }
    }

    /// <summary>Null when the store holds exactly the values after <paramref name="writes"/> writes; otherwise what differs.</summary>
    public static string? Compare(ISettingsStore store, long writes)
    {
        foreach (var key in Keys)
        {
            var last = LastWriteOf(key, writes);
            if (last == 0)
            {
                if (store.HasKey(key))
                {
                    return $"{key} is present but was never written";
                }

                continue;
            }

            if (!store.HasKey(key))
            {
                return $"{key} is missing, write {last} set it";
            }

            if (key == GameTimer)
            {
                var want = TimerValue(last);
                var got = store.GetFloat(key, float.NaN);
                if (!got.Equals(want))
                {
                    return string.Create(CultureInfo.InvariantCulture, $"{key} is {got}, write {last} set {want}");
                }
            }
            else
            {
                var want = IntValue(key, last);
                var got = store.GetInt(key, int.MinValue);
                if (got != want)
                {
                    return string.Create(CultureInfo.InvariantCulture, $"{key} is {got}, write {last} set {want}");
                }
            }
        }

        return null;
    }

    private static string KeyOf(long n) => Keys[(int)((n - 1) % Keys.Length)];

    // The most recent write of the key among the first writes, or 0 when it was not written yet.
    private static long LastWriteOf(string key, long writes)
    {
        var slot = Array.IndexOf(Keys, key) + 1;
        if (writes < slot)
        {
            return 0;
        }

        return writes - ((writes - slot) % Keys.Length);
    }

    // Level numbers climb with the writes; the win flag flips between 0 and 1 like a finished game being restarted.
    private static int IntValue(string key, long n) => key == WinGame ? (int)((n / Keys.Length) % 2) : (int)(n % 1_000_000);

    private static float TimerValue(long n) => (n % 100_000) * 0.25f;
}
