/*
 * Checks a component that places its object in front of the main camera and turns it to face that
 * camera. The constructor sets up the camera, each test may move or resize it, and Place then adds
 * a marker and runs one frame, in which the marker takes its position, rotation and scale. Later
 * camera moves show whether the marker stays put until RefreshPosition is called.
 */
using System.Numerics;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Game.Extras;
using Stepwise.Game.Tests.Fixtures;

namespace Stepwise.Game.Tests.Extras;

public sealed class LockAtCameraTests : IDisposable
{
    private readonly TempWorld _w = new();
    private readonly Camera _camera;

    public LockAtCameraTests()
    {
        _camera = new GameObject(_w.World, "Main Camera").AddComponent<Camera>();
        // Place hands no camera to the marker, so the marker has to find this one as the main
        // camera.
        _camera.IsMain = true;
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void With_the_defaults_it_sits_ten_units_ahead_facing_back_at_the_camera()
    {
        var marker = Place(m => { });

        AssertNear(new Vec3(0, 0, 10), marker.Transform.Position);
        AssertNear(new Vec3(0, 0, -1), marker.Transform.Forward);
        AssertNear(Vec3.One, marker.Transform.LocalScale);
    }

    [Fact]
    public void X_and_y_are_hundredths_along_the_camera_right_and_up_and_z_whole_units_forward()
    {
        _camera.Transform.Position = new Vec3(1, 2, 3);
        _camera.Transform.EulerAngles = new Vec3(0, 90, 0);

        var right = Place(m => m.Position = new Vec3(100, 0, 10));
        var up = Place(m => m.Position = new Vec3(0, 50, 4));

        // Turned +90 about y the camera looks along +x, with its right along -z.
        AssertNear(new Vec3(11, 2, 2), right.Transform.Position);
        // 50 hundredths up and 4 forward from (1, 2, 3): x is 1 + 4 and y is 2 + 0.5.
        AssertNear(new Vec3(5, 2.5f, 3), up.Transform.Position);
        // It faces the camera's position, not merely against its view direction: from (11, 2, 2)
        // that is (-10, 0, 1) before normalizing.
        AssertNear(Vector3.Normalize(_camera.Transform.Position - right.Transform.Position), right.Transform.Forward);
    }

    [Fact]
    public void Auto_scale_follows_the_orthographic_size_with_5_as_one()
    {
        _camera.OrthographicSize = 7.5f;

        var scaled = Place(m => m.AutoScale = true);
        var plain = Place(m => { });

        // 7.5 / 5 = 1.5 on all three axes.
        AssertNear(new Vec3(1.5f), scaled.Transform.LocalScale);
        AssertNear(Vec3.One, plain.Transform.LocalScale);
    }

    [Fact]
    public void It_acts_once_on_first_activation_and_again_only_when_asked()
    {
        var marker = Place(m => { });
        _camera.Transform.Position = new Vec3(0, 0, 5);
        _w.Host.Frames(3);
        AssertNear(new Vec3(0, 0, 10), marker.Transform.Position);

        marker.RefreshPosition();

        AssertNear(new Vec3(0, 0, 15), marker.Transform.Position);
    }

    private LockAtCamera Place(Action<LockAtCamera> setUp)
    {
        var marker = new GameObject(_w.World, "Label").AddComponent<LockAtCamera>();
        // The settings must be in place before the frame below, because the marker acts only once
        // by itself.
        setUp(marker);
        _w.Host.Frame();
        return marker;
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
