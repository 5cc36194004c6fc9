using Stepwise.Engine.Audio;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Scene;
using Stepwise.Game.Data;
using Stepwise.Game.Diagnostics;

namespace Stepwise.Soak;

/// <summary>
/// A headless game world over a throw-away copy of (part of) the shipped resources. It counts
/// the engine log by type instead of keeping every message, so a run of a million inputs stays flat.
/// </summary>
public sealed class SoakWorld : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly int[] _counts = new int[5];

    public SoakWorld(bool copyShippedResources = true)
    {
        ResetGameStatics();
        Root = Path.Combine(Path.GetTempPath(), "stepwise-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ResourcesPath);
        Directory.CreateDirectory(DataPath);
        if (copyShippedResources)
        {
            CopyTree(ShippedResources(), ResourcesPath);
        }

        var log = new EngineLog { Console = TextWriter.Null };
        log.BindToCurrentThread();
        log.MessageReceived += OnMessage;
        World = new World(log, 1234)
        {
            App = new AppInfo("Stepwise", DataPath, Path.Combine(Root, "assets")),
            AudioDevice = new SilentAudioDevice(),
        };
        World.Resources = new ResourceLoader(ResourcesPath);
        World.MakeCurrent();
    }

    public string Root { get; }

    public string ResourcesPath => Path.Combine(Root, "assets", "Resources");

    public string DataPath => Path.Combine(Root, "data");

    public World World { get; }

    /// <summary>The last exception the engine caught in a callback, with its stack; null when none.</summary>
    public string? LastException { get; private set; }

    public int Count(LogType type) => _counts[(int)type];

    /// <summary>Seconds of each frame; the program soak plays with longer frames to go faster.</summary>
    public float FrameLength { get; set; } = FrameSeconds;

    public void Frame() => World.RunFrame(FrameLength);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Frame();
        }
    }

    /// <summary>Objects in the scene, counting every child.</summary>
    public int SceneObjectCount()
    {
        var n = 0;
        foreach (var root in World.Roots)
        {
            n += CountTree(root);
        }

        return n;
    }

    public void WriteResource(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        World.Resources.UnloadUnused();
    }

    public void Dispose()
    {
        foreach (var root in World.Roots.ToArray())
        {
            GameObject.Destroy(root);
        }

        ResetGameStatics();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    /// <summary>The repository's assets/Resources, found by walking up from this assembly.</summary>
    public static string ShippedResources()
    {
        return Path.Combine(AppInfo.FindAssetsRoot(), "Resources");
    }

    /// <summary>The game keeps its logger, config cache and type scan in statics; each soak starts them afresh.</summary>
    public static void ResetGameStatics()
    {
        Log.ResetForTests();
        NormalSingleScript<ConfigMgr>.ResetForTests();
        Util.ResetForTests();
    }

    private static int CountTree(GameObject obj)
    {
        var n = 1;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            n += CountTree(obj.GetChild(i));
        }

        return n;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    private void OnMessage(string text, string stack, LogType type)
    {
        _counts[(int)type]++;
        if (type == LogType.Exception)
        {
            LastException = text + "\n" + stack;
        }
    }
}
