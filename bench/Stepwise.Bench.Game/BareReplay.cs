/*
 * Replays recorded frames through the engine's renderer classes and times each one. Run opens the
 * window and creates the shared caches, then handles each recording in two stages: Prepare turns
 * its meshes, textures and texts into GPU-ready arrays, and Loop draws from them. Those arrays use
 * the same indexes as the recording's own, so a frame's start and count address both. Within a
 * frame the target cameras come first, then the main camera, then the UI on top.
 */
using System.Diagnostics;
using System.Numerics;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.UI;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Stepwise.Bench.Game;

/// <summary>
/// The engine's overhead over its own renderer: a loop that draws what a recording says the
/// engine drew, frame by frame, through the engine's own shader, meshes, batching and fonts, into
/// the same render targets, then the same rectangles, textures and texts. Meshes, textures and
/// glyphs are made before the loop, so the loop is only the drawing. This is no floor: it shares
/// the renderer's costs (the floor is <see cref="Floor"/>).
/// </summary>
public static unsafe class BareReplay
{
    /// <summary>Draws each recording in turn (warm-up frames first, replaying its start); one result per recording.</summary>
    public static List<Measurement> Run(int warmup, bool msaa, params FrameRecording[] recordings)
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before it
        // opens.
        Rl.SetConfigFlags(msaa ? Raylib_cs.ConfigFlags.Msaa4xHint : 0);
        NativeWindow.OpenOrExit(Program.Width, Program.Height, "bench: replay", "bench");
        // Zero removes raylib's frame cap, which would otherwise add waiting time to the
        // measurements.
        Rl.SetTargetFPS(0);
        var log = new EngineLog { Console = TextWriter.Null };
        var meshes = new MeshCache();
        var textures = new TextureCache(log);
        var shaders = new LitShaders(textures.White.Id);
        var draw = new Drawing(shaders);
        var fonts = FontLibrary.ForAssets(log, AppInfo.FindAssetsRoot());
        fonts.Require(FontLibrary.GatherCodepoints(Path.Combine(AppInfo.FindAssetsRoot(), "Resources")));
        // Render targets are keyed by width and height and shared by the recordings, so cameras of
        // equal size draw into the same one.
        var targets = new Dictionary<(int, int), Raylib_cs.RenderTexture2D>();
        var results = new List<Measurement>();
        try
        {
            foreach (var rec in recordings)
            {
                var prepared = Prepare(rec, meshes, textures, fonts, targets);
                // Prepare has asked for the glyphs of this recording's texts by now, so the font
                // work is done here, before the timed loop.
                fonts.RebakeIfNeeded();
                results.Add(Loop(rec, prepared, warmup, draw, fonts, targets));
            }
        }
        finally
        {
            // GPU objects have to be released while the graphics context still exists, so closing
            // the window comes last, even after an exception.
            foreach (var t in targets.Values)
            {
                Rl.UnloadRenderTexture(t);
            }

            meshes.Dispose();
            textures.Dispose();
            fonts.Dispose();
            shaders.Dispose();
            Rl.CloseWindow();
        }

        return results;
    }

    // GPU meshes and final matrices for every recorded mesh, textures for every texture, glyphs for every text.
    private static Prepared Prepare(FrameRecording rec, MeshCache meshes, TextureCache textures, FontLibrary fonts, Dictionary<(int, int), Raylib_cs.RenderTexture2D> targets)
    {
        var p = new Prepared(rec.Meshes.Length, rec.Ui.Length);
        for (var f = 0; f < rec.Count; f++)
        {
            var fr = rec.Frames[f];
            for (var i = fr.MeshStart; i < fr.MeshStart + fr.MeshCount; i++)
            {
                var m = rec.Meshes[i];
                // Full detail: the shipped levels' tiles are near enough to get it in the game too.
                p.Mesh[i] = meshes.Get(m.Shape);
                // The sizing matrix stands on the left, so with row vectors it is applied before
                // the object's own transform.
                p.Model[i] = Space.ToRaylib(MeshCache.SizingOf(m.Shape) * m.LocalToWorld);
                p.MeshColor[i] = Space.ToRaylib(m.Color);
                p.MeshTexture[i] = textures.Get(m.Texture);
                p.MeshLit[i] = m.Lit;
            }

            // Covers only the cameras that draw into a target. The main camera, if there is one,
            // is stored right after them and needs no target.
            for (var i = fr.CameraStart; i < fr.CameraStart + fr.TargetCameras; i++)
            {
                var c = rec.Cameras[i];
                if (!targets.ContainsKey((c.Width, c.Height)))
                {
                    var rt = Rl.LoadRenderTexture(c.Width, c.Height);
                    Rl.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
                    targets[(c.Width, c.Height)] = rt;
                }
            }

            for (var i = fr.UiStart; i < fr.UiStart + fr.UiCount; i++)
            {
                var c = rec.Ui[i];
                p.UiColor[i] = Space.ToRaylib(c.Color);
                if (c.Kind == DrawKind.Texture)
                {
                    // Anything that is not a Texture2D, null included, is drawn with the white
                    // texture tinted by the command's colour.
                    p.UiTexture[i] = c.Texture is Stepwise.Engine.Rendering.Texture2D t ? textures.Get(t) : textures.White;
                }
                else if (c.Kind == DrawKind.Text && !string.IsNullOrEmpty(c.Text))
                {
                    fonts.Require(c.Text.AsSpan());
                }
            }
        }

        return p;
    }

    /// <summary>
    /// Needs a recording with at least one frame. A time runs from just before one EndDrawing to
    /// just before the next, so it holds the previous frame's EndDrawing plus this frame's drawing.
    /// </summary>
    private static Measurement Loop(FrameRecording rec, Prepared p, int warmup, Drawing draw, FontLibrary fonts, Dictionary<(int, int), Raylib_cs.RenderTexture2D> targets)
    {
        var shadows = new Vector4[LitShader.MaxShadows];
        var times = new double[rec.Count];
        var sw = Stopwatch.StartNew();
        var previous = 0.0;
        long allocated = 0;
        // The extra pass supplies the starting timestamp. With 2 warm-up and 3 recorded frames,
        // passes 0 to 5 draw frames 0, 1, 0, 1, 2, 2, and passes 3 to 5 fill times[0] to times[2].
        for (var frame = 0; frame < warmup + rec.Count + 1; frame++)
        {
            // Counting starts with the first timed pass, so the bytes cover exactly rec.Count
            // passes, the number they are divided by below.
            if (frame == warmup + 1)
            {
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }

            // Warm-up frames replay the start of the recording, then each recorded frame once.
            var f = frame < warmup ? frame % rec.Count : Math.Min(frame - warmup, rec.Count - 1);
            var fr = rec.Frames[f];
            Rl.BeginDrawing();
            // Each frame owns a block of MaxShadows entries, though only ShadowCount are copied.
            // Later slots may keep values from an earlier frame, so the count must go to
            // SetShadows too.
            Array.Copy(rec.Shadows, f * LitShader.MaxShadows, shadows, 0, fr.ShadowCount);
            draw.Shaders.SetLight(fr.LightDirection, fr.LightColor, fr.Ambient);
            draw.Shaders.SetShadows(shadows, fr.ShadowCount);
            for (var i = fr.CameraStart; i < fr.CameraStart + fr.TargetCameras; i++)
            {
                var c = rec.Cameras[i];
                Rl.BeginTextureMode(targets[(c.Width, c.Height)]);
                Rl.ClearBackground(Space.ToRaylib(c.Background));
                DrawMeshes(in c, in fr, p, draw);
                Rl.EndTextureMode();
            }

            if (fr.HasMain)
            {
                var main = rec.Cameras[fr.CameraStart + fr.TargetCameras];
                Rl.ClearBackground(Space.ToRaylib(main.Background));
                DrawMeshes(in main, in fr, p, draw);
            }
            else
            {
                Rl.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
            }

            PaintUi(rec, in fr, p, fonts);
            // Read before EndDrawing, so presenting this frame is charged to the next interval.
            var now = sw.Elapsed.TotalMilliseconds;
            if (frame > warmup)
            {
                times[frame - warmup - 1] = now - previous;
            }

            previous = now;
            Rl.EndDrawing();
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        return new Measurement(times, allocated / (double)rec.Count, 0);
    }

    // Opaque meshes batched as the renderer batches them, then the translucent ones one by one.
    private static void DrawMeshes(in FrameRecording.CameraRecord cam, in FrameRecording.FrameRecord fr, Prepared p, Drawing draw)
    {
        // BeginMode3D builds its projection from the current clip planes, so they must be set
        // first.
        Rlgl.SetClipPlanes(cam.Near, cam.Far);
        Rl.BeginMode3D(cam.Camera);
        var end = fr.MeshStart + fr.MeshCount;
        var i = fr.MeshStart;
        // Stops at the first translucent mesh, and i carries on from there. With alphas 255, 255,
        // 128, 255 the first two are batched and the last two drawn singly, so batching depends on
        // opaque meshes being recorded first.
        for (; i < end && p.MeshColor[i].A == 255; i++)
        {
            draw.Batches.Add(p.Mesh[i], p.MeshTexture[i], p.MeshColor[i], p.Lit(i), p.Model[i]);
        }

        // The batches must be drawn before the translucent meshes, which blend with what is
        // already on screen.
        draw.Batches.Draw(draw.Shaders);
        for (; i < end; i++)
        {
            draw.Shaders.Draw(p.Mesh[i], p.MeshTexture[i], p.MeshColor[i], p.Lit(i), p.Model[i]);
        }

        Rl.EndMode3D();
    }

    /// <summary>
    /// One instance serves the whole run, so the same batches object is used for every camera,
    /// frame and recording.
    /// </summary>
    private sealed class Drawing(LitShaders shaders)
    {
        public LitShaders Shaders { get; } = shaders;

        public MeshBatches Batches { get; } = new();
    }

    /// <summary>
    /// Draws the commands in recorded order, because later ones cover earlier ones.
    /// </summary>
    private static void PaintUi(FrameRecording rec, in FrameRecording.FrameRecord fr, Prepared p, FontLibrary fonts)
    {
        ScreenRect? clip = null;
        for (var i = fr.UiStart; i < fr.UiStart + fr.UiCount; i++)
        {
            ref readonly var c = ref rec.Ui[i];
            // The scissor is touched only when the clip differs from the previous command's, since
            // each switch makes raylib flush its pending draws.
            if (!Nullable.Equals(c.Clip, clip))
            {
                if (clip is not null)
                {
                    Rl.EndScissorMode();
                }

                clip = c.Clip;
                if (clip is { } r)
                {
                    // Rounds outwards so that partly covered pixels stay visible: X 10.4 with
                    // width 20.3 gives 10 to 31, a width of 21. A negative extent becomes zero.
                    var x = (int)MathF.Floor(r.X);
                    var y = (int)MathF.Floor(r.Y);
                    Rl.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
                }
            }

            var color = p.UiColor[i];
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    var rect = c.Rect;
                    var shortSide = MathF.Min(rect.Width, rect.Height);
                    // Rotation is tested first, so a rotated rectangle is drawn with square
                    // corners whatever its radius.
                    if (c.Rotation != 0f)
                    {
                        Rl.DrawRectanglePro(new Raylib_cs.Rectangle(c.Center.X, c.Center.Y, c.Size.X, c.Size.Y), c.Size / 2f, c.Rotation, color);
                    }
                    else if (c.CornerRadius > 0.5f && shortSide > 0f)
                    {
                        // Raylib wants roundness as a share of the short side: radius 10 on a 100
                        // by 40 rectangle gives 0.5, with 5 segments. A radius of 40 is capped at
                        // 1, with 16 segments.
                        Rl.DrawRectangleRounded(new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), MathF.Min(1f, c.CornerRadius * 2f / shortSide), Math.Clamp((int)(c.CornerRadius / 2f), 4, 16), color);
                    }
                    else
                    {
                        Rl.DrawRectangleRec(new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), color);
                    }

                    break;
                case DrawKind.Texture:
                    var t = p.UiTexture[i];
                    Rl.DrawTexturePro(t, new Raylib_cs.Rectangle(0, 0, t.Width, t.Height), new Raylib_cs.Rectangle(c.Center.X, c.Center.Y, c.Size.X, c.Size.Y), c.Size / 2f, c.Rotation, color);
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text):
                    var r = c.Rect;
                    fonts.Draw(c.Text.AsSpan(), new Vec2(r.X, r.Y), c.FontSize, color);
                    break;
            }
        }

        // A scissor left open would also clip whatever is drawn next, such as the following
        // frame's cameras.
        if (clip is not null)
        {
            Rl.EndScissorMode();
        }
    }

    /// <summary>
    /// Arrays parallel to the recording's mesh and UI lists. UiTexture is filled only for texture
    /// commands; other kinds leave the default value, which PaintUi does not read.
    /// </summary>
    private sealed class Prepared(int meshes, int ui)
    {
        public Raylib_cs.Mesh[] Mesh { get; } = new Raylib_cs.Mesh[meshes];

        public Matrix4x4[] Model { get; } = new Matrix4x4[meshes];

        public Raylib_cs.Color[] MeshColor { get; } = new Raylib_cs.Color[meshes];

        public Raylib_cs.Texture2D[] MeshTexture { get; } = new Raylib_cs.Texture2D[meshes];

        public bool[] MeshLit { get; } = new bool[meshes];

        public Raylib_cs.Color[] UiColor { get; } = new Raylib_cs.Color[ui];

        public Raylib_cs.Texture2D[] UiTexture { get; } = new Raylib_cs.Texture2D[ui];

        public bool Lit(int i) => MeshLit[i];
    }
}
