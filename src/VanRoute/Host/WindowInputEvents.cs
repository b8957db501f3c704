using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Host;

/// <summary>What one window input event was.</summary>
internal enum WindowInputKind : byte
{
    Key,
    Char,
    MouseButton,
}

/// <summary>One input event as the window delivered it: a key (raylib key value) or mouse button going down or up, or a typed character.</summary>
internal readonly record struct WindowInputEvent(WindowInputKind Kind, int Code, bool Down, float X, float Y);

/// <summary>
/// Collects the window's key, character and mouse-button events as they arrive, in order, so that a press and a
/// release between two frames are both seen. raylib keeps only the state of the mouse buttons (a click shorter than
/// a frame leaves no trace) and at most 16 typed characters a frame, so this listens to the window library's own
/// event callbacks, set in front of raylib's, and passes every event on to raylib unchanged (except F12: raylib's
/// own screen capture would write <c>screenshotNNN.png</c> into the working directory, and the game takes its
/// screenshots itself, into the data folder).
/// <para>
/// The window library's callback setters are found by <see cref="RaylibInternals"/>. Where they are not (a stripped
/// build, another system) nothing is installed and the host falls back to reading raylib's state and its key queue
/// each frame.
/// </para>
/// Events arrive on the main thread while raylib polls the window at the end of a frame; the buffer is fixed, so
/// nothing is allocated per event.
/// </summary>
internal static unsafe class WindowInputEvents
{
    /// <summary>Events kept between two frames; later ones are dropped and the state read each frame stands in.</summary>
    public const int Capacity = 512;

    private const int Press = 1;
    private const int Release = 0;

    private static readonly WindowInputEvent[] Buffer = new WindowInputEvent[Capacity];
    private static int _count;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _raylibChar;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibMouseButton;

    /// <summary>Whether the callbacks are installed; false means the host reads raylib's state only.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Events since the last <see cref="Clear"/>, oldest first.</summary>
    public static ReadOnlySpan<WindowInputEvent> Pending => Buffer.AsSpan(0, _count);

    /// <summary>Events dropped because the buffer was full since the last <see cref="Clear"/>.</summary>
    public static int Dropped { get; private set; }

    public static void Clear()
    {
        _count = 0;
        Dropped = 0;
    }

    /// <summary>Sets the callbacks on raylib's window; call once after the window is open. Logs which way input is read.</summary>
    public static void Install()
    {
        if (Installed)
        {
            return;
        }

        string? why;
        try
        {
            why = TryInstall();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = ex.Message;
        }

        if (why is null)
        {
            Installed = true;
            Log.Info("Input: window events are read as they happen.");
        }
        else
        {
            Log.Info($"Input: window events are not available ({why}); input is read once a frame.");
        }
    }

    private static string? TryInstall()
    {
        var window = (nint)RL.Raylib.GetWindowHandle();
        if (window == 0)
        {
            return "no window";
        }

        if (RaylibInternals.Problem is { } problem)
        {
            return problem;
        }

        var setKey = RaylibInternals.SetKeyCallback;
        var setChar = RaylibInternals.SetCharCallback;
        var setMouseButton = RaylibInternals.SetMouseButtonCallback;
        _raylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        _raylibChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)setChar(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
        _raylibMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouseButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (key == (int)RL.KeyboardKey.F12)
        {
            // Kept from raylib: see the class notes.
            if (action != Press && action != Release)
            {
                return;
            }

            Add(new WindowInputEvent(WindowInputKind.Key, key, action == Press, 0f, 0f));
            return;
        }

        if (_raylibKey != null)
        {
            _raylibKey(window, key, scancode, action, mods);
        }

        if (action == Press || action == Release)
        {
            Add(new WindowInputEvent(WindowInputKind.Key, key, action == Press, 0f, 0f));
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (_raylibChar != null)
        {
            _raylibChar(window, codepoint);
        }

        Add(new WindowInputEvent(WindowInputKind.Char, (int)codepoint, true, 0f, 0f));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_raylibMouseButton != null)
        {
            _raylibMouseButton(window, button, action, mods);
        }

        if (action == Press || action == Release)
        {
            // raylib has taken every pointer move before this event, so its position is where the button changed.
            var at = RL.Raylib.GetMousePosition();
            Add(new WindowInputEvent(WindowInputKind.MouseButton, button, action == Press, at.X, at.Y));
        }
    }

    private static void Add(in WindowInputEvent e)
    {
        if (_count < Buffer.Length)
        {
            Buffer[_count++] = e;
        }
        else
        {
            Dropped++;
        }
    }
}
