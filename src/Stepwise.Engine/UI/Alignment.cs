namespace Stepwise.Engine.UI;

/// <summary>Where something sits inside a box: text in its label, children in a layout group.</summary>
public enum Alignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
