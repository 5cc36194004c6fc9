using Stepwise.Engine.Audio;
using Stepwise.Engine.Video;

namespace Stepwise.Engine.Resources;

/// <summary>
/// Loads assets by extension-less resource path ("Configs/SceneConfig", "Prefabs/Levels/Level_01")
/// under one root folder. Each asset kind registers the file extensions it is stored as; the
/// loader finds the file by the kind asked for. Loaded assets are cached until
/// <see cref="UnloadUnused"/>. Paths are confined to the root: "..", absolute paths and links
/// that point outside are refused.
/// </summary>
public sealed class ResourceLoader
{
    private readonly Dictionary<Type, List<Kind>> _kinds = [];
    private readonly Dictionary<(Type, string), object> _cache = [];
    private readonly Dictionary<(Type, string), object> _provided = [];
    private readonly string _rootFull;

    public ResourceLoader(string root)
    {
        Root = root;
        _rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        RegisterKind(".txt", static f => new TextAsset(f.ResourcePath, f.ReadText()));
        RegisterKind(".bytes", static f => new BytesAsset(f.ResourcePath, f.ReadBytes()));

        // Media kinds keep only the file; the backend decodes it when first drawn or played.
        RegisterKind(".png", static f => Texture2D.FromFile(f.FullPath, f.ResourcePath));
        RegisterKind(".jpg", static f => Texture2D.FromFile(f.FullPath, f.ResourcePath));
        RegisterKind(".wav", static f => new AudioClip(f.ResourcePath, f.FullPath));
        RegisterKind(".ogg", static f => new AudioClip(f.ResourcePath, f.FullPath));
        RegisterKind(".webm", static f => new VideoClip(f.ResourcePath, f.FullPath));
        RegisterKind(".mp4", static f => new VideoClip(f.ResourcePath, f.FullPath));
        RegisterKind(".ogv", static f => new VideoClip(f.ResourcePath, f.FullPath));
    }

    public string Root { get; }

    /// <summary>Teaches the loader a kind: files with <paramref name="extension"/> load as <typeparamref name="T"/>.</summary>
    public void RegisterKind<T>(string extension, Func<ResourceFile, T> load)
        where T : class
    {
        if (!_kinds.TryGetValue(typeof(T), out var list))
        {
            _kinds[typeof(T)] = list = [];
        }

        list.Add(new Kind(extension, f => load(f)));
    }

    /// <summary>The asset at <paramref name="resourcePath"/>, or null when no file of that kind is there.</summary>
    /// <exception cref="ResourcePathException">The path would leave the resources root.</exception>
    /// <exception cref="InvalidOperationException">No loader knows the kind.</exception>
    public T? Load<T>(string resourcePath)
        where T : class
    {
        var clean = Normalize(resourcePath);
        if (_provided.TryGetValue((typeof(T), clean), out var provided) || _cache.TryGetValue((typeof(T), clean), out provided))
        {
            return (T)provided;
        }

        if (!_kinds.TryGetValue(typeof(T), out var kinds))
        {
            throw new InvalidOperationException($"No loader is registered for assets of kind {typeof(T).Name}.");
        }

        foreach (var kind in kinds)
        {
            var full = FullPathOf(clean, kind.Extension);
            if (full is null)
            {
                continue;
            }

            var asset = (T)kind.Load(new ResourceFile(clean, full));
            _cache[(typeof(T), clean)] = asset;
            return asset;
        }

        return null;
    }

    /// <summary>
    /// Serves <paramref name="asset"/> at <paramref name="resourcePath"/> from memory, ahead of any
    /// file there, until it is withdrawn: assets made while the game runs (a level built in the
    /// editor) load like every other. Unloading unused assets keeps it.
    /// </summary>
    public void Provide<T>(string resourcePath, T asset)
        where T : class => _provided[(typeof(T), Normalize(resourcePath))] = asset;

    /// <summary>Stops serving what <see cref="Provide{T}"/> put at the path; false when nothing was there.</summary>
    public bool Withdraw<T>(string resourcePath)
        where T : class => _provided.Remove((typeof(T), Normalize(resourcePath)));

    /// <summary>True when a file of kind <typeparamref name="T"/> exists at the path, or one is provided there.</summary>
    public bool Exists<T>(string resourcePath)
        where T : class
    {
        var clean = Normalize(resourcePath);
        if (_provided.ContainsKey((typeof(T), clean)))
        {
            return true;
        }
        if (!_kinds.TryGetValue(typeof(T), out var kinds))
        {
            return false;
        }

        foreach (var kind in kinds)
        {
            if (FullPathOf(clean, kind.Extension) is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Resource paths of every file with <paramref name="extension"/> under a folder, sorted.</summary>
    public IReadOnlyList<string> List(string folder, string extension)
    {
        var clean = folder.Length == 0 ? string.Empty : Normalize(folder);
        var dir = Path.Combine(_rootFull, clean);
        if (!Directory.Exists(dir))
        {
            return [];
        }

        var result = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(_rootFull, f).Replace('\\', '/');
            result.Add(rel[..^extension.Length]);
        }

        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>Drops every cached asset; the next load reads the file again.</summary>
    public void UnloadUnused() => _cache.Clear();

    /// <summary>The checked, slash-separated form of a resource path.</summary>
    /// <exception cref="ResourcePathException">Empty, absolute, or climbing out with "..".</exception>
    public static string Normalize(string resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath))
        {
            throw new ResourcePathException("A resource path cannot be empty.");
        }

        var p = resourcePath.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || (p.Length > 1 && p[1] == ':'))
        {
            throw new ResourcePathException($"Resource path \"{resourcePath}\" is absolute; resource paths are relative to the resources folder.");
        }

        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            if (part is ".." or ".")
            {
                throw new ResourcePathException($"Resource path \"{resourcePath}\" may not contain \"{part}\": it must stay inside the resources folder.");
            }

            if (part.Contains('\0', StringComparison.Ordinal))
            {
                throw new ResourcePathException($"Resource path \"{resourcePath}\" contains a NUL character.");
            }
        }

        return string.Join('/', parts);
    }

    private string? FullPathOf(string clean, string extension)
    {
        var full = Path.GetFullPath(Path.Combine(_rootFull, clean + extension));
        if (!File.Exists(full))
        {
            return null;
        }

        // A link inside the root may still point outside it: check where the file really is.
        var real = ResolveLinks(full);
        if (!IsInsideRoot(real))
        {
            throw new ResourcePathException($"Resource path \"{clean}\" leads outside the resources folder through a link.");
        }

        return full;
    }

    private bool IsInsideRoot(string fullPath)
    {
        var rootReal = ResolveLinks(_rootFull);
        return fullPath.StartsWith(rootReal + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static string ResolveLinks(string path)
    {
        // Walk from the root of the file system so that links in any folder of the path are followed.
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
            {
                current = Path.GetFullPath(target.FullName);
            }
        }

        return current;
    }

    private sealed record Kind(string Extension, Func<ResourceFile, object> Load);
}
