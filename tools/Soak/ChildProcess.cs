/*
 * Builds a "dotnet exec" command line for this assembly from the host picked by DotnetHost and the
 * settings file picked by RuntimeConfig, and hands the started process to the caller.
 */
using System.Diagnostics;

namespace Stepwise.Soak;

/// <summary>Starts this tool's own assembly again as a child process, from the tool and from the tests alike.</summary>
public static class ChildProcess
{
    /// <summary>
    /// Both output streams are redirected, so the caller has to read them: a child that fills a
    /// pipe nobody drains stops at its next write.
    /// </summary>
    public static Process Start(params string[] args)
    {
        var assembly = typeof(ChildProcess).Assembly.Location;
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add("--runtimeconfig");
        info.ArgumentList.Add(RuntimeConfig(assembly));
        info.ArgumentList.Add(assembly);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        // The current executable is reused only when it is dotnet itself; under any other host the
        // bare name is left to the system's search path.
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    // Run from the tests, this assembly sits beside the test assembly's runtime settings, not its own.
    private static string RuntimeConfig(string assembly)
    {
        // For Tool.dll this gives Tool.runtimeconfig.json in the same folder.
        var own = Path.ChangeExtension(assembly, ".runtimeconfig.json");
        if (File.Exists(own))
        {
            return own;
        }

        var folder = Path.GetDirectoryName(assembly)!;
        foreach (var f in Directory.EnumerateFiles(folder, "*.runtimeconfig.json"))
        {
            return f;
        }

        throw new FileNotFoundException("no runtime settings next to " + assembly);
    }
}
