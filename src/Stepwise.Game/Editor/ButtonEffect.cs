using System.Collections;
using Stepwise.Engine.Timing;
using Stepwise.Engine.Tweening;
using Stepwise.Game.Access;

namespace Stepwise.Game.Editor;

/// <summary>
/// A button that wobbles when clicked and performs the click only when the wobble is over,
/// a quarter of a second later. Clicks during the wobble are dropped.
/// </summary>
public sealed class ButtonEffect : Button
{
    /// <summary>Seconds from the pointer click to the click listeners.</summary>
    public const float WobbleSeconds = 0.25f;

    // The wobble's waits, shared by every button, so its frames build nothing after the tap.
    private static readonly WaitForSeconds _calmWait = new(WobbleSeconds);
    private static readonly WaitForSeconds _squashWait = new(0.05f);
    private static readonly WaitForSeconds _settleWait = new(0.1f);

    [NonSerialized]
    private RectTransform? _rect;

    [NonSerialized]
    private Vec3 _scale = Vec3.One;

    [NonSerialized]
    private bool _isClick;

    /// <summary>A wobble is playing.</summary>
    public bool IsClick => _isClick;

    /// <summary>The rest scale, taken when the button was created.</summary>
    public Vec3 RestScale => _scale;

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (_isClick)
        {
            return;
        }

        StartSequence(Wobble(() => base.OnPointerClick(eventData)));
    }

    /// <summary>Stops the button's tweens where they are and puts it back at its rest scale.</summary>
    public void ResetSize()
    {
        Transform.StopTweens(complete: false);
        Transform.LocalScale = _scale;
    }

    protected override void Created()
    {
        base.Created();
        _rect = Transform as RectTransform;
        _scale = Transform.LocalScale;
    }

    // A wobble cut off because the button was hidden would leave it squashed and deaf to clicks.
    protected override void Shown()
    {
        base.Shown();
        if (_isClick)
        {
            _isClick = false;
            ResetSize();
        }
    }

    private IEnumerator Wobble(Action done)
    {
        _isClick = true;
        ResetSize();
        if (AccessSettings.Of(World).Calm)
        {
            // Calmer motion: the button stays still, and the click comes when it always does.
            yield return _calmWait;
            _isClick = false;
            done();
            yield break;
        }

        var t = (Transform?)_rect ?? Transform;
        var s = t.LocalScale;
        t.ResizeTo(new Vec3(s.X + 0.1f, s.Y - 0.1f, s.Z), 0.05f);
        yield return _squashWait;
        t.ResizeTo(new Vec3(s.X - 0.1f, s.Y, s.Z), 0.05f);
        yield return _squashWait;
        t.ResizeTo(new Vec3(s.X - 0.1f, s.Y + 0.1f, s.Z), 0.05f);
        yield return _squashWait;
        t.ResizeTo(s, 0.05f);
        yield return _settleWait;
        ResetSize();
        _isClick = false;
        done();
    }
}
