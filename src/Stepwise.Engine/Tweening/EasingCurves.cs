/*
 * Turns a tween's linear progress into the weight its start and end values are blended with.
 * TweenRunner calls it on each step before the last, and sets the end values directly once
 * progress reaches 1. It is stateless: one switch picks a polynomial that runs from 0 to 1.
 */
namespace Stepwise.Engine.Tweening;

/// <summary>The easing formulas: progress in 0..1 in, eased progress out (back curves overshoot).</summary>
public static class EasingCurves
{
    /// <summary>How far back curves swing past their ends (about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The eased value of <paramref name="t"/>, clamped to 0..1 first.</summary>
    public static float Evaluate(Easing easing, float t)
    {
        // Bounds the input only; results are left unclamped so back curves can leave 0..1. NaN
        // fails both comparisons and passes through.
        t = t <= 0f ? 0f : t >= 1f ? 1f : t;
        switch (easing)
        {
            case Easing.Linear:
                return t;
            case Easing.QuadIn:
                return t * t;
            case Easing.QuadOut:
                return t * (2f - t);
            case Easing.QuadInOut:
                // Both halves give 0.5 at t = 0.5, so the curve has no jump; t = 0.75 gives 0.875.
                return t < 0.5f ? 2f * t * t : -1f + ((4f - (2f * t)) * t);
            case Easing.CubicIn:
                return t * t * t;
            case Easing.CubicOut:
                {
                    var u = t - 1f;
                    // u runs from -1 to 0 and its cube stays negative, hence the plus; an even
                    // power needs 1 minus it.
                    return (u * u * u) + 1f;
                }

            case Easing.CubicInOut:
                {
                    if (t < 0.5f)
                    {
                        return 4f * t * t * t;
                    }

                    var u = (2f * t) - 2f;
                    return (0.5f * u * u * u) + 1f;
                }

            case Easing.QuartIn:
                return t * t * t * t;
            case Easing.QuartOut:
                {
                    var u = t - 1f;
                    return 1f - (u * u * u * u);
                }

            case Easing.QuartInOut:
                {
                    if (t < 0.5f)
                    {
                        return 8f * t * t * t * t;
                    }

                    var u = t - 1f;
                    // The factor 8 makes the halves meet: at t = 0.5, 1 - 8 * 0.0625 = 0.5.
                    return 1f - (8f * u * u * u * u);
                }

            case Easing.BackIn:
                {
                    const float s = BackOvershoot;
                    // Negative until t passes s / (s + 1), about 0.63; t = 0.5 gives about -0.088.
                    return t * t * (((s + 1f) * t) - s);
                }

            case Easing.BackOut:
                {
                    const float s = BackOvershoot;
                    var u = t - 1f;
                    return (u * u * (((s + 1f) * u) + s)) + 1f;
                }

            case Easing.BackInOut:
                {
                    const float s = BackOvershoot * 1.525f;
                    var u = t * 2f;
                    if (u < 1f)
                    {
                        return 0.5f * (u * u * (((s + 1f) * u) - s));
                    }

                    u -= 2f;
                    // With u now in -1..0, this mirrors the first half; both give 0.5 at the
                    // middle whatever s is.
                    return 0.5f * ((u * u * (((s + 1f) * u) + s)) + 2f);
                }

            default:
                // An undefined easing value runs linearly instead of throwing.
                return t;
        }
    }
}
