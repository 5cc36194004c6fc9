using System.Globalization;
using System.Reflection;

namespace Stepwise.Engine.SceneFiles;

/// <summary>Small rules the reader and the writer share.</summary>
internal static class SceneValues
{
    private static readonly MethodInfo _load = typeof(ResourceLoader).GetMethod(nameof(ResourceLoader.Load))!;

    /// <summary>A plain value stored as an object of its fields: a [Serializable] class or struct of our own.</summary>
    public static bool IsNestedValue(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false)
        && !type.IsPrimitive && !type.IsEnum && !type.IsArray && !type.IsInterface && !type.IsAbstract
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && !typeof(Delegate).IsAssignableFrom(type);

    /// <summary>Loads an asset with the field's type as its kind.</summary>
    public static object? LoadAsset(ResourceLoader loader, Type kind, string path)
    {
        try
        {
            return _load.MakeGenericMethod(kind).Invoke(loader, [path]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>"Name[2]" is the third sibling called "Name"; a plain name is the first.</summary>
    public static (string Name, int Index) SplitSegment(string segment)
    {
        if (segment.EndsWith(']'))
        {
            var open = segment.LastIndexOf('[');
            if (open > 0 && int.TryParse(segment.AsSpan(open + 1, segment.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                return (segment[..open], index);
            }
        }

        return (segment, 0);
    }
}
