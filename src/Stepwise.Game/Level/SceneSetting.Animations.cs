using System.Collections;
using Stepwise.Engine.Timing;
using Stepwise.Engine.Tweening;
using Stepwise.Game.Access;

namespace Stepwise.Game.Level;

/// <summary>The level's start sequence and the UFO that beams the character home after a win.</summary>
public sealed partial class SceneSetting
{
    private static readonly Vec3 _ufoArrivesFrom = new(-10f, 2f, 5f);
    private static readonly Vec3 _ufoLeavesTo = new(10f, 2f, -6f);

    /// <summary>Calls <paramref name="callback"/> in its first step: the character already stands on the start node.</summary>
    public IEnumerator PlayStartAnimation(Action? callback)
    {
        callback?.Invoke();
        yield break;
    }

    /// <summary>
    /// The win: the end node's effect lights up, the UFO flies in, beams the character up (it
    /// shrinks into the UFO and shows inside it) and flies away; then <paramref name="callback"/>.
    /// 4.83 s with both effects. If the character or the UFO is gone, it ends at once.
    /// </summary>
    public IEnumerator PlayWinAnimation(Action? callback)
    {
        if (!Alive(Ufo) || !Alive(_playerModel))
        {
            callback?.Invoke();
            yield break;
        }

        var ufo = Ufo!;
        var model = _playerModel!;
        if (EndEffect() is { } endEffect)
        {
            endEffect.SetActive(true);
            yield return new WaitForSeconds(1.5f);
        }

        if (!Alive(ufo) || !Alive(model))
        {
            callback?.Invoke();
            yield break;
        }

        ufo.SetActive(true);
        var p = ufo.Transform.LocalPosition;
        ufo.Transform.LocalPosition = _ufoArrivesFrom;
        // Calmer motion keeps the easing but not the overshoot.
        ufo.Transform.SlideLocalTo(p, 1f, AccessSettings.Of(World).Calm ? Easing.QuadOut : Easing.BackOut);
        yield return new WaitForSeconds(1f);

        var beam = Alive(ufo) ? ufo.Find("Effect") : null;
        if (beam is not null)
        {
            beam.SetActive(true);
            yield return new WaitForSeconds(0.4f);
        }

        if (!Alive(ufo) || !Alive(model))
        {
            callback?.Invoke();
            yield break;
        }

        model.Transform.ResizeTo(Vec3.Zero, 1f);
        model.Transform.SlideTo(ufo.Transform.Position, 1f);
        yield return new WaitForSeconds(0.33f);

        if (!Alive(ufo))
        {
            callback?.Invoke();
            yield break;
        }

        if (ufo.Find("Player") is { } inside)
        {
            var s = inside.Transform.LocalScale;
            inside.Transform.LocalScale = Vec3.Zero;
            inside.SetActive(true);
            inside.Transform.ResizeTo(s, 0.1f);
        }

        if (Alive(beam))
        {
            beam!.SetActive(false);
        }

        yield return new WaitForSeconds(0.6f);

        if (Alive(ufo))
        {
            ufo.Transform.SlideLocalTo(_ufoLeavesTo, 1f, AccessSettings.Of(World).Calm ? Easing.QuadIn : Easing.BackIn);
            yield return new WaitForSeconds(1f);
        }

        callback?.Invoke();
    }

    /// <summary>The end node's "Effect": its own child, or the child of the model the table placed on it.</summary>
    public GameObject? EndEffect()
    {
        if (!Alive(_end))
        {
            return null;
        }

        return _end!.Find("Effect") ?? (_end.ChildCount > 0 ? _end.GetChild(0).Find("Effect") : null);
    }

    private static bool Alive(GameObject? o) => o is { IsDestroyed: false, IsDestroying: false };
}
