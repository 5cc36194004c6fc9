namespace Stepwise.Game.Level;

/// <summary>
/// Places the game's orthographic camera so the whole board sits in the part of the screen that
/// the level's UI leaves free, with a margin: the strip and palette take the bottom of the screen,
/// the level label and the level's title under it the top.
/// </summary>
public static class CameraFraming
{
    /// <summary>Camera angles shared by every level: looking down 40° over the board's south-west corner.</summary>
    public static readonly Vec3 Rotation = new(40f, 45f, 0f);

    // The free screen area, as fractions of the screen from the top-left corner: below the level
    // label and the level's title under it (which ends at 0.19) and above the program dock (which
    // starts at 0.67), with a margin.
    private const float FreeLeft = 0.06f;
    private const float FreeRight = 0.94f;
    private const float FreeTop = 0.21f;
    private const float FreeBottom = 0.63f;
    private const float Aspect = 16f / 9f;
    private const float MinSize = 2.6f;
    private const float Distance = 30f;

    /// <summary>Orthographic size and position that frame <paramref name="points"/> seen along <see cref="Rotation"/>.</summary>
    public static (float Size, Vec3 Position) Frame(IReadOnlyList<Vec3> points)
    {
        var q = EulerAngles.ToQuaternion(Rotation);
        var right = Vec3.Transform(Vec3.UnitX, q);
        var up = Vec3.Transform(Vec3.UnitY, q);
        var forward = Vec3.Transform(Vec3.UnitZ, q);
        float a0 = float.MaxValue, a1 = float.MinValue, b0 = float.MaxValue, b1 = float.MinValue, depth = 0f;
        foreach (var p in points)
        {
            var a = Vec3.Dot(p, right);
            var b = Vec3.Dot(p, up);
            a0 = MathF.Min(a0, a);
            a1 = MathF.Max(a1, a);
            b0 = MathF.Min(b0, b);
            b1 = MathF.Max(b1, b);
            depth += Vec3.Dot(p, forward);
        }

        depth /= points.Count;
        var freeWidth = FreeRight - FreeLeft;
        var freeHeight = FreeBottom - FreeTop;
        var size = MathF.Max(MinSize, MathF.Max((b1 - b0) / (2f * freeHeight), (a1 - a0) / (2f * freeWidth * Aspect)));

        // Where the free area's centre lies from the screen centre, in world units along right and up.
        var offsetRight = ((FreeLeft + FreeRight) / 2f - 0.5f) * 2f * size * Aspect;
        var offsetUp = (0.5f - ((FreeTop + FreeBottom) / 2f)) * 2f * size;
        var centreA = ((a0 + a1) / 2f) - offsetRight;
        var centreB = ((b0 + b1) / 2f) - offsetUp;
        var position = (right * centreA) + (up * centreB) + (forward * (depth - Distance));
        return (Round(size), new Vec3(Round(position.X), Round(position.Y), Round(position.Z)));
    }

    /// <summary>The points a board shows: every node's box, the character over the start and the UFO over the end.</summary>
    public static List<Vec3> BoardPoints(IEnumerable<(string ObjectName, Vec3i Position)> nodes)
    {
        var points = new List<Vec3>();
        foreach (var n in nodes)
        {
            var c = n.Position.ToVec3();
            for (var i = 0; i < 8; i++)
            {
                points.Add(c + new Vec3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f));
            }

            if (n.ObjectName == "Start")
            {
                points.Add(c + new Vec3(0f, 2.2f, 0f));
            }
            else if (n.ObjectName == "End")
            {
                points.Add(c + new Vec3(0f, 3f, 0f));
            }
        }

        return points;
    }

    private static float Round(float v) => MathF.Round(v * 100f) / 100f;
}
