using VanRoute.Host;

namespace VanRoute;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupJitProfile.StartBeside(args);
        NativeHeap.ShareArenas();
        return args.Length == 0 ? RunWithoutArguments() : CommandLineErrors.Run(new HostCommandLine(), args, GameHost.Run);
    }

    /// <summary>A launch without arguments needs no parsing; an error that escapes the game ends it as the parser's runs do.</summary>
    private static int RunWithoutArguments()
    {
        try
        {
            return GameHost.Run(HostCommandLine.NoArguments());
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Unhandled exception: {ex}");
            return 1;
        }
    }
}
