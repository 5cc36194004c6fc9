/*
 * Checks the easing curves as plain functions of progress, with no host or frames involved. Fixed
 * samples pin the shape of each family, a sweep over the whole enum checks the end points and the
 * clamping, and a fine scan measures how far the back curve dips below zero.
 */
using Stepwise.Engine.Tweening;

namespace Stepwise.Engine.Tests.Tweening;

public class EasingCurvesTests
{
    /// <summary>
    /// The expected values can be worked out by hand: QuadInOut at 0.25 is 2 * 0.25 * 0.25 = 0.125,
    /// and BackIn at 0.5 is 2.70158 * 0.125 - 1.70158 * 0.25 = -0.0876975.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 0.25f, 0.25f)]
    [InlineData(Easing.QuadIn, 0.25f, 0.0625f)]
    [InlineData(Easing.QuadOut, 0.25f, 0.4375f)]
    [InlineData(Easing.QuadInOut, 0.25f, 0.125f)]
    [InlineData(Easing.QuadInOut, 0.75f, 0.875f)]
    [InlineData(Easing.CubicIn, 0.5f, 0.125f)]
    [InlineData(Easing.CubicOut, 0.5f, 0.875f)]
    [InlineData(Easing.CubicInOut, 0.25f, 0.0625f)]
    [InlineData(Easing.CubicInOut, 0.75f, 0.9375f)]
    [InlineData(Easing.QuartIn, 0.5f, 0.0625f)]
    [InlineData(Easing.QuartOut, 0.5f, 0.9375f)]
    [InlineData(Easing.QuartInOut, 0.25f, 0.03125f)]
    [InlineData(Easing.QuartInOut, 0.75f, 0.96875f)]
    [InlineData(Easing.BackIn, 0.5f, -0.0876975f)]
    [InlineData(Easing.BackOut, 0.5f, 1.0876975f)]
    [InlineData(Easing.BackInOut, 0.25f, -0.0996818f)]
    [InlineData(Easing.BackInOut, 0.75f, 1.0996818f)]
    public void Samples_match_the_standard_formulas(Easing easing, float t, float expected)
    {
        Assert.Equal(expected, EasingCurves.Evaluate(easing, t), 5);
    }

    /// <summary>
    /// Reads the values from the enum, so a newly added easing is held to the end-point rules
    /// without a change here.
    /// </summary>
    public static TheoryData<Easing> AllEasings()
    {
        var data = new TheoryData<Easing>();
        foreach (var e in Enum.GetValues<Easing>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEasings))]
    public void Every_curve_starts_at_0_ends_at_1_and_clamps_outside(Easing easing)
    {
        Assert.Equal(0f, EasingCurves.Evaluate(easing, 0f), 6);
        Assert.Equal(1f, EasingCurves.Evaluate(easing, 1f), 6);
        Assert.Equal(0f, EasingCurves.Evaluate(easing, -3f), 6);
        Assert.Equal(1f, EasingCurves.Evaluate(easing, 7f), 6);
    }

    [Fact]
    public void Back_curves_overshoot_by_the_usual_tenth()
    {
        // The lowest point of the standard back-in curve with s = 1.70158 is -0.1.
        var min = 0f;
        for (var i = 0; i <= 1000; i++)
        {
            min = MathF.Min(min, EasingCurves.Evaluate(Easing.BackIn, i / 1000f));
        }

        Assert.Equal(-0.1f, min, 3);
    }
}
