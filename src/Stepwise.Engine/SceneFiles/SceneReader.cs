using System.Collections;
using System.Numerics;
using System.Text.Json;
using Stepwise.Engine.Maths;
using Stepwise.Engine.Scene;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.SceneFiles;

/// <summary>
/// Builds object trees from scene-file text. First every object and component is made (so
/// that references can point anywhere in the file), then every field value is read. Any
/// problem stops the load with a <see cref="SceneFileException"/>; nothing half-built escapes.
/// </summary>
internal sealed class SceneReader
{
    [ThreadStatic]
    private static HashSet<string>? _loading;

    private static readonly JsonDocumentOptions _options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    private readonly World _world;
    private readonly string _file;
    private readonly List<GameObject> _roots = [];
    private readonly List<(JsonElement Fields, Component Component, string Path)> _pending = [];

    private SceneReader(World world, string file)
    {
        _world = world;
        _file = file;
    }

    /// <summary>Reads every root of a file as a template (outside the scene).</summary>
    public static List<GameObject> Read(World world, string json, string file)
    {
        _loading ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_loading.Add(file))
        {
            throw new SceneFileException(file, "$", "the file refers to itself through its assets, which would never end");
        }

        try
        {
            return new SceneReader(world, file).ReadAll(json);
        }
        finally
        {
            _loading.Remove(file);
        }
    }

    private List<GameObject> ReadAll(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, _options);
        }
        catch (JsonException e)
        {
            throw new SceneFileException(_file, $"line {(e.LineNumber ?? 0) + 1}", "the file is not valid JSON: " + e.Message, e);
        }

        using (doc)
        {
            var top = doc.RootElement;
            Expect(top, JsonValueKind.Object, "$", "the file must be a JSON object with \"version\" and \"roots\"");
            CheckKeys(top, "$", "version", "roots");
            if (!top.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v))
            {
                throw Fail("$.version", "missing or not a whole number; this engine reads version 1");
            }

            if (v != SceneLoader.FormatVersion)
            {
                throw Fail("$.version", $"version {v} is not known; this engine reads version {SceneLoader.FormatVersion}");
            }

            if (!top.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            {
                throw Fail("$.roots", "missing or not an array of objects");
            }

            var i = 0;
            foreach (var r in roots.EnumerateArray())
            {
                _roots.Add(ReadObject(r, null, $"$.roots[{i}]"));
                i++;
            }

            foreach (var (fields, component, path) in _pending)
            {
                ReadFields(fields, component, path);
            }

            return _roots;
        }
    }

    private GameObject ReadObject(JsonElement e, GameObject? parent, string path)
    {
        Expect(e, JsonValueKind.Object, path, "an object must be a JSON object");
        CheckKeys(e, path, "name", "active", "transform", "rect", "children", "components");
        if (!e.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
        {
            throw Fail(path + ".name", "every object needs a \"name\" string");
        }

        var name = nameEl.GetString()!;
        var hasTransform = e.TryGetProperty("transform", out var tEl);
        var hasRect = e.TryGetProperty("rect", out var rEl);
        if (hasTransform && hasRect)
        {
            throw Fail(path, "an object has either a \"transform\" or a \"rect\", not both");
        }

        Transform transform = hasRect ? ReadRect(rEl, path + ".rect") : ReadTransform(hasTransform ? tEl : default, path + ".transform");
        var obj = parent is null ? GameObject.CreateTemplate(_world, name, transform) : GameObject.CreateChild(parent, name, transform);
        if (e.TryGetProperty("active", out var active))
        {
            obj.SetActiveSilently(ReadBool(active, path + ".active"));
        }

        if (e.TryGetProperty("components", out var comps))
        {
            Expect(comps, JsonValueKind.Array, path + ".components", "\"components\" must be an array");
            var i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                ReadComponent(c, obj, $"{path}.components[{i}]");
                i++;
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            Expect(children, JsonValueKind.Array, path + ".children", "\"children\" must be an array");
            var i = 0;
            foreach (var c in children.EnumerateArray())
            {
                ReadObject(c, obj, $"{path}.children[{i}]");
                i++;
            }
        }

        return obj;
    }

    private Transform ReadTransform(JsonElement e, string path)
    {
        var t = new Transform();
        if (e.ValueKind == JsonValueKind.Undefined)
        {
            return t;
        }

        Expect(e, JsonValueKind.Object, path, "\"transform\" must be an object");
        CheckKeys(e, path, "position", "rotation", "scale");
        if (e.TryGetProperty("position", out var p))
        {
            t.LocalPosition = (Vec3)ReadValue(p, typeof(Vec3), path + ".position")!;
        }

        if (e.TryGetProperty("rotation", out var r))
        {
            t.LocalEulerAngles = (Vec3)ReadValue(r, typeof(Vec3), path + ".rotation")!;
        }

        if (e.TryGetProperty("scale", out var s))
        {
            t.LocalScale = (Vec3)ReadValue(s, typeof(Vec3), path + ".scale")!;
        }

        return t;
    }

    private RectTransform ReadRect(JsonElement e, string path)
    {
        Expect(e, JsonValueKind.Object, path, "\"rect\" must be an object");
        CheckKeys(e, path, "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "z", "rotation", "scale");
        var rt = new RectTransform();
        if (e.TryGetProperty("anchorMin", out var v))
        {
            rt.AnchorMin = (Vec2)ReadValue(v, typeof(Vec2), path + ".anchorMin")!;
        }

        if (e.TryGetProperty("anchorMax", out v))
        {
            rt.AnchorMax = (Vec2)ReadValue(v, typeof(Vec2), path + ".anchorMax")!;
        }

        if (e.TryGetProperty("pivot", out v))
        {
            rt.Pivot = (Vec2)ReadValue(v, typeof(Vec2), path + ".pivot")!;
        }

        if (e.TryGetProperty("anchoredPosition", out v))
        {
            rt.AnchoredPosition = (Vec2)ReadValue(v, typeof(Vec2), path + ".anchoredPosition")!;
        }

        if (e.TryGetProperty("sizeDelta", out v))
        {
            rt.SizeDelta = (Vec2)ReadValue(v, typeof(Vec2), path + ".sizeDelta")!;
        }

        if (e.TryGetProperty("z", out v))
        {
            rt.LocalZ = (float)ReadValue(v, typeof(float), path + ".z")!;
        }

        if (e.TryGetProperty("rotation", out v))
        {
            rt.LocalEulerAngles = (Vec3)ReadValue(v, typeof(Vec3), path + ".rotation")!;
        }

        if (e.TryGetProperty("scale", out v))
        {
            rt.LocalScale = (Vec3)ReadValue(v, typeof(Vec3), path + ".scale")!;
        }

        return rt;
    }

    private void ReadComponent(JsonElement e, GameObject obj, string path)
    {
        Expect(e, JsonValueKind.Object, path, "a component must be a JSON object");
        CheckKeys(e, path, "type", "enabled", "fields");
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            throw Fail(path + ".type", "every component needs a \"type\" string");
        }

        var typeName = typeEl.GetString()!;
        Type? type;
        try
        {
            type = ComponentRegistry.Find(typeName);
        }
        catch (InvalidOperationException ex)
        {
            throw Fail(path + ".type", ex.Message);
        }

        if (type is null)
        {
            throw Fail(path + ".type", $"unknown component type \"{typeName}\" (is it registered with ComponentRegistry?)");
        }

        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            throw Fail(path + ".type", $"component \"{typeName}\" could not be created: {ex.InnerException?.Message ?? ex.Message}");
        }

        var enabled = !e.TryGetProperty("enabled", out var enabledEl) || ReadBool(enabledEl, path + ".enabled");
        obj.AddComponent(component);
        component.Enabled = enabled;
        if (e.TryGetProperty("fields", out var fields))
        {
            Expect(fields, JsonValueKind.Object, path + ".fields", "\"fields\" must be an object of field names and values");
            _pending.Add((fields, component, path + ".fields"));
        }
    }

    private void ReadFields(JsonElement fields, object target, string path)
    {
        var type = target.GetType();
        foreach (var f in fields.EnumerateObject())
        {
            var fieldPath = path + "." + f.Name;
            var member = SceneMembers.Find(type, f.Name)
                ?? throw Fail(fieldPath, $"{type.Name} has no field or settable property \"{f.Name}\"");
            var value = ReadValue(f.Value, member.Type, fieldPath);
            try
            {
                member.Set(target, value);
            }
            catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException)
            {
                throw Fail(fieldPath, $"{type.Name}.{f.Name} refused the value: {ex.InnerException?.Message ?? ex.Message}");
            }
        }
    }

    private object? ReadValue(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                throw Fail(path, $"null is not a {Describe(type)}");
            }

            return null;
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return ReadValue(e, inner, path);
        }

        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Wrong(e, path, "a string");
        }

        if (type == typeof(bool))
        {
            return ReadBool(e, path);
        }

        if (type.IsEnum)
        {
            return ReadEnum(e, type, path);
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(e, type, path);
        }

        if (type == typeof(Vec2))
        {
            var f = ReadFloats(e, 2, path, "a 2-vector [x, y]");
            return new Vec2(f[0], f[1]);
        }

        if (type == typeof(Vec3))
        {
            var f = ReadFloats(e, 3, path, "a 3-vector [x, y, z]");
            return new Vec3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = ReadFloats(e, 4, path, "a 4-vector [x, y, z, w]");
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            var f = ReadFloats(e, 3, path, "Euler angles in degrees [x, y, z]");
            return EulerAngles.ToQuaternion(new Vec3(f[0], f[1], f[2]));
        }

        if (type == typeof(Color))
        {
            return ReadColor(e, path);
        }

        if (type == typeof(Vec3i))
        {
            var n = ReadInts(e, 3, path, "three whole numbers [x, y, z]");
            return new Vec3i(n[0], n[1], n[2]);
        }

        if (type == typeof(Vec2i))
        {
            var n = ReadInts(e, 2, path, "two whole numbers [x, y]");
            return new Vec2i(n[0], n[1]);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadList(e, elementType, path);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var items = ReadList(e, elementType, path);
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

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

    private object? ReadObjectReference(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Wrong(e, path, $"a reference {{\"$ref\": \"Root/Child\"}} or {{\"$asset\": \"path\"}} to a {type.Name}");
        }

        GameObject target;
        if (e.TryGetProperty("$asset", out var assetEl))
        {
            CheckKeys(e, path, "$asset", "component", "index");
            if (assetEl.ValueKind != JsonValueKind.String)
            {
                throw Wrong(assetEl, path + ".$asset", "a resource path string");
            }

            var assetPath = assetEl.GetString()!;
            GameObject? template;
            try
            {
                template = _world.Resources.Load<GameObject>(assetPath);
            }
            catch (SceneFileException ex)
            {
                throw Fail(path, $"the template \"{assetPath}\" does not load: {ex.Message}", ex);
            }
            catch (Exception ex) when (ex is Resources.ResourcePathException or InvalidOperationException)
            {
                throw Fail(path, $"the template \"{assetPath}\" cannot be loaded: {ex.Message}", ex);
            }

            if (template is null)
            {
                Warn(path, $"the template \"{assetPath}\" was not found; the field stays empty");
                return null;
            }

            target = template;
        }
        else if (e.TryGetProperty("$ref", out var refEl))
        {
            CheckKeys(e, path, "$ref", "component", "index");
            if (refEl.ValueKind != JsonValueKind.String)
            {
                throw Wrong(refEl, path + ".$ref", "a path string such as \"Canvas/Panel/Button\"");
            }

            var refPath = refEl.GetString()!;
            target = Resolve(refPath) ?? throw Fail(path, $"no object at \"{refPath}\" in this file");
        }
        else
        {
            throw Fail(path, $"expected {{\"$ref\": \"Root/Child\"}} or {{\"$asset\": \"path\"}} for a {type.Name}");
        }

        if (typeof(GameObject).IsAssignableFrom(type))
        {
            return target;
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return type.IsInstanceOfType(target.Transform) ? target.Transform
                : throw Fail(path, $"\"{target.Path}\" has a {target.Transform.GetType().Name}, not a {type.Name}");
        }

        var wanted = type;
        if (e.TryGetProperty("component", out var compEl))
        {
            var name = compEl.ValueKind == JsonValueKind.String ? compEl.GetString()! : throw Wrong(compEl, path + ".component", "a component type name");
            wanted = ComponentRegistry.Find(name) ?? throw Fail(path + ".component", $"unknown component type \"{name}\"");
            if (!type.IsAssignableFrom(wanted))
            {
                throw Fail(path + ".component", $"a {wanted.Name} cannot go into a field of type {type.Name}");
            }
        }

        var index = 0;
        if (e.TryGetProperty("index", out var indexEl))
        {
            index = (int)ReadNumber(indexEl, typeof(int), path + ".index");
        }

        var seen = 0;
        foreach (var c in target.Components)
        {
            if (wanted.IsInstanceOfType(c))
            {
                if (seen == index)
                {
                    return c;
                }

                seen++;
            }
        }

        throw Fail(path, $"\"{target.Path}\" has no {wanted.Name} component" + (index > 0 ? $" number {index}" : string.Empty));
    }

    private object? ReadAsset(JsonElement e, JsonElement assetEl, Type type, string path)
    {
        CheckKeys(e, path, "$asset");
        if (assetEl.ValueKind != JsonValueKind.String)
        {
            throw Wrong(assetEl, path + ".$asset", "a resource path string");
        }

        var assetPath = assetEl.GetString()!;
        object? asset;
        try
        {
            asset = SceneValues.LoadAsset(_world.Resources, type, assetPath);
        }
        catch (InvalidOperationException ex)
        {
            throw Fail(path, $"assets of kind {type.Name} cannot be loaded: {ex.Message}", ex);
        }
        catch (Resources.ResourcePathException ex)
        {
            throw Fail(path, ex.Message, ex);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            throw Fail(path, $"the asset \"{assetPath}\" is damaged: {ex.Message}", ex);
        }

        if (asset is null)
        {
            Warn(path, $"the {type.Name} asset \"{assetPath}\" was not found; the field stays empty");
            return null;
        }

        AssetPaths.Remember(asset, assetPath);
        return asset;
    }

    /// <summary>Finds an object by a path of names from the file's roots; "Name[2]" picks the third sibling of that name.</summary>
    private GameObject? Resolve(string refPath)
    {
        var parts = refPath.Split('/');
        IReadOnlyList<GameObject> level = _roots;
        GameObject? current = null;
        foreach (var raw in parts)
        {
            var (name, index) = SceneValues.SplitSegment(raw);
            current = null;
            var seen = 0;
            for (var i = 0; i < level.Count; i++)
            {
                if (level[i].Name == name)
                {
                    if (seen == index)
                    {
                        current = level[i];
                        break;
                    }

                    seen++;
                }
            }

            if (current is null)
            {
                return null;
            }

            level = current.Children;
        }

        return current;
    }

    private object ReadEnum(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (Enum.TryParse(type, s, ignoreCase: false, out var value) && (Enum.IsDefined(type, value!) || type.IsDefined(typeof(FlagsAttribute), false)) && !char.IsDigit(s.TrimStart('-')[0]))
            {
                return value!;
            }

            throw Fail(path, $"\"{s}\" is not a {type.Name}; one of: {string.Join(", ", Enum.GetNames(type))}");
        }

        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            return Enum.ToObject(type, n);
        }

        throw Wrong(e, path, $"a {type.Name} name");
    }

    private object ReadNumber(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Wrong(e, path, Describe(type));
        }

        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Single => e.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            TypeCode.Double => e.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            TypeCode.Decimal => e.TryGetDecimal(out var m) ? m : null,
            TypeCode.Int32 => e.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => e.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => e.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => e.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => e.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt32 => e.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => e.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.UInt16 => e.TryGetUInt16(out var us) ? us : null,
            _ => throw Fail(path, $"a field of type {type.Name} cannot be stored in a scene file"),
        };
        return value ?? throw Fail(path, $"{e.GetRawText()} is not a valid {Describe(type)}");
    }

    private bool ReadBool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(e, path, "true or false"),
    };

    private float[] ReadFloats(JsonElement e, int count, string path, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw Wrong(e, path, what);
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            result[i] = (float)ReadNumber(item, typeof(float), $"{path}[{i}]");
            i++;
        }

        return result;
    }

    private int[] ReadInts(JsonElement e, int count, string path, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw Wrong(e, path, what);
        }

        var result = new int[count];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            result[i] = (int)ReadNumber(item, typeof(int), $"{path}[{i}]");
            i++;
        }

        return result;
    }

    private Color ReadColor(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw Fail(path, $"\"{e.GetString()}\" is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(e, e.GetArrayLength(), path, "a colour");
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }

        throw Wrong(e, path, "a colour \"#RRGGBBAA\" or [r, g, b, a] in 0..1");
    }

    private void Expect(JsonElement e, JsonValueKind kind, string path, string problem)
    {
        if (e.ValueKind != kind)
        {
            throw Fail(path, problem);
        }
    }

    private void CheckKeys(JsonElement e, string path, params string[] allowed)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                throw Fail(path + "." + p.Name, $"unknown key \"{p.Name}\"; allowed here: {string.Join(", ", allowed)}");
            }
        }
    }

    private void Warn(string path, string problem) =>
        _world.Log.Warning($"Scene file {_file}: {path}: {problem}");

    private SceneFileException Wrong(JsonElement e, string path, string expected)
    {
        var found = e.ValueKind switch
        {
            JsonValueKind.String => $"the string \"{e.GetString()}\"",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => $"{e.GetRawText()}",
            JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
            JsonValueKind.Object => "an object",
            _ => e.ValueKind.ToString().ToLowerInvariant(),
        };
        return Fail(path, $"expected {expected}, found {found}");
    }

    private SceneFileException Fail(string path, string problem, Exception? inner = null) => new(_file, path, problem, inner);

    private static string Describe(Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "a number",
        TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte
            or TypeCode.UInt32 or TypeCode.UInt64 or TypeCode.UInt16 => "a whole number (" + type.Name + ")",
        TypeCode.String => "a string",
        TypeCode.Boolean => "true or false",
        _ => "a " + type.Name,
    };
}
