namespace Stepwise.Packaging.Tests;

/// <summary>
/// A package put into a temporary root as a player's machine would get it, and the game started
/// from there under a virtual screen with a PATH that holds no dotnet.
/// </summary>
internal sealed class Install : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private Install(string root) => Root = root;

    public string Root { get; }

    /// <summary>The command a player types: the tarball's launcher or the package's command on the path.</summary>
    public string Command { get; private set; } = string.Empty;

    /// <summary>What the package put down: the unpacked tarball's folder, or /usr of the root.</summary>
    public string PackageFolder { get; private set; } = string.Empty;

    /// <summary>A home folder that does not exist yet, as on a first start after installing.</summary>
    public string Home => Path.Combine(Root, "home", "player");

    public static Install Tarball(string tarball, string version)
    {
        var install = new Install(Directory.CreateTempSubdirectory("stepwise-tar-").FullName);
        var (code, _, err) = Tools.Run("tar", "-xzf", tarball, "-C", install.Root);
        Assert.True(code == 0, $"tar: {err}");
        install.PackageFolder = Path.Combine(install.Root, $"stepwise-{version}-linux-x64");
        install.Command = Path.Combine(install.PackageFolder, "stepwise");
        return install;
    }

    public static Install Deb(string deb)
    {
        var install = new Install(Directory.CreateTempSubdirectory("stepwise-deb-").FullName);
        install.DpkgInstall(deb);
        install.PackageFolder = Path.Combine(install.Root, "usr");
        install.Command = Path.Combine(install.Root, "usr", "games", "stepwise");
        return install;
    }

    /// <summary>
    /// Installs <paramref name="deb"/> with dpkg into this root, which holds the machine's own list
    /// of installed packages, so dpkg checks the package's dependencies against this machine; without
    /// root rights it is only unpacked.
    /// </summary>
    public void DpkgInstall(string deb)
    {
        var dpkg = Path.Combine(Root, "var", "lib", "dpkg");
        if (Environment.UserName != "root" || Tools.Find("dpkg") is null)
        {
            var (c, _, e) = Tools.Run("dpkg-deb", "-x", deb, Root);
            Assert.True(c == 0, $"dpkg-deb -x: {e}");
            return;
        }

        if (!Directory.Exists(dpkg))
        {
            Directory.CreateDirectory(Path.Combine(dpkg, "info"));
            Directory.CreateDirectory(Path.Combine(dpkg, "updates"));
            File.Copy("/var/lib/dpkg/status", Path.Combine(dpkg, "status"));
        }

        var (code, _, err) = Tools.Run("dpkg", "--root", Root, "-i", deb);
        Assert.True(code == 0, $"dpkg -i into {Root}: {err}");
    }

    /// <summary>Every file the package put down, with its size and time of last change.</summary>
    public IReadOnlyList<string> Snapshot() =>
        [.. Directory.EnumerateFileSystemEntries(PackageFolder, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(f => new FileInfo(f))
            .Select(f => $"{f.FullName} {(f.Attributes.HasFlag(FileAttributes.Directory) ? 0 : f.Length)} {f.LastWriteTimeUtc.Ticks}")];

    /// <summary>The package's version as this root's dpkg records it.</summary>
    public string InstalledVersion()
    {
        var (code, output, err) = Tools.Run("dpkg-query", "--root", Root, "-W", "-f", "${Version}", "stepwise");
        Assert.True(code == 0, err);
        return output;
    }

    /// <summary>
    /// Starts the installed game under its own virtual screen. Its PATH is a folder holding only
    /// ffmpeg and ffprobe (when <paramref name="ffmpeg"/>), never dotnet; its data goes where the
    /// game puts it for <see cref="Home"/> and, when given, <paramref name="xdgDataHome"/>.
    /// </summary>
    public (int Code, string Err) Start(IEnumerable<string> args, bool ffmpeg = true, string? xdgDataHome = null, string screen = "1280x720")
    {
        var bin = Path.Combine(Root, "path-" + (ffmpeg ? "ffmpeg" : "empty"));
        Directory.CreateDirectory(bin);
        if (ffmpeg)
        {
            foreach (var tool in new[] { "ffmpeg", "ffprobe" })
            {
                var link = Path.Combine(bin, tool);
                if (!File.Exists(link))
                {
                    File.CreateSymbolicLink(link, Tools.Find(tool) ?? throw new InvalidOperationException($"{tool} is not installed (scripts/setup.sh installs it)"));
                }
            }
        }

        Assert.Null(Tools.Find("dotnet", bin));
        var inner = new List<string> { "-a", "-s", $"-screen 0 {screen}x24 -noreset", "/usr/bin/env", $"PATH={bin}", $"HOME={Home}" };
        if (xdgDataHome is not null)
        {
            inner.Add($"XDG_DATA_HOME={xdgDataHome}");
        }

        inner.Add(Command);
        inner.AddRange(args);

        // xvfb-run itself gets a plain system PATH and nothing of this test host's environment.
        var environment = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = Root };
        var (code, _, err) = Tools.Run("xvfb-run", inner, seconds: 120, environment: environment);

        // Two servers started at once by other tests can pick the same display number; the loser says so.
        if (code != 0 && err.Contains("Xvfb failed to start", StringComparison.Ordinal))
        {
            (code, _, err) = Tools.Run("xvfb-run", inner, seconds: 120, environment: environment);
        }

        return (code, err);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}
