/*
 * Checks that the static Prefs works on whatever store is assigned to Prefs.Store, and that
 * Prefs.Save lets a write survive reopening the SQLite store. The assignment is process-wide, so
 * Dispose puts the earlier store back after a test.
 */
using VanRoute.Engine;

namespace VanRoute.Tests.Storage;

[Collection("Engine")]
public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// Captured while xUnit constructs the instance for a test, before the test body can replace
    /// the store.
    /// </summary>
    private readonly IKeyValueStore _original = Prefs.Store;

    public void Dispose() => Prefs.Store = _original;

    [Fact]
    public void Every_operation_reaches_the_current_store()
    {
        var store = new MemoryKeyValueStore();
        Prefs.Store = store;
        store.SetInt("Bus_Coins", 640);
        store.SetString("UserName", "Ann");

        // Writes cross in both directions: some go in by the store and are read through Prefs,
        // others the reverse.
        Prefs.SetInt("MyControl", 2);
        Prefs.SetString("Gender", "M");

        Assert.Equal(640, Prefs.GetInt("Bus_Coins"));
        Assert.Equal(0, Prefs.GetInt("WeatherUnlock_1"));
        Assert.Equal(5, Prefs.GetInt("WeatherUnlock_1", 5));
        Assert.Equal("Ann", Prefs.GetString("UserName"));
        Assert.Equal("x", Prefs.GetString("Country", "x"));
        Assert.True(Prefs.HasKey("Gender"));
        Assert.False(Prefs.HasKey("Country"));
        Assert.Equal(2, store.GetInt("MyControl"));
        Assert.Equal("M", store.GetString("Gender"));
        Assert.Throws<ArgumentNullException>(() => Prefs.Store = null!);
    }

    [Fact]
    public void Save_makes_the_writes_durable()
    {
        using var folder = new TempDataFolder();
        using (var store = SqliteKeyValueStore.Open(folder.Path))
        {
            Prefs.Store = store;
            Prefs.SetInt("City_Mode0", 1);
            Prefs.Save();
        }

        using var reopened = SqliteKeyValueStore.Open(folder.Path);
        Assert.Equal(1, reopened.GetInt("City_Mode0"));
    }
}
