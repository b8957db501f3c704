using VanRoute.Host;

namespace VanRoute;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupJitProfile.StartBeside(args);
        NativeHeap.ShareArenas();
        var commandLine = new HostCommandLine();
        return CommandLineErrors.Run(commandLine, args, GameHost.Run);
    }
}
