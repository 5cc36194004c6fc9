namespace Stepwise.SoundSynth.Audio;

/// <summary>What the measurements say about a sound, in dB relative to full scale where a level.</summary>
public readonly record struct Levels(
    double PeakDb,
    double RmsDb,
    double LoudnessDb,
    double DcOffset,
    double CentroidHz,
    double ShareAbove16k,
    double WrapJump);
