using System.Reflection;

namespace Stepwise.Packaging.Tests;

/// <summary>
/// The packages, built once for every test of the collection by the real script into a temporary
/// folder (the Windows zip only where Wine can start it), and the game's version they should carry.
/// </summary>
public sealed class Packages : IDisposable
{
    public Packages()
    {
        Version = typeof(global::Stepwise.Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Repository = FindRepository();
        Folder = Directory.CreateTempSubdirectory("stepwise-packages-").FullName;
        if (Packaging.SkipReason([]) is not null)
        {
            return;
        }

        var args = new List<string> { Path.Combine(Repository, "scripts", "package.sh"), "--no-setup", "--no-lintian", "--out", Folder };
        if (Tools.Find("wine") is null || Tools.Find("unzip") is null)
        {
            args.Add("--no-windows");
        }

        var (code, output, error) = Tools.Run("bash", args, seconds: 900);
        Log = output + error;
        Built = code == 0;
    }

    public string Version { get; }

    public string Repository { get; }

    public string Folder { get; }

    /// <summary>True when the script ended well; <see cref="Log"/> says what it did.</summary>
    public bool Built { get; }

    public string Log { get; } = string.Empty;

    public string Tarball => Existing($"stepwise-{Version}-linux-x64.tar.gz");

    public string Deb => Existing($"stepwise_{Version}_amd64.deb");

    public string WindowsZip => Existing($"stepwise-{Version}-win-x64.zip");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private string Existing(string name)
    {
        Assert.True(Built, $"scripts/package.sh failed:\n{Log}");
        var path = Path.Combine(Folder, name);
        Assert.True(File.Exists(path), $"scripts/package.sh made no {name}; it made: {string.Join(", ", Directory.GetFiles(Folder).Select(Path.GetFileName))}\n{Log}");
        return path;
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Stepwise.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The tests run from inside the repository's tree.");
    }
}

[CollectionDefinition(Name)]
public sealed class PackagesCollection : ICollectionFixture<Packages>
{
    public const string Name = "packages";
}
