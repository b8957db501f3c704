using VanRoute.Host;

namespace VanRoute;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupJitProfile.Start(args);
        NativeHeap.ShareArenas();
        var commandLine = new HostCommandLine();
        return CommandLineErrors.Run(commandLine, args, GameHost.Run);
    }
}
