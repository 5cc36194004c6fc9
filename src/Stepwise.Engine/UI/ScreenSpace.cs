namespace Stepwise.Engine.UI;

/// <summary>
/// Screen points (pixels, origin top left, y down) against UI rectangles: hit tests and
/// conversions through a camera. A null camera means a screen-space overlay, where world units
/// are pixels from the bottom left. A rectangle on an overlay canvas is always treated as
/// overlay, whatever camera is passed, since no camera sees it.
/// </summary>
public static class ScreenSpace
{
    /// <summary>True when the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vec2 screenPoint, Camera? camera = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local))
        {
            return false;
        }

        return rect.Rect.Contains(local);
    }

    /// <summary>The world point in the rectangle's plane under the screen point; false when the plane is edge-on or behind the camera.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vec2 screenPoint, Camera? camera, out Vec3 worldPoint)
    {
        var cam = EffectiveCamera(rect, camera);
        var world = rect.GameObject.World;
        ScreenRay(world, cam, screenPoint, out var origin, out var direction);
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        var denom = Vector3.Dot(normal, direction);
        if (MathF.Abs(denom) < 1e-6f)
        {
            worldPoint = default;
            return false;
        }

        var t = Vector3.Dot(rect.Position - origin, normal) / denom;
        if (cam is not null && !cam.Orthographic && t < 0f)
        {
            worldPoint = default;
            return false;
        }

        worldPoint = origin + (direction * t);
        return true;
    }

    /// <summary>The point in the rectangle's own space (pivot at the origin, y up) under the screen point.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vec2 screenPoint, Camera? camera, out Vec2 localPoint)
    {
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var w))
        {
            localPoint = default;
            return false;
        }

        var l = rect.InverseTransformPoint(w);
        localPoint = new Vec2(l.X, l.Y);
        return true;
    }

    /// <summary>The screen point of a world point, seen through <paramref name="camera"/> (null: overlay space).</summary>
    public static Vec2 WorldToScreenPoint(World world, Camera? camera, Vec3 point)
    {
        var size = PixelSize(world, camera);
        if (camera is null)
        {
            return new Vec2(point.X, size.Y - point.Y);
        }

        var local = Vector3.Transform(point - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        var aspect = size.Y > 0 ? size.X / size.Y : 1f;
        float halfH;
        if (camera.Orthographic)
        {
            halfH = camera.OrthographicSize;
        }
        else
        {
            halfH = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * MathF.Max(local.Z, 1e-5f);
        }

        var nx = local.X / (halfH * aspect);
        var ny = local.Y / halfH;
        return new Vec2((nx + 1f) * 0.5f * size.X, (1f - ny) * 0.5f * size.Y);
    }

    /// <summary>The ray from the eye through a screen point, in world space.</summary>
    public static void ScreenRay(World world, Camera? camera, Vec2 screenPoint, out Vec3 origin, out Vec3 direction)
    {
        var size = PixelSize(world, camera);
        if (camera is null)
        {
            origin = new Vec3(screenPoint.X, size.Y - screenPoint.Y, -1000f);
            direction = Vector3.UnitZ;
            return;
        }

        var aspect = size.Y > 0 ? size.X / size.Y : 1f;
        var nx = (screenPoint.X / size.X * 2f) - 1f;
        var ny = 1f - (screenPoint.Y / size.Y * 2f);
        var rot = camera.Transform.Rotation;
        if (camera.Orthographic)
        {
            var h = camera.OrthographicSize;
            origin = camera.Transform.Position + Vector3.Transform(new Vec3(nx * h * aspect, ny * h, 0f), rot);
            direction = Vector3.Transform(Vector3.UnitZ, rot);
        }
        else
        {
            var half = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            origin = camera.Transform.Position;
            direction = Vector3.Normalize(Vector3.Transform(new Vec3(nx * half * aspect, ny * half, 1f), rot));
        }
    }

    /// <summary>World units per screen pixel at <paramref name="distance"/> in front of the camera.</summary>
    public static float WorldUnitsPerPixel(World world, Camera camera, float distance)
    {
        var size = PixelSize(world, camera);
        var viewHeight = camera.Orthographic
            ? 2f * camera.OrthographicSize
            : 2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * distance;
        return size.Y > 0 ? viewHeight / size.Y : 1f;
    }

    /// <summary>The pixel size a camera draws into: its render target, else the world's screen.</summary>
    public static Vec2 PixelSize(World world, Camera? camera) =>
        camera?.TargetTexture is { } t ? new Vec2(t.Width, t.Height) : world.ScreenSize;

    /// <summary>The camera that actually sees a rectangle: none on an overlay canvas.</summary>
    internal static Camera? EffectiveCamera(RectTransform rect, Camera? camera)
    {
        var canvas = CanvasOf(rect.GameObject);
        if (canvas is null)
        {
            return camera;
        }

        return canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : camera ?? canvas.WorldCamera;
    }

    /// <summary>The outermost canvas above an object (itself included), or null.</summary>
    internal static Canvas? CanvasOf(GameObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } c)
            {
                found = c;
            }
        }

        return found;
    }
}
