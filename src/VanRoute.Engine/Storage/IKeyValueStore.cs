namespace VanRoute.Engine;

/// <summary>
/// The game's persistent key/value store: one flat map from case-sensitive string keys to either a 32-bit
/// integer or a string. A key holds one type at a time; writing the other type replaces it, and reading a key
/// as the type it does not hold gives the default. Writes are seen by reads at once and become durable at
/// <see cref="Flush"/>. Keys are never deleted.
/// </summary>
public interface IKeyValueStore
{
    /// <summary>The stored integer; 0 when the key is absent or holds a string.</summary>
    int GetInt(string key);

    /// <summary>The stored integer; <paramref name="defaultValue"/> when the key is absent or holds a string.</summary>
    int GetInt(string key, int defaultValue);

    /// <summary>Creates or overwrites the key with an integer (replacing a string it held).</summary>
    void SetInt(string key, int value);

    /// <summary>The stored string; "" when the key is absent or holds an integer.</summary>
    string GetString(string key);

    /// <summary>The stored string; <paramref name="defaultValue"/> when the key is absent or holds an integer.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>Creates or overwrites the key with a string (replacing an integer it held).</summary>
    void SetString(string key, string value);

    /// <summary>True when the key was ever written, with either type.</summary>
    bool HasKey(string key);

    /// <summary>Makes every earlier write durable. Never throws: a failure is logged and retried at the next flush.</summary>
    void Flush();
}
