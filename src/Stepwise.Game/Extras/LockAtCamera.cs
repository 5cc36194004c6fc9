namespace Stepwise.Game.Extras;

/// <summary>
/// Pins its object at a fixed place in front of the main camera, turned toward it, and
/// optionally scaled with the camera's orthographic size (5 gives scale 1). Acts once, when the
/// object first becomes active; call <see cref="RefreshPosition"/> again after the camera moves.
/// </summary>
[FieldNames]
public sealed class LockAtCamera : Component
{
    private const float ReferenceOrthographicSize = 5f;

    private Camera? _mainCamera;

    /// <summary>The place in front of the camera: x right and y up in hundredths of a world unit, z forward in world units.</summary>
    public Vec3 Position { get; set; } = new(0, 0, 10);

    public bool AutoScale { get; set; }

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
        Transform.Position = p + (cam.Forward * Position.Z) + (cam.Right * Position.X * 0.01f) + (cam.Up * Position.Y * 0.01f);
        Transform.LookAt(p, Vec3.UnitY);
        if (AutoScale)
        {
            Transform.LocalScale = Vec3.One * (_mainCamera.OrthographicSize / ReferenceOrthographicSize);
        }
    }

    protected override void Created() => _mainCamera = Camera.MainOf(World);

    protected override void FirstActive() => RefreshPosition();
}
