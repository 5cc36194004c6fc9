using Stepwise.Engine.Timing;

namespace Stepwise.Engine.Scene;

/// <summary>
/// The running scene and its frame loop. One frame, in this order:
/// input → UI events → first-active calls → every-frame calls → timed sequences → tweens →
/// after-frame calls → drawing → deferred destroys. Each stage is written once, in
/// <see cref="RunFrame"/>; every callback runs inside a guard so one failure ends only itself.
/// </summary>
public sealed partial class World
{
    private readonly List<GameObject> _roots = [];
    private readonly List<Component?> _live = [];
    private readonly List<GameObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    private readonly Stack<List<Component>> _listPool = new();
    private int _deadCount;
    private bool _processingDestroys;

    public World(EngineLog? log = null, int randomSeed = 0)
    {
        Log = log ?? new EngineLog();
        Clock = new FrameClock();
        Random = new SeededRandom(randomSeed);
        Sequences = new SequenceScheduler(Clock, Log);
        Cloner = new Cloner();
        InitServices();
    }

    public EngineLog Log { get; }

    public FrameClock Clock { get; }

    public SeededRandom Random { get; }

    public SequenceScheduler Sequences { get; }

    /// <summary>Top-level objects of the scene, in sibling order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>True while <see cref="RunFrame"/> is inside its stages.</summary>
    public bool InFrame { get; private set; }

    internal Cloner Cloner { get; }

    internal List<GameObject> RootList => _roots;

    /// <summary>Finds an object by path from the top level: "Canvas/StartPanel/StartBtn".</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name == head && !r.IsDestroyed)
            {
                return slash < 0 ? r : r.Find(path[(slash + 1)..]);
            }
        }

        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in the scene.</summary>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var r in _roots)
        {
            if (r.GetComponentInChildren<T>(includeInactive) is { } t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> unscaled seconds.</summary>
    public void RunFrame(float deltaSeconds)
    {
        InFrame = true;

        // The frame's code sees this world; afterwards the thread's world is what it was (a frame of
        // another world run in passing on this thread leaves nothing behind).
        var previous = _threadCurrent;
        try
        {
            Current = this;
            Clock.Advance(deltaSeconds);
            Log.DrainPending();
            RunStage(Stage.Input);
            RunStage(Stage.UiEvents);
            RunFirstActiveStage();
            RunUpdateStage();
            RunStage(Stage.Sequences);
            RunStage(Stage.Tweens);
            RunAfterUpdateStage();
            RunStage(Stage.Draw);
            ProcessDestroys();
            CompactLive();
        }
        finally
        {
            InFrame = false;
            _threadCurrent = previous ?? this;
        }
    }

    /// <summary>Tells every live component that the app was paused or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        for (var i = 0; i < _live.Count; i++)
        {
            if (_live[i] is { } c)
            {
                Invoke(c, paused, static (x, p) => x.AppPaused(p), nameof(Component.AppPaused));
            }
        }
    }

    /// <summary>Tells every live component that the app is quitting, then waits for the settings they stored.</summary>
    public void NotifyQuit()
    {
        for (var i = 0; i < _live.Count; i++)
        {
            if (_live[i] is { } c)
            {
                Invoke(c, static x => x.AppQuit(), nameof(Component.AppQuit));
            }
        }

        // What the quit callbacks stored is on disk before the app goes.
        if (!Settings.Flush())
        {
            Log.Error("The last settings could not be stored before quitting.");
        }

        QuitRequested?.Invoke();
    }

    /// <summary>Raised after quit callbacks ran; hosts close their window on it.</summary>
    public event Action? QuitRequested;

    /// <summary>Asks the host to end the app after this frame.</summary>
    public void Quit() => QuitPending = true;

    public bool QuitPending { get; private set; }

    internal void Invoke(Component c, Action<Component> call, string what) =>
        Invoke(c, call, static (x, f) => f(x), what);

    // Every component call goes through here, so a component's code sees its own world as the
    // thread's world also outside a frame (a scene loaded, an object made or destroyed by a test
    // or a tool between frames, perhaps on a thread that last ran another world).
    internal void Invoke<TArg>(Component c, TArg arg, Action<Component, TArg> call, string what)
    {
        var previous = _threadCurrent;
        _threadCurrent = this;
        try
        {
            call(c, arg);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.{what} on \"{c.GameObject.Name}\"");
        }
        finally
        {
            _threadCurrent = previous ?? this;
        }
    }

    internal void AddRoot(GameObject o) => _roots.Add(o);

    internal void RemoveRoot(GameObject o) => _roots.Remove(o);

    internal void EnterScene(Component c)
    {
        if (c.HasCreated || c.IsDestroyed)
        {
            return;
        }

        c.HasCreated = true;
        c.LiveIndex = _live.Count;
        _live.Add(c);
        Invoke(c, static x => x.Created(), nameof(Component.Created));
        if (!c.IsDestroyed && c.IsActiveAndEnabled)
        {
            Invoke(c, static x => x.Shown(), nameof(Component.Shown));
        }
    }

    internal void OnHierarchyChanged(GameObject obj, bool wasInScene, bool wasActive)
    {
        var nowInScene = obj.IsInScene;
        if (!wasInScene && nowInScene)
        {
            // Created calls may build and attach more objects, which comes back here: each
            // level gets its own list.
            var entering = _listPool.Count > 0 ? _listPool.Pop() : [];
            try
            {
                CollectComponents(obj, entering, onlyActive: false);
                for (var i = 0; i < entering.Count; i++)
                {
                    EnterScene(entering[i]);
                }
            }
            finally
            {
                entering.Clear();
                _listPool.Push(entering);
            }
        }
        else if (wasInScene && nowInScene && wasActive != obj.ActiveInHierarchy)
        {
            OnActiveChanged(obj, obj.ActiveInHierarchy);
        }
    }

    internal void OnActiveChanged(GameObject obj, bool nowActive)
    {
        // Components added by these callbacks enter the scene on their own: leave them out.
        var components = obj.ComponentList;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed || !c.HasCreated)
            {
                continue;
            }

            if (nowActive)
            {
                Invoke(c, static x => x.Shown(), nameof(Component.Shown));
            }
            else
            {
                Sequences.StopAll(c);
                Invoke(c, static x => x.Hidden(), nameof(Component.Hidden));
            }
        }

        OnObjectActiveChanged(obj, nowActive);
        for (var i = 0; i < obj.ChildList.Count; i++)
        {
            var child = obj.ChildList[i];
            if (child.ActiveSelf)
            {
                OnActiveChanged(child, nowActive);
            }
        }
    }

    private static void CollectComponents(GameObject o, List<Component> into, bool onlyActive)
    {
        if (onlyActive && !o.ActiveInHierarchy)
        {
            return;
        }

        into.AddRange(o.ComponentList);
        foreach (var child in o.ChildList)
        {
            CollectComponents(child, into, onlyActive);
        }
    }

    private void RunFirstActiveStage()
    {
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            if (_live[i] is { HasStarted: false, IsActiveAndEnabled: true } c)
            {
                c.HasStarted = true;
                Invoke(c, static x => x.FirstActive(), nameof(Component.FirstActive));
            }
        }
    }

    private void RunUpdateStage()
    {
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            if (_live[i] is { HasStarted: true, IsActiveAndEnabled: true, IsDestroyed: false } c)
            {
                Invoke(c, static x => x.Update(), nameof(Component.Update));
            }
        }
    }

    private void RunAfterUpdateStage()
    {
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            if (_live[i] is { HasStarted: true, IsActiveAndEnabled: true, IsDestroyed: false } c)
            {
                Invoke(c, static x => x.AfterUpdate(), nameof(Component.AfterUpdate));
            }
        }
    }

    private void CompactLive()
    {
        if (_deadCount == 0)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < _live.Count; i++)
        {
            if (_live[i] is { } c)
            {
                c.LiveIndex = kept;
                _live[kept++] = c;
            }
        }

        _live.RemoveRange(kept, _live.Count - kept);
        _deadCount = 0;
    }

    private void RunStage(Stage stage)
    {
        try
        {
            switch (stage)
            {
                case Stage.Input:
                    RunInputStage();
                    break;
                case Stage.UiEvents:
                    RunUiEventStage();
                    break;
                case Stage.Sequences:
                    Sequences.Tick();
                    break;
                case Stage.Tweens:
                    RunTweenStage();
                    break;
                case Stage.Draw:
                    RunDrawStage();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Frame stage {stage}");
        }
    }

    private enum Stage
    {
        Input,
        UiEvents,
        Sequences,
        Tweens,
        Draw,
    }

    // Stages filled by the engine's other services (input, UI, tweens, drawing), each in its own file.
    partial void InitServices();

    partial void RunInputStage();

    partial void RunUiEventStage();

    partial void RunTweenStage();

    partial void RunDrawStage();

    partial void OnObjectActiveChanged(GameObject obj, bool nowActive);

    partial void OnObjectDestroyed(GameObject obj);
}
