namespace VanRoute.Engine;

/// <summary>
/// Counts the managed bytes a world's frames allocate, by phase (physics, user interface, updates, timed sequences,
/// late updates, end of frame) and by the behaviour type whose update or timed sequence allocated. Set on
/// <see cref="World.Allocations"/> to find what makes a steady frame allocate; while it is set, the update passes
/// read the allocation counter around every call, so leave it null in play.
/// </summary>
public sealed class AllocationProbe
{
    private readonly long[] _phaseBytes = new long[PhaseNames.Length];
    // Made with room for many behaviour types, so that counting a new one does not itself show up as an allocation of
    // the phase it was counted in.
    private readonly Dictionary<Type, long> _byBehaviour = new(256);

    /// <summary>The phases of a frame, in the order they run.</summary>
    public static readonly string[] PhaseNames = ["main thread", "starts", "physics", "user interface", "update", "sequences", "late update", "end of frame"];

    /// <summary>Frames counted.</summary>
    public int Frames { get; private set; }

    /// <summary>Bytes allocated in each phase, indexed like <see cref="PhaseNames"/>.</summary>
    public IReadOnlyList<long> PhaseBytes => _phaseBytes;

    /// <summary>Bytes allocated inside each behaviour type's Update, LateUpdate or timed sequences.</summary>
    public IReadOnlyDictionary<Type, long> BehaviourBytes => _byBehaviour;

    public long TotalBytes
    {
        get
        {
            long sum = 0;
            foreach (var b in _phaseBytes)
            {
                sum += b;
            }

            return sum;
        }
    }

    public void Reset()
    {
        Array.Clear(_phaseBytes);
        _byBehaviour.Clear();
        Frames = 0;
    }

    internal void Phase(int phase, long bytes) => _phaseBytes[phase] += bytes;

    internal void Behaviour(Behaviour b, long bytes)
    {
        if (bytes == 0)
        {
            return;
        }

        var type = b.GetType();
        _byBehaviour[type] = _byBehaviour.GetValueOrDefault(type) + bytes;
    }

    internal void FrameDone() => Frames++;

    /// <summary>The phases and behaviour types that allocated, biggest first, one a line, in bytes per frame.</summary>
    public string Describe()
    {
        var frames = Math.Max(1, Frames);
        var lines = new List<string>();
        for (var i = 0; i < _phaseBytes.Length; i++)
        {
            if (_phaseBytes[i] != 0)
            {
                lines.Add($"{PhaseNames[i]}: {_phaseBytes[i] / (double)frames:0.0} B/frame");
            }
        }

        foreach (var (type, bytes) in _byBehaviour.OrderByDescending(p => p.Value))
        {
            lines.Add($"  {type.Name}: {bytes / (double)frames:0.0} B/frame");
        }

        return lines.Count == 0 ? "nothing allocated" : string.Join(Environment.NewLine, lines);
    }
}
