using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Stepwise.Engine.SceneFiles;

/// <summary>
/// The members of a component (or of a value stored inside one) that scene files read and
/// write. Saved are the instance fields, by their own names, except [NonSerialized] ones,
/// delegates and a component's own readonly fields; an auto-property's hidden field goes by the
/// property's name, or by a field name in a class marked <see cref="FieldNamesAttribute"/>. Reading
/// also accepts public settable properties by name.
/// </summary>
internal static class SceneMembers
{
    private static readonly ConcurrentDictionary<Type, Member[]> _saved = new();
    private static readonly ConcurrentDictionary<(Type, string), Member?> _byName = new();

    public static Member[] Saved(Type type) => _saved.GetOrAdd(type, static t =>
    {
        var list = new List<Member>();
        var chain = new List<Type>();
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
        {
            chain.Add(x);
        }

        // Base class fields first, in declaration order, so files read top-down like the class.
        chain.Reverse();
        var component = typeof(Component).IsAssignableFrom(t);
        foreach (var x in chain)
        {
            var fieldNames = x.IsDefined(typeof(FieldNamesAttribute), false);
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A component's readonly field is its own machinery (a lock, a cache) set up by its constructor.
                var machinery = component && f.IsInitOnly && !f.IsDefined(typeof(CompilerGeneratedAttribute), false);
                if (machinery || f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                var name = f.Name;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute), false))
                {
                    var open = name.IndexOf('<', StringComparison.Ordinal);
                    var close = name.IndexOf(">k__BackingField", StringComparison.Ordinal);
                    if (open != 0 || close < 0)
                    {
                        continue;
                    }

                    name = fieldNames ? FieldNamesAttribute.Of(name[1..close]) : name[1..close];
                }

                list.Add(new Member(name, f.FieldType, f, null));
            }
        }

        return [.. list];
    });

    public static Member? Find(Type type, string name) => _byName.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        foreach (var m in Saved(t))
        {
            if (m.Name == n)
            {
                return m;
            }
        }

        // A [NonSerialized] or other field named exactly is still settable on purpose.
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            var f = x.GetField(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && !typeof(Delegate).IsAssignableFrom(f.FieldType))
            {
                return new Member(n, f.FieldType, f, null);
            }
        }

        var p = t.GetProperty(n, BindingFlags.Instance | BindingFlags.Public);
        if (p is { CanWrite: true, CanRead: true } && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true })
        {
            return new Member(n, p.PropertyType, null, p);
        }

        return null;
    });

    internal sealed record Member(string Name, Type Type, FieldInfo? Field, PropertyInfo? Property)
    {
        public object? Get(object target) => Field is not null ? Field.GetValue(target) : Property!.GetValue(target);

        public void Set(object target, object? value)
        {
            if (Field is not null)
            {
                Field.SetValue(target, value);
            }
            else
            {
                Property!.SetValue(target, value);
            }
        }
    }
}
