using System.Numerics;

namespace VanRoute.Engine;

/// <summary>
/// The world position of a transform read again and again, such as the path point a car drives towards: kept
/// from the last read, and read from the transform again only when that transform or one of its ancestors was
/// changed, re-hung, destroyed or given a spin since (or when asked about another transform), so that a read in
/// between need not visit the transform and its ancestors. What it gives is what the transform gives then.
/// </summary>
public struct KeptPosition
{
    private Transform? _of;
    private Vector3 _position;
    private bool _alive;
    private bool _kept;
    private int _seen;

    /// <summary>False when the transform is missing or destroyed; otherwise true, with its world position.</summary>
    public bool TryRead(Transform? transform, out Vector3 position)
    {
        if (!_kept || !ReferenceEquals(transform, _of) || _seen != Transform.KeptPositionMoves)
        {
            _of = transform;
            _alive = transform is not null && transform.IsAlive;
            _position = _alive ? transform!.Position : default;
            _kept = !_alive || transform!.KeepPosition();
            _seen = Transform.KeptPositionMoves;
        }

        position = _position;
        return _alive;
    }
}
