using System.Numerics;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Tests.Rendering;

public class ViewVolumeTests
{
    // A camera at (0, 0, -10) looking down +z with a 90° view (half slope 1) at aspect 2, or an
    // orthographic one 4 high and 8 wide; near 1, far 50.
    [Theory]
    [InlineData(false, 0f, 0f, 0f, 0.1f, true)]
    [InlineData(false, 0f, 0f, -10.5f, 0.1f, false)] // behind the eye
    [InlineData(false, 0f, 0f, -9.5f, 0.6f, true)] // before the near plane, but reaching past it
    [InlineData(false, 0f, 0f, 45f, 1f, false)] // beyond the far plane
    [InlineData(false, 19f, 0f, 0f, 0.5f, true)] // x slope 2: the edge is at 20
    [InlineData(false, 21f, 0f, 0f, 0.4f, false)]
    [InlineData(false, 21f, 0f, 0f, 0.6f, true)] // 1 past the side is 1 / sqrt(5) ≈ 0.45 from its plane
    [InlineData(false, 0f, 11f, 0f, 0.5f, false)] // y slope 1: the edge is at 10
    [InlineData(false, 0f, -10.5f, 0f, 0.5f, true)]
    [InlineData(true, 7.9f, 0f, 0f, 0f, true)]
    [InlineData(true, 8.5f, 0f, 0f, 0.4f, false)]
    [InlineData(true, 8.5f, 0f, 0f, 0.6f, true)]
    [InlineData(true, 0f, -4.2f, 30f, 0.1f, false)]
    [InlineData(true, 0f, 0f, 41f, 0.5f, false)]
    public void A_sphere_is_seen_unless_it_lies_wholly_outside(bool orthographic, float x, float y, float z, float radius, bool seen)
    {
        var volume = TestVolume(orthographic);
        Assert.Equal(seen, volume.Sees(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_volume_turns_with_its_camera()
    {
        var world = new HeadlessHost().World;
        var cam = new GameObject(world, "Camera").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60f;
        cam.Transform.LookAt(new Vector3(10f, 0f, 0f));
        var volume = new ViewVolume(cam, 16f / 9f);
        Assert.True(volume.Sees(new Vector3(10f, 0f, 0f), 0.1f));
        Assert.False(volume.Sees(new Vector3(0f, 0f, 10f), 0.1f));
        Assert.False(volume.Sees(new Vector3(-10f, 0f, 0f), 0.1f));
    }

    // The same cameras on a view 720 pixels high: at depth 10 a unit spans 720 / (2 · 1 · 10).
    [Theory]
    [InlineData(false, 0f, 0f, 36f)]
    [InlineData(false, 5f, 10f, 18f)] // depth 20, wherever across the view
    [InlineData(false, 0f, -9.5f, 360f)] // before the near plane: counted at it
    [InlineData(true, 0f, 0f, 90f)] // orthographic, 4 high: the same at any depth
    [InlineData(true, 3f, 30f, 90f)]
    public void A_unit_spans_fewer_pixels_the_farther_it_is(bool orthographic, float x, float z, float pixels)
    {
        var volume = TestVolume(orthographic);
        Assert.Equal(pixels, volume.PixelsPerUnit(new Vector3(x, 0f, z), 720f), 3);
    }

    // A camera 10 back from the origin looking along +z, 4 high when orthographic, 90 degrees
    // when not, seeing from 1 to 50, on a view twice as wide as high.
    private static ViewVolume TestVolume(bool orthographic)
    {
        var world = new HeadlessHost().World;
        var cam = new GameObject(world, "Camera").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4f;
        cam.FieldOfView = 90f;
        cam.NearClip = 1f;
        cam.FarClip = 50f;
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        return new ViewVolume(cam, 2f);
    }
}
