/*
 * Times the same scene drawn by a hand-written raylib loop and by the engine, and writes the
 * comparison as a Markdown report. Main runs BareLoop and EngineLoop in turn in this process, then
 * has MedianStartup launch this same program again with --startup, which draws a single frame and
 * exits. Both loops return a Result holding one time per measured frame and the mean bytes
 * allocated, which Report turns into medians, p99s and ratios. The summary bench finds the
 * frame-time rows of that report by label and column.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Stepwise.Engine.Raylib;
using Stepwise.Engine.Scene;
using Rl = Raylib_cs.Raylib;

namespace Stepwise.Bench.Render;

/// <summary>
/// Frame time of the engine drawing 300 lit meshes and a UI screen, against a bare raylib loop
/// drawing the same meshes (same shader, same matrices) and the same rectangles and texts, in
/// one process; bytes allocated per steady frame; start-up to the first drawn frame of each,
/// in fresh processes. Writes bench/results/render.md.
/// </summary>
public static class Program
{
    /// <summary>
    /// Frames drawn before measuring starts, in both loops. They take the one-off costs of the
    /// first frames, so the figures describe the steady state.
    /// </summary>
    private const int Warmup = 120;
    private const int Measured = 600;
    private const int Width = 1280;
    private const int Height = 720;

    public static int Main(string[] args)
    {
        // This is the child process side of MedianStartup. It must return before the full
        // benchmark, or every child would start children of its own.
        if (args.Length == 2 && args[0] == "--startup")
        {
            return Startup(args[1]);
        }

        var output = args.Length == 2 && args[0] == "--out" ? args[1] : Path.Combine(RepoRoot(), "bench", "results", "render.md");

        // Two rounds, alternating; the second is reported, when code and drivers are warm for both.
        _ = BareLoop(firstFrameOnly: false);
        // The first round's results are thrown away; it only warms up the process.
        _ = EngineLoop(firstFrameOnly: false);
        var bare = BareLoop(firstFrameOnly: false, shot: Path.Combine(RepoRoot(), "out", "bench-bare.png"));
        var engine = EngineLoop(firstFrameOnly: false, shot: Path.Combine(RepoRoot(), "out", "bench-engine.png"));
        var bareStart = MedianStartup("bare");
        var engineStart = MedianStartup("engine");
        var report = Report(bare, engine, bareStart, engineStart);
        Console.Write(report);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.WriteAllText(output, report);
        return 0;
    }

    /// <summary>
    /// Opens its own window and closes it again, so it can alternate with EngineLoop in one
    /// process. With firstFrameOnly it leaves after one frame, and the times it returns are all
    /// zero; Startup ignores them.
    /// </summary>
    private static Result BareLoop(bool firstFrameOnly, string? shot = null)
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Must come before the window is opened, since raylib reads the multisampling hint when it
        // creates the window.
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.Msaa4xHint);
        NativeWindow.OpenOrExit(Width, Height, "bench: bare raylib", "bench");
        Rl.SetTargetFPS(0);
        var shader = new LitShader();
        var log = new Stepwise.Engine.Logging.EngineLog { Console = TextWriter.Null };
        var fonts = FontLibrary.ForAssets(log, Stepwise.Engine.Hosting.AppInfo.FindAssetsRoot());
        // Every text the loop draws is announced and baked here, before timing, so that glyph
        // baking does not fall into a measured frame.
        foreach (var l in BenchScene.Labels)
        {
            fonts.Require(l.AsSpan());
        }

        fonts.Require("Stepwise 通关时长 00:42".AsSpan());
        fonts.RebakeIfNeeded();
        var mesh = Rl.GenMeshCube(0.8f, 0.8f, 0.8f);
        var material = Rl.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var transforms = new Matrix4x4[BenchScene.Meshes];
        var colors = new Raylib_cs.Color[BenchScene.Meshes];
        for (var i = 0; i < transforms.Length; i++)
        {
            var p = BenchScene.CubePosition(i);
            // Z is negated to mirror the engine's axis into raylib's, as the camera below also
            // does with its 14 for -14. The transpose is needed because System.Numerics keeps the
            // translation in the last row and raylib expects it in the last column.
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
            var c = BenchScene.CubeColor(i);
            // Engine colour channels run from 0 to 1, so they are scaled back to bytes; the cast
            // drops the fraction.
            colors[i] = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);
        }

        var camera = new Raylib_cs.Camera3D(new Vector3(0, 14, 14), Vector3.Zero, Vector3.UnitY, 16f, Raylib_cs.CameraProjection.Orthographic);
        // Passed with a count of 0, so the shader gets an array of the size it supports but draws
        // no shadows.
        var shadows = new Vector4[LitShader.MaxShadows];
        var times = new double[Measured];
        var sw = Stopwatch.StartNew();
        long allocated = 0;
        var previous = sw.Elapsed.TotalMilliseconds;
        for (var frame = 0; frame < Warmup + Measured; frame++)
        {
            if (frame == Warmup)
            {
                // Baseline for the allocation figure, taken before the first measured frame draws.
                // The counter covers this thread only.
                allocated = GC.GetAllocatedBytesForCurrentThread();
            }

            Rl.BeginDrawing();
            Rl.ClearBackground(new Raylib_cs.Color(140, 204, 230, 255));
            shader.SetLight(Vector3.Normalize(new Vector3(0.35f, -1f, -0.55f)), new Vector3(0.75f), new Vector3(0.4f));
            shader.SetShadows(shadows, 0);
            shader.SetLit(true);
            Rl.BeginMode3D(camera);
            unsafe
            {
                for (var i = 0; i < transforms.Length; i++)
                {
                    // One material serves all cubes, so its colour has to be set just before each
                    // draw call. Maps is a raw pointer, which is why the block is unsafe.
                    material.Maps[0].Color = colors[i];
                    Rl.DrawMesh(mesh, material, transforms[i]);
                }
            }

            Rl.EndMode3D();
            var titleSize = fonts.Measure("Stepwise 通关时长 00:42".AsSpan(), 40f);
            fonts.Draw("Stepwise 通关时长 00:42".AsSpan(), new Vector2((Width - titleSize.X) / 2, 34), 40f, Raylib_cs.Color.White);
            for (var i = 0; i < BenchScene.Buttons; i++)
            {
                var (x, y, w, h) = BenchScene.ButtonRect(i);
                // Raylib takes the roundness as a share of half the shorter side: 0.53 × 30 is
                // about 16 pixels, the engine's corner radius of 24 units divided by 1.5.
                Rl.DrawRectangleRounded(new Raylib_cs.Rectangle(x, y, w, h), 0.53f, 8, new Raylib_cs.Color(250, 150, 30, 255));
                var s = fonts.Measure(BenchScene.Labels[i].AsSpan(), 26.7f);
                fonts.Draw(BenchScene.Labels[i].AsSpan(), new Vector2(x + ((w - s.X) / 2), y + ((h - s.Y) / 2)), 26.7f, Raylib_cs.Color.White);
            }

            if (shot is not null && frame == Warmup + Measured - 1)
            {
                // Raylib batches rectangles and text, so they must be flushed before the screen is
                // read or they could be missing from the image. The read also has to come before
                // EndDrawing swaps the buffers.
                Raylib_cs.Rlgl.DrawRenderBatchActive();
                var image = Rl.LoadImageFromScreen();
                Rl.ExportImage(image, shot);
                Rl.UnloadImage(image);
            }

            Rl.EndDrawing();
            if (firstFrameOnly)
            {
                break;
            }

            // Read after EndDrawing, so a frame's time includes the swap. Frames 120 to 719 fill
            // slots 0 to 599.
            var now = sw.Elapsed.TotalMilliseconds;
            if (frame >= Warmup)
            {
                times[frame - Warmup] = now - previous;
            }

            // Updated during warm-up too, so that the first measured frame is timed from the end
            // of the last warm-up frame.
            previous = now;
        }

        // Taken before the clean-up below, which therefore does not count as frame allocation.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Mesh, fonts and shader are freed while the window is still open, because releasing them
        // needs its graphics context.
        Rl.UnloadMesh(mesh);
        fonts.Dispose();
        shader.Dispose();
        Rl.CloseWindow();
        return new Result(times, allocated / (double)Measured);
    }

    /// <summary>
    /// The host owns the frame loop here, so measuring happens in its FrameDrawn callback. The
    /// callback fills the captured locals while Run is working, and they are complete only once Run
    /// returns.
    /// </summary>
    private static Result EngineLoop(bool firstFrameOnly, string? shot = null)
    {
        var log = new Stepwise.Engine.Logging.EngineLog { Console = TextWriter.Null };
        var world = new World(log);
        BenchScene.Build(world);
        var times = new double[Measured];
        var sw = Stopwatch.StartNew();
        var previous = 0.0;
        long allocated = 0;
        // One frame more than the bare loop, because times are taken between callbacks: 600
        // intervals need 601 of them, from frame 120 to frame 720.
        var host = new RaylibHost(world, new HostOptions
        {
            Title = "bench: engine",
            Width = Width,
            Height = Height,
            VSync = false,
            FrameCap = 0,
            Audio = false,
            Frames = firstFrameOnly ? 1 : Warmup + Measured + 1,
        })
        {
            FrameDrawn = h =>
            {
                // Frame n's time is from the previous frame's draw to this one's (the swap included).
                var now = sw.Elapsed.TotalMilliseconds;
                var frame = h.FrameCount - 1;
                if (frame == Warmup)
                {
                    allocated = GC.GetAllocatedBytesForCurrentThread();
                }

                // Frame 120 only sets the starting point. Frame 121 fills slot 0 and frame 720
                // fills slot 599.
                if (frame > Warmup && frame <= Warmup + Measured)
                {
                    times[frame - Warmup - 1] = now - previous;
                }

                if (frame == Warmup + Measured)
                {
                    // The difference is taken before the screenshot, so what saving it allocates
                    // is left out.
                    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                    if (shot is not null)
                    {
                        h.SaveScreenshot(shot);
                    }
                }

                previous = now;
            },
        };
        host.Run();
        return new Result(times, allocated / (double)Measured);
    }

    private static int Startup(string which)
    {
        _ = which == "bare" ? BareLoop(firstFrameOnly: true) : EngineLoop(firstFrameOnly: true);
        return 0;
    }

    /// <summary>
    /// Runs five fresh processes one after another, since start-up can only be measured cold in a
    /// new process. The argument is "bare" or "engine", as Startup expects.
    /// </summary>
    private static double MedianStartup(string which)
    {
        var runs = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // When the program runs through the dotnet host, the process path is the host itself,
            // which needs the assembly's path as its first argument. A native launcher already
            // knows its assembly.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            {
                psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            }

            psi.ArgumentList.Add("--startup");
            psi.ArgumentList.Add(which);

            // Process start to exit after the first frame: the first frame's draw plus closing.
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            runs.Add(sw.Elapsed.TotalMilliseconds);
        }

        runs.Sort();
        // With five sorted runs this is index 2, so up to two slow outliers do not shift the
        // figure.
        return runs[runs.Count / 2];
    }

    /// <summary>
    /// Numbers are formatted with the invariant culture, so the decimal sign is a point on every
    /// machine. Ratios are engine over bare, so 1.25 means the engine took a quarter longer.
    /// </summary>
    private static string Report(Result bare, Result engine, double bareStart, double engineStart)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# Render benchmark\n\n");
        sb.Append(c, $"Made by `dotnet run -c Release --project bench/Stepwise.Bench.Render` on {DateTime.UtcNow:yyyy-MM-dd} ({Environment.ProcessorCount} cores, ");
        sb.Append("window under Xvfb with Mesa llvmpipe, uncapped, no vsync). Both loops run in one process, alternating twice; the second round is reported: ");
        sb.Append(c, $"{Warmup} warm-up frames then {Measured} measured frames at {Width}×{Height}: 300 lit cubes (same shader, one draw call each) ");
        sb.Append("and 12 rounded buttons with Latin and Chinese labels plus a title line. Compare ratios, not absolute times.\n\n");
        sb.Append("| | bare raylib loop | engine | ratio |\n|---|---:|---:|---:|\n");
        // The summary bench looks up this label and the p99 one and reads the ratio from the last
        // column. Keep labels and column order in step with it.
        sb.Append(c, $"| frame time, median | {Median(bare.Times):0.00} ms | {Median(engine.Times):0.00} ms | {Median(engine.Times) / Median(bare.Times):0.00} |\n");
        sb.Append(c, $"| frame time, p99 | {P99(bare.Times):0.00} ms | {P99(engine.Times):0.00} ms | {P99(engine.Times) / P99(bare.Times):0.00} |\n");
        sb.Append(c, $"| bytes allocated per steady frame | {bare.BytesPerFrame:0.#} | {engine.BytesPerFrame:0.#} | |\n");
        sb.Append(c, $"| process start to first drawn frame (and exit), median of 5 | {bareStart:0} ms | {engineStart:0} ms | {engineStart / bareStart:0.00} |\n");
        return sb.ToString();
    }

    private static double Median(double[] t)
    {
        // Sorts a copy, so the Result keeps its times in frame order. For 600 values this picks
        // index 300, the upper of the two middle ones, without averaging.
        var s = (double[])t.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    private static double P99(double[] t)
    {
        var s = (double[])t.Clone();
        Array.Sort(s);
        // For 600 values the index is 594, which leaves five slower frames above it. The array
        // must not be empty.
        return s[(int)(s.Length * 0.99)];
    }

    /// <summary>
    /// Takes the parent of the assets folder, so that folder must lie directly in the repository
    /// root for the output paths to be right.
    /// </summary>
    private static string RepoRoot() => Directory.GetParent(Stepwise.Engine.Hosting.AppInfo.FindAssetsRoot())!.FullName;

    private sealed record Result(double[] Times, double BytesPerFrame);
}
