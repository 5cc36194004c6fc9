/*
 * Adding always ends in the overload that takes an instance, which records the owner, appends to
 * _components and, if the object is in the scene, hands the component to the world. Lookups scan
 * that list in order of adding, so the first match wins. They skip destroyed components, but one
 * queued for destruction is still found until the queue is processed.
 */
namespace Stepwise.Engine.Scene;

/// <summary>The components of a scene object: adding them and finding them on it, its children or its parents.</summary>
public sealed partial class GameObject
{
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Component itself passes the first test and is turned away by the second, being abstract.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches an already constructed component (loaders set fields before this).</summary>
    public Component AddComponent(Component component)
    {
        ThrowIfDestroyed("take components");
        // Set before EnterScene, because the component reaches its World and Transform through its
        // owner.
        component.GameObject = this;
        _components.Add(component);
        if (IsInScene)
        {
            World.EnterScene(component);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // Depth first: with children A and B, a match anywhere below A beats one on B itself. Only
        // the object's active state counts; a disabled component is still returned.
        if ((includeInactive || ActiveInHierarchy) && GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at the object itself, so the nearest match wins, even on an inactive object.
        for (var o = this; o is not null; o = o._parent)
        {
            if (o.GetComponent<T>() is { } t)
            {
                return t;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        // Nothing below an inactive object is active in the hierarchy, so the whole branch can be
        // skipped.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                // Appends without clearing, so a caller that reuses the list must empty it first.
                results.Add(t);
            }
        }

        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }
}
