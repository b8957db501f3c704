namespace VanRoute.Engine;

/// <summary>
/// Animation state by named bools (door "Open", figure "Walk"...). Scene code reads the bools to pose the model;
/// <see cref="Changed"/> lets a pose driver react at once.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public bool Enabled { get; set; } = true;

    /// <summary>Playback speed multiplier for the pose driver.</summary>
    public float Speed { get; set; } = 1f;

    public event Action<string, bool>? Changed;

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_bools.TryGetValue(name, out var old) && old == value)
        {
            return;
        }

        _bools[name] = value;
        Changed?.Invoke(name, value);
    }

    /// <summary>False for a bool never set.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}
