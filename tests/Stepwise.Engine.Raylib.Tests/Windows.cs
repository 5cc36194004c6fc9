namespace Stepwise.Engine.Raylib.Tests;

/// <summary>Opening the window tests' windows so that one that cannot open fails its test with the reason.</summary>
public static class Windows
{
    /// <summary>Runs the host to its last frame; a window that did not open fails the test with the host's line.</summary>
    public static void RunToTheEnd(RaylibHost host)
    {
        var code = host.Run();
        Assert.True(code == 0, host.Failure ?? $"the window run ended with {code}");
    }

    /// <summary>Opens a bare window; one that cannot open fails the test with why.</summary>
    public static void Open(int width, int height, string title)
    {
        if (NativeWindow.Open(width, height, title) is { } reason)
        {
            Assert.Fail($"no window: {reason}");
        }
    }
}
