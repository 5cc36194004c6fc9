/*
 * Looks programs up in the PATH folders and runs them with captured output. Find returns null for
 * a missing program, which callers use to skip tests or leave out work. Run hands back the exit
 * code without judging it, so callers must check it; only running out of time throws.
 */
using System.Diagnostics;

namespace Stepwise.Packaging.Tests;

/// <summary>Programs on this machine: finding them on PATH and running them with a time limit.</summary>
internal static class Tools
{
    public static string? Find(string name, string? path = null)
    {
        // Folders are tried in PATH order and the first hit wins. An explicit path replaces the
        // variable, and with neither there is nothing to search.
        foreach (var dir in (path ?? Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var file = Path.Combine(dir, name);
            if (File.Exists(file))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs <paramref name="file"/> and waits at most <paramref name="seconds"/>; with
    /// <paramref name="environment"/> the child gets exactly those variables and no others.
    /// </summary>
    public static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, double seconds = 120,
        IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        if (environment is not null)
        {
            // The start info begins with a copy of this process's variables, so it is emptied
            // first.
            psi.Environment.Clear();
            foreach (var (k, v) in environment)
            {
                psi.Environment[k] = v;
            }
        }

        if (workingDirectory is not null)
        {
            psi.WorkingDirectory = workingDirectory;
        }

        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs: one left unread could fill up and block the
        // child until the time limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            // Takes the child's own children too, since a survivor could hold the error pipe open
            // and keep error.Result below from completing.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not end within {seconds} s.\n{error.Result}");
        }

        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>
    /// The cast selects the overload above; without it this method would call itself endlessly.
    /// </summary>
    public static (int Code, string Out, string Err) Run(string file, params string[] args) => Run(file, (IEnumerable<string>)args);
}
