using Stepwise.Engine.Scene;

namespace Stepwise.Engine.Raylib;

/// <summary>
/// Runs a world in a native window until the window closes, the game quits, or a fixed number
/// of frames has run. Sets the world's renderer and audio device, keeps the camera's screen
/// size current, toggles full screen on F11, and runs the world's quit callbacks on the way out.
/// </summary>
public sealed class RaylibHost
{
    private static bool _multisampledBefore;

    private readonly World _world;

    public RaylibHost(World world, HostOptions? options = null)
    {
        _world = world;
        Options = options ?? new HostOptions();
    }

    public HostOptions Options { get; }

    /// <summary>Frames drawn so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Called once the window, renderer, fonts and sound are up, before the first frame.</summary>
    public Action<RaylibHost>? Started { get; init; }

    /// <summary>Called after each frame has been drawn (before it is shown).</summary>
    public Action<RaylibHost>? FrameDrawn { get; init; }

    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>The OpenGL renderer's name once the window is open (null when the driver was not asked).</summary>
    public string? GlRendererName { get; private set; }

    /// <summary>True when the window has 4× multisampling (asked for now or by an earlier window of the process, which raylib keeps).</summary>
    public bool Multisampled { get; private set; }

    public FontLibrary? Fonts { get; private set; }

    public RaylibAudioDevice? Audio { get; private set; }

    /// <summary>Where errors that end the run are written (one line each).</summary>
    public TextWriter ErrorOutput { get; init; } = Console.Error;

    /// <summary>The line that ended the last run with an error, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Why no window can be opened here, or null when a display is there to try.</summary>
    public static string? MissingDisplayReason()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var x = Environment.GetEnvironmentVariable("DISPLAY");
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            {
                return "no display to open a window on (DISPLAY is not set); start it from a desktop session";
            }
        }

        return null;
    }

    /// <summary>Opens the window and runs frames; returns the process exit code (0 = closed normally).</summary>
    public int Run()
    {
        Failure = null;
        var o = Options;
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Multisampling is chosen when the window opens, and the driver's name is known only once
        // one is open; a software renderer pays for it on every pixel of every frame. Raylib keeps
        // a window flag once set for every later window of the process, so, left to the driver, a
        // first window opens without it, hidden and under another name (nothing finds it as the
        // game's): on a software renderer it becomes the game's window; with a GPU it makes way
        // for one with multisampling.
        var asking = o.Msaa is null;
        if (!OpenWindow(o.Msaa ?? false, asking))
        {
            return 1;
        }

        GlRendererName = GlRenderer.Name();
        if (asking && !GlRenderer.IsSoftware(GlRendererName))
        {
            Rl.CloseWindow();
            if (!OpenWindow(true, hidden: true))
            {
                return 1;
            }
        }

        if (asking)
        {
            Rl.SetWindowTitle(o.Title);
            Rl.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
        }

        var code = 0;
        try
        {
            Start();
            DisplayConnectionLoss.Watch(OnDisplayLost);
            code = Loop();
            DisplayConnectionLoss.Stop();
            _world.NotifyQuit();
        }
        finally
        {
            DisplayConnectionLoss.Stop();
            Shutdown();
        }

        return code;
    }

    private bool OpenWindow(bool msaa, bool hidden)
    {
        var o = Options;
        var flags = Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.HighDpiWindow;
        if (msaa)
        {
            flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        }

        if (hidden)
        {
            flags |= Raylib_cs.ConfigFlags.HiddenWindow;
        }

        if (o.VSync)
        {
            flags |= Raylib_cs.ConfigFlags.VSyncHint;
        }

        Rl.SetConfigFlags(flags);
        if (NativeWindow.Open(o.Width, o.Height, hidden ? o.Title + " (starting)" : o.Title, o.DisplayWait) is { } failed)
        {
            Report($"Stepwise: {failed}.");
            return false;
        }

        // Raylib keeps the flag for every later window of the process.
        _multisampledBefore |= msaa;
        Multisampled = _multisampledBefore;
        return true;
    }

    // The window is gone without a quit: the process ends when this returns.
    private void OnDisplayLost()
    {
        ErrorOutput.WriteLine("Stepwise: the connection to the display was lost; the game stored its progress and ends.");
        _world.NotifyQuit();
    }

    private void Start()
    {
        var o = Options;
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        Rl.SetWindowMinSize(o.MinWidth, o.MinHeight);

        // VSync is only a hint (and does nothing on a virtual display); the cap holds either way.
        Rl.SetTargetFPS(o.FrameCap);
        if (o.Fullscreen)
        {
            Rl.ToggleBorderlessWindowed();
        }

        _world.Log.BindToCurrentThread();
        Renderer = new RaylibRenderer(_world);
        _world.Renderer = Renderer;
        Fonts = FontLibrary.ForAssets(_world.Log, _world.App.AssetsRoot);
        Fonts.Require(FontLibrary.GatherCodepoints(_world.App.ResourcesPath));
        Fonts.Require(FontLibrary.GatherCodepoints(_world.App.StreamingAssetsPath));
        Fonts.RebakeIfNeeded();
        Audio = new RaylibAudioDevice(_world.Log, o.Audio) { Muted = o.Mute };
        _world.AudioDevice = Audio;
        _world.TextMeasurer = new RaylibTextMeasurer(Fonts);
        _world.Input.Source = new RaylibInputSource();
        var ui = new UiRenderer(Renderer, Fonts);
        Renderer.Overlay = () => ui.Paint(_world.Ui.BuildDrawList());
        UpdateScreenSize();
        Started?.Invoke(this);
    }

    private int Loop()
    {
        var o = Options;
        while (!Rl.WindowShouldClose() && !_world.QuitPending)
        {
            if (Rl.IsKeyPressed(Raylib_cs.KeyboardKey.F11))
            {
                Rl.ToggleBorderlessWindowed();
            }

            UpdateScreenSize();
            Fonts!.RebakeIfNeeded();

            // A long stall (a dragged window, a debugger) must not fling the game forward.
            var dt = o.FrameSeconds > 0f ? o.FrameSeconds : MathF.Min(Rl.GetFrameTime(), 0.1f);
            Rl.BeginDrawing();
            _world.RunFrame(dt);
            Audio!.Update();
            FrameCount++;
            FrameDrawn?.Invoke(this);
            var last = o.Frames > 0 && FrameCount >= o.Frames;
            if (last && o.ScreenshotPath is { } path && !SaveScreenshot(path))
            {
                Rl.EndDrawing();
                return 1;
            }

            Rl.EndDrawing();
            if (last)
            {
                break;
            }
        }

        return 0;
    }

    /// <summary>
    /// Copies what has been drawn this frame into <paramref name="rgba"/> (top row first, 4 bytes a
    /// pixel), reallocating it when the size changed; call between drawing and the end of the frame.
    /// </summary>
    public unsafe (int Width, int Height) ReadScreen(ref byte[] rgba)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var bytes = image.Width * image.Height * 4;
            if (rgba.Length != bytes)
            {
                rgba = new byte[bytes];
            }

            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(rgba);
            return (image.Width, image.Height);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Saves what has been drawn this frame as a PNG; call between drawing and the end of the frame.</summary>
    public bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            if (!Rl.ExportImage(image, path))
            {
                Report($"Stepwise: could not write the screenshot \"{path}\".");
                return false;
            }

            return true;
        }
        catch (IOException e)
        {
            Report($"Stepwise: could not write the screenshot \"{path}\": {e.Message}");
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            Report($"Stepwise: could not write the screenshot \"{path}\": {e.Message}");
            return false;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private void Report(string line)
    {
        Failure = line;
        ErrorOutput.WriteLine(line);
    }

    private void UpdateScreenSize() => _world.ScreenSize = new Vec2(Math.Max(1, Rl.GetScreenWidth()), Math.Max(1, Rl.GetScreenHeight()));

    private void Shutdown()
    {
        _world.Renderer = null;
        _world.Input.Source = null;
        _world.TextMeasurer = ApproximateTextMeasurer.Instance;
        Renderer?.Dispose();
        Renderer = null;
        Fonts?.Dispose();
        Fonts = null;
        Audio?.Dispose();
        Audio = null;
        Rl.CloseWindow();
    }
}
