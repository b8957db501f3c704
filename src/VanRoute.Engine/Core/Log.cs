using System.Globalization;

namespace VanRoute.Engine;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log, as sinks and tests see it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log: info, warning and error lines. Every line goes to stderr (unless muted), to the log
/// file when one is open, and to the in-memory capture that tests read.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly List<LogEntry> Captured = new();
    private static StreamWriter? _file;

    /// <summary>When false, lines are not echoed to stderr (tests keep their output quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised on the writing thread for every line.</summary>
    public static event Action<LogEntry>? LineWritten;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (Gate)
        {
            Captured.Add(entry);
            if (Captured.Count > 20_000)
            {
                Captured.RemoveRange(0, 10_000);
            }

            var prefix = level switch
            {
                LogLevel.Warning => "WARN ",
                LogLevel.Error => "ERROR",
                _ => "INFO ",
            };
            if (EchoToConsole)
            {
                Console.Error.WriteLine($"[{prefix}] {message}");
            }

            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTimeOffset.UtcNow:O} [{prefix}] {message}"));
                }
                catch (IOException)
                {
                    _file = null;
                }
            }
        }

        LineWritten?.Invoke(entry);
    }

    /// <summary>Opens (appending) the log file. Failure is reported on stderr and the game goes on without it.</summary>
    public static bool OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"[WARN ] log file {path} cannot be written: {ex.Message}");
                return false;
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary>A copy of the captured lines, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Lines
    {
        get
        {
            lock (Gate)
            {
                return Captured.ToArray();
            }
        }
    }

    /// <summary>True when a captured line of the level contains the text.</summary>
    public static bool Contains(LogLevel level, string text)
    {
        lock (Gate)
        {
            foreach (var e in Captured)
            {
                if (e.Level == level && e.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public static void ClearCapture()
    {
        lock (Gate)
        {
            Captured.Clear();
        }
    }
}
