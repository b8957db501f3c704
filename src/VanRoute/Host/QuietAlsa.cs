using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VanRoute.Host;

/// <summary>
/// On a machine without a sound card, ALSA writes a page of errors to stderr when the sound device is tried. The
/// game says it once itself ("No sound device: the game plays silently."), so ALSA's own messages are silenced.
/// </summary>
internal static unsafe class QuietAlsa
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
        {
            delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler = &Ignore;
            _ = ((delegate* unmanaged<IntPtr, int>)setHandler)((IntPtr)handler);
        }

        // The library stays loaded: the handler must outlive this call.
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
