using Stepwise.Engine.Hosting;

namespace Stepwise.Game.Tests.Fixtures;

/// <summary>The game's own text tables, copied into a test's resources folder: what the player reads is part of what tests check.</summary>
public static class ShippedTexts
{
    public static void CopyInto(string resourcesRoot)
    {
        var from = Path.Combine(AppInfo.FindAssetsRoot(), "Resources", "Texts");
        var to = Path.Combine(resourcesRoot, "Texts");
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*.txt"))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }
}
