namespace Pellora.Engine;

/// <summary>
/// A node of the scene tree: a name, an active flag, children in sibling order (which is also
/// drawing order), a rectangle layout and components. Destroying is deferred to the end of the frame;
/// afterwards <see cref="IsAlive"/> is false and the object is out of the tree.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private string name;

    /// <summary>Creates an object under <paramref name="parent"/>, or at the top of the current scene when none is given.</summary>
    public GameObject(string name, GameObject? parent = null)
        : this(parent?.Engine ?? GameEngine.Current ?? throw new InvalidOperationException(
            "No engine is current: give a parent or create the object while an engine runs."), name, parent)
    {
    }

    /// <summary>Creates an object in the given engine, at the top of its current scene unless a parent is given.</summary>
    public GameObject(GameEngine engine, string name, GameObject? parent = null)
        : this(engine, name, parent ?? engine.Scenes.CurrentRoot, isRoot: false)
    {
    }

    internal GameObject(GameEngine engine, string name, GameObject? parent, bool isRoot)
    {
        Engine = engine;
        this.name = name;
        Rect = new RectTransform(this);
        IsRoot = isRoot;
        if (parent is not null)
        {
            if (!parent.IsAlive)
            {
                throw new InvalidOperationException($"Cannot create \"{name}\" under the destroyed object \"{parent.name}\".");
            }

            ParentNode = parent;
            parent.children.Add(this);
            activeInHierarchy = parent.activeInHierarchy;
        }
        else
        {
            activeInHierarchy = true;
        }

        engine.LayoutVersion++;
    }

    /// <summary>The engine this object lives in.</summary>
    public GameEngine Engine { get; }

    /// <summary>The object's name (a step of its path).</summary>
    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>The rectangle layout.</summary>
    public RectTransform Rect { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active, and not destroyed.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>False once the object has been destroyed (at the end of the frame <see cref="Destroy"/> was called in).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True between <see cref="Destroy"/> and the end of the frame.</summary>
    public bool IsDestroying { get; private set; }

    /// <summary>True for the root of a scene or of the persistent objects.</summary>
    public bool IsRoot { get; }

    /// <summary>True when the object lives under the persistent root (survives scene loads).</summary>
    public bool IsPersistent
    {
        get
        {
            var node = this;
            while (node.ParentNode is not null)
            {
                node = node.ParentNode;
            }

            return ReferenceEquals(node, Engine.PersistentRoot);
        }
    }

    /// <summary>The parent; a top-level object's parent is its scene's root (or the persistent root).</summary>
    public GameObject? Parent => ParentNode;

    /// <summary>Children in sibling (drawing) order.</summary>
    public IReadOnlyList<GameObject> Children => children;

    /// <summary>Position among the parent's children.</summary>
    public int SiblingIndex => ParentNode?.children.IndexOf(this) ?? 0;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Slash-separated names from below the root down to this object.</summary>
    public string Path
    {
        get
        {
            if (IsRoot || ParentNode is null)
            {
                return name;
            }

            return ParentNode.IsRoot ? name : ParentNode.Path + "/" + name;
        }
    }

    internal GameObject? ParentNode { get; private set; }

    internal List<GameObject> ChildList => children;

    internal List<Component> ComponentList => components;

    /// <summary>Sets the own active flag; enable and disable hooks follow the change of <see cref="ActiveInHierarchy"/>.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active || !IsAlive)
        {
            return;
        }

        activeSelf = active;
        RefreshActive();
    }

    /// <summary>Moves the object under another parent (null = top of the current scene).</summary>
    /// <param name="parent">The new parent.</param>
    /// <param name="keepCanvasPosition">Keep the pivot where it is on the canvas instead of keeping the anchored position.</param>
    public void SetParent(GameObject? parent, bool keepCanvasPosition = false)
    {
        if (IsRoot)
        {
            throw new InvalidOperationException("A root cannot be moved.");
        }

        parent ??= Engine.Scenes.CurrentRoot;
        if (ReferenceEquals(parent, ParentNode))
        {
            return;
        }

        for (var node = parent; node is not null; node = node.ParentNode)
        {
            if (ReferenceEquals(node, this))
            {
                throw new InvalidOperationException($"\"{name}\" cannot become a child of its own descendant.");
            }
        }

        var position = Rect.Position;
        ParentNode?.children.Remove(this);
        ParentNode = parent;
        parent.children.Add(this);
        Engine.LayoutVersion++;
        if (keepCanvasPosition)
        {
            Rect.Position = position;
        }

        RefreshActive();
    }

    /// <summary>Moves the object to the given sibling index (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (ParentNode is null)
        {
            return;
        }

        var list = ParentNode.children;
        var current = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (current == index)
        {
            return;
        }

        list.RemoveAt(current);
        list.Insert(index, this);
        Engine.LayoutVersion++;
    }

    /// <summary>Draws the object first among its siblings (below them).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Draws the object last among its siblings (on top of them).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("a/b/c"), or null.</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var step = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (step.Length == 0)
            {
                continue;
            }

            GameObject? next = null;
            foreach (var child in node.children)
            {
                if (child.IsAlive && step.SequenceEqual(child.name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    /// <summary>Adds a component; its creation hook runs at once (at the end of the build inside a scene builder).</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component configured before its creation hook runs.</summary>
    public T AddComponent<T>(Action<T> configure)
        where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        configure(component);
        components.Add(component);
        Engine.Lifecycle.OnAdded(component);
        return component;
    }

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{name}\".");
        }

        component.Attach(this);
        components.Add(component);
        Engine.Lifecycle.OnAdded(component);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Whether a live component of type <typeparamref name="T"/> is present.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The existing component of type <typeparamref name="T"/>, or a new one.</summary>
    public T GetOrAddComponent<T>()
        where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Appends every live component of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>Every live component of type <typeparamref name="T"/>.</summary>
    public T[] GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return [.. results];
    }

    /// <summary>Appends the components of type <typeparamref name="T"/> on this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class => CollectInChildren(results, includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var node = this; node is not null; node = node.ParentNode)
        {
            var found = node.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Removes a component at the end of the frame (its disable and destroy hooks run then).</summary>
    public void RemoveComponent(Component component)
    {
        if (ReferenceEquals(component.GameObject, this))
        {
            Engine.Lifecycle.QueueDestroy(component);
        }
    }

    /// <summary>
    /// Copies this object, its subtree and its components (as a template), under <paramref name="parent"/>
    /// or beside this object. References inside the copied tree point into the copy; listeners are not copied.
    /// Creation hooks of the copy run after the whole copy exists.
    /// </summary>
    public GameObject Clone(GameObject? parent = null, string? name = null)
    {
        if (!IsAlive || IsRoot)
        {
            throw new InvalidOperationException($"\"{this.name}\" cannot be copied.");
        }

        return ObjectCloner.Clone(this, parent ?? ParentNode ?? Engine.Scenes.CurrentRoot, name ?? this.name);
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsAlive || IsDestroying)
        {
            return;
        }

        if (IsRoot)
        {
            throw new InvalidOperationException("A root is destroyed only by a scene load.");
        }

        IsDestroying = true;
        Engine.Lifecycle.QueueDestroy(this);
    }

    /// <summary>Moves the object to the persistent root, so that scene loads leave it alone.</summary>
    public void DontDestroyOnLoad()
    {
        if (!IsPersistent)
        {
            SetParent(Engine.PersistentRoot, keepCanvasPosition: true);
        }
    }

    /// <inheritdoc />
    public override string ToString() => IsAlive ? Path : Path + " (destroyed)";

    internal void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in children)
        {
            child.CollectInChildren(results, includeInactive);
        }
    }

    internal void DestroyNow()
    {
        if (!IsAlive)
        {
            return;
        }

        IsDestroying = true;
        SetInactiveForDestroy();
        DestroySubtree();
        ParentNode?.children.Remove(this);
        ParentNode = null;
        Engine.LayoutVersion++;
    }

    private void SetInactiveForDestroy()
    {
        if (activeInHierarchy)
        {
            activeSelf = false;
            RefreshActive();
        }
    }

    private void DestroySubtree()
    {
        for (var i = components.Count - 1; i >= 0; i--)
        {
            Engine.Lifecycle.DestroyComponentNow(components[i]);
        }

        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].DestroySubtree();
        }

        IsAlive = false;
    }

    private void RefreshActive()
    {
        var shouldBeActive = activeSelf && IsAlive && (ParentNode is null || ParentNode.activeInHierarchy);
        if (shouldBeActive == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = shouldBeActive;
        for (var i = 0; i < components.Count; i++)
        {
            Engine.Lifecycle.RefreshEnabled(components[i]);
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshActive();
        }

        Engine.LayoutVersion++;
    }
}
