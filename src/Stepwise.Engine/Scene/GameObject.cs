namespace Stepwise.Engine.Scene;

/// <summary>
/// A node of the scene graph: a name, a transform, an active flag, ordered children and
/// components. A root made with <see cref="GameObject(World, string, Transform?)"/> is in the
/// scene; <see cref="CreateTemplate"/> makes a root that is not (loaded assets, clone sources).
/// </summary>
public sealed partial class GameObject
{
    private readonly List<GameObject> _children;
    private readonly List<Component> _components;
    private GameObject? _parent;
    private bool _activeSelf = true;
    private bool _isSceneRoot;

    public GameObject(World world, string name, Transform? transform = null)
        : this(world, name, transform, inScene: true)
    {
    }

    private GameObject(World world, string name, Transform? transform, bool inScene)
    {
        _children = [];
        _components = [];
        World = world;
        Name = name;
        Transform = transform ?? new Transform();
        Transform.GameObject = this;
        if (inScene)
        {
            _isSceneRoot = true;
            world.AddRoot(this);
        }
    }

    // A clone's copy of source, outside the scene: see CreateCopyOf.
    private GameObject(GameObject source)
    {
        _children = new List<GameObject>(source._children.Count);
        _components = new List<Component>(source._components.Count);
        World = source.World;
        Name = source.Name;
        Transform = source.Transform.CloneFor(this);
        _activeSelf = source._activeSelf;
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; private set; }

    public GameObject? Parent => _parent;

    public IReadOnlyList<GameObject> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>
    /// Makes room for <paramref name="count"/> children, so that objects moved under this one later
    /// (a highlight going from block to block during a run) do not grow its list in that frame.
    /// </summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (_parent is null || _parent.ActiveInHierarchy);

    public bool IsDestroyed { get; private set; }

    /// <summary>Marked for destruction; goes at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>True when the object's root is in the scene, so its components live.</summary>
    public bool IsInScene => Root._isSceneRoot && !Root.IsDestroyed;

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null)
            {
                o = o._parent;
            }

            return o;
        }
    }

    /// <summary>A root outside the scene: a template that is cloned, never run itself.</summary>
    public static GameObject CreateTemplate(World world, string name, Transform? transform = null) =>
        new(world, name, transform, inScene: false);

    /// <summary>A new child object under <paramref name="parent"/>.</summary>
    public static GameObject CreateChild(GameObject parent, string name, Transform? transform = null)
    {
        var o = new GameObject(parent.World, name, transform, inScene: false);
        o.SetParent(parent);
        return o;
    }

    public override string ToString() => Name;

    /// <summary>The path of names from the root, for messages.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    public void SetActive(bool active)
    {
        ThrowIfDestroyed("be shown or hidden");
        if (_activeSelf == active)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = active;
        if (IsInScene && was != ActiveInHierarchy)
        {
            World.OnActiveChanged(this, ActiveInHierarchy);
        }
    }

    /// <summary>Moves the object under <paramref name="parent"/> (or to the scene's top level with null), keeping its local transform.</summary>
    public void SetParent(GameObject? parent) => SetParent(parent, worldPositionStays: false);

    public void SetParent(GameObject? parent, bool worldPositionStays)
    {
        ThrowIfDestroyed("change its parent");
        if (parent == _parent && (parent is not null || _isSceneRoot))
        {
            return;
        }

        if (parent is not null)
        {
            parent.ThrowIfDestroyed("take children");
            for (var p = parent; p is not null; p = p._parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant \"{parent.Name}\".");
                }
            }
        }

        var wasInScene = IsInScene;
        var wasActive = ActiveInHierarchy;
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;

        DetachFromParent();
        if (parent is null)
        {
            _isSceneRoot = true;
            World.AddRoot(this);
        }
        else
        {
            _parent = parent;
            parent._children.Add(this);
        }

        Scene.Transform.Moved();

        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }

        World.OnHierarchyChanged(this, wasInScene, wasActive);
    }

    /// <summary>Takes the object out of its parent at once; it stays in the scene at the top level.</summary>
    public void Detach() => SetParent(null);

    public int GetSiblingIndex()
    {
        var list = SiblingList();
        return list?.IndexOf(this) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList();
        if (list is null)
        {
            return;
        }

        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public GameObject GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a path of child names ("Face/count/num"); null when any name is missing.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var span = path.AsSpan(start, end - start);
            if (span.Length > 0)
            {
                GameObject? next = null;
                foreach (var c in current._children)
                {
                    if (span.SequenceEqual(c.Name))
                    {
                        next = c;
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            start = end + 1;
        }

        return current;
    }

    /// <summary>Finds a descendant by name at any depth, depth first.</summary>
    public GameObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }

            if (c.FindDeep(name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying)
        {
            return;
        }

        obj.World.QueueDestroy(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        component.GameObject.World.QueueDestroy(component);
    }

    /// <summary>Clones <paramref name="template"/> and its whole tree under <paramref name="parent"/> (or the scene's top level).</summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        template.ThrowIfDestroyed("be cloned");
        return template.World.Cloner.Clone(template, parent);
    }

    public static T Instantiate<T>(T template, GameObject? parent = null)
        where T : Component
    {
        var clone = Instantiate(template.GameObject, parent);
        var index = template.GameObject._components.IndexOf(template);
        return (T)clone._components[index];
    }

    internal void ThrowIfDestroyed(string action)
    {
        if (IsDestroyed)
        {
            throw new ObjectDestroyedException(Name, action);
        }
    }

    internal List<Component> ComponentList => _components;

    internal List<GameObject> ChildList => _children;

    internal bool IsSceneRoot => _isSceneRoot;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroying = false;
    }

    /// <summary>
    /// A clone's object outside the scene, with room for exactly the children and components its
    /// source has (a board clones thousands of these; lists that grow by doubling waste most of it).
    /// </summary>
    internal static GameObject CreateCopyOf(GameObject source, GameObject? parent)
    {
        var copy = new GameObject(source);
        if (parent is not null)
        {
            copy._parent = parent;
            parent._children.Add(copy);
        }

        return copy;
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void DetachFromParent()
    {
        Scene.Transform.Moved();
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
        else if (_isSceneRoot)
        {
            World.RemoveRoot(this);
        }

        _isSceneRoot = false;
    }

    private List<GameObject>? SiblingList() => _parent is not null ? _parent._children : _isSceneRoot ? World.RootList : null;
}
