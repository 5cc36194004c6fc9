namespace Stepwise.Engine.Animation;

/// <summary>The part of a transform a track animates.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position.</summary>
    Position,

    /// <summary>Local rotation, keyed as Euler angles in degrees.</summary>
    Rotation,

    /// <summary>Local scale.</summary>
    Scale,
}
