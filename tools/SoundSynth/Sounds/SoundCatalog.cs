using Stepwise.SoundSynth.Audio;
using Stepwise.SoundSynth.Synthesis;

namespace Stepwise.SoundSynth.Sounds;

/// <summary>Every sound, the common loudness targets, and the mastering that brings a sound to them.</summary>
public static class SoundCatalog
{
    public const int SampleRate = 44100;
    public const ulong Seed = 20240611;

    /// <summary>Every effect lands here, so none jumps out over another.</summary>
    public const double EffectLoudnessDb = -20.0;

    /// <summary>The music sits below the effects, so they read clearly over it.</summary>
    public const double MusicLoudnessDb = -24.0;

    /// <summary>No sample reaches above this.</summary>
    public const double CeilingDb = -1.0;

    public static IReadOnlyList<SoundDefinition> All { get; } =
    [
        new("music", true, MusicLoop.Render),
        new("walk", false, EffectSounds.Walk),
        new("turn", false, EffectSounds.Turn),
        new("win", false, EffectSounds.Win),
        new("fail", false, EffectSounds.Fail),
        new("click", false, EffectSounds.Click),
        new("beam", false, EffectSounds.Beam),
        new("teleport", false, EffectSounds.Teleport),
    ];

    public static double TargetDb(SoundDefinition sound) => sound.IsMusic ? MusicLoudnessDb : EffectLoudnessDb;

    /// <summary>Renders the sound and scales it to its loudness target.</summary>
    public static Track Master(SoundDefinition sound)
    {
        // Each sound gets its own stream of randomness, so changing one leaves the others as they were.
        var seed = Seed ^ (ulong)(uint)StableHash(sound.Name);
        var track = sound.Render(SampleRate, seed);
        var gain = Meter.FromDb(TargetDb(sound) - Meter.Loudness(track.Samples, SampleRate));
        var peakDb = Meter.ToDb(Meter.Peak(track.Samples) * gain);
        if (peakDb > CeilingDb)
        {
            throw new InvalidOperationException(
                $"{sound.Name}: at its loudness target the peak would be {peakDb:0.0} dBFS, above {CeilingDb} dBFS; soften its attack");
        }

        track.Scale(gain);
        return track;
    }

    // string.GetHashCode changes from run to run; this does not.
    private static int StableHash(string text)
    {
        var hash = 17;
        foreach (var c in text)
        {
            hash = unchecked((hash * 31) + c);
        }

        return hash;
    }
}
