namespace Stepwise.Game.Data;

/// <summary>
/// The one component of a kind in a world, behind the game's static Instance properties: each
/// world keeps its own, so two worlds (tests side by side) never see each other's.
/// </summary>
[SuppressMessage("Design", "CA1000", Justification = "The instance is reached through the type.")]
public sealed class WorldInstance<T>
    where T : class
{
    private T? _value;

    /// <summary>The instance in the running world, or null (also with no world).</summary>
    public static T? Get() => World.Current is { } w ? Get(w) : null;

    public static T? Get(World world) => world.Service<WorldInstance<T>>()._value;

    /// <summary>
    /// Sets the instance of the world running on this thread; nothing on a thread that runs none
    /// (never the last world made elsewhere: that one may be another test's, side by side).
    /// </summary>
    public static void Set(T? value)
    {
        if (World.ThisThread is { } w)
        {
            Set(w, value);
        }
    }

    public static void Set(World world, T? value) => world.Service<WorldInstance<T>>()._value = value;
}
