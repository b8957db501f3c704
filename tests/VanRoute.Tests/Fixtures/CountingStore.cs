/*
 * Passes reads and writes on to an in-memory store and keeps only Flush for itself, so a test can
 * check how often saving was asked for.
 */
using VanRoute.Engine;

namespace VanRoute.Tests;

/// <summary>An in-memory saved-key store that counts flushes.</summary>
public sealed class CountingStore : IKeyValueStore
{
    private readonly MemoryKeyValueStore _inner = new();

    public int Flushes { get; private set; }

    public int GetInt(string key) => _inner.GetInt(key);

    public int GetInt(string key, int defaultValue) => _inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => _inner.SetInt(key, value);

    public string GetString(string key) => _inner.GetString(key);

    public string GetString(string key, string defaultValue) => _inner.GetString(key, defaultValue);

    public void SetString(string key, string value) => _inner.SetString(key, value);

    public bool HasKey(string key) => _inner.HasKey(key);

    /// <summary>
    /// Doesn't reach the inner store; written values can be read back without a flush.
    /// </summary>
    public void Flush() => Flushes++;
}
