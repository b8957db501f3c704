using VanRoute.Engine;

namespace VanRoute.Platform.Services;

/// <summary>The kinds of things the game records about play or would send to a service.</summary>
public enum PrivacyKind
{
    /// <summary>An analytics event written to the analytics file.</summary>
    AnalyticsEvent,

    /// <summary>Remote configuration values fetched and put in use.</summary>
    RemoteValues,

    /// <summary>An ad asked of the ad network.</summary>
    AdRequest,

    /// <summary>An ad shown, with what it paid.</summary>
    AdImpression,

    /// <summary>A push message received.</summary>
    PushMessage,
}

/// <summary>One thing recorded or sent: when, and a short description for the player.</summary>
public readonly record struct PrivacyEntry(DateTimeOffset Time, string What);

/// <summary>
/// What the services of this run recorded or would have sent, kind by kind: how many and the last one, for the
/// privacy panel. The services note their entries from whichever thread they run on.
/// </summary>
public sealed class PrivacyLedger
{
    private readonly Lock _gate = new();
    private readonly TimeProvider _time;
    private readonly int[] _counts = new int[Enum.GetValues<PrivacyKind>().Length];
    private readonly PrivacyEntry?[] _last = new PrivacyEntry?[Enum.GetValues<PrivacyKind>().Length];

    public PrivacyLedger(TimeProvider? time = null) => _time = time ?? WallClock.Provider;

    /// <summary>Notes one entry of <paramref name="kind"/>, now.</summary>
    public void Note(PrivacyKind kind, string what)
    {
        ArgumentNullException.ThrowIfNull(what);
        var entry = new PrivacyEntry(_time.GetUtcNow(), what);
        lock (_gate)
        {
            _counts[(int)kind]++;
            _last[(int)kind] = entry;
        }
    }

    /// <summary>How many entries of <paramref name="kind"/> this run noted, and the last one (null when none).</summary>
    public (int Count, PrivacyEntry? Last) Get(PrivacyKind kind)
    {
        lock (_gate)
        {
            return (_counts[(int)kind], _last[(int)kind]);
        }
    }
}
