using System.Globalization;

namespace VanRoute.Bench;

/// <summary>
/// What a process's resident memory is made of, read from /proc/PID/smaps: the managed heap's regions, the C heap with
/// the renderer's buffers and textures (anonymous memory), the JIT's code, the GL driver's libraries, the runtime's,
/// the managed assemblies and the rest. Taken at the highest resident size seen, it shows where a peak goes.
/// </summary>
internal static class PeakSplit
{
    public const string ManagedHeap = "managed heap (the collector's regions)";
    public const string Anonymous = "C heap, renderer buffers and textures";
    public const string JitCode = "JIT-compiled code";
    public const string Driver = "GL driver libraries (Mesa, LLVM, X11)";
    public const string Runtime = ".NET runtime (native libraries, CoreLib)";
    public const string Assemblies = "other managed assemblies";
    public const string SharedImage = "X shared memory (the window's image)";
    public const string Other = "other files (libc, raylib, SQLite, ALSA...)";

    /// <summary>The kinds in the order they are printed.</summary>
    public static readonly string[] Kinds = [Anonymous, Driver, ManagedHeap, Runtime, Assemblies, JitCode, Other, SharedImage];

    private static readonly string[] DriverPrefixes =
        ["libLLVM", "swrast", "libgallium", "libz3", "libGL", "libglapi", "libdrm", "libX", "libxcb", "libexpat", "libxml", "libedit", "libelf", "libtinfo", "libsensors", "libz.", "liblzma", "libzstd", "libbsd", "libffi"];

    private static readonly string[] RuntimePrefixes = ["libcoreclr", "libclrjit", "libhost", "libSystem.", "libicu", "dotnet"];

    private sealed record Mapping(ulong Start, ulong End, string Perms, string Path, long RssKb);

    /// <summary>Resident kilobytes by kind, or null when the file cannot be read (the process has ended).</summary>
    public static Dictionary<string, long>? Read(int pid)
    {
        List<Mapping> maps;
        try
        {
            maps = Parse(File.ReadLines($"/proc/{pid}/smaps"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return maps.Count == 0 ? null : Split(maps);
    }

    private static List<Mapping> Parse(IEnumerable<string> lines)
    {
        var maps = new List<Mapping>();
        ulong start = 0, end = 0;
        string perms = "", path = "";
        var open = false;
        foreach (var line in lines)
        {
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash > 0 && space > dash && ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var s)
                && ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var e))
            {
                // "start-end perms offset dev inode path"
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                (start, end, perms, path, open) = (s, e, fields.Length > 1 ? fields[1] : "", fields.Length > 5 ? fields[5].Trim() : "", true);
            }
            else if (open && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                maps.Add(new Mapping(start, end, perms, path, kb));
                open = false;
            }
        }

        maps.Sort((a, b) => a.Start.CompareTo(b.Start));
        return maps;
    }

    private static Dictionary<string, long> Split(List<Mapping> maps)
    {
        // The collector reserves one large inaccessible range and commits its regions from the bottom of it: the
        // anonymous mappings that run on without a gap just below the largest reservation.
        var managed = new HashSet<int>();
        var reserve = -1;
        for (var i = 0; i < maps.Count; i++)
        {
            if (maps[i].Path.Length == 0 && maps[i].Perms.StartsWith("---", StringComparison.Ordinal)
                && (reserve < 0 || maps[i].End - maps[i].Start > maps[reserve].End - maps[reserve].Start))
            {
                reserve = i;
            }
        }

        for (var i = reserve - 1; i >= 0 && maps[i].End == maps[i + 1].Start && maps[i].Path.Length == 0; i--)
        {
            managed.Add(i);
        }

        var split = Kinds.ToDictionary(k => k, _ => 0L);
        for (var i = 0; i < maps.Count; i++)
        {
            split[KindOf(maps[i], managed.Contains(i))] += maps[i].RssKb;
        }

        return split;
    }

    private static string KindOf(Mapping m, bool managed)
    {
        if (managed)
        {
            return ManagedHeap;
        }

        if (m.Path.Length == 0 || m.Path is "[heap]" or "[stack]" || m.Path.StartsWith("[anon", StringComparison.Ordinal))
        {
            return Anonymous;
        }

        if (m.Path.Contains("doublemapper", StringComparison.Ordinal))
        {
            return JitCode;
        }

        var name = Path.GetFileName(m.Path);
        if (name.StartsWith("SYSV", StringComparison.Ordinal))
        {
            return SharedImage;
        }

        if (DriverPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal)))
        {
            return Driver;
        }

        if (name == "System.Private.CoreLib.dll" || RuntimePrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal)))
        {
            return Runtime;
        }

        return name.EndsWith(".dll", StringComparison.Ordinal) ? Assemblies : Other;
    }
}
