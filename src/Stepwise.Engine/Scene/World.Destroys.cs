namespace Stepwise.Engine.Scene;

/// <summary>Deferred destroys: objects and components queued during a frame are destroyed at its end; outside a frame at once.</summary>
public sealed partial class World
{
    internal void QueueDestroy(GameObject o)
    {
        o.IsDestroying = true;
        _destroyObjects.Add(o);
        if (!InFrame)
        {
            // Outside the loop (set-up code, tests) there is no frame end to wait for.
            ProcessDestroys();
        }
    }

    internal void QueueDestroy(Component c)
    {
        _destroyComponents.Add(c);
        if (!InFrame)
        {
            ProcessDestroys();
        }
    }

    /// <summary>Destroys what was queued during the frame; hosts and tests may call it between frames.</summary>
    public void ProcessDestroys()
    {
        if (_processingDestroys)
        {
            // A Destroyed callback destroyed something more: the loop below picks it up.
            return;
        }

        _processingDestroys = true;
        try
        {
            ProcessDestroysCore();
        }
        finally
        {
            _processingDestroys = false;
        }
    }

    private void ProcessDestroysCore()
    {
        // Destroyed callbacks may queue more destroys; keep going until none are left.
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            for (var i = 0; i < _destroyComponents.Count; i++)
            {
                DestroyComponentNow(_destroyComponents[i]);
            }

            _destroyComponents.Clear();
            for (var i = 0; i < _destroyObjects.Count; i++)
            {
                var o = _destroyObjects[i];
                if (o.IsDestroyed)
                {
                    continue;
                }

                var wasActive = o.ActiveInHierarchy && o.IsInScene;
                DestroyTree(o, wasActive);
                o.DetachFromParent();
            }

            _destroyObjects.Clear();
        }
    }

    private void DestroyTree(GameObject o, bool wasActive)
    {
        for (var i = 0; i < o.ChildList.Count; i++)
        {
            var child = o.ChildList[i];
            DestroyTree(child, wasActive && child.ActiveSelf);
        }

        var components = o.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            DestroyComponentCore(components[i], wasActive);
        }

        OnObjectDestroyed(o);
        o.MarkDestroyed();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        DestroyComponentCore(c, c.GameObject.ActiveInHierarchy && c.GameObject.IsInScene);
        c.GameObject.ComponentList.Remove(c);
    }

    private void DestroyComponentCore(Component c, bool wasActive)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Sequences.StopAll(c);
        if (c.HasCreated)
        {
            if (wasActive && c.Enabled)
            {
                Invoke(c, static x => x.Hidden(), nameof(Component.Hidden));
            }

            Invoke(c, static x => x.Destroyed(), nameof(Component.Destroyed));
            var index = c.LiveIndex;
            if (index >= 0 && index < _live.Count && ReferenceEquals(_live[index], c))
            {
                _live[index] = null;
                _deadCount++;
            }

            c.LiveIndex = -1;
        }

        c.IsDestroyed = true;
    }
}
