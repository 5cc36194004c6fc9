using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Game.Tests.Level;

/// <summary>Switches the game logger on for one test and keeps the texts it writes, without their time and tag.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stepwise-log-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Text, int Type)> _lines = [];

    public LogCapture(World world)
    {
        Log.ResetForTests();
        Directory.CreateDirectory(_dir);
        File.WriteAllText(
            Path.Combine(_dir, "LogSetting.txt"),
            "enabled:true\nenabled_info:true\nenabled_waring:true\nenabled_error:true\nlog_callback:true\ncache_size:100000\n");
        var resources = world.Resources;
        world.Resources = new ResourceLoader(_dir);
        world.MakeCurrent();
        Log.Initialize();
        world.Resources = resources;
        Log.RegisterLogCallback((line, _, type) => _lines.Add((StripPrefix(line), type)));
    }

    /// <summary>Every text logged so far, in order.</summary>
    public IReadOnlyList<string> Texts => _lines.ConvertAll(l => l.Text);

    /// <summary>Texts logged as errors.</summary>
    public IReadOnlyList<string> Errors => _lines.FindAll(l => l.Type == 0).ConvertAll(l => l.Text);

    public void Clear() => _lines.Clear();

    public void Dispose()
    {
        Log.ResetForTests();
        Directory.Delete(_dir, recursive: true);
    }

    // "[13:07:09] [Info] text" → "text"
    private static string StripPrefix(string line)
    {
        var tagEnd = line.IndexOf("] ", line.IndexOf("] ", StringComparison.Ordinal) + 2, StringComparison.Ordinal);
        return tagEnd < 0 ? line : line[(tagEnd + 2)..];
    }
}
