namespace Stepwise.Engine.Tweening;

/// <summary>
/// The pooled state of one tween. Handed out wrapped in a <see cref="Tween"/> with the version it
/// had, so a handle kept after the state was reused for another tween only ever reads "done".
/// </summary>
internal sealed class TweenCore
{
    public int Version;
    public TweenKind Kind;
    public GameObject? Owner;
    public Transform? Target;
    public float Duration;
    public float Elapsed;
    public float Delay;
    public Easing Easing;
    public bool Unscaled;
    public long StartFrame;
    public bool Begun;
    public bool Done;

    public Vec3 From;
    public Vec3 To;
    public Quaternion FromRotation;
    public Quaternion ToRotation;
    public Axis Axis;

    public Vec3 Strength;
    public float Vibrato;
    public float Randomness;
    public bool FadeOut;
    public int Segment;
    public int SegmentCount;
    public Vec3 PreviousOffset;
    public Vec3 NextOffset;
    public Vec3 LastDirection;

    public float FromValue;
    public float ToValue;
    public Color FromColor;
    public Color ToColor;
    public Action<float>? FloatSetter;
    public Action<Color>? ColorSetter;

    public Action? Completed;

    /// <summary>Forgets everything that points elsewhere so a pooled state keeps nothing alive.</summary>
    public void Clear()
    {
        Version++;
        Owner = null;
        Target = null;
        FloatSetter = null;
        ColorSetter = null;
        Completed = null;
        Done = true;
    }
}

internal enum TweenKind
{
    Move,
    MoveLocal,
    MoveAxis,
    Rotate,
    RotateLocal,
    Scale,
    ShakeScale,
    Float,
    Color,
}
