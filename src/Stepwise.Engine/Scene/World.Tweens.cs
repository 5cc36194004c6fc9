using Stepwise.Engine.Tweening;

namespace Stepwise.Engine.Scene;

/// <summary>The world's tweens and the listeners told when an object is destroyed.</summary>
public sealed partial class World
{
    private readonly List<Action<GameObject>> _destroyListeners = [];
    private TweenRunner? _tweens;

    /// <summary>Every running tween of this world.</summary>
    public TweenRunner Tweens => _tweens ??= new TweenRunner(Clock, Random, Log);

    /// <summary>
    /// Lets an engine service hear of each destroyed object (after its components' Destroyed
    /// calls), since only one file may fill the destroy hook.
    /// </summary>
    internal void AddDestroyListener(Action<GameObject> listener) => _destroyListeners.Add(listener);

    internal void RemoveDestroyListener(Action<GameObject> listener) => _destroyListeners.Remove(listener);

    partial void RunTweenStage() => _tweens?.Tick();

    partial void OnObjectDestroyed(GameObject obj)
    {
        _tweens?.OnObjectDestroyed(obj);
        for (var i = 0; i < _destroyListeners.Count; i++)
        {
            try
            {
                _destroyListeners[i](obj);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Destroy listener for \"{obj.Name}\"");
            }
        }
    }
}
