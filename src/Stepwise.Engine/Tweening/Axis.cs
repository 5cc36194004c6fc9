namespace Stepwise.Engine.Tweening;

/// <summary>One axis of the world, for tweens that move along a single axis.</summary>
public enum Axis
{
    X,
    Y,
    Z,
}
