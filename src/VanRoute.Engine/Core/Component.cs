namespace VanRoute.Engine;

/// <summary>A part of a scene object: its transform, a behaviour, a collider, a renderer...</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    // The object's transform, kept at hand (it never changes): behaviours reach it every frame.
    private Transform? _transform;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => _transform ?? GameObject.Transform;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>True once the component (or its object) has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Alive: attached and not destroyed. Use this where a scene editor's "missing reference" check would go.</summary>
    public bool IsAlive => _gameObject is not null && !IsDestroyed;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        _transform = owner.Transform;
    }

    /// <summary>Called once when the component is attached to its object.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the owning object's effective active state changes (not for behaviours: they get their hooks).</summary>
    internal virtual void OnActiveChanged(bool active)
    {
    }

    /// <summary>Called when the component is torn down at the end of a frame.</summary>
    internal virtual void OnTornDown()
    {
    }
}
