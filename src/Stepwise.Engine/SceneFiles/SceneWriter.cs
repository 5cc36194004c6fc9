/*
 * Turns trees of game objects into scene-file JSON text. The public methods lead to a private
 * Writer that lives for one run: it first gives the live objects their path strings, then walks
 * the trees again, building JSON nodes from transforms, components and saved fields. Field values
 * pass through one recursive encoder, which compares them with a default instance and turns object
 * references into paths found in the first walk. The path table and the cache of default instances
 * are shared by the whole run, and the first value that cannot be encoded ends it with an
 * exception.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Stepwise.Engine.UI;

namespace Stepwise.Engine.SceneFiles;

/// <summary>
/// Saves object trees in the scene-file format, so that what a level editor makes the game
/// reads the same way. Only values that differ from a freshly made component are written.
/// A value the format cannot hold (an asset with no resource path, a reference out of the
/// saved trees) stops the save with a <see cref="SceneFileException"/> that names it.
/// </summary>
public static class SceneWriter
{
    /// <summary>One tree as a template file.</summary>
    public static string Write(GameObject root) => WriteRoots([root]);

    /// <summary>Every root of the world's scene as a scene file.</summary>
    public static string WriteScene(World world) => WriteRoots(world.Roots);

    /// <summary>Several trees as one file; references between them are kept.</summary>
    public static string WriteRoots(IReadOnlyList<GameObject> roots) => new Writer(roots).Run();

    /// <summary>Writes the tree to a file safely: a temporary file, flushed, then moved over the old one.</summary>
    public static void Save(GameObject root, string filePath)
    {
        // The text is built before the disk is touched, so a tree that cannot be written throws
        // here and leaves the old file as it was.
        var text = Write(root);
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
        Directory.CreateDirectory(dir);
        // The temporary file sits in the target's own folder, so the move below stays a rename
        // within one volume rather than a copy.
        var temp = Path.Combine(dir, "." + Path.GetFileName(filePath) + ".tmp");
        // Create truncates a temporary file left by an earlier save. The block closes the stream
        // before the move, which an open handle could block on some systems.
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            // The false argument leaves out the byte order mark.
            var bytes = new System.Text.UTF8Encoding(false).GetBytes(text);
            f.Write(bytes);
            // Without this, the rename could reach the disk before the contents, and a power cut
            // could leave an empty or partial file under the real name.
            f.Flush(flushToDisk: true);
        }

        File.Move(temp, filePath, overwrite: true);
    }

    /// <summary>
    /// Holds the state of one run. Its tables are never cleared, so a new Writer is made for each
    /// call.
    /// </summary>
    private sealed class Writer
    {
        private readonly IReadOnlyList<GameObject> _roots;
        /// <summary>
        /// Filled by MapPaths before writing starts and only read after that. An object missing
        /// here cannot be the target of a "$ref".
        /// </summary>
        private readonly Dictionary<GameObject, string> _paths = [];
        /// <summary>
        /// One instance per type, kept for comparison only. It is shared by all values of that
        /// type, so changing one would change what is left out of the file.
        /// </summary>
        private readonly Dictionary<Type, object> _defaults = [];

        public Writer(IReadOnlyList<GameObject> roots) => _roots = roots;

        public string Run()
        {
            // All paths must exist before the first object is written, since a field may refer to
            // an object that comes later or sits in another tree.
            MapPaths(_roots, string.Empty);
            var roots = new JsonArray();
            foreach (var r in _roots)
            {
                roots.Add(WriteObject(r));
            }

            var top = new JsonObject
            {
                ["version"] = SceneLoader.FormatVersion,
                ["roots"] = roots,
            };
            return JsonPrinter.Print(top);
        }

        /// <summary>
        /// Names one level of siblings and then recurses. Counts start afresh for each parent, so
        /// equal names under different parents do not affect each other.
        /// </summary>
        private void MapPaths(IReadOnlyList<GameObject> level, string prefix)
        {
            var counts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var o in level)
            {
                // Destroyed objects get no path and use up no number, because WriteObject leaves
                // destroyed children out and the indexes must count only the siblings in the file.
                if (o.IsDestroyed)
                {
                    continue;
                }

                counts.TryGetValue(o.Name, out var n);
                counts[o.Name] = n + 1;
                // Three siblings called "Box" become "Box", "Box[1]" and "Box[2]". A name that
                // itself ends in a bracket always gets an index: a first sibling called "Box[1]"
                // becomes "Box[1][0]", which SplitSegment splits back into "Box[1]" and 0 instead
                // of taking it for the second "Box".
                var segment = n > 0 || o.Name.EndsWith(']') ? $"{o.Name}[{n}]" : o.Name;
                var path = prefix.Length == 0 ? segment : prefix + "/" + segment;
                _paths[o] = path;
                MapPaths(o.Children, path);
            }
        }

        /// <summary>
        /// Writes one object and, by recursion, its children. Apart from the name and the rect, a
        /// key appears only when it has something to say: "active" only when false, lists only when
        /// not empty.
        /// </summary>
        private JsonObject WriteObject(GameObject o)
        {
            var node = new JsonObject { ["name"] = o.Name };
            if (!o.ActiveSelf)
            {
                node["active"] = false;
            }

            if (o.Transform is RectTransform rt)
            {
                node["rect"] = WriteRect(rt);
            }
            else if (WriteTransform(o.Transform) is { } t)
            {
                node["transform"] = t;
            }

            var components = new JsonArray();
            foreach (var c in o.Components)
            {
                components.Add(WriteComponent(c));
            }

            if (components.Count > 0)
            {
                node["components"] = components;
            }

            var children = new JsonArray();
            foreach (var child in o.Children)
            {
                if (!child.IsDestroyed)
                {
                    children.Add(WriteObject(child));
                }
            }

            if (children.Count > 0)
            {
                node["children"] = children;
            }

            return node;
        }

        /// <summary>
        /// Returns null when position, rotation and scale are zero, identity and one, so that the
        /// caller leaves out the whole "transform" key.
        /// </summary>
        private static JsonObject? WriteTransform(Transform t)
        {
            var node = new JsonObject();
            if (t.LocalPosition != Vec3.Zero)
            {
                node["position"] = SceneValueCodecs.Vector(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
            }

            if (!IsIdentity(t.LocalRotation))
            {
                node["rotation"] = SceneValueCodecs.Euler(t.LocalRotation);
            }

            if (t.LocalScale != Vec3.One)
            {
                node["scale"] = SceneValueCodecs.Vector(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
            }

            return node.Count > 0 ? node : null;
        }

        /// <summary>
        /// Unlike WriteTransform, this returns its node even when empty, so "rect" always marks an
        /// object that has a RectTransform. The values skipped here (anchors and pivot at one half,
        /// size 100 by 100) are rules of the format: whoever reads the file must start from the
        /// same ones.
        /// </summary>
        private static JsonObject WriteRect(RectTransform rt)
        {
            var node = new JsonObject();
            var half = new Vec2(0.5f, 0.5f);
            if (rt.AnchorMin != half)
            {
                node["anchorMin"] = SceneValueCodecs.Vector(rt.AnchorMin.X, rt.AnchorMin.Y);
            }

            if (rt.AnchorMax != half)
            {
                node["anchorMax"] = SceneValueCodecs.Vector(rt.AnchorMax.X, rt.AnchorMax.Y);
            }

            if (rt.Pivot != half)
            {
                node["pivot"] = SceneValueCodecs.Vector(rt.Pivot.X, rt.Pivot.Y);
            }

            if (rt.AnchoredPosition != Vec2.Zero)
            {
                node["anchoredPosition"] = SceneValueCodecs.Vector(rt.AnchoredPosition.X, rt.AnchoredPosition.Y);
            }

            if (rt.SizeDelta != new Vec2(100f, 100f))
            {
                node["sizeDelta"] = SceneValueCodecs.Vector(rt.SizeDelta.X, rt.SizeDelta.Y);
            }

            if (rt.LocalZ != 0f)
            {
                node["z"] = rt.LocalZ;
            }

            if (!IsIdentity(rt.LocalRotation))
            {
                node["rotation"] = SceneValueCodecs.Euler(rt.LocalRotation);
            }

            if (rt.LocalScale != Vec3.One)
            {
                node["scale"] = SceneValueCodecs.Vector(rt.LocalScale.X, rt.LocalScale.Y, rt.LocalScale.Z);
            }

            return node;
        }

        private JsonObject WriteComponent(Component c)
        {
            var type = c.GetType();
            var node = new JsonObject { ["type"] = ComponentRegistry.NameOf(type) };
            // The name must lead back to exactly this type. Checking both directions also catches
            // a name that is registered for a different type.
            if (ComponentRegistry.Find(ComponentRegistry.NameOf(type)) != type)
            {
                throw Fail(c.GameObject, type.Name, "the component type is not registered with ComponentRegistry, so the file could not be read back");
            }

            if (!c.Enabled)
            {
                node["enabled"] = false;
            }

            var fields = WriteFields(c, DefaultOf(type), c.GameObject, type.Name);
            if (fields.Count > 0)
            {
                node["fields"] = fields;
            }

            return node;
        }

        /// <summary>
        /// Serves components and nested values alike. The where text grows with each step down, as
        /// in "Mover.Points[2].X", so an error names the exact field.
        /// </summary>
        private JsonObject WriteFields(object value, object? defaults, GameObject owner, string where)
        {
            var node = new JsonObject();
            foreach (var m in SceneMembers.Saved(value.GetType()))
            {
                var v = m.Get(value);
                // With no default instance to compare with, only null members and empty
                // collections are left out.
                var d = defaults is null ? null : m.Get(defaults);
                if (SameAsDefault(v, d, m.Type, owner))
                {
                    continue;
                }

                node[m.Name] = Encode(v, m.Type, owner, where + "." + m.Name);
            }

            return node;
        }

        /// <summary>
        /// Tries the cheap tests first and compares encoded text last, which is how two separate
        /// lists or nested values with equal contents count as the same.
        /// </summary>
        private bool SameAsDefault(object? value, object? def, Type type, GameObject owner)
        {
            if (ReferenceEquals(value, def) || (value is not null && value.Equals(def)))
            {
                return true;
            }

            // An empty collection matches a null default too. Against a default that has entries
            // it goes on to the text comparison, differs, and is written as an empty array.
            if (value is ICollection { Count: 0 } && (def is null || def is ICollection { Count: 0 }))
            {
                return true;
            }

            if (value is null || def is null)
            {
                return false;
            }

            // A failure here only means "not the same". The caller then encodes the value again
            // with its real location, so a value that cannot be held still stops the save with a
            // useful message, while a default that cannot be encoded does no harm.
            try
            {
                return Encode(value, type, owner, string.Empty)?.ToJsonString() == Encode(def, type, owner, string.Empty)?.ToJsonString();
            }
            catch (SceneFileException)
            {
                return false;
            }
        }

        /// <summary>
        /// The order of the cases matters: a type with a codec of its own is taken before the
        /// general rules for enums, references and lists.
        /// </summary>
        private JsonNode? Encode(object? value, Type declared, GameObject owner, string where)
        {
            switch (value)
            {
                case null:
                    return null;
                case var v when SceneValueCodecs.TryGet(v.GetType(), out var codec):
                    return codec.Write(v, problem => Fail(owner, where, problem));
                case Enum e:
                    // Defined values and flag combinations are stored by name. Any other value,
                    // such as 7 in an enum with no member 7, is stored as a number, since it has
                    // no name.
                    return Enum.IsDefined(e.GetType(), e) || e.GetType().IsDefined(typeof(FlagsAttribute), false) ? e.ToString() : JsonValue.Create(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                case GameObject or Transform or Component:
                    return Reference(value, declared, owner, where);
                case Array array:
                    {
                        var node = new JsonArray();
                        var elementType = array.GetType().GetElementType()!;
                        for (var i = 0; i < array.Length; i++)
                        {
                            node.Add(Encode(array.GetValue(i), elementType, owner, $"{where}[{i}]"));
                        }

                        return node;
                    }

                // Matches List<T> itself, not classes derived from it; those go on to the checks
                // after the switch.
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    {
                        var node = new JsonArray();
                        var elementType = value.GetType().GetGenericArguments()[0];
                        for (var i = 0; i < list.Count; i++)
                        {
                            node.Add(Encode(list[i], elementType, owner, $"{where}[{i}]"));
                        }

                        return node;
                    }
            }

            // The fresh instance, not the owner's default, is the base here. If a component starts
            // with a nested Size of 5, a fresh nested value has 0 and the current one is 0, the
            // field differs from the component's default and is written as an empty object, which
            // means 0.
            var type = value.GetType();
            if (SceneValues.IsNestedValue(type))
            {
                // Like a component, a nested value is read on top of a freshly made one: write what differs.
                return WriteFields(value, DefaultOf(type), owner, where);
            }

            if (AssetPaths.Find(value) is { } assetPath)
            {
                return new JsonObject { ["$asset"] = assetPath };
            }

            throw Fail(owner, where, $"a {type.Name} is neither a value a scene file can hold nor an asset loaded by resource path");
        }

        /// <summary>
        /// The saved trees are tried first, so an object inside them is written as a path even if
        /// it also has a resource path. Outside them only the root of a loaded template will do, as
        /// "$asset" can name no object below it.
        /// </summary>
        private JsonObject Reference(object value, Type declared, GameObject owner, string where)
        {
            var target = value switch
            {
                GameObject g => g,
                Transform t => t.GameObject,
                Component c => c.GameObject,
                _ => throw new InvalidOperationException(),
            };
            JsonObject node;
            if (_paths.TryGetValue(target, out var path))
            {
                node = new JsonObject { ["$ref"] = path };
            }
            else if (target.Parent is null && AssetPaths.Find(target) is { } assetPath)
            {
                node = new JsonObject { ["$asset"] = assetPath };
            }
            else
            {
                throw Fail(owner, where, $"refers to \"{target.Path}\", which is neither in the saved trees nor a template loaded by resource path");
            }

            if (value is Component component)
            {
                // The plain form stands for the first component that fits the field's declared
                // type. Only a reference to a different one needs the extra keys.
                var first = FirstOfType(target, declared);
                if (first != component)
                {
                    var actual = component.GetType();
                    node["component"] = ComponentRegistry.NameOf(actual);
                    // Counts the earlier components that are of the actual type or derived from
                    // it. With two Box components and a reference to the second, "component" names
                    // Box and "index" is 1; with a Sphere before a single Box, the index is 0 and
                    // is left out.
                    var index = 0;
                    foreach (var c in target.Components)
                    {
                        if (c == component)
                        {
                            break;
                        }

                        if (actual.IsInstanceOfType(c))
                        {
                            index++;
                        }
                    }

                    if (index > 0)
                    {
                        node["index"] = index;
                    }
                }
            }

            return node;
        }

        /// <summary>
        /// Goes by component order and accepts derived types, so reordering components can change
        /// which references need a "component" key.
        /// </summary>
        private static Component? FirstOfType(GameObject o, Type type)
        {
            foreach (var c in o.Components)
            {
                if (type.IsInstanceOfType(c))
                {
                    return c;
                }
            }

            return null;
        }

        /// <summary>
        /// Returns null when the type has no parameterless constructor or its constructor throws;
        /// callers then write without defaults. Non-public constructors are accepted. A failure is
        /// not cached, so it is tried again for the next value of that type.
        /// </summary>
        private object? DefaultOf(Type type)
        {
            if (!_defaults.TryGetValue(type, out var d))
            {
                try
                {
                    d = Activator.CreateInstance(type, nonPublic: true)!;
                }
                catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
                {
                    return null;
                }

                _defaults[type] = d;
            }

            return d;
        }

        /// <summary>
        /// Uses the first root's name where the exception expects a file name, because the writer
        /// knows no file; an empty list of roots gives "scene".
        /// </summary>
        private SceneFileException Fail(GameObject owner, string where, string problem) =>
            new(_roots.Count > 0 ? _roots[0].Name : "scene", $"{owner.Path}: {where}", problem);

        /// <summary>
        /// W is not tested: in a unit quaternion with X, Y and Z near zero it is close to 1 or -1,
        /// and both mean no rotation. The tolerance keeps rounding noise out of the file.
        /// </summary>
        private static bool IsIdentity(Quaternion q) =>
            MathF.Abs(q.X) < 1e-7f && MathF.Abs(q.Y) < 1e-7f && MathF.Abs(q.Z) < 1e-7f;
    }
}
