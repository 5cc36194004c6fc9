/*
 * Turns reference JSON into live objects. ReadValue sends GameObject, Transform and component
 * types to ReadObjectReference, and other reference types carrying "$asset" to ReadAsset.
 * ReadObjectReference first finds a target GameObject, from the resources or by walking _roots
 * through Resolve, then narrows it to what the field type asks for. Resolve needs the whole tree
 * in _roots, which holds because ReadAll makes all roots before it reads component fields. An
 * asset that is not found is logged and gives null, while an in-file path that leads nowhere stops
 * the load.
 */
using System.Text.Json;

namespace Stepwise.Engine.SceneFiles;

/// <summary>The reader's references: to another object of the same file by path, or to an asset by resource path.</summary>
internal sealed partial class SceneReader
{
    /// <summary>
    /// Returns the GameObject, its Transform or one of its components, depending on the field type.
    /// The result is null only when a template is not found; a JSON null was already handled by
    /// ReadValue.
    /// </summary>
    private object? ReadObjectReference(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Wrong(e, path, $"a reference {{\"$ref\": \"Root/Child\"}} or {{\"$asset\": \"path\"}} to a {type.Name}");
        }

        GameObject target;
        // An object with both "$asset" and "$ref" takes this branch and is then refused by
        // CheckKeys, because "$ref" is not among the keys allowed here.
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
                // Wrapping the inner exception adds the place of this reference, so the message
                // names both the outer path and the problem inside the template.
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
            // Unlike a missing template, a path without a match is an error, as its target should
            // be in the very file being read.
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

        // A Transform is taken from the target's own property, not from the component scan below.
        // A field typed RectTransform thus accepts only an object that was given a "rect", while a
        // plain Transform field accepts both kinds.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return type.IsInstanceOfType(target.Transform) ? target.Transform
                : throw Fail(path, $"\"{target.Path}\" has a {target.Transform.GetType().Name}, not a {type.Name}");
        }

        // Without "component" the first component that fits the field type is taken. Naming one
        // narrows the search, which helps when the field has a base type; the named type must
        // still be assignable to the field, or setting it later would fail.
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
            // ReadNumber returns a boxed int for typeof(int), so the cast is a plain unboxing; 1.5
            // or "1" is refused there.
            index = (int)ReadNumber(indexEl, typeof(int), path + ".index");
        }

        // The zero-based index counts matching components only. With components A, B, A, wanted A
        // and index 1, the first A raises seen to 1, B is passed over and the second A is
        // returned.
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

    /// <summary>
    /// The field type decides which kind of asset is loaded, so "$asset" is the only key allowed;
    /// there is no component to choose.
    /// </summary>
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
            // Each exception type caught below becomes a SceneFileException at this path, with
            // wording for a kind that cannot be loaded, a bad path or damaged data. Other
            // exceptions pass through unchanged.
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

        // Reached only with a loaded asset, so a null is never paired with a path.
        AssetPaths.Remember(asset, assetPath);
        return asset;
    }

    /// <summary>Finds an object by a path of names from the file's roots; "Name[2]" picks the third sibling of that name.</summary>
    private GameObject? Resolve(string refPath)
    {
        // Each segment is searched one level further down. For "Canvas/Item[1]", Canvas is found
        // among the roots, then its children are scanned: the first Item raises seen to 1 and the
        // second one matches. Names are compared case-sensitively.
        var parts = refPath.Split('/');
        IReadOnlyList<GameObject> level = _roots;
        GameObject? current = null;
        foreach (var raw in parts)
        {
            var (name, index) = SceneValues.SplitSegment(raw);
            // Cleared for each segment, so that a segment without a match ends in null and does
            // not return the parent found before it.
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
}
