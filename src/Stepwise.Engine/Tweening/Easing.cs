namespace Stepwise.Engine.Tweening;

/// <summary>How a tween's progress bends over its duration (the standard Penner curves).</summary>
public enum Easing
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicIn,
    CubicOut,
    CubicInOut,
    QuartIn,
    QuartOut,
    QuartInOut,
    BackIn,
    BackOut,
    BackInOut,
}
