namespace Stepwise.Game.Data;

/// <summary>
/// Gives a plain class one lazily made instance per world (the running one); code that runs
/// before any world exists gets one of its own that lives until the process ends.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field name follows the game's own naming.")]
[SuppressMessage("Design", "CA1000", Justification = "The instance is reached through the type.")]
public abstract class NormalSingleScript<T>
    where T : class, new()
{
    private static T? m_instance;

    public static T Get() => World.Current is { } world ? world.Service<T>() : (m_instance ??= new T());

    /// <summary>Forgets the instance of this thread's world; another thread's world is never touched.</summary>
    internal static void ResetForTests() => World.ThisThread?.ForgetService<T>();
}
