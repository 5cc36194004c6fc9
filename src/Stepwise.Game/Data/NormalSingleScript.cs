using System.Diagnostics.CodeAnalysis;

namespace Stepwise.Game.Data;

/// <summary>Gives a plain class one lazily made instance that lives until the process ends.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "Field name follows the game's own naming.")]
[SuppressMessage("Design", "CA1000", Justification = "The instance is reached through the type.")]
public abstract class NormalSingleScript<T>
    where T : class, new()
{
    private static T? m_instance;

    public static T Get() => m_instance ??= new T();

    /// <summary>Forgets the instance: tests share the one process.</summary>
    internal static void ResetForTests() => m_instance = null;
}
