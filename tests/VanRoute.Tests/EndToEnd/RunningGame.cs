using System.Diagnostics;
using System.Text;

namespace VanRoute.Tests.EndToEnd;

/// <summary>The game running as a child process while a test plays it; killed on dispose if it is still running.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private readonly Func<string, bool>? _killWhen;

    private readonly Action? _cleanUp;

    internal RunningGame(ProcessStartInfo start, Func<string, bool>? killWhen = null, Action? cleanUp = null)
    {
        _killWhen = killWhen;
        _cleanUp = cleanUp;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Waits until a line of the game's output contains <paramref name="text"/> and returns that line.</summary>
    public string WaitFor(string text, int timeoutSeconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            var output = Output;
            var at = output.IndexOf(text, StringComparison.Ordinal);
            if (at >= 0)
            {
                var start = output.LastIndexOf('\n', at) + 1;
                var end = output.IndexOf('\n', at);
                return output[start..(end < 0 ? output.Length : end)].TrimEnd('\r');
            }

            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || _process.HasExited)
            {
                Assert.Fail($"the game never wrote \"{text}\"{(_process.HasExited ? $" (it ended with {_process.ExitCode})" : string.Empty)}; output:\n{Output}");
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>Asks the game to stop as Ctrl+C would (it saves and leaves its frame loop) and waits for it to end.</summary>
    public int Stop(int timeoutSeconds = 30)
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
        {
            kill?.WaitForExit(5_000);
        }

        Assert.True(_process.WaitForExit(timeoutSeconds * 1000), $"the game did not stop within {timeoutSeconds} s of SIGTERM; output:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>How many times <paramref name="text"/> has appeared in the game's output so far.</summary>
    public int Count(string text)
    {
        var output = Output;
        var n = 0;
        for (var at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    /// <summary>Waits until <paramref name="text"/> appears for the (<paramref name="seen"/> + 1)-th time and returns the rest of that line after it.</summary>
    public string WaitForNext(string text, int seen, int timeoutSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (Count(text) <= seen)
        {
            if (DateTime.UtcNow > deadline || _process.HasExited)
            {
                Assert.Fail($"the game never wrote \"{text}\" again{(_process.HasExited ? $" (it ended with {_process.ExitCode})" : string.Empty)}; output:\n{Output}");
            }

            Thread.Sleep(100);
        }

        var output = Output;
        var at = -1;
        for (var i = 0; i <= seen; i++)
        {
            at = output.IndexOf(text, at + 1, StringComparison.Ordinal);
        }

        var end = output.IndexOf('\n', at);
        return output[(at + text.Length)..(end < 0 ? output.Length : end)].TrimEnd('\r');
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
        _cleanUp?.Invoke();
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }

        if (_killWhen is not null && _killWhen(line))
        {
            Kill();
        }
    }

    /// <summary>Ends the game at once (SIGKILL), as a crash or a power cut would; nothing of it runs after.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>Waits for the game to end and for all it wrote; returns its exit code.</summary>
    public int WaitForExit(int timeoutSeconds = 60)
    {
        Assert.True(_process.WaitForExit(timeoutSeconds * 1000), $"the game did not end within {timeoutSeconds} s; output:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }
}
