/*
 * Drives the load of one scene file. Read notes the file as being loaded on this thread, then
 * hands the text to a fresh reader's ReadAll, which parses it, checks the version and calls
 * ReadObject for each root. ReadObject recurses through the children, while ReadComponent makes
 * each component and queues its field JSON in _pending. Once the trees stand, ReadAll drains the
 * queue through ReadFields, which is also used for nested values. Paths such as
 * "$.roots[0].children[2]" are passed down through the calls, so that At, Fail and Wrong can say
 * where a problem lies.
 */
using System.Text.Json;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.SceneFiles;

/// <summary>
/// Builds object trees from scene-file text. First every object and component is made (so
/// that references can point anywhere in the file), then every field value is read. Any
/// problem stops the load with a <see cref="SceneFileException"/>; nothing half-built escapes.
/// </summary>
internal sealed partial class SceneReader
{
    /// <summary>
    /// Names of the files being read on this thread, outermost load included. An initializer on a
    /// thread-static field would run for one thread only, so Read creates the set on first use.
    /// </summary>
    [ThreadStatic]
    private static HashSet<string>? _loading;

    /// <summary>
    /// Comments and trailing commas are allowed for files edited by hand. JSON nested deeper than
    /// 256 levels makes the parser throw, which ReadAll reports as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions _options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    private readonly World _world;
    private readonly string _file;
    /// <summary>
    /// Filled root by root, searched by Resolve and finally returned to the caller.
    /// </summary>
    private readonly List<GameObject> _roots = [];
    /// <summary>
    /// The elements point into the JsonDocument that ReadAll owns, so the queue must be worked off
    /// before that document is disposed.
    /// </summary>
    private readonly List<(JsonElement Fields, Component Component, string Path)> _pending = [];

    /// <summary>
    /// A reader serves a single file: _roots and _pending are never cleared, so a second ReadAll on
    /// the same instance would mix two files.
    /// </summary>
    private SceneReader(World world, string file)
    {
        _world = world;
        _file = file;
    }

    /// <summary>Reads every root of a file as a template (outside the scene).</summary>
    public static List<GameObject> Read(World world, string json, string file)
    {
        _loading ??= new HashSet<string>(StringComparer.Ordinal);
        // Add returns false when the name is already in the set, meaning this call runs inside a
        // load of the same file. The throw stands before the try on purpose: the finally block
        // would otherwise remove the entry that belongs to the outer load.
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
            // Runs after a failure too; a name left behind would make each later read of that file
            // on this thread look like a cycle.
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

        // The document must live through both loops below, since the queued elements are still
        // read in the second one.
        using (doc)
        {
            var top = doc.RootElement;
            Expect(top, JsonValueKind.Object, "$", "the file must be a JSON object with \"version\" and \"roots\"");
            CheckKeys(top, "$", "version", "roots");
            // TryGetInt32 also refuses 1.5. The version is checked before the roots, so a file of
            // another version is reported as such and not by whatever differs inside it.
            if (!top.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v))
            {
                throw Fail("$.version", "missing or not a whole number; this engine reads version 1");
            }

            if (v != SceneLoader.FormatVersion)
            {
                throw Fail("$.version", $"version {v} is not known; this engine reads version {SceneLoader.FormatVersion}");
            }

            // The member is required but may be an empty array, which gives an empty list of
            // roots.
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

            // Starts only when the last root is made, so a field in the first root can point into
            // the last. ReadFields adds nothing to _pending, so the list can be enumerated while
            // it runs.
            foreach (var (fields, component, path) in _pending)
            {
                ReadFields(fields, component, path);
            }

            return _roots;
        }
    }

    // The items of an optional array member, each with its place in the file ("Root.children[2]").
    private IEnumerable<(JsonElement Item, string Path)> Items(JsonElement e, string member, string path)
    {
        // A missing member yields no items, but an explicit null is refused by the check below. As
        // this is an iterator, that check runs when the caller's foreach begins, not at the call
        // itself.
        if (!e.TryGetProperty(member, out var list))
        {
            yield break;
        }

        Expect(list, JsonValueKind.Array, $"{path}.{member}", $"\"{member}\" must be an array");
        var i = 0;
        foreach (var item in list.EnumerateArray())
        {
            yield return (item, $"{path}.{member}[{i}]");
            i++;
        }
    }

    /// <summary>
    /// Makes one object and, by recursion, all below it. A null parent marks a root, made as a
    /// template; for a child the returned object goes unused, because CreateChild is given the
    /// parent.
    /// </summary>
    private GameObject ReadObject(JsonElement e, GameObject? parent, string path)
    {
        // Must come before CheckKeys and TryGetProperty, which throw an InvalidOperationException
        // on anything but a JSON object.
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

        // A default JsonElement has the kind Undefined, which ReadTransform takes as "not given"
        // and answers with a default Transform. The transform is made first because creating the
        // object needs it.
        Transform transform = hasRect ? ReadRect(rEl, path + ".rect") : ReadTransform(hasTransform ? tEl : default, path + ".transform");
        var obj = parent is null ? GameObject.CreateTemplate(_world, name, transform) : GameObject.CreateChild(parent, name, transform);
        if (e.TryGetProperty("active", out var active))
        {
            obj.SetActiveSilently(ReadBool(active, path + ".active"));
        }

        foreach (var (c, at) in Items(e, "components", path))
        {
            ReadComponent(c, obj, at);
        }

        foreach (var (c, at) in Items(e, "children", path))
        {
            ReadObject(c, obj, at);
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
        // Each member falls back to the value already there, so {"scale": [2, 2, 2]} changes the
        // scale and leaves position and rotation at their defaults.
        t.LocalPosition = Member(e, "position", path, t.LocalPosition);
        t.LocalEulerAngles = Member(e, "rotation", path, t.LocalEulerAngles);
        t.LocalScale = Member(e, "scale", path, t.LocalScale);
        return t;
    }

    /// <summary>
    /// Has no case for a missing element, since ReadObject calls it only when "rect" is present. As
    /// with the transform, a member left out keeps the new RectTransform's own value.
    /// </summary>
    private RectTransform ReadRect(JsonElement e, string path)
    {
        Expect(e, JsonValueKind.Object, path, "\"rect\" must be an object");
        CheckKeys(e, path, "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "z", "rotation", "scale");
        var rt = new RectTransform();
        rt.AnchorMin = Member(e, "anchorMin", path, rt.AnchorMin);
        rt.AnchorMax = Member(e, "anchorMax", path, rt.AnchorMax);
        rt.Pivot = Member(e, "pivot", path, rt.Pivot);
        rt.AnchoredPosition = Member(e, "anchoredPosition", path, rt.AnchoredPosition);
        rt.SizeDelta = Member(e, "sizeDelta", path, rt.SizeDelta);
        rt.LocalZ = Member(e, "z", path, rt.LocalZ);
        rt.LocalEulerAngles = Member(e, "rotation", path, rt.LocalEulerAngles);
        rt.LocalScale = Member(e, "scale", path, rt.LocalScale);
        return rt;
    }

    // The value under key, read as a T; the current value when the key is not there.
    private T Member<T>(JsonElement e, string key, string path, T current) =>
        e.TryGetProperty(key, out var v) ? (T)ReadValue(v, typeof(T), path + "." + key)! : current;

    /// <summary>
    /// Makes and attaches the component at once, so that references can find it, but leaves its
    /// field values for the second pass.
    /// </summary>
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
            // A failure inside the registry is turned into a file error, so the user sees which
            // "type" entry led to it.
            throw Fail(path + ".type", ex.Message);
        }

        if (type is null)
        {
            throw Fail(path + ".type", $"unknown component type \"{typeName}\" (is it registered with ComponentRegistry?)");
        }

        Component component;
        try
        {
            // Components may keep their parameterless constructor private. An exception thrown by
            // the constructor arrives wrapped in a TargetInvocationException, which is why the
            // message below prefers the inner one.
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            throw Fail(path + ".type", $"component \"{typeName}\" could not be created: {ex.InnerException?.Message ?? ex.Message}");
        }

        // A component without "enabled" is enabled. The value is read before AddComponent, so a
        // wrong one fails before anything is attached.
        var enabled = !e.TryGetProperty("enabled", out var enabledEl) || ReadBool(enabledEl, path + ".enabled");
        obj.AddComponent(component);
        component.Enabled = enabled;
        if (e.TryGetProperty("fields", out var fields))
        {
            Expect(fields, JsonValueKind.Object, path + ".fields", "\"fields\" must be an object of field names and values");
            // Only the shape is checked by now; unknown names and bad values come to light when
            // ReadAll drains the queue.
            _pending.Add((fields, component, path + ".fields"));
        }
    }

    /// <summary>
    /// Sets members in the order of the JSON. A name given twice is set twice, so the last value
    /// stands.
    /// </summary>
    private void ReadFields(JsonElement fields, object target, string path)
    {
        // The runtime type is used, so members of the actual component class are found, not just
        // those of Component.
        var type = target.GetType();
        foreach (var f in fields.EnumerateObject())
        {
            var fieldPath = path + "." + f.Name;
            var member = SceneMembers.Find(type, f.Name)
                ?? throw Fail(fieldPath, $"{type.Name} has no field or settable property \"{f.Name}\"");
            var value = ReadValue(f.Value, member.Type, fieldPath);
            try
            {
                // A setter called by reflection wraps its own exception, so the inner message is
                // the useful one. Either way the refusal is reported at the field's path.
                member.Set(target, value);
            }
            catch (Exception ex) when (ex is ArgumentException or System.Reflection.TargetInvocationException)
            {
                throw Fail(fieldPath, $"{type.Name}.{f.Name} refused the value: {ex.InnerException?.Message ?? ex.Message}");
            }
        }
    }

    private object ReadNumber(JsonElement e, Type type, string path) => SceneValueCodecs.ReadNumber(e, type, At(path));

    private bool ReadBool(JsonElement e, string path) => SceneValueCodecs.ReadBool(e, At(path));

    private void Expect(JsonElement e, JsonValueKind kind, string path, string problem)
    {
        if (e.ValueKind != kind)
        {
            throw Fail(path, problem);
        }
    }

    /// <summary>
    /// Without this check a misspelt optional key, say "postion", would go unnoticed and the
    /// default would stay. Names must match exactly, case included. The element must already be
    /// known to be an object.
    /// </summary>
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

    /// <summary>
    /// For problems that leave a field empty but let the load go on; those that end it use Fail or
    /// Wrong.
    /// </summary>
    private void Warn(string path, string problem) =>
        _world.Log.Warning($"Scene file {_file}: {path}: {problem}");

    private ValueSpot At(string path) => new(_file, path);

    private SceneFileException Wrong(JsonElement e, string path, string expected) => At(path).Wrong(e, expected);

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so it can stand in a "?? throw"
    /// expression and the compiler sees that the path ends there.
    /// </summary>
    private SceneFileException Fail(string path, string problem, Exception? inner = null) => At(path).Fail(problem, inner);

    private static string Describe(Type type) => SceneValueCodecs.Describe(type);
}
