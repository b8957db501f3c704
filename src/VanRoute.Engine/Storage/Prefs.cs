namespace VanRoute.Engine;

/// <summary>
/// The class-wide saved-progress store the game code reads and writes. The application sets
/// <see cref="Store"/> to the on-disk store at start-up; until then (and in tests) it is an in-memory store.
/// </summary>
public static class Prefs
{
    private static IKeyValueStore _store = new MemoryKeyValueStore();

    public static IKeyValueStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key) => _store.GetInt(key);

    public static int GetInt(string key, int defaultValue) => _store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);

    public static string GetString(string key) => _store.GetString(key);

    public static string GetString(string key, string defaultValue) => _store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => _store.SetString(key, value);

    public static bool HasKey(string key) => _store.HasKey(key);

    /// <summary>Makes every earlier write durable (the store's flush).</summary>
    public static void Save() => _store.Flush();
}
