using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Stepwise.Engine.Scene;

/// <summary>
/// Clones object trees. Components are copied field by field; a field (or a list or array
/// element, or a field of a [Serializable] value held by the component) that points at an object,
/// transform or component inside the cloned tree is pointed at its copy, one that points outside
/// is kept. Lists, arrays and [Serializable] classes are copied, so clone and template never share
/// a mutable collection.
/// </summary>
public sealed class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> _deepCopied = new();

    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal GameObject Clone(GameObject template, GameObject? parent)
    {
        _map.Clear();
        var copy = CopyTree(template, template.World);
        foreach (var (source, target) in EnumeratePairs(template, copy))
        {
            for (var i = 0; i < source.ComponentList.Count; i++)
            {
                RemapFields(target.ComponentList[i]);
            }
        }

        _map.Clear();

        // Attaching last makes the whole tree enter the scene at once, fully wired.
        copy.SetParent(parent);
        return copy;
    }

    private GameObject CopyTree(GameObject source, World world)
    {
        var copy = GameObject.CreateTemplate(world, source.Name);
        copy.ReplaceTransform(source.Transform.CloneFor(copy));
        copy.SetActiveSilently(source.ActiveSelf);
        _map[source] = copy;
        _map[source.Transform] = copy.Transform;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var cc = c.CloneShallow();
            cc.GameObject = copy;
            copy.ComponentList.Add(cc);
            _map[c] = cc;
        }

        foreach (var child in source.ChildList)
        {
            var childCopy = CopyTree(child, world);
            childCopy.DetachFromParent();
            copy.AttachClone(childCopy);
        }

        return copy;
    }

    private static IEnumerable<(GameObject Source, GameObject Target)> EnumeratePairs(GameObject s, GameObject t)
    {
        yield return (s, t);
        for (var i = 0; i < s.ChildList.Count; i++)
        {
            foreach (var pair in EnumeratePairs(s.ChildList[i], t.ChildList[i]))
            {
                yield return pair;
            }
        }
    }

    private void RemapFields(object target)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var value = f.GetValue(target);
            var mapped = MapValue(value, f.FieldType);

            // A struct is remapped inside its box, which is the same object: write it back anyway.
            if (!ReferenceEquals(mapped, value) || f.FieldType.IsValueType)
            {
                f.SetValue(target, mapped);
            }
        }
    }

    private object? MapValue(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Transform or Component:
                return _map.TryGetValue(value, out var m) ? m : value;
            case string:
                return value;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(MapValue(copy.GetValue(i), array.GetType().GetElementType()!), i);
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(MapValue(item, typeof(object)));
                    }

                    return copy;
                }
        }

        var type = value.GetType();
        if (_deepCopied.GetOrAdd(type, static t => t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive && !t.IsEnum && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true))
        {
            if (type.IsValueType)
            {
                // Boxed copy: remap its fields, then it is written back as a whole.
                RemapFields(value);
                return value;
            }

            var shallow = MemberwiseCloneOf(value);
            RemapFields(shallow);
            return shallow;
        }

        _ = declared;
        return value;
    }

    // Called for every copied value of every clone: a delegate, not a reflective call.
    private static readonly Func<object, object> _memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    private static object MemberwiseCloneOf(object value) => _memberwiseClone(value);

    private static FieldInfo[] FieldsOf(Type type) => _fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (NeedsMapping(f.FieldType))
                {
                    list.Add(f);
                }
            }
        }

        return [.. list];
    });

    private static bool NeedsMapping(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal))
        {
            return false;
        }

        // A struct is remapped only for what it holds: one of plain values (a mesh's shape, a
        // colour) is left alone instead of boxed, walked and written back on every clone.
        if (t.IsValueType)
        {
            return t.IsDefined(typeof(SerializableAttribute), false) && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true && FieldsOf(t).Length > 0;
        }

        // Delegates and events are runtime wiring: a clone starts without listeners' captured state copied deep.
        return !typeof(Delegate).IsAssignableFrom(t);
    }
}
