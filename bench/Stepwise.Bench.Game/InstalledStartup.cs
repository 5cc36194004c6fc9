using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Stepwise.Bench.Game;

/// <summary>
/// Start-up of the game a player installs (self-contained, ReadyToRun) against the developer's
/// ways of starting it: process launch to the first frame, seen from outside as the moment the
/// first frame's picture lands on disk (--frames 1 --screenshot, a QOI picture, which costs a few
/// milliseconds to write, the same for every way), alternating, median of a few runs each.
/// </summary>
public static class InstalledStartup
{
    private const int Runs = 7;

    public static int Run(string installed)
    {
        var repo = Directory.GetParent(Stepwise.Engine.Hosting.AppInfo.FindAssetsRoot())!.FullName;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var ways = new (string Name, string File, string[] Args)[]
        {
            ("installed game (self-contained, ReadyToRun)", installed, []),
            ("`dotnet Stepwise.dll` (the Release build)", dotnet, [Path.Combine(AppContext.BaseDirectory, "Stepwise.dll")]),
            ("`dotnet run -c Release` (as scripts/play.sh starts it)", dotnet, ["run", "--project", Path.Combine(repo, "src", "Stepwise"), "-c", "Release", "--"]),
        };

        var times = ways.Select(_ => new List<double>()).ToArray();
        Console.WriteLine("start-up of the installed game, child processes ...");
        for (var i = 0; i <= Runs; i++)
        {
            for (var w = 0; w < ways.Length; w++)
            {
                var ms = FirstFrame(ways[w].File, ways[w].Args);

                // The first round warms the disk cache and the SDK's build check for every way alike.
                if (i > 0)
                {
                    times[w].Add(ms);
                }
            }
        }

        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# Start-up of the installed game\n\n");
        sb.Append(c, $"Made by `bash scripts/bench.sh` (`bench/Stepwise.Bench.Game -- --startup-installed PROGRAM`, PROGRAM the game unpacked from the tarball) on {DateTime.UtcNow:yyyy-MM-dd}, ");
        sb.Append(c, $"{Environment.ProcessorCount} cores, under Xvfb with Mesa llvmpipe. Process launch to the first frame's picture on disk (`--frames 1 --screenshot first.qoi`), ");
        sb.Append(c, $"fresh data folder each time, the three ways alternating after one warm-up round; median of {Runs}, and the fastest.\n\n");
        sb.Append("| way of starting | median ms | fastest ms | vs installed |\n|---|---:|---:|---:|\n");
        var installedMedian = Program.Median(times[0]);
        for (var w = 0; w < ways.Length; w++)
        {
            var median = Program.Median(times[w]);
            sb.Append(c, $"| {ways[w].Name} | {median:0} | {times[w].Min():0} | {median / installedMedian:0.00}× |\n");
        }

        Console.Write(sb);
        Directory.CreateDirectory(Program.Results);
        File.WriteAllText(Path.Combine(Program.Results, "startup-installed.md"), sb.ToString());
        return 0;
    }

    // Launch to the moment the first frame's picture exists; the child then ends by itself.
    private static double FirstFrame(string file, string[] args)
    {
        var data = Directory.CreateTempSubdirectory("stepwise-startup-").FullName;
        try
        {
            var shot = Path.Combine(data, "first.qoi");
            var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args.Concat(["--mute", "--data-dir", Path.Combine(data, "data"), "--frames", "1", "--screenshot", shot]))
            {
                psi.ArgumentList.Add(a);
            }

            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            double at = -1;
            while (sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (File.Exists(shot))
                {
                    at = sw.Elapsed.TotalMilliseconds;
                    break;
                }

                if (p.HasExited)
                {
                    break;
                }

                Thread.Sleep(1);
            }

            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
            }

            if (at < 0 || p.ExitCode != 0)
            {
                throw new InvalidOperationException($"{file} {string.Join(' ', args)} drew no first frame within 60 s.");
            }

            return at;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
