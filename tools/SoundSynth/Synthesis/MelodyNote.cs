namespace Stepwise.SoundSynth.Synthesis;

/// <summary>One note of a melody, in beats from the melody's start.</summary>
public readonly record struct MelodyNote(double StartBeat, double Beats, double Frequency);
