using System.Runtime.InteropServices;

namespace VanRoute.Host;

/// <summary>
/// The C library's heap. By default glibc gives each thread that allocates its own arena (up to eight a core), and the
/// software renderer's drawing threads, the thread that opens the window and the workers that rasterise the fonts
/// each keep one, mostly empty. Two arenas are shared by every thread instead: about ten megabytes less resident
/// memory in a level, with no measurable cost to the frame.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMax = -8;

    /// <summary>Limits the arenas; call first thing, before threads start. Does nothing off glibc.</summary>
    public static void ShareArenas()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = mallopt(ArenaMax, 2);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): its heap has no arenas to limit.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
