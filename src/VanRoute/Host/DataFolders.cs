namespace VanRoute.Host;

/// <summary>Where the game keeps its files by default: the XDG data and config folders, under "vanroute".</summary>
public static class DataFolders
{
    public const string AppFolderName = "vanroute";

    /// <summary>$XDG_DATA_HOME/vanroute, or ~/.local/share/vanroute when the variable is unset, empty or relative.</summary>
    public static string DefaultDataDirectory(Func<string, string?>? environment = null) =>
        Path.Combine(XdgBase(environment ?? Environment.GetEnvironmentVariable, "XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolderName);

    /// <summary>$XDG_CONFIG_HOME/vanroute, or ~/.config/vanroute.</summary>
    public static string DefaultConfigDirectory(Func<string, string?>? environment = null) =>
        Path.Combine(XdgBase(environment ?? Environment.GetEnvironmentVariable, "XDG_CONFIG_HOME", ".config"), AppFolderName);

    private static string XdgBase(Func<string, string?> environment, string variable, string homeRelative)
    {
        // The XDG rules ignore a relative value: only an absolute path counts.
        var value = environment(variable);
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value))
        {
            return value;
        }

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, homeRelative);
    }
}
