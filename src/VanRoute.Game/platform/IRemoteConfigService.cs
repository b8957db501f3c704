namespace VanRoute.Game;

/// <summary>The remote configuration service as game code sees it.</summary>
public interface IRemoteConfigService
{
    /// <summary>The current value of the key read as a 64-bit whole number (0 when it has no such value).</summary>
    long GetLong(string key);
}
