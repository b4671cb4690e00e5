namespace EstateStreet.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, ordered children and components.
/// Lifecycle: created under a parent (or as a root of the loop); destroyed at the end of the frame in which
/// <see cref="Destroy"/> was called, children included.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates a root object of the loop's current scene.</summary>
    public GameObject(string name, EngineLoop loop)
    {
        Name = name;
        Loop = loop;
        ActiveInHierarchy = true;
        loop.AddRoot(this);
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>.</summary>
    public GameObject(string name, GameObject parent)
    {
        Name = name;
        Loop = parent.Loop;
        Parent = parent;
        parent._children.Add(this);
        ActiveInHierarchy = parent.ActiveInHierarchy;
    }

    /// <summary>The object's name; not unique.</summary>
    public string Name { get; set; }

    /// <summary>The loop this object lives in.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The parent object, or null for a root.</summary>
    public GameObject? Parent { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once the object has been destroyed (it is out of the tree).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the call to <see cref="Destroy"/> until the end of the frame, and after.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>True for a root that survives scene loads.</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>The children in order.</summary>
    public ListView<GameObject> Children => new(_children);

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The components in the order they were added.</summary>
    public ListView<Component> Components => new(_components);

    /// <summary>The index of this object among its parent's children (or among the roots).</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    private List<GameObject> Siblings => Parent?._children ?? Loop.RootList;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public GameObject GetChild(int index) => _children[index];

    /// <summary>The first direct child with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Follows a slash-separated path of direct-child names ("Panel/Title"), or null where a step is missing.</summary>
    public GameObject? FindPath(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.Find(part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Moves this object under a new parent (null makes it a root), as its last child.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        if (parent is not null && parent.Loop != Loop)
        {
            throw new InvalidOperationException("Objects of different loops cannot be joined.");
        }

        Siblings.Remove(this);
        Parent = parent;
        RectTransform.InvalidatePlacements();
        if (parent is null)
        {
            Loop.RootList.Add(this);
        }
        else
        {
            parent._children.Add(this);
            IsPersistent = false;
        }

        Loop.RefreshActive(this);
    }

    /// <summary>Shows or hides this object and its subtree; components get their enable and disable hooks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        Loop.RefreshActive(this);
    }

    /// <summary>Keeps this root object (and its subtree) alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException($"Only a root object can survive scene loads; '{Name}' has a parent.");
        }

        IsPersistent = true;
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component built by the caller (so it can take its dependencies in its constructor).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        _components.Add(component);
        RectTransform.InvalidatePlacements();
        Loop.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of <typeparamref name="T"/> on this object and its descendants, in tree order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    /// <summary>Marks this object for destruction at the end of the frame.</summary>
    public void Destroy() => Loop.Destroy(this);

    /// <inheritdoc/>
    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        RectTransform.InvalidatePlacements();
    }

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void Detach()
    {
        Siblings.Remove(this);
        IsDestroyed = true;
        RectTransform.InvalidatePlacements();
    }

    private void CollectComponents<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }

        foreach (var child in _children)
        {
            child.CollectComponents(result, includeInactive);
        }
    }
}
