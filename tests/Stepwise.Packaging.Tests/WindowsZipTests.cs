/*
 * Unpacks the Windows zip from the shared Packages fixture, runs the game under Wine inside
 * xvfb-run and checks the screenshot it saves. The child gets only the four variables listed, with
 * HOME and WINEPREFIX inside the temporary folder, so Wine's state is deleted along with it. File
 * arguments are rewritten for Wine's Z: drive: /tmp/a/shot.png becomes Z:\tmp\a\shot.png.
 */
namespace Stepwise.Packaging.Tests;

/// <summary>The Windows zip started under Wine on a virtual screen, where Wine is installed.</summary>
[Collection(PackagesCollection.Name)]
public sealed class WindowsZipTests(Packages packages)
{
    [PackagingFact("xvfb-run", "wine", "unzip")]
    public void The_windows_zip_starts_under_wine_and_saves_the_start_screen()
    {
        var root = Directory.CreateTempSubdirectory("stepwise-win-").FullName;
        try
        {
            // Reading WindowsZip fails the test with the script's log when the build failed or
            // made no zip.
            Assert.Equal(0, Tools.Run("unzip", "-q", packages.WindowsZip, "-d", root).Code);
            var folder = Path.Combine(root, $"stepwise-{packages.Version}-win-x64");
            Assert.True(File.Exists(Path.Combine(folder, "raylib.dll")), "raylib's Windows library comes in the zip");

            // A screen taller than the window: Wine's window frame would push a 720-high window off a 720-high screen.
            var (code, _, err) = Tools.Run("xvfb-run", ["-a", "-s", "-screen 0 1600x900x24 -noreset", "wine", Path.Combine(folder, "Stepwise.exe"),
                "--mute", "--size", "1280x720", "--frames", "30", "--data-dir", @"Z:" + Path.Combine(root, "data").Replace('/', '\\'), "--screenshot", @"Z:" + Path.Combine(root, "shot.png").Replace('/', '\\')],
                seconds: 240,
                environment: new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = root, ["WINEPREFIX"] = Path.Combine(root, "wine"), ["WINEDEBUG"] = "-all" });
            // Checked before the picture is read, so a failed start reports its error output
            // rather than a missing file.
            Assert.True(code == 0, err);
            var png = Png.Read(Path.Combine(root, "shot.png"));
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // The box holds 346 × 106 = 36,676 pixels, so just over two thirds of them must be
            // near the orange.
            Assert.True(png.Count((245, 132, 59), 467, 347, 813, 453) > 25_000, "the orange Play button is drawn");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
