/*
 * Damages one scene, model or animation file at a time, then loads the level, builds it, runs it
 * and destroys it. The constructor keeps good copies of the files, counts the scene's objects
 * before any level exists and proves that the undamaged level builds. Attempt writes a damaged
 * copy, calls TryLevel and restores the good bytes. MutateJson edits the parsed tree, so the
 * damage gets past the JSON parser and reaches the code that reads meaning into it; Mutator
 * damages raw bytes.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Stepwise.Engine.Logging;
using Stepwise.Engine.Scene;
using Stepwise.Engine.SceneFiles;
using Stepwise.Game.Level;

namespace Stepwise.Soak.Fuzz;

/// <summary>
/// Damaged scene files, model files and the character's animation file, among them broken
/// references ("$ref" to no object, "$asset" to nothing or to the file itself). The level is
/// loaded through the resource loader, entered into the scene, built and run for a few frames.
/// The loader may refuse a file only with a <see cref="SceneFileException"/>; whatever it
/// accepts must build and run with no exception reaching the engine log, and leave no object behind.
/// </summary>
public sealed class SceneTarget : FuzzTarget
{
    private const string LevelPath = "Prefabs/Levels/Level_01";

    /// <summary>
    /// Some entries are malformed, some climb out of the resource folder, and one is the level's
    /// own path, which lets the level refer to itself.
    /// </summary>
    private static readonly string[] _bogusPaths = ["", "Nowhere", "Prefabs/Levels/Level_01", "Prefabs/Models/Player", "../../../etc/passwd", "/etc/passwd", "Prefabs/Models/Missing", "Player/Body/Nope", "Level_01/Player", "Level_01[3]", "[", "a/../../b", "C:\\x", "Level_01/Player[99]"];
    private static readonly string[] _typeNames = ["SceneSetting", "ModelPart", "Animator", "Button", "Label", "Camera", "NoSuchType", "Stepwise.Game.Level.SceneSetting", "", "Component", "Transform"];

    private readonly SoakWorld _world = new();
    private readonly List<(string Relative, byte[] Bytes)> _files = [];
    /// <summary>
    /// The object count with no level loaded, which TryLevel expects to find again after each level
    /// is destroyed.
    /// </summary>
    private readonly int _baseline;

    public SceneTarget()
    {
        // Has to come before the first TryLevel, so that type names in the scene files can be
        // matched to the game's components.
        ComponentRegistry.RegisterAssembly(typeof(SceneSetting).Assembly);
        foreach (var f in Directory.EnumerateFiles(_world.ResourcesPath, "*.*", SearchOption.AllDirectories))
        {
            if (f.EndsWith(SceneLoader.Extension, StringComparison.Ordinal) || f.EndsWith(".anim", StringComparison.Ordinal))
            {
                _files.Add((Path.GetRelativePath(_world.ResourcesPath, f).Replace('\\', '/'), File.ReadAllBytes(f)));
            }
        }

        // Directory enumeration has no guaranteed order. The ordinal sort makes the same draw pick
        // the same file on each run.
        _files.Sort((a, b) => string.CompareOrdinal(a.Relative, b.Relative));
        _baseline = _world.SceneObjectCount();

        // The untouched level must build, or every refusal below would mean nothing.
        if (!TryLevel(out var problem))
        {
            throw new InvalidOperationException("the shipped level does not build: " + problem);
        }
    }

    public override string Kind => "scene";

    public override bool Attempt(Mutator mutator, out byte[] input, out string description)
    {
        var (relative, good) = _files[mutator.Random.Next(_files.Count)];
        var r = mutator.Random.Next(10);
        (input, var how) = r switch
        {
            < 3 => (MutateJson(mutator, good, references: true), "broken references"),
            < 6 => (MutateJson(mutator, good, references: false), "changed values"),
            < 9 => (mutator.Mutate(good), "damaged bytes"),
            _ => (mutator.Truncate(good), "cut short"),
        };
        description = $"{how} in {relative}";
        _world.WriteResource(relative, input);
        try
        {
            return TryLevel(out _);
        }
        finally
        {
            // Runs on a fault as well. Without it the next attempt would meet two damaged files,
            // and its saved input would no longer explain the outcome.
            _world.WriteResource(relative, good);
        }
    }

    public override void Dispose()
    {
        _world.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns true only when the level loaded and Initialize reported success. The problem is
    /// filled in only when the loader refuses a file; a level that loads but does not build gives
    /// false with a null problem.
    /// </summary>
    private bool TryLevel(out string? problem)
    {
        problem = null;
        var world = _world.World;
        // Counted before loading, so an exception logged while an accepted file is being read
        // counts against it.
        var exceptionsBefore = _world.Count(LogType.Exception);
        GameObject? template;
        try
        {
            // Only SceneFileException counts as a refusal. Any other exception leaves Attempt and
            // is recorded by FuzzRunner as a failure.
            template = world.Resources.Load<GameObject>(LevelPath);
        }
        catch (SceneFileException e)
        {
            if (string.IsNullOrWhiteSpace(e.Problem) || string.IsNullOrWhiteSpace(e.File))
            {
                throw new FuzzFaultException("a refused scene file must name the file and the problem");
            }

            problem = e.Message;
            return false;
        }

        if (template is null)
        {
            throw new FuzzFaultException("the level file vanished");
        }

        var level = GameObject.Instantiate(template, null);
        var built = false;
        // Damage can remove this component. The level is then still run and destroyed, and the
        // input is reported as refused.
        if (level.GetComponent<SceneSetting>() is { } setting)
        {
            built = setting.Initialize(0);
        }

        _world.Frames(3);
        GameObject.Destroy(level);
        // Gives the removal a frame to take effect before exceptions and remaining objects are
        // counted.
        _world.Frame();
        if (_world.Count(LogType.Exception) != exceptionsBefore)
        {
            throw new FuzzFaultException("an exception reached the engine log: " + _world.LastException);
        }

        var left = _world.SceneObjectCount();
        // Any difference is a fault, also a loss: with a baseline of 4 and 3 objects left, the
        // message reports -1.
        if (left != _baseline)
        {
            throw new FuzzFaultException($"{left - _baseline} objects stayed in the scene after the level was destroyed");
        }

        return built;
    }

    private static byte[] MutateJson(Mutator mutator, byte[] good, bool references)
    {
        JsonNode? root;
        try
        {
            // Comments and trailing commas would be rejected by the parser's defaults. They are
            // gone from the rewritten file, since only the tree is written back.
            root = JsonNode.Parse(good, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            // Content that cannot be parsed as JSON has no tree to edit, so it gets byte damage
            // instead.
            return mutator.Mutate(good);
        }

        if (root is null)
        {
            return mutator.Mutate(good);
        }

        var count = 1 + mutator.Random.Next(3);
        for (var i = 0; i < count; i++)
        {
            var nodes = new List<JsonNode>();
            // Collected again each round, because the previous change may have detached nodes from
            // the tree. The root is always in the list, so the draw below has something to pick.
            Collect(root, nodes);
            var target = nodes[mutator.Random.Next(nodes.Count)];
            if (references)
            {
                BreakReference(mutator, root, target);
            }
            else
            {
                ChangeValue(mutator, root, target);
            }
        }

        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    private static void BreakReference(Mutator mutator, JsonNode root, JsonNode target)
    {
        // A field of some component, or a new one, pointing at nothing or at the wrong thing.
        var fields = FindAll(root, "fields");
        // Without any "fields" object, and otherwise one time in four, the reference takes the
        // place of a whole node instead of a field's value.
        if (fields.Count == 0 || mutator.Random.Next(4) == 0)
        {
            Replace(target, RandomReference(mutator));
            return;
        }

        var f = fields[mutator.Random.Next(fields.Count)];
        var keys = new List<string>();
        foreach (var (k, _) in f)
        {
            keys.Add(k);
        }

        // An existing field is overwritten about half the time. Otherwise "_player" is set, which
        // adds the field or overwrites one of that name.
        var name = keys.Count > 0 && mutator.Random.Next(2) == 0 ? keys[mutator.Random.Next(keys.Count)] : "_player";
        f[name] = RandomReference(mutator);
    }

    private static JsonNode RandomReference(Mutator mutator)
    {
        var path = _bogusPaths[mutator.Random.Next(_bogusPaths.Length)];
        // The optional parts are drawn independently, so results range from {"$ref":"Nowhere"} to
        // an object with a component and an edge-case index as well.
        var o = new JsonObject { [mutator.Random.Next(2) == 0 ? "$ref" : "$asset"] = path };
        if (mutator.Random.Next(3) == 0)
        {
            o["component"] = _typeNames[mutator.Random.Next(_typeNames.Length)];
        }

        if (mutator.Random.Next(4) == 0)
        {
            o["index"] = mutator.EdgeInt();
        }

        return o;
    }

    /// <summary>
    /// The target is used for removing, duplicating and replacing; the name and type cases search
    /// the whole tree from the root instead. Draws 4 and 5 both replace the target, a third of all
    /// changes.
    /// </summary>
    private static void ChangeValue(Mutator mutator, JsonNode root, JsonNode target)
    {
        switch (mutator.Random.Next(6))
        {
            case 0:
                // The root has no parent, so drawing it here leaves the tree as it was.
                if (target.Parent is JsonObject po)
                {
                    po.Remove(target.GetPropertyName());
                }
                else if (target.Parent is JsonArray pa)
                {
                    pa.Remove(target);
                }

                break;
            case 1:
                {
                    // Node names carry the level's parameters ("Plus,Plus=2").
                    var names = FindAllValues(root, "name");
                    if (names.Count > 0)
                    {
                        var n = names[mutator.Random.Next(names.Count)];
                        Replace(n, JsonValue.Create(NodeName(mutator)));
                    }

                    break;
                }

            case 2:
                {
                    var types = FindAllValues(root, "type");
                    if (types.Count > 0)
                    {
                        Replace(types[mutator.Random.Next(types.Count)], JsonValue.Create(_typeNames[mutator.Random.Next(_typeNames.Length)]));
                    }

                    break;
                }

            case 3:
                if (target.Parent is JsonArray arr && mutator.Random.Next(2) == 0)
                {
                    // A JsonNode can have only one parent, and adding one that is already attached
                    // throws, hence the clone.
                    arr.Add(target.DeepClone());
                }
                else
                {
                    // Puts an array where a single value stood: 5 becomes [5,5].
                    Replace(target, new JsonArray(target.DeepClone(), target.DeepClone()));
                }

                break;
            default:
                Replace(target, RandomValue(mutator));
                break;
        }
    }

    private static string NodeName(Mutator mutator)
    {
        // Parts are joined with commas, so "Plus" and "=2" give "Plus,=2", a parameter without a
        // name. The numbers include both ends of the int range and one value beyond it.
        string[] parts = ["Node", "Start", "End", "Player", "UFO", "Plus", "Minus", "Teleporter", "Gate", "Plus=", "=2", "Plus=99999999999", "Minus=-2147483648", "Teleporter=-1", "Teleporter=0", "CalcCondition=x", "CalcCondition=1", ",", "", "Gate=1=2", "Teleporter=2147483647"];
        var sb = new StringBuilder();
        var n = 1 + mutator.Random.Next(3);
        for (var i = 0; i < n; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append(parts[mutator.Random.Next(parts.Length)]);
        }

        return sb.ToString();
    }

    /// <summary>
    /// A null result stands for JSON null, which has no node object of its own. The value 1e39 fits
    /// a double but is beyond the range of a float.
    /// </summary>
    private static JsonNode? RandomValue(Mutator mutator) => mutator.Random.Next(9) switch
    {
        0 => null,
        1 => JsonValue.Create(mutator.EdgeInt()),
        2 => JsonValue.Create(1e39),
        3 => JsonValue.Create(-0.5),
        4 => JsonValue.Create(mutator.RandomText(12)),
        5 => JsonValue.Create(mutator.Random.Next(2) == 0),
        6 => new JsonArray(),
        7 => new JsonObject(),
        _ => new JsonArray(JsonValue.Create(1), JsonValue.Create("x"), null),
    };

    /// <summary>
    /// Works through the parent, so a root target is left alone. The new value must not belong to a
    /// tree yet, and null writes a JSON null without removing the property or element.
    /// </summary>
    private static void Replace(JsonNode target, JsonNode? value)
    {
        switch (target.Parent)
        {
            case JsonObject o:
                o[target.GetPropertyName()] = value;
                break;
            case JsonArray a:
                a[target.GetElementIndex()] = value;
                break;
        }
    }

    /// <summary>
    /// Adds a node before its children. JSON nulls are skipped, as there is no object to add, so
    /// they are never picked as targets.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o)
                {
                    if (v is not null)
                    {
                        Collect(v, into);
                    }
                }

                break;
            case JsonArray a:
                foreach (var v in a)
                {
                    if (v is not null)
                    {
                        Collect(v, into);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// Finds objects stored directly under the key at any depth, the root's own included. The
    /// results are the live nodes, so editing one changes the tree; a key holding an array, a plain
    /// value or null is passed over.
    /// </summary>
    private static List<JsonObject> FindAll(JsonNode root, string key)
    {
        var all = new List<JsonNode>();
        Collect(root, all);
        var found = new List<JsonObject>();
        foreach (var n in all)
        {
            if (n is JsonObject o && o[key] is JsonObject child)
            {
                found.Add(child);
            }
        }

        return found;
    }

    /// <summary>
    /// Like FindAll, but keeps only plain values such as strings and numbers. Each result is still
    /// attached to its parent, which Replace needs to swap it.
    /// </summary>
    private static List<JsonNode> FindAllValues(JsonNode root, string key)
    {
        var all = new List<JsonNode>();
        Collect(root, all);
        var found = new List<JsonNode>();
        foreach (var n in all)
        {
            if (n is JsonObject o && o[key] is JsonValue v)
            {
                found.Add(v);
            }
        }

        return found;
    }
}
