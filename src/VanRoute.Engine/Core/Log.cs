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
/// <para>
/// A line longer than <see cref="MaxLineLength"/> is cut, and <see cref="Cut"/> shortens a value from outside
/// (an address, a name from a file) before it goes into a line. The file is kept below
/// <see cref="MaxFileBytes"/>: when it grows past that it becomes "name.1" (the older ones move on to
/// "name.2" ... "name.<see cref="KeptOldFiles"/>", the oldest is dropped) and a new file is started.
/// </para>
/// </summary>
public static class Log
{
    /// <summary>Characters of a line kept in the log; the rest is cut with a note of how much.</summary>
    public const int MaxLineLength = 4_000;

    /// <summary>Characters of a value kept by <see cref="Cut"/>.</summary>
    public const int MaxValueLength = 200;

    /// <summary>Earlier log files kept beside the current one.</summary>
    public const int KeptOldFiles = 3;

    private static readonly Lock Gate = new();
    private static readonly List<LogEntry> Captured = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileBytes;

    /// <summary>Size at which the log file is set aside and a new one begun.</summary>
    public static long MaxFileBytes { get; internal set; } = 1_000_000;

    /// <summary>
    /// <paramref name="value"/> cut to <paramref name="max"/> characters with a note of how many were left out,
    /// for outside text that may be of any length.
    /// </summary>
    public static string Cut(string? value, int max = MaxValueLength)
    {
        if (value is null || value.Length <= max)
        {
            return value ?? string.Empty;
        }

        var keep = max > 0 && char.IsHighSurrogate(value[max - 1]) ? max - 1 : max;
        return string.Create(CultureInfo.InvariantCulture, $"{value.AsSpan(0, keep)}... ({value.Length - keep} more characters)");
    }

    /// <summary>When false, lines are not echoed to stderr (tests keep their output quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised on the writing thread for every line.</summary>
    public static event Action<LogEntry>? LineWritten;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message = Cut(message, MaxLineLength);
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
                    var line = string.Create(CultureInfo.InvariantCulture, $"{WallClock.Provider.GetUtcNow():O} [{prefix}] {message}");
                    _file.WriteLine(line);
                    _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                    if (_fileBytes >= MaxFileBytes)
                    {
                        Rotate();
                    }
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
                _file = null;
                _filePath = path;
                if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes)
                {
                    SetAside(path);
                }

                Append(path);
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
            _filePath = null;
        }
    }

    private static void Append(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>Called under the gate when the open file has grown past its size.</summary>
    private static void Rotate()
    {
        var path = _filePath!;
        _file!.Dispose();
        _file = null;
        try
        {
            SetAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Go on in the same file rather than lose lines; the next try comes after as many bytes again.
        }

        try
        {
            Append(path);
            if (_fileBytes >= MaxFileBytes)
            {
                _fileBytes = 0;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Console.Error.WriteLine($"[WARN ] log file {path} cannot be written: {ex.Message}");
        }
    }

    /// <summary>"name" becomes "name.1", each "name.N" becomes "name.N+1", and the oldest beyond the kept ones goes.</summary>
    private static void SetAside(string path)
    {
        File.Delete($"{path}.{KeptOldFiles}");
        for (var n = KeptOldFiles - 1; n >= 1; n--)
        {
            if (File.Exists($"{path}.{n}"))
            {
                File.Move($"{path}.{n}", $"{path}.{n + 1}", overwrite: true);
            }
        }

        File.Move(path, $"{path}.1", overwrite: true);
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
