namespace Stepwise.Engine.Audio;

/// <summary>One call a <see cref="RecordingAudioDevice"/> saw.</summary>
/// <param name="Kind">"Play" or "Stop".</param>
/// <param name="Voice">The voice it concerns.</param>
/// <param name="Clip">The clip's name for plays; empty for stops.</param>
public readonly record struct AudioEvent(string Kind, int Voice, string Clip, bool Loop = false, bool Streamed = false, float Volume = 1f);
