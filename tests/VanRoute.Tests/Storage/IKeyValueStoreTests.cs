/*
 * Defines the contract tests for IKeyValueStore as an abstract class, so xUnit runs them only
 * through derived classes. A test fills a store from Create and passes it to Reopen, which may
 * close the instance it is given, then checks what the result holds. Where two stores are
 * compared, both must give the same answers.
 */
using VanRoute.Engine;

namespace VanRoute.Tests.Storage;

/// <summary>
/// What the game relies on from any key/value store. Each store's own test class runs these; a durable
/// store checks every value again after it was saved and opened anew.
/// </summary>
public abstract class IKeyValueStoreTests
{
    /// <summary>
    /// Must return an empty store, since the tests expect keys they have not written to be absent.
    /// </summary>
    protected abstract IKeyValueStore Create();

    /// <summary>A store holding what <paramref name="store"/> made durable (the same store when nothing is durable).</summary>
    protected abstract IKeyValueStore Reopen(IKeyValueStore store);

    [Fact]
    public void Absent_keys_read_as_defaults()
    {
        var store = Create();

        Assert.Equal(0, store.GetInt("Bus_Coins"));
        Assert.Equal(7, store.GetInt("Bus_Coins", 7));
        Assert.Equal("", store.GetString("UserName"));
        Assert.Equal("none", store.GetString("UserName", "none"));
        Assert.False(store.HasKey("Bus_Coins"));
        // Flushing after reads alone must not create the keys that were asked for.
        store.Flush();
        Assert.False(Reopen(store).HasKey("Bus_Coins"));
    }

    [Fact]
    public void Writing_one_type_replaces_the_other_and_the_other_reads_as_default()
    {
        var store = Create();
        // The two keys change type in opposite directions, int to string and string to int, so
        // both setters must clear the other type's value.
        store.SetInt("Gender", 5);
        store.SetString("Gender", "F");
        store.SetString("Avatar_Pic", "x");
        store.SetInt("Avatar_Pic", 3);

        // The array is built before the loop body runs, so Reopen has already been called when the
        // first store is read. A store that Reopen closes must therefore still answer reads from
        // what it holds.
        foreach (var s in new[] { store, Reopen(store) })
        {
            Assert.Equal("F", s.GetString("Gender"));
            Assert.Equal(0, s.GetInt("Gender"));
            // A fallback of -1 tells an absent int from a stored 0.
            Assert.Equal(-1, s.GetInt("Gender", -1));
            Assert.Equal(3, s.GetInt("Avatar_Pic"));
            Assert.Equal("", s.GetString("Avatar_Pic"));
            Assert.Equal("d", s.GetString("Avatar_Pic", "d"));
            Assert.True(s.HasKey("Gender"));
            Assert.True(s.HasKey("Avatar_Pic"));
            store = s;
        }
    }

    /// <summary>
    /// Covers three keys that differ only in case, both int limits, the empty key, text outside
    /// ASCII, and quotes that would break SQL built by joining strings.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "Vehicle0", 1 },
        { "vehicle0", 2 },
        { "VEHICLE0", 3 },
        { "HasRequestedNotificationPermission", 0 },
        { "Min", int.MinValue },
        { "Max", int.MaxValue },
        { "", 42 },
        { "UserName", "Zoë 🚐 O'Brien" },
        { "Empty", "" },
        { "Robert'); DROP TABLE progress;--", "still a key" },
    };

    [Fact]
    public void Keys_are_case_sensitive_and_every_value_comes_back_as_written()
    {
        var store = Create();
        foreach (var row in Values)
        {
            var (key, value) = ((string)row[0], row[1]);
            if (value is int i)
            {
                store.SetInt(key, i);
            }
            else
            {
                store.SetString(key, (string)value);
            }
        }

        foreach (var s in new[] { store, Reopen(store) })
        {
            foreach (var row in Values)
            {
                var (key, value) = ((string)row[0], row[1]);
                Assert.True(s.HasKey(key), key);
                if (value is int i)
                {
                    // No row holds -99, so a lost int, even the stored 0, cannot pass as the
                    // fallback.
                    Assert.Equal(i, s.GetInt(key, -99));
                }
                else
                {
                    // A stored "" is a written value, not an absent one.
                    Assert.Equal((string)value, s.GetString(key, "default"));
                }
            }

            // A trailing space makes a different key, so keys must not be trimmed.
            Assert.False(s.HasKey("Vehicle0 "));
            store = s;
        }
    }
}
