using System.Numerics;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Bench.Game;

/// <summary>
/// What the engine drew in each of a run of frames, kept so a bare raylib loop can draw exactly
/// the same: the cameras, the light, the blob shadows, every mesh in drawing order (opaque first,
/// then translucent, as the renderer draws them) and the UI's draw commands. All buffers are made
/// up front, so recording a frame allocates nothing.
/// </summary>
public sealed class FrameRecording
{
    public const int MaxMeshesPerFrame = 1024;
    public const int MaxCamerasPerFrame = 4;
    public const int MaxUiPerFrame = 2048;


    public FrameRecording(int frames)
    {
        Frames = new FrameRecord[frames];
        Meshes = new MeshRecord[frames * MaxMeshesPerFrame];
        Cameras = new CameraRecord[frames * MaxCamerasPerFrame];
        Ui = new DrawCommand[frames * MaxUiPerFrame];
        Shadows = new Vector4[frames * LitShader.MaxShadows];
    }

    public FrameRecord[] Frames { get; }

    public MeshRecord[] Meshes { get; }

    public CameraRecord[] Cameras { get; }

    public DrawCommand[] Ui { get; }

    public Vector4[] Shadows { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Copies what the renderer drew for the frame that has just run.</summary>
    public void Capture(World world)
    {
        if (Count >= Frames.Length)
        {
            return;
        }

        var scene = world.RenderScene;
        var f = Count;
        var meshStart = f * MaxMeshesPerFrame;
        var n = 0;
        var list = scene.MeshRenderers;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < list.Count && n < MaxMeshesPerFrame; i++)
            {
                var mr = list[i];
                var blended = mr.Material.Color.A < 0.999f;
                if (blended != (pass == 1))
                {
                    continue;
                }

                Meshes[meshStart + n++] = new MeshRecord(mr.Shape, mr.Transform.LocalToWorldMatrix, mr.Material.Color, mr.Material.Texture, mr.Material.Lit);
            }
        }

        var camStart = f * MaxCamerasPerFrame;
        var c = 0;
        for (var i = 0; i < scene.Cameras.Count && c < MaxCamerasPerFrame - 1; i++)
        {
            var cam = scene.Cameras[i];
            if (cam.TargetTexture is { } target)
            {
                Cameras[camStart + c++] = CameraRecord.Of(cam, target.Width, target.Height);
            }
        }

        var targets = c;
        var main = scene.MainCamera;
        var hasMain = main is { TargetTexture: null };
        if (hasMain)
        {
            Cameras[camStart + c++] = CameraRecord.Of(main!, 0, 0);
        }

        var uiStart = f * MaxUiPerFrame;
        var commands = world.Ui.DrawList.Commands;
        var u = Math.Min(commands.Count, MaxUiPerFrame);
        for (var i = 0; i < u; i++)
        {
            Ui[uiStart + i] = commands[i];
        }

        var shadows = RaylibRenderer.ShadowsOf(scene, Shadows.AsSpan(f * LitShader.MaxShadows, LitShader.MaxShadows));
        RaylibRenderer.LightOf(scene, out var direction, out var color, out var ambient);
        Frames[f] = new FrameRecord(meshStart, n, camStart, targets, hasMain, uiStart, u, shadows, direction, color, ambient);
        Count++;
    }

    /// <summary>One recorded frame: where its meshes, cameras and UI commands are in the buffers, and its light.</summary>
    public readonly record struct FrameRecord(int MeshStart, int MeshCount, int CameraStart, int TargetCameras, bool HasMain, int UiStart, int UiCount, int ShadowCount, Vector3 LightDirection, Vector3 LightColor, Vector3 Ambient);

    public readonly record struct MeshRecord(MeshShape Shape, Matrix4x4 LocalToWorld, Stepwise.Engine.Maths.Color Color, Texture2D? Texture, bool Lit);

    /// <summary>A camera as raylib takes it, with its clip planes, background and target size (0 for the window).</summary>
    public readonly record struct CameraRecord(Raylib_cs.Camera3D Camera, float Near, float Far, Stepwise.Engine.Maths.Color Background, int Width, int Height)
    {
        public static CameraRecord Of(Camera cam, int width, int height)
        {
            var t = cam.Transform;
            var position = t.Position;
            var target = position + t.Forward;
            var up = t.Up;
            var camera3D = new Raylib_cs.Camera3D(
                new Vector3(position.X, position.Y, -position.Z),
                new Vector3(target.X, target.Y, -target.Z),
                new Vector3(up.X, up.Y, -up.Z),
                cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
                cam.Orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective);
            return new CameraRecord(camera3D, cam.NearClip, cam.FarClip, cam.Background, width, height);
        }
    }
}
