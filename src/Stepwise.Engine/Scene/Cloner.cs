using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Stepwise.Engine.Scene;

/// <summary>
/// Clones object trees. Components are copied field by field; a field (or a list or array
/// element, or a field of a [Serializable] value held by the component) that points at an object,
/// transform or component inside the cloned tree is pointed at its copy, one that points outside
/// is kept. Lists, arrays and [Serializable] classes are copied, so clone and template never share
/// a mutable collection. A class cloned often has its remap compiled once.
/// </summary>
public sealed class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> _deepCopied = new();

    // Remaps of one type before it is compiled: a type cloned a few times is not worth the compile.
    private const int CompileAfter = 32;

    private static readonly ConcurrentDictionary<Type, RemapPlan> _plans = new();
    private static readonly MethodInfo _mapValue = typeof(Cloner).GetMethod(nameof(MapValue), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo _setValue = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!;

    // Source to copy for every object, transform and component of the tree; filled only once a
    // copied field is found to point at one of them (most trees, a board's tiles, never do).
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _toRemap = [];
    private GameObject? _source;
    private GameObject? _copy;

    internal GameObject Clone(GameObject template, GameObject? parent)
    {
        _map.Clear();
        _toRemap.Clear();
        var copy = CopyTree(template, null);
        _source = template;
        _copy = copy;
        try
        {
            for (var i = 0; i < _toRemap.Count; i++)
            {
                RemapFields(_toRemap[i]);
            }
        }
        finally
        {
            _map.Clear();
            _toRemap.Clear();
            _source = null;
            _copy = null;
        }

        // Attaching last makes the whole tree enter the scene at once, fully wired.
        copy.SetParent(parent);
        return copy;
    }

    private GameObject CopyTree(GameObject source, GameObject? parent)
    {
        var copy = GameObject.CreateCopyOf(source, parent);
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var cc = c.CloneShallow();
            cc.GameObject = copy;
            copy.ComponentList.Add(cc);

            // A component with no field that can hold a reference or a collection is done as it is.
            if (FieldsOf(cc.GetType()).Length > 0)
            {
                _toRemap.Add(cc);
            }
        }

        foreach (var child in source.ChildList)
        {
            CopyTree(child, copy);
        }

        return copy;
    }

    // The trees are alike but for the source's destroyed components, which were not copied.
    private void MapTree(GameObject source, GameObject copy)
    {
        _map[source] = copy;
        _map[source.Transform] = copy.Transform;
        var j = 0;
        foreach (var c in source.ComponentList)
        {
            if (!c.IsDestroyed)
            {
                _map[c] = copy.ComponentList[j++];
            }
        }

        for (var i = 0; i < source.ChildList.Count; i++)
        {
            MapTree(source.ChildList[i], copy.ChildList[i]);
        }
    }

    private object MapSceneReference(object value)
    {
        if (_map.Count == 0 && _source is not null)
        {
            MapTree(_source, _copy!);
        }

        return _map.TryGetValue(value, out var m) ? m : value;
    }

    private void RemapFields(object target)
    {
        var type = target.GetType();
        if (!type.IsValueType)
        {
            var plan = _plans.GetOrAdd(type, static _ => new RemapPlan());
            if (plan.Compiled is { } compiled)
            {
                compiled(this, target);
                return;
            }

            // A type cloned often (a board's renderers) gets its remap written out as code once.
            if (Interlocked.Increment(ref plan.Uses) == CompileAfter)
            {
                plan.Compiled = Compile(type);
            }
        }

        foreach (var f in FieldsOf(type))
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

    // The remap of a class's fields as code: each field read, mapped as above and written back
    // (a read-only field through reflection, which may write it).
    private static Action<Cloner, object> Compile(Type type)
    {
        var cloner = Expression.Parameter(typeof(Cloner), "cloner");
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Variable(type, "typed");
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(target, type)) };
        foreach (var f in FieldsOf(type))
        {
            var field = Expression.Field(typed, f);
            var mapped = Expression.Call(cloner, _mapValue, Expression.Convert(field, typeof(object)), Expression.Constant(f.FieldType, typeof(Type)));
            body.Add(f.IsInitOnly
                ? Expression.Call(Expression.Constant(f), _setValue, target, mapped)
                : Expression.Assign(field, Expression.Convert(mapped, f.FieldType)));
        }

        return Expression.Lambda<Action<Cloner, object>>(Expression.Block([typed], body), cloner, target).Compile();
    }

    private object? MapValue(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Transform or Component:
                return MapSceneReference(value);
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
        if (_deepCopied.GetOrAdd(type, IsDeepCopied))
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

    private static bool IsDeepCopied(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !t.IsPrimitive && !t.IsEnum && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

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

    private static bool IsSceneReference(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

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
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return false;
        }

        // A sealed class that is no scene object, array or copied value (a texture, a clip) can only
        // ever be kept as it is: a material's texture is not looked at on every clone.
        return !t.IsSealed || t.IsArray || IsSceneReference(t) || IsDeepCopied(t);
    }

    private sealed class RemapPlan
    {
        public int Uses;
        public volatile Action<Cloner, object>? Compiled;
    }
}
