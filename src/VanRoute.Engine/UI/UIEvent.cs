namespace VanRoute.Engine;

/// <summary>
/// A list of bound operations, like a button's click: <see cref="AddListener"/>, <see cref="RemoveListener"/>,
/// <see cref="RemoveAllListeners"/>, <see cref="Invoke"/>. A listener that throws is logged and the others still run;
/// listeners added or removed during an invoke take effect from the next invoke.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _snapshotStale;

    /// <summary>How many operations are bound.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Binds an operation; it runs on every <see cref="Invoke"/>, in the order bound.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshotStale = true;
    }

    /// <summary>Unbinds one binding of the operation, if bound.</summary>
    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
        {
            _snapshotStale = true;
        }
    }

    /// <summary>Unbinds every operation.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotStale = true;
    }

    /// <summary>Runs every bound operation.</summary>
    public void Invoke()
    {
        if (_snapshotStale)
        {
            _snapshot = _listeners.ToArray();
            _snapshotStale = false;
        }

        var listeners = _snapshot;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception ex)
            {
                Log.Error($"A user-interface handler failed: {ex}");
            }
        }
    }
}

/// <summary>A list of bound operations that receive a value, like a toggle's new state or a field's text.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _snapshotStale;

    /// <summary>How many operations are bound.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Binds an operation; it runs on every <see cref="Invoke"/>, in the order bound.</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshotStale = true;
    }

    /// <summary>Unbinds one binding of the operation, if bound.</summary>
    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener))
        {
            _snapshotStale = true;
        }
    }

    /// <summary>Unbinds every operation.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotStale = true;
    }

    /// <summary>Runs every bound operation with the value.</summary>
    public void Invoke(T value)
    {
        if (_snapshotStale)
        {
            _snapshot = _listeners.ToArray();
            _snapshotStale = false;
        }

        var listeners = _snapshot;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception ex)
            {
                Log.Error($"A user-interface handler failed: {ex}");
            }
        }
    }
}
