using System.Runtime.InteropServices;
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Host;

/// <summary>
/// Opens the game's window and its sound device on a thread of their own, so that the main thread meanwhile opens the
/// saved keys and builds the first scene: the window takes as long as a bare program's whole launch, and none of that
/// work needs it. When both are done, <see cref="Finish"/> hands the window's drawing context to the main thread,
/// which draws every frame from then on.
/// <para>
/// Handing the context over needs the window library's own <c>glfwMakeContextCurrent</c>, which raylib links in
/// without exporting (found as <see cref="RaylibInternals"/> finds it). Where it is not found, nothing is opened
/// beside the main thread: <see cref="Finish"/> opens the window there, as a plain launch does.
/// </para>
/// </summary>
internal sealed unsafe class WindowOpener
{
    private readonly int _width;
    private readonly int _height;
    private readonly string _title;
    private readonly RL.ConfigFlags _flags;
    private readonly Thread? _thread;
    private Exception? _failure;
    private bool _opened;
    private bool _soundReady;
    private double _openMs;

    private bool _notBeside;
    private bool _mainWaiting;

    private WindowOpener(int width, int height, string title, RL.ConfigFlags flags, bool beside)
    {
        _width = width;
        _height = height;
        _title = title;
        _flags = flags;
        if (beside)
        {
            _thread = new Thread(OpenBeside, 1 << 20) { Name = "Window opener", IsBackground = true };
        }
    }

    /// <summary>True when the window was opened on the opener's thread and handed over.</summary>
    public bool OpenedBeside { get; private set; }

    /// <summary>Milliseconds the window and the sound device took to open, wherever they were opened.</summary>
    public double OpenMs => _openMs;

    /// <summary>True once the sound device is open; false plays silently.</summary>
    public bool SoundReady => _soundReady;

    /// <summary>Starts opening the window (and the sound device) beside the main thread where it can be handed over.</summary>
    public static WindowOpener Start(int width, int height, string title, RL.ConfigFlags flags, bool beside = true)
    {
        var opener = new WindowOpener(width, height, title, flags, beside);
        opener._thread?.Start();
        return opener;
    }

    /// <summary>
    /// Waits for the window, then makes its drawing context the main thread's; true when the window is ready. Opens
    /// the window here when it was not opened beside.
    /// </summary>
    public bool Finish()
    {
        if (_thread is null)
        {
            Open();
            return _opened;
        }

        Volatile.Write(ref _mainWaiting, true);
        _thread.Join();
        if (_failure is not null)
        {
            throw new InvalidOperationException("The window could not be opened.", _failure);
        }

        if (_notBeside)
        {
            // The context could not have been handed over: the window opens here, on the thread that draws.
            Open();
            return _opened;
        }

        if (_opened)
        {
            RaylibInternals.MakeContextCurrent((nint)RL.Raylib.GetWindowHandle());
            OpenedBeside = true;
        }

        return _opened;
    }

    private void OpenBeside()
    {
        try
        {
            // The window library's functions are looked up here too, beside the main thread (it reads raylib's file).
            if (RaylibInternals.MakeContextCurrent == null)
            {
                _notBeside = true;
                return;
            }

            Open();
            if (_opened)
            {
                // While the main thread is still busy, the fonts' textures are made here.
                VanRoute.Rendering.UiFonts.LoadEarly(() => Volatile.Read(ref _mainWaiting));

                // The context can be current on one thread at a time: it is let go here and taken by the main thread.
                RaylibInternals.MakeContextCurrent(0);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            _failure = ex;
        }
    }

    private void Open()
    {
        var started = WallClock.Provider.GetTimestamp();
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(_flags);
        RL.Raylib.InitWindow(_width, _height, _title);
        _opened = RL.Raylib.IsWindowReady();
        if (_opened)
        {
            QuietAlsa.Apply();
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
            RL.Raylib.InitAudioDevice();
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            _soundReady = RL.Raylib.IsAudioDeviceReady();
        }

        _openMs = WallClock.Provider.GetElapsedTime(started).TotalMilliseconds;
    }
}
