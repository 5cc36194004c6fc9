namespace Stepwise.Game.Game;

/// <summary>How a run ends; <see cref="None"/> means it goes on.</summary>
public enum ResultState
{
    None = 0,
    Win = 1,
    FallFail = 2,
    BarrierFail = 3,
    NoStepFail = 4,
}
