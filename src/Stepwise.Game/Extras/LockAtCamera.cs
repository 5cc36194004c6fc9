using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;

namespace Stepwise.Game.Extras;

/// <summary>
/// Pins its object at a fixed place in front of the main camera, turned toward it, and
/// optionally scaled with the camera's orthographic size (5 gives scale 1). Acts once, when the
/// object first becomes active; call <see cref="RefreshPosition"/> again after the camera moves.
/// </summary>
public sealed class LockAtCamera : Component
{
    private const float ReferenceOrthographicSize = 5f;

    private Camera? _mainCamera;

    // x right and y up in hundredths of a world unit, z forward in world units.
    private Vec3 _position = new(0, 0, 10);
    private bool _autoScale;

    public Vec3 Position
    {
        get => _position;
        set => _position = value;
    }

    public bool AutoScale
    {
        get => _autoScale;
        set => _autoScale = value;
    }

    public void RefreshPosition()
    {
        // The camera may enter the scene after this object; look again until there is one.
        if (_mainCamera is null || _mainCamera.GameObject.IsDestroyed)
        {
            _mainCamera = Camera.MainOf(World);
        }

        if (_mainCamera is null)
        {
            return;
        }

        var cam = _mainCamera.Transform;
        var p = cam.Position;
        Transform.Position = p + (cam.Forward * _position.Z) + (cam.Right * _position.X * 0.01f) + (cam.Up * _position.Y * 0.01f);
        Transform.LookAt(p, Vec3.UnitY);
        if (_autoScale)
        {
            Transform.LocalScale = Vec3.One * (_mainCamera.OrthographicSize / ReferenceOrthographicSize);
        }
    }

    protected override void Created() => _mainCamera = Camera.MainOf(World);

    protected override void FirstActive() => RefreshPosition();
}
