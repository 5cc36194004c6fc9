namespace Stepwise.Bench.Game;

/// <summary>Frame times of one measured stretch (ms), the bytes allocated per frame on the main thread, and the meshes drawn.</summary>
public sealed record Measurement(double[] Times, double BytesPerFrame, int Meshes)
{
    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    private double Percentile(double q)
    {
        var s = (double[])Times.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(s.Length * q))];
    }
}
