/*
 * Runs the packaged game under a virtual screen and judges it by its exit code, its screenshot,
 * its error output and the files it leaves. Each test unpacks a package from the shared Packages
 * object into an Install root of its own, which is deleted when the test ends. Screenshots and
 * player data go into that root too, but outside the package's own folder. The upgrade test starts
 * the game, installs a renumbered copy built by Repack over the same root, starts it again and
 * compares the stored play time through PlayTime.
 */
using System.Globalization;

namespace Stepwise.Packaging.Tests;

/// <summary>
/// The tarball and the Debian package unpacked into a temporary root and the game started from
/// there, as a player's machine without the .NET SDK would: the start screen it draws, where its
/// data goes, guide videos without ffmpeg, and progress kept across an upgrade.
/// </summary>
[Collection(PackagesCollection.Name)]
public sealed class InstalledGameTests(Packages packages)
{
    private const string NoVideoWarning = "guide videos are off";

    // The start screen's sky, its orange Play button and its teal Levels button.
    private static readonly (int R, int G, int B) _sky = (142, 205, 232);
    private static readonly (int R, int G, int B) _play = (245, 132, 59);
    private static readonly (int R, int G, int B) _levels = (34, 166, 153);

    /// <summary>
    /// Three rows, not all combinations: both package kinds run, with XDG_DATA_HOME set and unset,
    /// and the start without ffmpeg is tried on the Debian package only.
    /// </summary>
    [PackagingTheory("xvfb-run")]
    [InlineData("tar.gz", true, true)]
    [InlineData("deb", false, true)]
    [InlineData("deb", true, false)]
    public void The_installed_game_starts_without_dotnet_draws_the_start_screen_and_keeps_its_data_per_user(string kind, bool xdgSet, bool ffmpeg)
    {
        using var install = kind == "deb" ? Install.Deb(packages.Deb) : Install.Tarball(packages.Tarball, packages.Version);
        var xdg = xdgSet ? Path.Combine(install.Root, "xdg-data") : null;
        var shot = Path.Combine(install.Root, "shot.png");
        // Taken before the start and compared at the end by path, size and write time, so even a
        // file rewritten at the same length inside the package folder fails the test.
        var installed = install.Snapshot();

        var (code, err) = install.Start(["--mute", "--size", $"{Install.Width}x{Install.Height}", "--screenshot", shot, "--frames", "30"], ffmpeg, xdg);

        Assert.True(code == 0, $"the installed game ended with {code}:\n{err}");
        var picture = Png.Read(shot);
        Assert.Equal((Install.Width, Install.Height), (picture.Width, picture.Height));
        // The strip holds 1280 x 100 = 128,000 pixels and 115,200 of them, 90 percent, must be
        // sky.
        Assert.True(picture.Count(_sky, 0, 0, Install.Width, 100) > Install.Width * 90, "the sky fills the top of the start screen");
        // The box is 346 x 106 = 36,676 pixels, so about two thirds must be orange, which leaves
        // room for other colours such as lettering. The teal box below follows the same
        // proportion.
        Assert.True(picture.Count(_play, 467, 347, 813, 453) > 25_000, "the orange Play button is drawn");
        Assert.True(picture.Count(_levels, 467, 480, 813, 573) > 22_000, "the teal Levels button is drawn");
        // Checks both directions: the warning must appear without ffmpeg and must be absent with
        // it.
        Assert.Equal(!ffmpeg, err.Contains(NoVideoWarning, StringComparison.Ordinal));

        // The data folder is the player's: $XDG_DATA_HOME/Stepwise, else ~/.local/share/Stepwise, never the install.
        var data = Path.Combine(xdg ?? Path.Combine(install.Home, ".local", "share"), "Stepwise");
        Assert.True(File.Exists(Path.Combine(data, "settings.txt")), $"no settings file in {data}:\n{err}");
        Assert.Equal(installed, install.Snapshot());
    }

    [PackagingFact("xvfb-run")]
    public void The_packaged_game_draws_what_the_developer_build_draws()
    {
        using var install = Install.Tarball(packages.Tarball, packages.Version);
        string[] args = ["--mute", "--size", $"{Install.Width}x{Install.Height}", "--frames", "30"];
        var packaged = Path.Combine(install.Root, "packaged.png");
        // Each run gets its own data folder, so nothing the first one saves can change what the
        // second one draws.
        var (code, err) = install.Start([.. args, "--data-dir", Path.Combine(install.Root, "data-1"), "--screenshot", packaged]);
        Assert.True(code == 0, err);

        var developer = Path.Combine(install.Root, "developer.png");
        // DOTNET_HOST_PATH names the dotnet that runs these tests and is preferred; unset or
        // empty, the search falls back to the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : Tools.Find("dotnet")!;
        var run = Tools.Run("xvfb-run", ["-a", "-s", $"-screen 0 {Install.Width}x{Install.Height}x24 -noreset", dotnet, Path.Combine(AppContext.BaseDirectory, "Stepwise.dll"),
            .. args, "--data-dir", Path.Combine(install.Root, "data-2"), "--screenshot", developer]);
        Assert.True(run.Code == 0, run.Err);

        var a = Png.Read(packaged);
        var b = Png.Read(developer);
        var differ = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                // The three channel differences are added up: 8 + 8 + 8 = 24 still counts as
                // equal, while 25 in one channel alone does not.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24)
                {
                    differ++;
                }
            }
        }

        // Half a percent of the picture may differ, which is fewer than 4,608 pixels at 1280 x
        // 720.
        Assert.True(differ < a.Width * a.Height / 200, $"{differ} pixels differ between the packaged and the developer build's start screen");
    }

    [PackagingFact("dpkg", "xvfb-run")]
    public void Installing_a_newer_package_keeps_the_players_progress()
    {
        using var install = Install.Deb(packages.Deb);
        var settings = Path.Combine(install.Home, ".local", "share", "Stepwise", "settings.txt");
        string[] play = ["--mute", "--size", "640x360", "--frames", "80"];

        var first = install.Start(play);
        Assert.True(first.Code == 0, first.Err);
        var before = PlayTime(settings);
        Assert.True(before > 0f, "the first start stores its play time");

        // The same game under a later version number, installed over the first as an upgrade.
        var newer = Path.Combine(install.Root, "newer.deb");
        // Debian's ordering puts "1.2.0+1" after "1.2.0", so dpkg treats the copy as an upgrade.
        Repack(packages.Deb, packages.Version + "+1", newer, install.Root);
        install.DpkgInstall(newer);
        // Without root rights DpkgInstall only unpacks and records nothing, so there is no
        // installed version to ask for.
        if (Environment.UserName == "root")
        {
            Assert.Equal(packages.Version + "+1", install.InstalledVersion());
        }

        var second = install.Start(play);
        Assert.True(second.Code == 0, second.Err);
        Assert.True(PlayTime(settings) > before, $"the play time goes on from {before} s after the upgrade");
    }

    /// <summary>
    /// Returns the third tab-separated cell of the first three-cell row whose second cell is
    /// "GameTimer", or 0 when there is no such row; a missing file fails the test. The invariant
    /// culture keeps "1.5" from being misread where the decimal sign is a comma.
    /// </summary>
    private static float PlayTime(string settings)
    {
        Assert.True(File.Exists(settings), $"no settings file at {settings}");
        foreach (var line in File.ReadAllLines(settings))
        {
            var cells = line.Split('\t');
            if (cells.Length == 3 && cells[1] == "GameTimer")
            {
                return float.Parse(cells[2], CultureInfo.InvariantCulture);
            }
        }

        return 0f;
    }

    /// <summary>
    /// Unpacks the package with its control files, changes only the Version line and builds it
    /// again. The "repack" folder under scratch is removed afterwards.
    /// </summary>
    private static void Repack(string deb, string version, string output, string scratch)
    {
        var tree = Path.Combine(scratch, "repack");
        Assert.Equal(0, Tools.Run("dpkg-deb", "-R", deb, tree).Code);
        var control = Path.Combine(tree, "DEBIAN", "control");
        var lines = File.ReadAllLines(control).Select(l => l.StartsWith("Version: ", StringComparison.Ordinal) ? "Version: " + version : l);
        // ReadAllLines has already closed the file when the lazy Select runs here, so writing to
        // the same path works; ReadLines would still hold it open.
        File.WriteAllLines(control, lines);
        // Files are recorded as owned by root whoever runs the test, and the lowest compression
        // level trades size for speed.
        var (code, _, err) = Tools.Run("dpkg-deb", "--root-owner-group", "-Zgzip", "-z1", "--build", tree, output);
        Assert.True(code == 0, err);
        Directory.Delete(tree, recursive: true);
    }
}
