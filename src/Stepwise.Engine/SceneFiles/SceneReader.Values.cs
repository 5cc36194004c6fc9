/*
 * Converts one JSON value to an object of a wanted .NET type. ReadValue tries the shapes in a
 * fixed order and the first fit wins: null, nullable, codec table, enum, array, list, object
 * reference, asset, nested value. It is recursive: ReadList calls it for each item, and ReadNested
 * comes back to it through ReadFields, with the path growing at each step so that an error names
 * the exact spot. Results are boxed, ready for a member setter or for the cast in Member.
 */
using System.Collections;
using System.Text.Json;

namespace Stepwise.Engine.SceneFiles;

/// <summary>The reader's field values: plain values through the codec table, enums, lists and nested values by their shape.</summary>
internal sealed partial class SceneReader
{
    private object? ReadValue(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable value types. Refusing it here means the
            // readers below never meet a JSON null for their own value.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                throw Fail(path, $"null is not a {Describe(type)}");
            }

            return null;
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            // An int? is read as an int. A boxed nullable with a value is the same as the boxed
            // inner value, so no wrapping is needed.
            return ReadValue(e, inner, path);
        }

        // The table comes before the shape tests, so that a type with its own codec, such as
        // Color, keeps its compact form.
        if (SceneValueCodecs.TryGet(type, out var codec))
        {
            return codec.Read(e, At(path));
        }

        if (type.IsEnum)
        {
            return ReadEnum(e, type, path);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadList(e, elementType, path);
            // The array must have the exact element type to fit the field; SetValue unboxes each
            // item into it.
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // Matches exactly List<T>, not classes derived from it or list interfaces.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var items = ReadList(e, elementType, path);
            // The count is passed as the capacity, so the list starts empty and is filled by the
            // loop.
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        // Must stand before the "$asset" test: for these types "$asset" means a template, from
        // which an object, transform or component is picked.
        if (typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
        {
            return ReadObjectReference(e, type, path);
        }

        if (!type.IsValueType && e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out var asset))
        {
            return ReadAsset(e, asset, type, path);
        }

        if (SceneValues.IsNestedValue(type))
        {
            return ReadNested(e, type, path);
        }

        throw Fail(path, $"a field of type {type.Name} cannot be stored in a scene file; use {{\"$asset\": \"path\"}} for an asset kind");
    }

    /// <summary>
    /// An empty array gives an empty list. Items are read by the element type's own rules, so a
    /// null item is accepted only where that type allows null.
    /// </summary>
    private List<object?> ReadList(JsonElement e, Type elementType, string path)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Wrong(e, path, $"an array of {Describe(elementType)}");
        }

        var items = new List<object?>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items.Add(ReadValue(item, elementType, $"{path}[{i}]"));
            i++;
        }

        return items;
    }

    /// <summary>
    /// Members that the JSON does not mention keep what the constructor gave them, since ReadFields
    /// sets only the names it finds.
    /// </summary>
    private object ReadNested(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Wrong(e, path, $"an object with the fields of {type.Name}");
        }

        object value;
        try
        {
            value = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw Fail(path, $"{type.Name} has no parameterless constructor, so a scene file cannot make one");
        }

        // A boxed struct is filled in place and returned boxed.
        ReadFields(e, value, path);
        return value;
    }

    private object ReadEnum(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Enum.TryParse also accepts numeric text and comma-joined names. The digit test
            // refuses "3" and "-1", and IsDefined refuses a joined value without a name of its own
            // unless the enum is marked as flags. Indexing the first character relies on TryParse
            // having succeeded, which rules out an empty string.
            if (Enum.TryParse(type, s, ignoreCase: false, out var value) && (Enum.IsDefined(type, value!) || type.IsDefined(typeof(FlagsAttribute), false)) && !char.IsDigit(s.TrimStart('-')[0]))
            {
                return value!;
            }

            throw Fail(path, $"\"{s}\" is not a {type.Name}; one of: {string.Join(", ", Enum.GetNames(type))}");
        }

        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            // A number is taken as the underlying value, with no need for a matching name.
            return Enum.ToObject(type, n);
        }

        throw Wrong(e, path, $"a {type.Name} name");
    }
}
