using System.Collections.Concurrent;
using Stepwise.Engine.Hosting;
using Stepwise.Engine.Localization;
using Stepwise.Engine.Storage;

namespace Stepwise.Engine.Scene;

/// <summary>The platform services a world offers its components.</summary>
public sealed partial class World
{
    [ThreadStatic]
    private static World? _threadCurrent;

    private static World? _lastCurrent;

    private readonly ConcurrentDictionary<Type, object> _services = new();

    /// <summary>
    /// The world running on this thread (the last one made or stepped here); on a thread that has
    /// run none, the last one made or stepped anywhere. Static game helpers reach the engine and
    /// their own state through it, so worlds on different threads (tests side by side) never meet.
    /// </summary>
    public static World? Current
    {
        get => _threadCurrent ?? Volatile.Read(ref _lastCurrent);
        private set
        {
            _threadCurrent = value;
            Volatile.Write(ref _lastCurrent, value);
        }
    }

    /// <summary>The world made or stepped on this very thread, or null: what a test may reset without touching another thread's world.</summary>
    public static World? ThisThread => _threadCurrent;

    /// <summary>This world's one instance of <typeparamref name="T"/>, made on first use; safe from any thread.</summary>
    public T Service<T>()
        where T : class, new() => (T)_services.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Drops this world's instance of <typeparamref name="T"/>; the next use makes a fresh one.</summary>
    public void ForgetService<T>()
        where T : class => _services.TryRemove(typeof(T), out _);

    private ResourceLoader _resources = null!;
    private Texts? _texts;

    /// <summary>The asset loader; a new loader gets the engine's own asset kinds registered.</summary>
    public ResourceLoader Resources
    {
        get => _resources;
        set
        {
            _resources = value;
            RegisterEngineKinds(value);
            _texts?.Reload();
        }
    }

    /// <summary>The player's texts in the chosen language, read through <see cref="Resources"/>.</summary>
    public Texts Texts => _texts ??= new Texts(() => _resources, Log);

    public ISettingsStore Settings { get; set; } = new MemorySettingsStore();

    public AppInfo App { get; set; } = null!;

    /// <summary>Makes this world the one static helpers see.</summary>
    public void MakeCurrent() => Current = this;

    partial void InitServices()
    {
        Current = this;
        var assets = TryFindAssets();
        App = new AppInfo("Stepwise", AppInfo.DefaultDataPath(), assets);
        Resources = new ResourceLoader(Path.Combine(assets, "Resources"));
    }

    // Asset kinds the engine itself reads (scene files, textures), added by the UI part of the world.
    partial void RegisterEngineKinds(ResourceLoader loader);

    private static string TryFindAssets()
    {
        try
        {
            return AppInfo.FindAssetsRoot();
        }
        catch (DirectoryNotFoundException)
        {
            return Path.Combine(AppContext.BaseDirectory, "assets");
        }
    }
}
