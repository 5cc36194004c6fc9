/*
 * Starts the built tools as separate processes and checks exit code, output stream and wording, so
 * the real entry points are covered and not just a parser. Help is expected on standard output
 * with code 0, mistakes on standard error with code 2.
 */
using System.Diagnostics;

namespace Stepwise.Tools.Tests;

/// <summary>The tools read their command lines as the app does: help on --help, one line and exit code 2 for anything they do not know.</summary>
public sealed class ToolCommandLineTests
{
    [Theory]
    [InlineData("Stepwise.LevelSolver", new[] { "--bogus" }, 2, "Unrecognized command or argument '--bogus'")]
    [InlineData("Stepwise.LevelSolver", new[] { "--try", "x", "F" }, 2, "--try: \"x\" is not a level number")]
    [InlineData("Stepwise.LevelSolver", new[] { "--markdown" }, 2, "--markdown")]
    [InlineData("Stepwise.GuideVideoMaker", new[] { "--levels" }, 2, "--levels")]
    [InlineData("Stepwise.GuideVideoMaker", new[] { "extra" }, 2, "Unrecognized command or argument 'extra'")]
    [InlineData("Stepwise.LevelSolver", new[] { "--help" }, 0, "--try <LEVEL STRIP>")]
    [InlineData("Stepwise.GuideVideoMaker", new[] { "--help" }, 0, "--ffmpeg <PATH>")]
    public async Task A_tool_answers_its_command_line(string tool, string[] args, int exitCode, string said)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        // The tool's dll is expected beside the test assembly, so it has to be built into the same
        // output folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, tool + ".dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting for the exit first could block for
        // good once a pipe's buffer is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // After 60 seconds the wait is cancelled and throws, which fails the test.
        await process.WaitForExitAsync(timeout.Token);
        var text = exitCode == 0 ? await output : await error;

        Assert.Equal(exitCode, process.ExitCode);
        // An error has to be explained in its first line, before the usage text; help may mention
        // the option anywhere.
        Assert.Contains(said, exitCode == 0 ? text : text.Split('\n')[0]);
        if (exitCode != 0)
        {
            Assert.StartsWith(tool + ": ", text);
            Assert.Contains("Usage:", text);
        }
    }
}
