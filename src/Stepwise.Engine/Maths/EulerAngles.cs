namespace Stepwise.Engine.Maths;

/// <summary>
/// Euler angles in degrees, applied about z, then x, then y, in the engine's left-handed space
/// (a positive angle about y turns +z towards +x, clockwise seen from above).
/// </summary>
public static class EulerAngles
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vec3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    /// <summary>The angles of a rotation, each read back in 0 up to 360.</summary>
    public static Vec3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var r12 = 2f * ((y * z) - (w * x));
        var sinX = System.Math.Clamp(-r12, -1f, 1f);
        float ax, ay, az;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ax = MathF.Asin(sinX);
            ay = MathF.Atan2(2f * ((x * z) + (w * y)), 1f - (2f * ((x * x) + (y * y))));
            az = MathF.Atan2(2f * ((x * y) + (w * z)), 1f - (2f * ((x * x) + (z * z))));
        }
        else
        {
            // Looking straight up or down: z and y turn about the same axis, so put it all in y.
            ax = MathF.CopySign(MathF.PI / 2f, sinX);
            ay = MathF.Atan2(-2f * ((x * z) - (w * y)), 1f - (2f * ((y * y) + (z * z))));
            az = 0f;
        }

        return new Vec3(Wrap360(ax * RadToDeg), Wrap360(ay * RadToDeg), Wrap360(az * RadToDeg));
    }

    /// <summary>An angle in degrees brought into 0 up to 360.</summary>
    public static float Wrap360(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f)
        {
            a += 360f;
        }

        // -0.00001 % 360 + 360 rounds to 360 in single precision.
        return a >= 360f ? 0f : a;
    }
}
