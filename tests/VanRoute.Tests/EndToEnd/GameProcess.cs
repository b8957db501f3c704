using System.Diagnostics;
using System.Text;

namespace VanRoute.Tests.EndToEnd;

/// <summary>Runs the built game executable as a child process and collects its exit code and output.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;
    }

    /// <summary>
    /// Runs VanRoute.dll with <paramref name="args"/>; <paramref name="environment"/> entries with a null value are
    /// removed from the child's environment.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 120) =>
        Run(args, environment, timeoutSeconds, unprivileged: false);

    /// <summary>
    /// True when <see cref="Run(IEnumerable{string}, IReadOnlyDictionary{string, string?}?, int, bool)"/> can run the
    /// game as a user whom file modes bind: this one when it is not root, else "nobody" through setpriv.
    /// </summary>
    public static bool CanRunUnprivileged => !IsRoot || (File.Exists("/usr/bin/setpriv") && NobodyCanReachTheGame.Value);

    // A checkout inside a private folder (mktemp -d makes one with mode 0700) keeps "nobody" out of the game's files,
    // so the unprivileged runs are possible only when every folder above the game and the tests lets others through.
    private static readonly Lazy<bool> NobodyCanReachTheGame = new(() =>
        OthersMayEnterEveryFolderAbove(Path.GetDirectoryName(GameDll())) && OthersMayEnterEveryFolderAbove(AppContext.BaseDirectory));

    private static bool OthersMayEnterEveryFolderAbove(string? folder)
    {
        for (var dir = folder is null ? null : new DirectoryInfo(folder); dir is not null; dir = dir.Parent)
        {
            if (!dir.Exists || (dir.UnixFileMode & UnixFileMode.OtherExecute) == 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Runs VanRoute.dll; with <paramref name="unprivileged"/> a root test run starts the game as "nobody", so
    /// that folders and files without write permission refuse it as they refuse a player.
    /// </summary>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, int timeoutSeconds, bool unprivileged)
    {
        var asNobody = unprivileged && IsRoot;
        var psi = new ProcessStartInfo(asNobody ? "/usr/bin/setpriv" : DotnetHost.Path())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (asNobody)
        {
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "--", DotnetHost.Path() })
            {
                psi.ArgumentList.Add(a);
            }

            // The game and the runtime look for a home; nobody's does not exist.
            var home = Path.Combine(Path.GetTempPath(), "vanroute-tests", "nobody-home");
            Directory.CreateDirectory(home);
            File.SetUnixFileMode(home, (UnixFileMode)0x1FF);
            psi.Environment["HOME"] = home;
            psi.Environment["DOTNET_CLI_HOME"] = home;
        }

        psi.ArgumentList.Add(GameDll());
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // The player's settings of this machine are neither read nor changed by a test's game.
        var config = FreshConfigFolder();
        psi.Environment["XDG_CONFIG_HOME"] = config;
        SetEnvironment(psi, environment);

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (stdout)
                {
                    stdout.AppendLine(e.Data);
                }
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
            Assert.Fail($"the game did not end within {timeoutSeconds} s; stderr so far: {stderr}");
        }

        p.WaitForExit();
        RemoveFolder(config);
        lock (stdout)
        {
            lock (stderr)
            {
                return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
            }
        }
    }

    /// <summary>Starts VanRoute.dll with <paramref name="args"/> in <paramref name="workingDirectory"/> and leaves it running.</summary>
    public static RunningGame Start(IEnumerable<string> args, string workingDirectory) => Start(args, workingDirectory, null);

    /// <summary>
    /// Starts the game and kills it (SIGKILL) the moment it writes a line for which <paramref name="killWhen"/> is
    /// true; the check runs on the thread that reads the game's output. <paramref name="environment"/> sets (or, with
    /// null, removes) variables of its environment.
    /// </summary>
    public static RunningGame Start(IEnumerable<string> args, string workingDirectory, Func<string, bool>? killWhen,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost.Path())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        var config = FreshConfigFolder();
        psi.Environment["XDG_CONFIG_HOME"] = config;
        SetEnvironment(psi, environment);
        return new RunningGame(psi, killWhen, () => RemoveFolder(config));
    }

    /// <summary>A settings folder of its own for one run of the game (made by the game when it saves a setting).</summary>
    private static string FreshConfigFolder() =>
        Path.Combine(Path.GetTempPath(), "vanroute-tests", "config-" + Guid.NewGuid().ToString("N"));

    private static void RemoveFolder(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the temp folder's own clean-up.
        }
    }

    internal static bool IsRoot => Environment.UserName == "root";

    private static void SetEnvironment(ProcessStartInfo psi, IReadOnlyDictionary<string, string?>? environment)
    {
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                psi.Environment.Remove(key);
            }
            else
            {
                psi.Environment[key] = value;
            }
        }
    }

    /// <summary>The game's dll: in its own bin folder of the same configuration, or next to the tests.</summary>
    internal static string GameDll()
    {
        const string dll = "VanRoute.dll";
        var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);

        // .../tests/VanRoute.Tests/bin/<configuration>/<framework>
        var framework = Path.GetFileName(baseDir);
        var configuration = Path.GetFileName(Path.GetDirectoryName(baseDir))!;
        var root = Path.GetFullPath(Path.Combine(baseDir, "..", "..", "..", "..", ".."));
        var own = Path.Combine(root, "src", "VanRoute", "bin", configuration, framework, dll);
        if (File.Exists(own))
        {
            return own;
        }

        var beside = Path.Combine(baseDir, dll);
        Assert.True(File.Exists(beside), $"the game is not built: {own}");
        Assert.True(File.Exists(Path.Combine(baseDir, "VanRoute.runtimeconfig.json")), $"the game is not built: {own}");
        return beside;
    }
}
