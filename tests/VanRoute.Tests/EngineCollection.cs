namespace VanRoute.Tests;

/// <summary>
/// Tests that build scenes or touch the game's class-wide state (the engine world, the selection values, the ad
/// switches, singletons' Instance fields) run one after another in this collection.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
