/*
 * Gives the sound tests their shared inputs: catalogue entries by name, mastered tracks and the
 * folder of shipped audio. Get masters a sound on first request and then hands out the same Track
 * object, so tests must not write to its samples.
 */
using System.Collections.Concurrent;
using Stepwise.SoundSynth.Sounds;
using Stepwise.SoundSynth.Synthesis;

namespace Stepwise.SoundSynth.Tests.Fixtures;

/// <summary>Mastered sounds rendered once per test run; the music takes seconds to make.</summary>
public static class Rendered
{
    /// <summary>
    /// GetOrAdd may run its factory more than once when threads race; only the Lazy that was stored
    /// is asked for its value, so each sound is still mastered once.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Track>> _tracks = new();

    public static SoundDefinition Definition(string name) => SoundCatalog.All.Single(s => s.Name == name);

    public static Track Get(string name) =>
        _tracks.GetOrAdd(name, n => new Lazy<Track>(() => SoundCatalog.Master(Definition(n)))).Value;

    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var sound in SoundCatalog.All)
        {
            data.Add(sound.Name);
        }

        return data;
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding the solution file, so the working
    /// directory does not matter.
    /// </summary>
    public static string AudioFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Stepwise.slnx")))
            {
                return Path.Combine(dir.FullName, "assets", "Resources", "Audio");
            }
        }

        throw new DirectoryNotFoundException("repository root (Stepwise.slnx) not found above the test binaries");
    }
}
