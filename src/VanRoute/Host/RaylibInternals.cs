using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace VanRoute.Host;

/// <summary>
/// The window library's functions the host calls directly. Raylib-cs does not publish them, and the native raylib
/// links the library in without exporting it; on Linux raylib's symbol table still names them, so they are found
/// there, once, and checked against an exported raylib function before use. Where that fails (a stripped build,
/// another system) every function is null and <see cref="Problem"/> says why.
/// </summary>
internal static unsafe class RaylibInternals
{
    private const string Anchor = "GetWindowHandle";

    private static readonly Lazy<Found> Functions = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Starts the look-up on the thread pool; the first use of a function waits for it if it is still running.</summary>
    public static void BeginFinding() => _ = Task.Run(static () => Functions.Value);

    /// <summary>Why the functions are not available; null when they are.</summary>
    public static string? Problem => Functions.Value.Problem;

    /// <summary><c>glfwSetKeyCallback(window, callback)</c>, returning the callback it replaced.</summary>
    public static delegate* unmanaged[Cdecl]<nint, nint, nint> SetKeyCallback => Functions.Value.SetKey;

    /// <summary><c>glfwSetCharCallback(window, callback)</c>, returning the callback it replaced.</summary>
    public static delegate* unmanaged[Cdecl]<nint, nint, nint> SetCharCallback => Functions.Value.SetChar;

    /// <summary><c>glfwSetMouseButtonCallback(window, callback)</c>, returning the callback it replaced.</summary>
    public static delegate* unmanaged[Cdecl]<nint, nint, nint> SetMouseButtonCallback => Functions.Value.SetMouseButton;

    /// <summary><c>glfwMakeContextCurrent(window)</c>: makes the window's drawing context the calling thread's (0 lets it go).</summary>
    public static delegate* unmanaged[Cdecl]<nint, void> MakeContextCurrent => Functions.Value.MakeCurrent;

    private sealed class Found
    {
        public string? Problem;
        public delegate* unmanaged[Cdecl]<nint, nint, nint> SetKey;
        public delegate* unmanaged[Cdecl]<nint, nint, nint> SetChar;
        public delegate* unmanaged[Cdecl]<nint, nint, nint> SetMouseButton;
        public delegate* unmanaged[Cdecl]<nint, void> MakeCurrent;
    }

    private static Found Find()
    {
        var found = new Found();
        try
        {
            found.Problem = TryFind(found);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            found.Problem = ex.Message;
        }

        if (found.Problem is not null)
        {
            found.SetKey = null;
            found.SetChar = null;
            found.SetMouseButton = null;
            found.MakeCurrent = null;
        }

        return found;
    }

    private static string? TryFind(Found found)
    {
        if (!OperatingSystem.IsLinux())
        {
            return "not on Linux";
        }

        if (!NativeLibrary.TryLoad("raylib", typeof(RL.Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, Anchor, out var anchor))
        {
            return "raylib not found";
        }

        if (!LoadedLibrary.TryFind(anchor, out var path, out var baseAddress))
        {
            return "the library's file is unknown";
        }

        string[] names = [Anchor, "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback", "glfwMakeContextCurrent"];
        var offsets = ElfSymbols.FindFunctions(path, names);
        if (offsets is null)
        {
            return "no symbol table";
        }

        for (var i = 0; i < names.Length; i++)
        {
            if (offsets[i] == 0)
            {
                return names[i] + " not found";
            }
        }

        if (baseAddress + (nint)offsets[0] != anchor)
        {
            return "the symbol table does not match the loaded library";
        }

        found.SetKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)offsets[1]);
        found.SetChar = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)offsets[2]);
        found.SetMouseButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(baseAddress + (nint)offsets[3]);
        found.MakeCurrent = (delegate* unmanaged[Cdecl]<nint, void>)(baseAddress + (nint)offsets[4]);
        return null;
    }

    /// <summary>Where a loaded native library's file is and the address it is loaded at.</summary>
    private static class LoadedLibrary
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct DlInfo
        {
            public nint FileName;
            public nint BaseAddress;
            public nint SymbolName;
            public nint SymbolAddress;
        }

        public static bool TryFind(nint address, out string path, out nint baseAddress)
        {
            path = string.Empty;
            baseAddress = 0;
            if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdrPtr))
            {
                return false;
            }

            var dladdr = (delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdrPtr;
            DlInfo info;
            if (dladdr(address, &info) == 0 || info.FileName == 0)
            {
                return false;
            }

            path = Marshal.PtrToStringUTF8(info.FileName) ?? string.Empty;
            baseAddress = info.BaseAddress;
            return path.Length > 0 && baseAddress != 0 && File.Exists(path);
        }
    }
}
