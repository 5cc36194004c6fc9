namespace Stepwise.Game.Data;

public static partial class Util
{
    /// <summary>A float in general form with at most 7 significant digits: 5, 7.5.</summary>
    public static string FormatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The log form of a vector: each coordinate with one decimal, "(2.0, 1.0, 3.0)".</summary>
    public static string FormatVector3(Vec3 v) =>
        "(" + v.X.ToString("F1", CultureInfo.InvariantCulture)
        + ", " + v.Y.ToString("F1", CultureInfo.InvariantCulture)
        + ", " + v.Z.ToString("F1", CultureInfo.InvariantCulture) + ")";

    public static string FormatVector2(Vec2 v) =>
        "(" + v.X.ToString("F1", CultureInfo.InvariantCulture)
        + ", " + v.Y.ToString("F1", CultureInfo.InvariantCulture) + ")";

    public static string FormatVector2Int(Vec2i v) =>
        "(" + v.X.ToString(CultureInfo.InvariantCulture) + ", " + v.Y.ToString(CultureInfo.InvariantCulture) + ")";
}
