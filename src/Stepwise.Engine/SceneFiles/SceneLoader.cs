namespace Stepwise.Engine.SceneFiles;

/// <summary>
/// Reads scene files: object trees in JSON (see docs/scene-format.md). Every world's resource
/// loader knows them, so <c>World.Resources.Load&lt;GameObject&gt;("Prefabs/Levels/Level_01")</c>
/// gives a template to clone with <see cref="GameObject.Instantiate(GameObject, GameObject?)"/>,
/// and <see cref="LoadScene"/> makes a file the whole scene. Bad files fail with a
/// <see cref="SceneFileException"/> naming the file, the place in it and the problem.
/// </summary>
public static class SceneLoader
{
    /// <summary>The file extension of scene files.</summary>
    public const string Extension = ".scene.json";

    /// <summary>The format version this engine reads and writes.</summary>
    public const int FormatVersion = 1;

    /// <summary>Reads a file that holds one tree, as a template outside the scene.</summary>
    /// <exception cref="SceneFileException">The file is bad, or holds other than one root.</exception>
    public static GameObject LoadTemplate(World world, string json, string fileName)
    {
        var roots = SceneReader.Read(world, json, fileName);
        if (roots.Count != 1)
        {
            throw new SceneFileException(fileName, "$.roots", $"a template file holds exactly one root object, this one holds {roots.Count}");
        }

        return roots[0];
    }

    /// <summary>Reads every root of a file as templates outside the scene.</summary>
    public static IReadOnlyList<GameObject> LoadTemplates(World world, string json, string fileName) =>
        SceneReader.Read(world, json, fileName);

    /// <summary>
    /// Makes the scene file at <paramref name="resourcePath"/> the whole scene: every current root
    /// is destroyed and the file's roots enter the scene, root by root in file order, each one's
    /// components getting their created call. Asked during a frame, the swap happens at the
    /// start of the next frame; the file is read (and any error thrown) at once.
    /// </summary>
    /// <exception cref="FileNotFoundException">No scene file at that path.</exception>
    /// <exception cref="SceneFileException">The file is bad; the current scene stays.</exception>
    public static IReadOnlyList<GameObject> LoadScene(World world, string resourcePath)
    {
        var asset = world.Resources.Load<SceneAsset>(resourcePath)
            ?? throw new FileNotFoundException($"No scene file \"{resourcePath}{Extension}\" under {world.Resources.Root}.");
        var roots = SceneReader.Read(world, asset.Json, asset.FileName);
        if (world.InFrame)
        {
            world.QueueSceneSwap(roots, resourcePath);
        }
        else
        {
            world.SwapScene(roots);
        }

        return roots;
    }

    /// <summary>Loads a template by resource path, throwing when it is missing.</summary>
    public static GameObject LoadTemplate(World world, string resourcePath) =>
        world.Resources.Load<GameObject>(resourcePath)
            ?? throw new FileNotFoundException($"No scene file \"{resourcePath}{Extension}\" under {world.Resources.Root}.");

    internal static GameObject LoadTemplate(World world, ResourceFile file)
    {
        var fileName = file.ResourcePath + Extension;
        var root = LoadTemplate(world, file.ReadText(), fileName);
        AssetPaths.Remember(root, file.ResourcePath);
        return root;
    }

    internal static SceneAsset LoadAsset(ResourceFile file) =>
        new(file.ResourcePath, file.ResourcePath + Extension, file.ReadText());
}
