namespace Stepwise.Packaging.Tests;

/// <summary>
/// A packaging test: skipped, saying why, on a machine without dpkg-deb (the Debian package
/// cannot be built) or without one of the other programs it names (xvfb-run for a test that
/// starts the game).
/// </summary>
public sealed class PackagingFactAttribute : FactAttribute
{
    public PackagingFactAttribute(params string[] tools) => Skip = Packaging.SkipReason(tools);
}

/// <summary>The table form of <see cref="PackagingFactAttribute"/>.</summary>
public sealed class PackagingTheoryAttribute : TheoryAttribute
{
    public PackagingTheoryAttribute(params string[] tools) => Skip = Packaging.SkipReason(tools);
}

internal static class Packaging
{
    // Debian-only tools: what installs each, for the skip message.
    private static readonly Dictionary<string, string> _packageOf = new()
    {
        ["dpkg-deb"] = "dpkg",
        ["xvfb-run"] = "xvfb",
        ["lintian"] = "lintian",
        ["desktop-file-validate"] = "desktop-file-utils",
        ["appstreamcli"] = "appstream",
        ["wine"] = "wine",
        ["unzip"] = "unzip",
        ["objdump"] = "binutils",
    };

    public static string? SkipReason(string[] tools)
    {
        foreach (var tool in new[] { "dpkg-deb" }.Concat(tools))
        {
            if (Tools.Find(tool) is null)
            {
                var package = _packageOf.GetValueOrDefault(tool, tool);
                return tool == "dpkg-deb"
                    ? "packaging test skipped: dpkg-deb is not installed here, so the Debian package cannot be built"
                    : $"packaging test skipped: {tool} is not installed here (Debian package {package}; scripts/setup.sh installs the ones CI needs)";
            }
        }

        return null;
    }
}
