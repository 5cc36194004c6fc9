using Stepwise.Engine.Hosting;

namespace Stepwise.Engine.Raylib.Tests;

/// <summary>Where window tests leave their pictures: out/screenshots under the repository.</summary>
public static class Artifacts
{
    public static string PathOf(string fileName)
    {
        var root = Directory.GetParent(AppInfo.FindAssetsRoot())!.FullName;
        var dir = Path.Combine(root, "out", "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, fileName);
    }
}
