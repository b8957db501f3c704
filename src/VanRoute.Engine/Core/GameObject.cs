namespace VanRoute.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, a transform in a hierarchy, an own active flag and components.
/// New objects join the scene being built, or the active scene during play.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>A new object in the current world (the scene being built, or the active scene during play).</summary>
    public GameObject(string name = "GameObject")
        : this(World.Current, name)
    {
    }

    /// <summary>A new object in the given world (the scene being built there, or its active scene).</summary>
    public GameObject(World world, string name = "GameObject")
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        world.Register(this);
    }

    public GameObject(string name, Transform? parent)
        : this(name)
    {
        if (parent is not null)
        {
            Transform.SetParent(parent, keepWorldPose: false);
        }
    }

    /// <summary>The world the object was made in; its components reach physics, sequences and the registries through it.</summary>
    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            }

            if (_layer == value)
            {
                return;
            }

            _layer = value;

            // The physics grid keeps each collider's layer with its entries: they are written again.
            for (var i = 0; i < _components.Count; i++)
            {
                if (_components[i] is Collider c)
                {
                    c.Layer = value;
                    c.MarkShapeChanged();
                }
            }
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; persistent objects belong to the persistent scene.</summary>
    public Scene Scene { get; internal set; } = null!;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending { get; set; }

    internal int RegistrySlot { get; set; } = -1;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; enable/disable hooks run for every behaviour whose effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        PropagateActive(parentActive && _activeSelf);
    }

    internal void OnParentChanged(bool wasActive)
    {
        var parentActive = Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        var now = parentActive && _activeSelf;
        if (now != wasActive)
        {
            PropagateActive(now);
        }
    }

    private void PropagateActive(bool active)
    {
        if (ActiveInHierarchy == active)
        {
            return;
        }

        ActiveInHierarchy = active;
        var world = World;
        for (var i = 0; i < _components.Count; i++)
        {
            // Indexed: an enable or disable hook may add components to this object.
            var c = _components[i];
            if (c is Behaviour b)
            {
                world.RefreshBehaviour(b);
            }
            else
            {
                c.OnActiveChanged(active);
            }
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            child.PropagateActive(active && child._activeSelf);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches a component made elsewhere (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }

        component.Attach(this);
        _components.Add(component);
        World.ComponentAdded(component);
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

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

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

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.World.Destroy(obj);

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is { IsAlive: true })
        {
            component.GameObject.World.Destroy(component);
        }
    }

    /// <summary>Keeps a root object (with its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.World.MakePersistent(obj);
    }

    /// <summary>The first active object with the name, in load order.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    /// <summary>The first active object with the tag.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    /// <summary>The first live, active component of the type.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    public override string ToString() => Name;
}
