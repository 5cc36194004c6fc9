using System.Runtime.CompilerServices;

namespace Stepwise.Engine.SceneFiles;

/// <summary>
/// Remembers the resource path each asset was loaded from, so the writer can save a field that
/// holds an asset as that path. Assets with a public string ResourcePath property need no entry.
/// </summary>
public static class AssetPaths
{
    private static readonly ConditionalWeakTable<object, string> _paths = [];

    /// <summary>Records that <paramref name="asset"/> is the resource at <paramref name="resourcePath"/>.</summary>
    public static void Remember(object asset, string resourcePath) => _paths.AddOrUpdate(asset, resourcePath);

    /// <summary>The resource path of an asset, or null when it did not come from a resource.</summary>
    public static string? Find(object asset)
    {
        if (_paths.TryGetValue(asset, out var path))
        {
            return path;
        }

        var prop = asset.GetType().GetProperty("ResourcePath");
        return prop is not null && prop.PropertyType == typeof(string) ? prop.GetValue(asset) as string : null;
    }
}
