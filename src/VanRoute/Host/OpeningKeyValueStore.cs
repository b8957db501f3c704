using VanRoute.Engine;

namespace VanRoute.Host;

/// <summary>
/// The saved keys while they are still being opened on their own thread: the first read or write waits for them (and
/// goes to them from then on), so the main thread only waits when the game actually asks for a key, not as soon as
/// the scenes are registered. <see cref="Opened"/> waits for them explicitly; the host does so before the frame loop,
/// where it tells the player about a store that cannot save.
/// </summary>
internal sealed class OpeningKeyValueStore : IKeyValueStore
{
    private readonly BesideThread<SqliteKeyValueStore> _opening;
    private SqliteKeyValueStore? _store;

    public OpeningKeyValueStore(BesideThread<SqliteKeyValueStore> opening)
    {
        _opening = opening ?? throw new ArgumentNullException(nameof(opening));
    }

    /// <summary>Milliseconds opening the store took on its thread (waits for it).</summary>
    public double OpenMs => _opening.Ms;

    /// <summary>True once the store has been waited for.</summary>
    public bool IsOpen => _store is not null;

    /// <summary>The open store (waits for it; throws what opening it threw).</summary>
    public SqliteKeyValueStore Opened() => _store ??= _opening.Join();

    /// <summary>The open store (waits for it), or null when opening it threw (the error went up where it was asked for).</summary>
    public SqliteKeyValueStore? OpenedUnlessFailed() => _store ?? (_opening.Succeeded ? Opened() : null);

    public int GetInt(string key) => Opened().GetInt(key);

    public int GetInt(string key, int defaultValue) => Opened().GetInt(key, defaultValue);

    public void SetInt(string key, int value) => Opened().SetInt(key, value);

    public string GetString(string key) => Opened().GetString(key);

    public string GetString(string key, string defaultValue) => Opened().GetString(key, defaultValue);

    public void SetString(string key, string value) => Opened().SetString(key, value);

    public bool HasKey(string key) => Opened().HasKey(key);

    public void Flush() => Opened().Flush();
}
