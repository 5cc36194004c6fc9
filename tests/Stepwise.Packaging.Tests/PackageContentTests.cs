/*
 * Inspects the built Debian package with the system's packaging tools and compares it with the
 * project's version and identifiers. Control fields are read straight from the package by Field,
 * while tests that look at shipped files must call Unpack first to fill _root. That folder belongs
 * to one test, since xUnit creates the class anew for each, and Dispose deletes it. Only the
 * version test also unpacks the tarball and runs the game's command.
 */
using System.Xml.Linq;

namespace Stepwise.Packaging.Tests;

/// <summary>
/// What the Debian package declares and carries: its name and version from the game's one version,
/// its dependencies, the desktop entry with its icon at every size, the metainfo, and lintian's word.
/// </summary>
[Collection(PackagesCollection.Name)]
public sealed class PackageContentTests(Packages packages) : IDisposable
{
    /// <summary>
    /// Names the desktop file and the metainfo file, and must equal the id inside the metainfo, so
    /// a change here has to be made in the package as well.
    /// </summary>
    private const string Id = "org.stepwise.Stepwise";
    private readonly string _root = Directory.CreateTempSubdirectory("stepwise-debx-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [PackagingFact]
    public void Every_package_and_the_game_itself_carry_the_projects_version()
    {
        // Exactly three numbers: "1.4.0" passes, "1.4" and "1.4.0-rc1" do not.
        Assert.Matches(@"^\d+\.\d+\.\d+$", packages.Version);
        Assert.Equal(packages.Version, Field("Version"));
        Assert.Equal("stepwise", Field("Package"));
        _ = packages.Tarball;

        using var install = Install.Tarball(packages.Tarball, packages.Version);
        // Called directly and not through Install.Start, so the command has to answer without a
        // virtual screen being started for it.
        var (code, output, err) = Tools.Run(install.Command, "--version");
        Assert.True(code == 0, err);
        Assert.Equal(packages.Version, output.Trim());
    }

    [PackagingFact("objdump")]
    public void The_package_depends_on_what_raylib_loads_and_recommends_ffmpeg()
    {
        // Keeps the bare name of each dependency: "libc6 (>= 2.34), libgl1" becomes libc6 and
        // libgl1. Of alternatives written "a | b" only the first is kept.
        var depends = Field("Depends").Split(',', StringSplitOptions.TrimEntries).Select(d => d.Split(' ')[0]).ToHashSet();
        // Extra dependencies are allowed. The names are spelled out because libraries opened at
        // run time do not show in the link check below.
        Assert.Superset(new HashSet<string> { "libc6", "libgl1", "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1", "libasound2" }, depends);
        Assert.DoesNotContain("ffmpeg", depends);
        Assert.Equal("ffmpeg", Field("Recommends"));

        // Every library the shipped programs link is in the package or comes with a dependency.
        Unpack();
        var lib = Path.Combine(_root, "usr", "lib", "stepwise");
        Assert.True(File.Exists(Path.Combine(lib, "libraylib.so")), "raylib's native library is shipped");
        var fromSystem = new HashSet<string> { "libc.so.6", "libm.so.6", "libdl.so.2", "libpthread.so.0", "librt.so.1", "ld-linux-x86-64.so.2", "libstdc++.so.6", "libgcc_s.so.1" };
        // The main program has no extension, so the "*.so" pattern misses it and it is appended by
        // hand.
        foreach (var elf in Directory.GetFiles(lib, "*.so").Append(Path.Combine(lib, "Stepwise")))
        {
            foreach (var needed in Needed(elf))
            {
                Assert.True(fromSystem.Contains(needed) || File.Exists(Path.Combine(lib, needed)), $"{Path.GetFileName(elf)} links {needed}, which nothing provides");
            }
        }
    }

    [PackagingFact]
    public void The_desktop_entry_starts_the_packaged_command_and_names_an_icon_shipped_at_every_size()
    {
        Unpack();
        // Group headers have no "=" and drop out. Each line is cut at its first "=", so a value
        // may contain more of them. A key that occurs twice, as in a file with a second group,
        // makes ToDictionary throw.
        var entry = File.ReadAllLines(Path.Combine(_root, "usr", "share", "applications", Id + ".desktop"))
            .Where(l => l.Contains('=', StringComparison.Ordinal))
            .ToDictionary(l => l[..l.IndexOf('=', StringComparison.Ordinal)], l => l[(l.IndexOf('=', StringComparison.Ordinal) + 1)..]);
        Assert.Equal("Stepwise", entry["Name"]);
        Assert.Equal("false", entry["Terminal"]);
        Assert.Contains("Game;", entry["Categories"], StringComparison.Ordinal);
        // Only the first word of Exec is the command. Its leading slash must go, because
        // Path.Combine discards _root when the second part is an absolute path.
        var command = Path.Combine(_root, entry["Exec"].Split(' ')[0].TrimStart('/'));
        // The command must be a symbolic link: LinkTarget is null for a plain file, which fails
        // the check. A relative target is resolved from the link's own folder.
        Assert.True(new FileInfo(command).LinkTarget is { } target && File.Exists(Path.Combine(Path.GetDirectoryName(command)!, target)), $"{entry["Exec"]} leads to the game");

        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var icon = Path.Combine(_root, "usr", "share", "icons", "hicolor", $"{size}x{size}", "apps", entry["Icon"] + ".png");
            Assert.True(File.Exists(icon), $"no {size}×{size} icon");
            // The picture's real dimensions are read, since the folder name alone would not reveal
            // a wrongly scaled icon.
            var png = Png.Read(icon);
            Assert.Equal((size, size), (png.Width, png.Height));
        }
    }

    [PackagingFact("desktop-file-validate")]
    public void The_desktop_entry_passes_desktop_file_validate()
    {
        Unpack();
        var (code, output, err) = Tools.Run("desktop-file-validate", Path.Combine(_root, "usr", "share", "applications", Id + ".desktop"));
        // The output must be empty too, because the validator can print hints and still exit with
        // 0.
        Assert.True(code == 0 && output.Length == 0, output + err);
    }

    [PackagingFact("appstreamcli")]
    public void The_metainfo_passes_appstreamcli_validate_and_names_this_release()
    {
        Unpack();
        var file = Path.Combine(_root, "usr", "share", "metainfo", Id + ".metainfo.xml");
        // With --no-net the addresses in the file are not looked up, so the result does not depend
        // on a connection.
        var (code, output, err) = Tools.Run("appstreamcli", "validate", "--no-net", file);
        Assert.True(code == 0, output + err);
        var xml = XDocument.Load(file).Root!;
        Assert.Equal(Id, xml.Element("id")!.Value);
        Assert.Equal(Id + ".desktop", xml.Element("launchable")!.Value);
        // Element returns the first match, so the current release has to stand first in the list.
        Assert.Equal(packages.Version, xml.Element("releases")!.Element("release")!.Attribute("version")!.Value);
    }

    [PackagingFact("lintian")]
    public void Lintian_finds_no_errors_in_the_package()
    {
        var (code, output, err) = Tools.Run("lintian", ["--fail-on", "error", packages.Deb], seconds: 300);
        Assert.True(code == 0, output + err);
        // Lintian starts an error line with "E: "; the newline put in front lets the very first
        // line match as well.
        Assert.DoesNotContain("\nE: ", "\n" + output, StringComparison.Ordinal);
    }

    private string Field(string name)
    {
        var (code, output, err) = Tools.Run("dpkg-deb", "-f", packages.Deb, name);
        Assert.True(code == 0, err);
        return output.Trim();
    }

    /// <summary>
    /// Extracts the files only: no maintainer scripts run and no root rights are needed.
    /// </summary>
    private void Unpack()
    {
        var (code, _, err) = Tools.Run("dpkg-deb", "-x", packages.Deb, _root);
        Assert.True(code == 0, err);
    }

    /// <summary>
    /// Lists the libraries an ELF file is linked against, from the dynamic section objdump prints.
    /// A line such as "NEEDED   libm.so.6" splits into two parts once empty ones are removed, and
    /// the second is the name.
    /// </summary>
    private static IEnumerable<string> Needed(string elf)
    {
        var (code, output, err) = Tools.Run("objdump", "-p", elf);
        Assert.True(code == 0, err);
        return output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("NEEDED", StringComparison.Ordinal)).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
    }
}
