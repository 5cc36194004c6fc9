using System.Buffers.Binary;
using System.Diagnostics;
using System.Reflection;
using Stepwise.Engine.Resources;
using Stepwise.Engine.Timing;

namespace Stepwise.Game.Data;

/// <summary>
/// The game's static toolbox: streaming-asset paths, loading and cloning assets by a three-part
/// resource path, transition scenes, ids, seeded random draws, colour packing, a shared stopwatch,
/// board/view position conversion, key states and the scan over the game's own types.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field names follow the game's own naming.")]
public static partial class Util
{
    public const int KeyDownState = 1;
    public const int KeyUpState = 2;
    public const int PressKeyDownState = 3;


    [ThreadStatic]
    private static SeededRandom? _ownRandom;

    // A world's toolbox state (its paths, the scan, the transition scene); before any world, one of its own.
    private static readonly State _noWorld = new();

    /// <summary>Name of the transition scene last asked for by <see cref="ChangeScene"/>.</summary>
    public static string? CurrentScene => S._currentScene;

    public static string GetStreamPath(string? path)
    {
        S.m_streamPath ??= RequireWorld().App.StreamingAssetsPath;
        return Join(S.m_streamPath, path);
    }

    public static string GetStreamConfigPath(string? path) => Join(S.m_confPath ??= GetStreamPath("Configs"), path);

    public static string GetStreamLanguagePath(string? path) => Join(S.m_languagePath ??= GetStreamPath("Language"), path);

    public static string GetStreamResPath(string? path) => Join(S.m_resPath ??= GetStreamPath("Res"), path);

    public static string GetStreamDatasPath(string? path) => Join(S.m_dataPath ??= GetStreamPath("Datas"), path);

    /// <summary>
    /// The asset at typeFolder/folder/name, or null with a warning. Parts that would climb out of
    /// the resources folder are refused the same way, never opened.
    /// </summary>
    public static T? LoadResource<T>(string typeFolder, string folder, string name)
        where T : class
    {
        var asset = TryLoad<T>(typeFolder, folder, name, out var path);
        if (asset is null)
        {
            Log.Waring("加载资源失败:" + path);
        }

        return asset;
    }

    public static T? LoadOtherAsset<T>(string folder, string name)
        where T : class => LoadResource<T>("OtherAssets", folder, name);

    /// <summary>
    /// Clones the template at typeFolder/folder/name under <paramref name="parent"/> (the scene's top
    /// level when null); null, without a message, when there is none.
    /// </summary>
    public static T? Instantiate<T>(string typeFolder, string folder, string name, GameObject? parent)
        where T : class
    {
        var asset = TryLoad<T>(typeFolder, folder, name, out _);
        return asset switch
        {
            null => null,
            GameObject template => (T)(object)GameObject.Instantiate(template, parent),
            Component template => (T)(object)GameObject.Instantiate(template, parent),
            _ => throw new NotSupportedException($"Assets of kind {typeof(T).Name} cannot be cloned into the scene."),
        };
    }

    public static GameObject? Instantiate(string folder, string name, GameObject? parent) =>
        Instantiate<GameObject>("Prefabs", folder, name, parent);

    public static T? Instantiate<T>(string folder, string name)
        where T : class => Instantiate<T>("OtherAssets", folder, name, null);

    /// <summary>Switches between the two transition scenes, "ChangeScene_1" first, loading it in place of the whole scene.</summary>
    public static void ChangeScene()
    {
        S._currentScene = NextTransitionScene(S._currentScene);
        SceneLoader.LoadScene(RequireWorld(), S._currentScene);
    }

    /// <summary>The transition scene that follows <paramref name="current"/>: 1, 2, 1, …</summary>
    internal static string NextTransitionScene(string? current) => current == "ChangeScene_1" ? "ChangeScene_2" : "ChangeScene_1";

    public static void UnloadCurrentScene()
    {
        ChangeScene();
        RequireWorld().Resources.UnloadUnused();
    }

    /// <summary>A new positive id: the first eight bytes of a random version-4 UUID, little-endian.</summary>
    public static long GenerateId()
    {
        Span<byte> bytes = stackalloc byte[16];
        _ = Guid.NewGuid().TryWriteBytes(bytes);
        return BinaryPrimitives.ReadInt64LittleEndian(bytes);
    }

    /// <summary>Reseeds the game's generator and draws from min to max, both included (max must be below int.MaxValue).</summary>
    public static int Range(int seed, int min, int max)
    {
        var r = Reseeded(seed);
        return r.Range(min, checked(max + 1));
    }

    /// <summary>Reseeds and draws any int32 except int.MaxValue.</summary>
    public static int RandomInt(int seed) => Reseeded(seed).Range(int.MinValue, int.MaxValue);

    /// <summary>Reseeds and draws a float between the most negative and the largest finite float32.</summary>
    public static float RandomFloat(int seed) => Lerp(Reseeded(seed), -float.MaxValue, float.MaxValue);

    /// <summary>Reseeds and draws a float from min to max.</summary>
    public static float Range(int seed, float min, float max) => Lerp(Reseeded(seed), min, max);

    /// <summary>Bits 24-31 red, 16-23 green, 8-15 blue, 0-7 alpha.</summary>
    public static Color HexToRGBA(int hex)
    {
        var v = (uint)hex;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>Bits 16-23 red, 8-15 green, 0-7 blue; alpha 1; the top byte is ignored.</summary>
    public static Color HexToRGB(int hex)
    {
        var v = (uint)hex;
        return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
    }

    /// <summary>Packs components in 0..1, each truncated after scaling to 255 (0.5 gives 127).</summary>
    public static int RGBAToHex(Color col) =>
        unchecked(((int)(col.R * 255f) << 24) | ((int)(col.G * 255f) << 16) | ((int)(col.B * 255f) << 8) | (int)(col.A * 255f));

    public static int RGBToHex(Color col) =>
        ((int)(col.R * 255f) << 16) | ((int)(col.G * 255f) << 8) | (int)(col.B * 255f);

    /// <summary>Starts the shared stopwatch, going on from any time it already holds.</summary>
    public static void BeginWatch()
    {
        S._watch ??= new Stopwatch();
        S._watch.Start();
    }

    /// <summary>Stops the shared stopwatch and returns its time in milliseconds, resetting it to zero.</summary>
    public static double EndWatch()
    {
        S._watch ??= new Stopwatch();
        S._watch.Stop();
        var ms = S._watch.Elapsed.TotalMilliseconds;
        S._watch.Reset();
        return ms;
    }

    public static Vec3 ConvertViewToRealPosition(Vec2 pos, float height) => new(pos.X, height, pos.Y);

    public static Vec2 ConvertRealToView(Vec3 pos) => new(pos.X, pos.Y + pos.Z);

    public static bool IsKeyDownState(int state) => state == KeyDownState;

    public static bool IsKeyUpState(int state) => state == KeyUpState;

    public static bool IsPressKeyDownState(int state) => state == PressKeyDownState;

    /// <summary>Appends <paramref name="node"/> and all its descendants, depth first, parents before children.</summary>
    public static void GetAllSceneObjectInChild(List<GameObject> list, GameObject node)
    {
        list.Add(node);
        for (var i = 0; i < node.ChildCount; i++)
        {
            GetAllSceneObjectInChild(list, node.GetChild(i));
        }
    }

    /// <summary>Adds a callback for the next <see cref="StartScan"/>.</summary>
    public static void AddScan(Action<Type, Module> call) => S.m_calls.Add(call);

    /// <summary>Runs the waiting callbacks over every type of the game, then forgets them.</summary>
    public static void StartScan()
    {
        S.m_module ??= typeof(Util).Module;
        var calls = S.m_calls;
        S.m_calls = [];
        LoadModule(S.m_module, calls);
    }

    /// <summary>Calls every callback for each type of the module in definition order: type by type.</summary>
    public static void LoadModule(Module? module, List<Action<Type, Module>>? calls)
    {
        if (module is null || calls is null)
        {
            return;
        }

        LoadTypes(module.GetTypes(), module, calls);
    }

    /// <summary>A new object of the game's type whose full name matches (any letter case), built with the constructor that fits.</summary>
    /// <exception cref="InvalidOperationException">No scan has looked up the game's types yet.</exception>
    public static object? CreateInstance(string name, params object?[]? args)
    {
        if (S.m_module is null)
        {
            throw new InvalidOperationException("CreateInstance needs the game's types: call StartScan first.");
        }

        foreach (var type in S.m_module.GetTypes())
        {
            if (string.Equals(type.FullName, name, StringComparison.OrdinalIgnoreCase))
            {
                return Activator.CreateInstance(type, args);
            }
        }

        return null;
    }

    internal static void LoadTypes(IReadOnlyList<Type> types, Module module, List<Action<Type, Module>> calls)
    {
        for (var t = 0; t < types.Count; t++)
        {
            for (var c = 0; c < calls.Count; c++)
            {
                calls[c](types[t], module);
            }
        }
    }

    /// <summary>Forgets cached paths, the transition scene, the scan and the stopwatch: tests share the one process.</summary>
    internal static void ResetForTests() => World.ThisThread?.ForgetService<State>();

    private static T? TryLoad<T>(string typeFolder, string folder, string name, out string path)
        where T : class
    {
        path = typeFolder + "/" + folder + "/" + name;
        if (!IsConfined(typeFolder) || !IsConfined(folder) || !IsConfined(name))
        {
            return null;
        }

        try
        {
            return RequireWorld().Resources.Load<T>(path);
        }
        catch (ResourcePathException)
        {
            return null;
        }
    }

    // A part may hold sub-folders but never an absolute path or a step up.
    private static bool IsConfined(string? part)
    {
        if (part is null)
        {
            return false;
        }

        var p = part.Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || (p.Length > 1 && p[1] == ':'))
        {
            return false;
        }

        foreach (var segment in p.Split('/'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        return true;
    }

    private static string Join(string folder, string? path) => string.IsNullOrEmpty(path) ? folder : folder + "/" + path;

    private static World RequireWorld() => World.Current ?? throw new InvalidOperationException("No world is running.");

    // A seeded draw needs no world: the running world's generator is reseeded (and so left
    // seeded, as the game expects); with no world, this thread's own generator is.
    private static SeededRandom Reseeded(int seed)
    {
        var r = World.Current?.Random ?? (_ownRandom ??= new SeededRandom(seed));
        r.Reseed(seed);
        return r;
    }

    // Done in double so the widest bounds (the whole float range) do not overflow.
    private static float Lerp(SeededRandom r, float min, float max) => (float)(min + (((double)max - min) * r.NextFloat()));

    private static State S => World.Current?.Service<State>() ?? _noWorld;

    [SuppressMessage("Style", "IDE1006", Justification = "Field names follow the game's own naming.")]
    private sealed class State
    {
        public string? m_streamPath;
        public string? m_confPath;
        public string? m_languagePath;
        public string? m_resPath;
        public string? m_dataPath;
        public string? _currentScene;
        public List<Action<Type, Module>> m_calls = [];
        public Module? m_module;
        public Stopwatch? _watch;
    }
}
