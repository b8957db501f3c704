using VanRoute.Game;

namespace VanRoute.Platform.Services;

/// <summary>The services' dependency check: usable by default; a run started with the services unavailable fails it.</summary>
public sealed class LocalDependencyCheck(bool available = true) : IServiceDependencyCheck
{
    /// <summary>Where the check runs.</summary>
    public ServiceExecutor Executor { get; init; } = ServiceExecutor.ThreadPool;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Executor.Run(() => available ? DependencyStatus.Available : DependencyStatus.UnavailableOther);
}
