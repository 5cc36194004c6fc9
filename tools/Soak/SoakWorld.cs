using Stepwise.Engine.Audio;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.TestSupport;

namespace Stepwise.Soak;

/// <summary>
/// A headless game world over a throw-away copy of (part of) the shipped resources. It counts
/// the engine log by type instead of keeping every message, so a run of a million inputs stays flat.
/// </summary>
public sealed class SoakWorld : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly int[] _counts = new int[5];
    private readonly TempGameFolder _folder;

    public SoakWorld(bool copyShippedResources = true)
    {
        ResetGameStatics();
        _folder = new TempGameFolder("stepwise-soak");
        if (copyShippedResources)
        {
            TempGameFolder.CopyTree(ShippedResources(), ResourcesPath);
        }

        var log = new EngineLog { Console = TextWriter.Null };
        log.BindToCurrentThread();
        log.MessageReceived += OnMessage;
        World = new World(log, 1234) { AudioDevice = new SilentAudioDevice() };
        _folder.UseIn(World);
    }

    public string Root => _folder.Root;

    public string ResourcesPath => _folder.ResourcesPath;

    public string DataPath => _folder.DataPath;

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
        _folder.Dispose();
    }

    /// <summary>The repository's assets/Resources, found by walking up from this assembly.</summary>
    public static string ShippedResources() => TempGameFolder.ShippedResources;

    /// <summary>The game keeps its logger, config cache and type scan in statics; each soak starts them afresh.</summary>
    public static void ResetGameStatics() => TempGameFolder.ResetGameStatics();

    private static int CountTree(GameObject obj)
    {
        var n = 1;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            n += CountTree(obj.GetChild(i));
        }

        return n;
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
