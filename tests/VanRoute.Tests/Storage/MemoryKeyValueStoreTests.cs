/*
 * Runs the inherited contract on MemoryKeyValueStore, with Reopen handing back the same instance.
 */
using VanRoute.Engine;

namespace VanRoute.Tests.Storage;

public sealed class MemoryKeyValueStoreTests : IKeyValueStoreTests
{
    protected override IKeyValueStore Create() => new MemoryKeyValueStore();

    protected override IKeyValueStore Reopen(IKeyValueStore store) => store;
}
