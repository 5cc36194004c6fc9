using System.Diagnostics;
using System.Numerics;
using Stepwise.Engine.Rendering;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;
using Stepwise.Game.Level;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Stepwise.Bench.Game;

/// <summary>
/// The floor the game's frame is measured against: a plain raylib program that knows nothing of
/// the engine. It draws the same board as one raylib cube per tile, at the tile's place in the
/// colour of its top, instanced (one call per colour), seen from the same camera, then the same
/// UI rectangles, pictures and texts with raylib's own shapes, one generated texture and its
/// default font. The only shader of its own is raylib's default one with a per-instance matrix,
/// which instancing needs.
/// </summary>
public static unsafe class Floor
{
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(1.0);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    /// <summary>What the floor draws, taken from the game's own frame.</summary>
    public sealed class Scene
    {
        public Raylib_cs.Camera3D Camera { get; init; }

        public float Near { get; init; }

        public float Far { get; init; }

        public Raylib_cs.Color Background { get; init; }

        /// <summary>Tile centres in raylib's space and their colours.</summary>
        public List<(Vector3 At, Raylib_cs.Color Color)> Tiles { get; } = [];

        public List<DrawCommand> Ui { get; } = [];

        public int Tops => Tiles.Count;

        /// <summary>The board of the open level and the UI of the frame that has just run.</summary>
        public static Scene Of(World world, SceneSetting level)
        {
            var cam = world.RenderScene.MainCamera ?? throw new InvalidOperationException("No main camera.");
            var rec = FrameRecording.CameraRecord.Of(cam, 0, 0);
            var scene = new Scene { Camera = rec.Camera, Near = rec.Near, Far = rec.Far, Background = ToRl(cam.Background) };
            foreach (var node in level.Node)
            {
                if (node.NodeTrans is not { } obj)
                {
                    continue;
                }

                // The tile's top is its highest mesh; its colour is what the player sees of the tile.
                MeshRenderer? top = null;
                foreach (var mr in obj.GetComponentsInChildren<MeshRenderer>())
                {
                    if (top is null || mr.Transform.Position.Y > top.Transform.Position.Y)
                    {
                        top = mr;
                    }
                }

                var p = obj.Transform.Position;
                scene.Tiles.Add((new Vector3(p.X, p.Y, -p.Z), top is null ? new Raylib_cs.Color(139, 209, 124, 255) : ToRl(top.Material.Color)));
            }

            scene.Ui.AddRange(world.Ui.DrawList.Commands);
            return scene;
        }
    }

    /// <summary>Draws <paramref name="scene"/> for warm-up frames and then measured ones, in its own window.</summary>
    public static Measurement Run(Scene scene, bool msaa, int warmup, int measured)
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(msaa ? Raylib_cs.ConfigFlags.Msaa4xHint : 0);
        Rl.InitWindow(Program.Width, Program.Height, "bench: floor");
        Rl.SetTargetFPS(0);
        var shader = Rl.LoadShaderFromMemory(InstancedVertex, DefaultFragment);
        shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Rl.LoadMaterialDefault();
        material.Shader = shader;
        var cube = Rl.GenMeshCube(0.96f, 0.78f, 0.96f);
        var picture = Rl.LoadTextureFromImage(Rl.GenImageChecked(64, 64, 8, 8, Raylib_cs.Color.White, Raylib_cs.Color.LightGray));

        // One matrix array per colour, made before the loop.
        var groups = new Dictionary<Raylib_cs.Color, List<Matrix4x4>>();
        foreach (var (at, color) in scene.Tiles)
        {
            if (!groups.TryGetValue(color, out var list))
            {
                groups[color] = list = [];
            }

            list.Add(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at.X, at.Y + 0.11f, at.Z)));
        }

        var batches = groups.Select(g => (g.Key, g.Value.ToArray())).ToArray();
        var times = new double[measured];
        var sw = Stopwatch.StartNew();
        var previous = 0.0;
        long allocated = 0;
        try
        {
            for (var frame = 0; frame < warmup + measured + 1; frame++)
            {
                if (frame == warmup + 1)
                {
                    allocated = GC.GetTotalAllocatedBytes(precise: true);
                }

                Rl.BeginDrawing();
                Rl.ClearBackground(scene.Background);
                Rlgl.SetClipPlanes(scene.Near, scene.Far);
                Rl.BeginMode3D(scene.Camera);
                foreach (var (color, models) in batches)
                {
                    material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = color;
                    Rl.DrawMeshInstanced(cube, material, models, models.Length);
                }

                Rl.EndMode3D();
                PaintUi(scene.Ui, picture);
                var now = sw.Elapsed.TotalMilliseconds;
                if (frame > warmup)
                {
                    times[frame - warmup - 1] = now - previous;
                }

                previous = now;
                Rl.EndDrawing();
            }

            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        }
        finally
        {
            Rl.UnloadTexture(picture);
            Rl.UnloadMesh(cube);
            Rl.UnloadShader(shader);
            Rl.CloseWindow();
        }

        return new Measurement(times, allocated / (double)measured, scene.Tiles.Count);
    }

    private static void PaintUi(List<DrawCommand> commands, Raylib_cs.Texture2D picture)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var color = ToRl(c.Color);
            var r = c.Rect;
            switch (c.Kind)
            {
                case DrawKind.Rect when c.CornerRadius > 0.5f && MathF.Min(r.Width, r.Height) > 0f:
                    Rl.DrawRectangleRounded(new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height), MathF.Min(1f, c.CornerRadius * 2f / MathF.Min(r.Width, r.Height)), 8, color);
                    break;
                case DrawKind.Rect:
                    Rl.DrawRectangleRec(new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height), color);
                    break;
                case DrawKind.Texture:
                    Rl.DrawTexturePro(picture, new Raylib_cs.Rectangle(0, 0, picture.Width, picture.Height), new Raylib_cs.Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, color);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    Rl.DrawText(c.Text, (int)r.X, (int)r.Y, Math.Max(10, (int)c.FontSize), color);
                    break;
            }
        }
    }

    private static Raylib_cs.Color ToRl(Stepwise.Engine.Maths.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
