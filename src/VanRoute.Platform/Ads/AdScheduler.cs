using VanRoute.Engine;

namespace VanRoute.Platform.Ads;

/// <summary>
/// Delivers the ad stand-ins' callbacks on the main thread after a delay in the engine's real time, so that a slow
/// load takes the same number of frames in every fixed-step run. Nothing is ever delivered inside the call that
/// scheduled it: a zero delay arrives at the start of the next frame.
/// </summary>
public sealed class AdScheduler
{
    private readonly List<(double Due, Action Action)> _pending = [];
    private readonly List<Action> _due = [];
    private readonly Action _tick;
    private World? _tickWorld;
    private bool _tickPosted;

    public AdScheduler()
    {
        _tick = Tick;
    }

    /// <summary>Callbacks still waiting.</summary>
    public int Pending => _pending.Count;

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of real time have passed.</summary>
    public void After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Add((Time.RealTime + Math.Max(0d, seconds), action));
        var world = World.HasCurrent ? World.Current : null;
        if (!_tickPosted || !ReferenceEquals(world, _tickWorld))
        {
            _tickPosted = true;
            _tickWorld = world;
            MainThread.Post(_tick);
        }
    }

    private void Tick()
    {
        _tickPosted = false;
        var now = Time.RealTime;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now + 1e-6)
            {
                _due.Add(_pending[i].Action);
                _pending.RemoveAt(i);
                i--;
            }
        }

        if (_pending.Count > 0)
        {
            _tickPosted = true;
            MainThread.Post(_tick);
        }

        for (var i = 0; i < _due.Count; i++)
        {
            try
            {
                _due[i]();
            }
            catch (Exception ex)
            {
                Log.Error("An ad callback failed: " + ex);
            }
        }

        _due.Clear();
    }
}
