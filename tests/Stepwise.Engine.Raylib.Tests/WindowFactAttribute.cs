namespace Stepwise.Engine.Raylib.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, where no X server answers.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.SkipReason() is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of window cases: skipped, with the reason, where no X server answers.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Display.SkipReason() is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>Whether this machine has a display a window can open on.</summary>
public static class Display
{
    public static string? SkipReason()
    {
        if (RaylibHost.MissingDisplayReason() is { } missing)
        {
            return $"window test skipped: {missing} (run under xvfb-run)";
        }

        // A local display ":N" answers on /tmp/.X11-unix/XN; without it InitWindow would fail.
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                return $"window test skipped: no X server answers on DISPLAY={display}";
            }
        }

        return null;
    }
}
