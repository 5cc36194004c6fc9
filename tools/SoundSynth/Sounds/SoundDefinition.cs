using Stepwise.SoundSynth.Synthesis;

namespace Stepwise.SoundSynth.Sounds;

/// <summary>One sound the game ships: its file name, whether it is the music, and how it is made.</summary>
public sealed record SoundDefinition(string Name, bool IsMusic, Func<int, ulong, Track> Render);
