using System.Runtime.InteropServices;

namespace VanRoute.Host;

/// <summary>
/// The C library's heap, set for a game whose software renderer allocates and frees many megabytes a frame:
/// <list type="bullet">
/// <item>Arenas: glibc gives each thread that allocates its own (up to eight a core), and the renderer's drawing
/// threads, the thread that opens the window and the font workers would each keep one, mostly empty. New threads share
/// the arenas there already (the runtime's own threads made a few before Main): about ten megabytes less.</item>
/// <item>Large blocks (128 KiB and up) each get their own mapping, returned to the system when freed. Left to itself,
/// glibc raises that threshold to the size of every large block freed (up to 32 MiB); blocks below it then come from
/// the heap, and the holes they leave stay resident: some fifteen megabytes at a level's peak.</item>
/// <item>The heap's top is kept up to 32 MiB rather than handed back whenever it is free: the renderer frees some
/// 15 MB at the end of each frame and takes it again in the next, and each page handed back would be a page fault
/// in the next frame. The peak is the same either way.</item>
/// </list>
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMax = -8;
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;
    private const int LargeBlock = 128 * 1024;
    private const int KeptTop = 32 * 1024 * 1024;

    /// <summary>Sets the heap as above; call first thing, before threads start. Does nothing off glibc.</summary>
    public static void ShareArenas()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = mallopt(ArenaMax, 2);
            _ = mallopt(MmapThreshold, LargeBlock);
            _ = mallopt(TrimThreshold, KeptTop);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): its heap has no such settings.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
