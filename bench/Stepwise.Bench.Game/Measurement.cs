namespace Stepwise.Bench.Game;

/// <summary>
/// Frame times of one measured stretch (ms), the bytes allocated per frame on the main thread,
/// the meshes drawn, and how many frames allocated at all with the most one of them did.
/// </summary>
public sealed record Measurement(double[] Times, double BytesPerFrame, int Meshes, int AllocatingFrames = 0, long MostInAFrame = 0)
{
    // The play-time clock stores its total every 10 s: the write's file handle (and a pool buffer
    // after a collection) may fall in one frame of every 600; any per-step garbage shows in more.
    public const int FramesPerStore = 600;
    public const long StoreAllowance = 512;

    /// <summary>Every frame but the clock's periodic store allocated nothing.</summary>
    public bool SteadyFramesAllocateNothing =>
        AllocatingFrames <= 1 + (Times.Length / FramesPerStore) && MostInAFrame <= StoreAllowance;

    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    private double Percentile(double q)
    {
        var s = (double[])Times.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(s.Length * q))];
    }
}
