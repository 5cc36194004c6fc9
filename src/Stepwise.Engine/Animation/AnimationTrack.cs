namespace Stepwise.Engine.Animation;

/// <summary>Keyframes for one property of one transform, found by its child path under the animated object.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, IReadOnlyList<Keyframe> keys)
    {
        if (keys.Count == 0)
        {
            throw new ArgumentException($"Track \"{path}\" {property} has no keyframes.", nameof(keys));
        }

        for (var i = 1; i < keys.Count; i++)
        {
            if (keys[i].Time < keys[i - 1].Time)
            {
                throw new ArgumentException($"Track \"{path}\" {property}: keyframe times must not go backwards.", nameof(keys));
            }
        }

        Path = path;
        Property = property;
        Keys = [.. keys];
    }

    /// <summary>Child path under the animated object ("Body/LegL"); empty animates the object itself.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    public Keyframe[] Keys { get; }

    /// <summary>The value at <paramref name="time"/>: held before the first and after the last key, eased between keys.</summary>
    public Vec3 Sample(float time, bool smooth)
    {
        var keys = Keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        var last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        var i = 1;
        while (keys[i].Time < time)
        {
            i++;
        }

        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        var t = span <= 0f ? 1f : (time - a.Time) / span;
        if (smooth)
        {
            t = t * t * (3f - (2f * t));
        }

        return Vec3.Lerp(a.Value, b.Value, t);
    }
}
