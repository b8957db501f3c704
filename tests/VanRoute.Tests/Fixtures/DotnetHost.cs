namespace VanRoute.Tests;

/// <summary>The dotnet host running the tests, for starting a child .NET program the same way.</summary>
internal static class DotnetHost
{
    /// <summary>The host the test runner names, else this process when it is dotnet, else "dotnet" from the path.</summary>
    internal static string Path()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
