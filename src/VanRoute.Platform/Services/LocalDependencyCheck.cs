using VanRoute.Game;

namespace VanRoute.Platform.Services;

/// <summary>The services' dependency check: usable by default; a run started with the services unavailable fails it.</summary>
public sealed class LocalDependencyCheck(bool available = true) : IServiceDependencyCheck
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.Run(() => available ? DependencyStatus.Available : DependencyStatus.UnavailableOther);
}
