using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Stepwise.Engine.Animation;

/// <summary>
/// The clips of a model and the triggers that start them, authored as a JSON file with the
/// extension ".anim" next to the model. Immutable once loaded, so every copy of the model shares it.
/// </summary>
/// <remarks>
/// <code>
/// { "idle": "Idle", "fade": 0.12,
///   "triggers": { "IsWalk": "Walk" },
///   "clips": [ { "name": "Walk", "length": 0.7, "loop": false, "hold": false, "smooth": true,
///                "tracks": [ { "path": "Body/LegL", "property": "rotation",
///                              "keys": [[0, 0,0,0], [0.35, 30,0,0], [0.7, 0,0,0]] } ] } ] }
/// </code>
/// Each key is [time, x, y, z]; rotation keys are Euler angles in degrees.
/// </remarks>
public sealed class AnimatorController
{
    /// <summary>The file extension of controller files.</summary>
    public const string Extension = ".anim";

    private static readonly ConditionalWeakTable<ResourceLoader, object> _registered = [];

    private readonly Dictionary<string, AnimationClip> _clips;
    private readonly Dictionary<string, string> _triggers;

    public AnimatorController(IReadOnlyList<AnimationClip> clips, string idle, IReadOnlyDictionary<string, string> triggers, float fade = 0.12f)
    {
        _clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var c in clips)
        {
            if (!_clips.TryAdd(c.Name, c))
            {
                throw new FormatException($"Two clips are named \"{c.Name}\".");
            }
        }

        if (!_clips.ContainsKey(idle))
        {
            throw new FormatException($"The idle clip \"{idle}\" is not among the clips.");
        }

        _triggers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (trigger, clip) in triggers)
        {
            if (!_clips.ContainsKey(clip))
            {
                throw new FormatException($"Trigger \"{trigger}\" names the clip \"{clip}\", which is not among the clips.");
            }

            _triggers[trigger] = clip;
        }

        Idle = idle;
        Fade = float.IsFinite(fade) && fade > 0f ? fade : 0f;
        Clips = [.. clips];
    }

    /// <summary>The clip played when nothing else plays.</summary>
    public string Idle { get; }

    /// <summary>Seconds over which one clip blends into the next.</summary>
    public float Fade { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>Trigger names and the clips they start.</summary>
    public IReadOnlyDictionary<string, string> Triggers => _triggers;

    public AnimationClip? FindClip(string name) => _clips.GetValueOrDefault(name);

    /// <summary>The clip bound to <paramref name="trigger"/>, or null when no clip is bound to it.</summary>
    public AnimationClip? ClipForTrigger(string trigger) =>
        _triggers.TryGetValue(trigger, out var clip) ? _clips[clip] : null;

    /// <summary>Teaches <paramref name="loader"/> to load controller files; calling it again does nothing.</summary>
    public static void Register(ResourceLoader loader)
    {
        lock (_registered)
        {
            if (_registered.TryGetValue(loader, out _))
            {
                return;
            }

            loader.RegisterKind(Extension, static f => Parse(f.ReadText(), f.ResourcePath));
            _registered.Add(loader, new object());
        }
    }

    /// <summary>Reads a controller from its JSON text.</summary>
    /// <exception cref="FormatException">The text is not a valid controller; the message says where.</exception>
    public static AnimatorController Parse(string json, string source = "controller")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var idle = Required(root, "idle").GetString() ?? string.Empty;
            var fade = root.TryGetProperty("fade", out var f) ? f.GetSingle() : 0.12f;
            var clips = new List<AnimationClip>();
            foreach (var c in Required(root, "clips").EnumerateArray())
            {
                clips.Add(ParseClip(c));
            }

            var triggers = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("triggers", out var t))
            {
                foreach (var p in t.EnumerateObject())
                {
                    triggers[p.Name] = p.Value.GetString() ?? string.Empty;
                }
            }

            return new AnimatorController(clips, idle, triggers, fade);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException or KeyNotFoundException)
        {
            throw new FormatException($"{source}: {e.Message}", e);
        }
    }

    private static AnimationClip ParseClip(JsonElement c)
    {
        var name = Required(c, "name").GetString() ?? string.Empty;
        var length = Required(c, "length").GetSingle();
        var tracks = new List<AnimationTrack>();
        if (c.TryGetProperty("tracks", out var ts))
        {
            foreach (var t in ts.EnumerateArray())
            {
                var path = t.TryGetProperty("path", out var p) ? p.GetString() ?? string.Empty : string.Empty;
                var propText = Required(t, "property").GetString();
                var prop = propText switch
                {
                    "position" => AnimatedProperty.Position,
                    "rotation" => AnimatedProperty.Rotation,
                    "scale" => AnimatedProperty.Scale,
                    _ => throw new FormatException($"Clip \"{name}\": unknown property \"{propText}\" (position, rotation or scale)."),
                };
                var keys = new List<Keyframe>();
                foreach (var k in Required(t, "keys").EnumerateArray())
                {
                    if (k.GetArrayLength() != 4)
                    {
                        throw new FormatException($"Clip \"{name}\", track \"{path}\": a key is [time, x, y, z].");
                    }

                    keys.Add(new Keyframe(k[0].GetSingle(), new Vec3(k[1].GetSingle(), k[2].GetSingle(), k[3].GetSingle())));
                }

                tracks.Add(new AnimationTrack(path, prop, keys));
            }
        }

        return new AnimationClip(
            name,
            length,
            tracks,
            loop: c.TryGetProperty("loop", out var l) && l.GetBoolean(),
            hold: c.TryGetProperty("hold", out var h) && h.GetBoolean(),
            smooth: !c.TryGetProperty("smooth", out var s) || s.GetBoolean());
    }

    private static JsonElement Required(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v : throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"missing \"{name}\""));
}
