/*
 * Checks the conversion between Euler angles in degrees and System.Numerics quaternions, in both
 * directions, along with the wrapping of angles into 0 to 360. Rotations are judged by where they
 * send a vector.
 */
using System.Numerics;
using Stepwise.Engine.Maths;

namespace Stepwise.Engine.Tests.Maths;

public class EulerAnglesTests
{
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, 1f, 0f, 0f, -1f)]
    public void Rotations_turn_axes_the_left_handed_way(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = EulerAngles.ToQuaternion(new Vec3(ex, ey, ez));
        var r = Vector3.Transform(new Vec3(vx, vy, vz), q);
        Assert.Equal(rx, r.X, 4);
        Assert.Equal(ry, r.Y, 4);
        Assert.Equal(rz, r.Z, 4);
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(80f, 270f, 15f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(300f, 120f, 0f)]
    public void Euler_angles_read_back_as_set_within_0_to_360(float x, float y, float z)
    {
        // Each row keeps x within 90 degrees of level, as 350 is -10. Past that, another triple
        // describes the same turn and could be read back instead.
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vec3(x, y, z)));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Z_applies_before_x_before_y()
    {
        var q = EulerAngles.ToQuaternion(new Vec3(90f, 90f, 0f));
        // A System.Numerics quaternion product applies its right factor first, so this turns about
        // x, then y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var v = new Vec3(0.3f, 0.5f, 0.7f);
        var a = Vector3.Transform(v, q);
        var b = Vector3.Transform(v, expected);
        // Compares turned vectors because a quaternion and its negative are the same rotation.
        Assert.True(Vector3.Distance(a, b) < 1e-5f);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-0.000001f, 0f)]
    public void Wrap360_brings_angles_into_range(float input, float expected)
    {
        // Adding 360 to -0.000001 rounds to exactly 360 in a float, so that row needs 0 and not
        // 360. For 725, two full turns come off and leave 5.
        Assert.Equal(expected, EulerAngles.Wrap360(input), 3);
    }
}
