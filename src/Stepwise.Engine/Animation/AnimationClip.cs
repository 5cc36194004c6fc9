namespace Stepwise.Engine.Animation;

/// <summary>A named set of tracks played together over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, IReadOnlyList<AnimationTrack> tracks, bool loop = false, bool hold = false, bool smooth = true)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("A clip needs a name.", nameof(name));
        }

        if (!(length > 0f) || float.IsInfinity(length))
        {
            throw new ArgumentException($"Clip \"{name}\" needs a positive length.", nameof(length));
        }

        Name = name;
        Length = length;
        Tracks = [.. tracks];
        Loop = loop;
        Hold = hold;
        Smooth = smooth;
    }

    public string Name { get; }

    /// <summary>Seconds from the first frame to the end.</summary>
    public float Length { get; }

    public AnimationTrack[] Tracks { get; }

    /// <summary>Starts again from the beginning when it ends (idle clips).</summary>
    public bool Loop { get; }

    /// <summary>Keeps its last pose when it ends instead of returning to idle (a fall stays fallen).</summary>
    public bool Hold { get; }

    /// <summary>Eases in and out between keys; false interpolates linearly.</summary>
    public bool Smooth { get; }
}
