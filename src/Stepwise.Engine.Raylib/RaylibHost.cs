using Stepwise.Engine.Scene;
using Rl = Raylib_cs.Raylib;

namespace Stepwise.Engine.Raylib;

/// <summary>Runs a world in a native window until the window closes or the game quits.</summary>
public sealed class RaylibHost
{
    private readonly World _world;

    public RaylibHost(World world)
    {
        _world = world;
    }

    public string Title { get; init; } = "Stepwise";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public Raylib_cs.Color ClearColor { get; init; } = new(126, 200, 227, 255);

    public int Run()
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.Msaa4xHint);
        Rl.InitWindow(Width, Height, Title);
        if (!Rl.IsWindowReady())
        {
            Console.Error.WriteLine("Stepwise: no display to open a window on.");
            return 1;
        }

        Rl.SetWindowMinSize(640, 360);
        Rl.SetTargetFPS(60);
        try
        {
            while (!Rl.WindowShouldClose() && !_world.QuitPending)
            {
                Rl.BeginDrawing();
                Rl.ClearBackground(ClearColor);
                _world.RunFrame(Rl.GetFrameTime());
                Rl.EndDrawing();
            }

            _world.NotifyQuit();
        }
        finally
        {
            Rl.CloseWindow();
        }

        return 0;
    }
}
