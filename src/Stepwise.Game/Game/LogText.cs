namespace Stepwise.Game.Game;

/// <summary>How positions and directions read in log lines: (2.0, 1.0, 3.0).</summary>
internal static class LogText
{
    public static string Vec(Vec3 v) =>
        "(" + One(v.X) + ", " + One(v.Y) + ", " + One(v.Z) + ")";

    // A turn leaves residues such as -4.4e-8; written as "-0.0" they would read like a real offset.
    private static string One(float f)
    {
        var s = f.ToString("F1", CultureInfo.InvariantCulture);
        return s == "-0.0" ? "0.0" : s;
    }
}
