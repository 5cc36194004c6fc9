using Stepwise.Engine.Input;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.Scene;

/// <summary>Input, the UI and scene files: the world's first two frame stages and their services.</summary>
public sealed partial class World
{
    private readonly InputState _input = new();
    private UiSystem? _ui;
    private EventSystem? _eventSystem;
    private FocusNavigator? _focus;
    private Vec2? _screenSize;
    private PendingScene? _pendingScene;

    /// <summary>This frame's pointer and keyboard state.</summary>
    public InputState Input => _input;

    /// <summary>Canvases, layout, raycasts and the UI draw list.</summary>
    public UiSystem Ui => _ui ??= new UiSystem(this);

    /// <summary>Delivers pointer events to the UI every frame.</summary>
    public EventSystem EventSystem => _eventSystem ??= new EventSystem(this);

    /// <summary>Keyboard focus over the UI's focusable elements.</summary>
    public FocusNavigator Focus => _focus ??= new FocusNavigator(this);

    /// <summary>
    /// Window size in pixels. A host may set it per world; until then it follows the window size
    /// the host gives cameras (<see cref="Camera.ScreenSize"/>).
    /// </summary>
    public Vec2 ScreenSize
    {
        get => _screenSize ?? Camera.ScreenSize;
        set
        {
            if (value.X <= 0f || value.Y <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"A screen needs a positive size, not {value}.");
            }

            _screenSize = value;
        }
    }

    /// <summary>Measures text for labels; the backend puts in one that knows its fonts.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>Swaps in a scene at the start of the next frame (the loader calls this when asked during a frame).</summary>
    internal void QueueSceneSwap(IReadOnlyList<GameObject> roots, string name) => _pendingScene = new PendingScene(roots, name);

    /// <summary>Replaces every root of the scene with <paramref name="roots"/> (templates that enter the scene now).</summary>
    internal void SwapScene(IReadOnlyList<GameObject> roots)
    {
        var old = _roots.ToArray();
        foreach (var r in old)
        {
            GameObject.Destroy(r);
        }

        // Old objects go before the new ones arrive, so nobody finds two of anything.
        ProcessDestroys();
        foreach (var r in roots)
        {
            r.SetParent(null);
        }
    }

    partial void RunInputStage()
    {
        if (_pendingScene is { } pending)
        {
            _pendingScene = null;
            SwapScene(pending.Roots);
        }

        _input.Update();
    }

    partial void RunUiEventStage()
    {
        Ui.UpdateLayout();
        EventSystem.Process(_input);
        _focus?.Process(_input);
    }

    partial void RegisterEngineKinds(ResourceLoader loader)
    {
        loader.RegisterKind(SceneLoader.Extension, f => SceneLoader.LoadTemplate(this, f));
        loader.RegisterKind(SceneLoader.Extension, SceneLoader.LoadAsset);
    }

    private sealed record PendingScene(IReadOnlyList<GameObject> Roots, string Name);
}
