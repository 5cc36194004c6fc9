namespace Stepwise.Engine.Animation;

/// <summary>A value of a track at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, Vec3 Value);
