using System.Collections.Concurrent;
using System.Reflection;

namespace Stepwise.Engine.SceneFiles;

/// <summary>
/// The component types scene files may name, by class name ("Button") or full name
/// ("Stepwise.Engine.UI.Button"). The engine registers its own components; the game registers
/// its assembly at start-up. Two types with the same class name must be named in full.
/// </summary>
public static class ComponentRegistry
{
    private static readonly ConcurrentDictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> _byShortName = new(StringComparer.Ordinal);

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers one component type.</summary>
    public static void Register<T>()
        where T : Component => Register(typeof(T));

    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"{type.FullName} has no parameterless constructor, so scene files cannot create it.", nameof(type));
        }

        _byFullName[type.FullName ?? type.Name] = type;
        _byShortName.AddOrUpdate(type.Name, type, (_, existing) => existing == type ? type : null);
    }

    /// <summary>Registers every concrete component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition
                && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            {
                Register(t);
            }
        }
    }

    /// <summary>The type a scene file means by <paramref name="name"/>; null when unknown.</summary>
    /// <exception cref="InvalidOperationException">The class name belongs to more than one registered type.</exception>
    public static Type? Find(string name)
    {
        if (_byFullName.TryGetValue(name, out var full))
        {
            return full;
        }

        if (_byShortName.TryGetValue(name, out var shortType))
        {
            return shortType ?? throw new InvalidOperationException($"\"{name}\" names more than one component type; write its full name.");
        }

        return null;
    }

    /// <summary>The name a scene file uses for a type: its class name, or its full name when that is ambiguous.</summary>
    public static string NameOf(Type type) =>
        _byShortName.TryGetValue(type.Name, out var t) && t == type ? type.Name : type.FullName ?? type.Name;

    /// <summary>Every registered full name, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            var list = new List<string>(_byFullName.Keys);
            list.Sort(StringComparer.Ordinal);
            return list;
        }
    }
}
