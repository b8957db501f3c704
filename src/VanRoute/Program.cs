using VanRoute.Host;

namespace VanRoute;

public static class Program
{
    public static int Main(string[] args)
    {
        var commandLine = new HostCommandLine();
        return commandLine.Parse(args, GameHost.Run).Invoke();
    }
}
