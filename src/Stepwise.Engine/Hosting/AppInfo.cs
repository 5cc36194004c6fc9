namespace Stepwise.Engine.Hosting;

/// <summary>Where the app's files live: its product name, data folder and asset folders.</summary>
public sealed class AppInfo
{
    public AppInfo(string productName, string persistentDataPath, string assetsRoot)
    {
        ProductName = productName;
        PersistentDataPath = persistentDataPath;
        AssetsRoot = assetsRoot;
    }

    public string ProductName { get; }

    /// <summary>Settings, logs and anything else kept between launches.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The "assets" folder holding Resources/ and StreamingAssets/.</summary>
    public string AssetsRoot { get; }

    public string ResourcesPath => Path.Combine(AssetsRoot, "Resources");

    public string StreamingAssetsPath => Path.Combine(AssetsRoot, "StreamingAssets");

    /// <summary>The default data folder: $XDG_DATA_HOME/Stepwise, else ~/.local/share/Stepwise.</summary>
    public static string DefaultDataPath(string productName = "Stepwise")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            // Not verified: a home folder that does not exist yet is still the home folder (verified,
            // it comes back empty and the data would land in the current directory).
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        return Path.Combine(baseDir, productName);
    }

    /// <summary>
    /// The shipped "assets" folder: next to the executable when installed, else the repository's
    /// own (found by walking up from the executable), so tests and "dotnet run" read the real files.
    /// </summary>
    public static string FindAssetsRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Resources")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"No assets/Resources folder next to {AppContext.BaseDirectory} or above it.");
    }
}
