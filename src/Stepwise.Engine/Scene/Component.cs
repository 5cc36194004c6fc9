using System.Collections;
using Stepwise.Engine.Timing;

namespace Stepwise.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The world calls, in this order of a
/// component's life:
/// <list type="number">
/// <item><see cref="Created"/> once, when the component enters the scene (added to an object
/// in the scene, or its object cloned or loaded into it), whether or not it is active;</item>
/// <item><see cref="Shown"/> whenever it becomes active in the hierarchy (also right after
/// <see cref="Created"/> if it already is);</item>
/// <item><see cref="FirstActive"/> once, before its first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> every frame while active, then <see cref="AfterUpdate"/> once
/// sequences and tweens have run;</item>
/// <item><see cref="Hidden"/> when it stops being active in the hierarchy (its sequences stop
/// with it);</item>
/// <item><see cref="Destroyed"/> once, at the end of the frame its object was destroyed in.</item>
/// </list>
/// <see cref="AppPaused"/> and <see cref="AppQuit"/> come from the host. An exception thrown by
/// any of these ends that call only: the world logs it as an exception and goes on.
/// Templates (objects not in the scene) get none of these calls.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    /// <summary>Disabled components keep their state but get no frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            var wasLive = IsActiveAndEnabled;
            _enabled = value;
            if (GameObject is { IsInScene: true, ActiveInHierarchy: true } && wasLive != IsActiveAndEnabled)
            {
                if (value)
                {
                    World.Invoke(this, static c => c.Shown(), nameof(Shown));
                }
                else
                {
                    World.Invoke(this, static c => c.Hidden(), nameof(Hidden));
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy;

    internal bool HasCreated { get; set; }

    internal bool HasStarted { get; set; }

    internal bool IsDestroyed { get; set; }

    // Where the world keeps it among the live components, -1 when it is not there: a board's
    // thousands of renderers go without each being looked for from the front.
    internal int LiveIndex { get; set; } = -1;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a timed sequence owned by this component; its first step runs before this returns.</summary>
    public Sequence StartSequence(IEnumerator routine) => World.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => World.Sequences.StopAll(this);

    protected internal virtual void Created()
    {
    }

    protected internal virtual void Shown()
    {
    }

    protected internal virtual void FirstActive()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void AfterUpdate()
    {
    }

    protected internal virtual void Hidden()
    {
    }

    protected internal virtual void Destroyed()
    {
    }

    protected internal virtual void AppPaused(bool paused)
    {
    }

    protected internal virtual void AppQuit()
    {
    }

    /// <summary>
    /// The clone's copy: a shallow copy whose object references the cloner remaps afterwards.
    /// Override only to drop runtime state that must not travel with a clone.
    /// </summary>
    protected internal virtual Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.HasCreated = false;
        c.HasStarted = false;
        c.IsDestroyed = false;
        c.LiveIndex = -1;
        return c;
    }
}
