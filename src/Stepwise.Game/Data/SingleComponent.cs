namespace Stepwise.Game.Data;

/// <summary>
/// A component a world has one of (the UI registry, the win panel, the replay, ...): its static
/// <see cref="Instance"/> is the running world's, set when it enters the scene and cleared when
/// that one leaves. A subclass that overrides the calls runs the base's first.
/// </summary>
[SuppressMessage("Design", "CA1000", Justification = "The instance is reached through the type.")]
public abstract class SingleComponent<T> : Component
    where T : SingleComponent<T>
{
    public static T? Instance
    {
        get => WorldInstance<T>.Get();
        set => WorldInstance<T>.Set(value);
    }

    protected override void Created() => WorldInstance<T>.Set(World, (T)this);

    protected override void Destroyed()
    {
        if (WorldInstance<T>.Get(World) == this)
        {
            WorldInstance<T>.Set(World, null);
        }
    }
}
