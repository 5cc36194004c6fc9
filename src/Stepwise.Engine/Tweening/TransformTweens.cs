namespace Stepwise.Engine.Tweening;

/// <summary>
/// Tweens of a transform, run by its world on scaled time. Each returns a <see cref="Tween"/>
/// that can be forgotten or yielded from a sequence; start values are read on the tween's first
/// step. The default easing is <see cref="Easing.QuadOut"/>.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves to a world position.</summary>
    public static Tween SlideTo(this Transform transform, Vec3 position, float duration, Easing easing = Easing.QuadOut)
    {
        var c = Runner(transform).Rent(TweenKind.Move, transform.GameObject, transform, duration, easing);
        c.To = position;
        return new Tween(c);
    }

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween SlideLocalTo(this Transform transform, Vec3 localPosition, float duration, Easing easing = Easing.QuadOut)
    {
        var c = Runner(transform).Rent(TweenKind.MoveLocal, transform.GameObject, transform, duration, easing);
        c.To = localPosition;
        return new Tween(c);
    }

    /// <summary>Moves along one world axis only; the other two stay free for other tweens or code.</summary>
    public static Tween SlideAxisTo(this Transform transform, Axis axis, float value, float duration, Easing easing = Easing.QuadOut)
    {
        var c = Runner(transform).Rent(TweenKind.MoveAxis, transform.GameObject, transform, duration, easing);
        c.Axis = axis;
        c.ToValue = value;
        return new Tween(c);
    }

    /// <summary>Turns to world Euler angles (degrees) the shortest way.</summary>
    public static Tween TurnTo(this Transform transform, Vec3 eulerAngles, float duration, Easing easing = Easing.QuadOut)
    {
        var c = Runner(transform).Rent(TweenKind.Rotate, transform.GameObject, transform, duration, easing);
        c.ToRotation = EulerAngles.ToQuaternion(eulerAngles);
        return new Tween(c);
    }

    /// <summary>Turns to Euler angles (degrees) relative to the parent, the shortest way.</summary>
    public static Tween TurnLocalTo(this Transform transform, Vec3 localEulerAngles, float duration, Easing easing = Easing.QuadOut)
    {
        var c = Runner(transform).Rent(TweenKind.RotateLocal, transform.GameObject, transform, duration, easing);
        c.ToRotation = EulerAngles.ToQuaternion(localEulerAngles);
        return new Tween(c);
    }

    /// <summary>Changes the local scale.</summary>
    public static Tween ResizeTo(this Transform transform, Vec3 localScale, float duration, Easing easing = Easing.QuadOut)
    {
        var c = Runner(transform).Rent(TweenKind.Scale, transform.GameObject, transform, duration, easing);
        c.To = localScale;
        return new Tween(c);
    }

    /// <summary>Changes the local scale to the same value on every axis.</summary>
    public static Tween ResizeTo(this Transform transform, float localScale, float duration, Easing easing = Easing.QuadOut) =>
        transform.ResizeTo(new Vec3(localScale), duration, easing);

    /// <summary>
    /// Shakes the local scale around its value and ends exactly where it began. Swings reach up
    /// to <paramref name="strength"/> per axis, <paramref name="vibrato"/> swings per second;
    /// <paramref name="randomness"/> (0..180) bends each swing from straight back-and-forth
    /// towards a random direction; with <paramref name="fadeOut"/> the swings shrink to the end.
    /// </summary>
    public static Tween ShakeSize(this Transform transform, float duration, Vec3 strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true, Easing easing = Easing.QuadOut)
    {
        var c = Runner(transform).Rent(TweenKind.ShakeScale, transform.GameObject, transform, duration, easing);
        c.Strength = strength;
        c.Vibrato = float.IsNaN(vibrato) || vibrato < 0f ? 0f : vibrato;
        c.Randomness = Math.Clamp(randomness, 0f, 180f);
        c.FadeOut = fadeOut;
        return new Tween(c);
    }

    /// <summary>Shakes the local scale by the same strength on every axis.</summary>
    public static Tween ShakeSize(this Transform transform, float duration, float strength, float vibrato = 10f, float randomness = 90f, bool fadeOut = true, Easing easing = Easing.QuadOut) =>
        transform.ShakeSize(duration, new Vec3(strength), vibrato, randomness, fadeOut, easing);

    /// <summary>Stops every tween of this transform's object; with <paramref name="complete"/> they jump to their ends and run their callbacks.</summary>
    public static int StopTweens(this Transform transform, bool complete = false) =>
        Runner(transform).StopAll(transform.GameObject, complete);

    /// <summary>Stops every tween of the object; with <paramref name="complete"/> they jump to their ends and run their callbacks.</summary>
    public static int StopTweens(this GameObject obj, bool complete = false) => obj.World.Tweens.StopAll(obj, complete);

    private static TweenRunner Runner(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.GameObject.World.Tweens;
    }
}
