using System.Runtime.InteropServices;
using VanRoute.Engine;
using VanRoute.Platform.Settings;
using RL = Raylib_cs;

namespace VanRoute.Host;

/// <summary>
/// Opens the game's window and its sound device on a thread of their own, so that the main thread meanwhile opens the
/// saved keys and builds the first scene: the window takes as long as a bare program's whole launch, and none of that
/// work needs it. When both are done, <see cref="Finish"/> hands the window's drawing context to the main thread,
/// which draws every frame from then on.
/// <para>
/// Handing the context over needs the window library's own <c>glfwMakeContextCurrent</c>, which raylib links in
/// without exporting (found as <see cref="RaylibInternals"/> finds it, while the window opens). Where it is not found,
/// the window opened beside is closed again and <see cref="Finish"/> opens it on the main thread, as a plain launch
/// does.
/// </para>
/// </summary>
internal sealed unsafe class WindowOpener
{
    private readonly WindowRequest _request;
    private readonly object _settingsGate = new();
    private readonly Thread? _thread;
    private SettingsFile? _settings;
    private int _width;
    private int _height;
    private Exception? _failure;
    private bool _opened;
    private bool _soundReady;
    private double _openMs;
    private double _windowMs;

    private bool _notBeside;
    private bool _mainWaiting;
    private object? _prepared;
    private readonly object _handedGate = new();
    private readonly Queue<Action> _handed = new();
    private bool _handedClosed;

    private WindowOpener(WindowRequest request, bool beside)
    {
        _request = request;
        if (beside)
        {
            // A main thread's stack: the graphics driver compiles the renderer's programs on this thread too.
            _thread = new Thread(OpenBeside, 8 << 20) { Name = "Window opener", IsBackground = true };
        }
    }

    /// <summary>True when the window was opened on the opener's thread and handed over.</summary>
    public bool OpenedBeside { get; private set; }

    /// <summary>Milliseconds the window and the sound device took to open, wherever they were opened.</summary>
    public double OpenMs => _openMs;

    /// <summary>Milliseconds of <see cref="OpenMs"/> the window alone took (the rest is the sound device).</summary>
    public double WindowMs => _windowMs;

    /// <summary>True once the sound device is open; false plays silently.</summary>
    public bool SoundReady => _soundReady;

    /// <summary>
    /// Starts opening the window (and the sound device) beside the main thread where it can be handed over. The
    /// player's settings are read beside the main thread too: first, on the opener's thread, when they hold the
    /// window's size, otherwise on the thread pool while the window opens.
    /// </summary>
    public static WindowOpener Start(WindowRequest request, bool beside = true)
    {
        ArgumentNullException.ThrowIfNull(request);
        var opener = new WindowOpener(request, beside);
        if (!request.RememberedSize)
        {
            opener._width = request.DefaultWidth;
            opener._height = request.DefaultHeight;
            if (request.SettingsDirectory is not null)
            {
                ThreadPool.QueueUserWorkItem(static o => o.ReadSettings(), opener, preferLocal: false);
            }
        }

        if (opener._thread is null)
        {
            if (request.RememberedSize)
            {
                opener.ReadSettings();
            }
        }
        else
        {
            opener._thread.Start();
        }

        return opener;
    }

    /// <summary>
    /// The player's settings read beside the main thread (waits until they are read); null when no settings folder
    /// was given and nothing was read.
    /// </summary>
    public SettingsFile? PlayerSettings()
    {
        if (_request.SettingsDirectory is null)
        {
            return null;
        }

        lock (_settingsGate)
        {
            while (_settings is null)
            {
                Monitor.Wait(_settingsGate);
            }

            return _settings;
        }
    }

    /// <summary>The size the window is opened at (waits for the player's settings when they hold it).</summary>
    public (int Width, int Height) Size()
    {
        if (!_request.RememberedSize || _request.SettingsDirectory is null)
        {
            return (_request.DefaultWidth, _request.DefaultHeight);
        }

        _ = PlayerSettings();
        lock (_settingsGate)
        {
            return (_width, _height);
        }
    }

    private void ReadSettings()
    {
        if (_request.RememberedSize)
        {
            (_width, _height) = (_request.DefaultWidth, _request.DefaultHeight);
        }

        if (_request.SettingsDirectory is not { } folder)
        {
            return;
        }

        SettingsFile? settings = null;
        try
        {
            settings = SettingsFile.Open(folder);
            if (_request.RememberedSize)
            {
                (_width, _height) = WindowPlacement.Size(settings, _request.DefaultWidth, _request.DefaultHeight);
            }
        }
#pragma warning disable CA1031 // Beside the main thread nothing may escape: the run goes on with the default settings.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning("Settings file in " + folder + " cannot be read (" + ex.Message + "); using the default settings.");
        }
        finally
        {
            // Whatever happened, the main thread is not left waiting.
            lock (_settingsGate)
            {
                _settings = settings ?? SettingsFile.InMemory();
                Monitor.PulseAll(_settingsGate);
            }
        }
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

        lock (_handedGate)
        {
            Volatile.Write(ref _mainWaiting, true);
            Monitor.PulseAll(_handedGate);
        }

        _thread.Join();
        lock (_handedGate)
        {
            // Work the thread ended before taking is dropped: it was only a head start.
            _handedClosed = true;
            _handed.Clear();
        }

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
        // The window library's functions are looked up on the thread pool (it reads raylib's file) while the window
        // opens; they are needed only to hand the context over.
        RaylibInternals.BeginFinding();
        if (_request.RememberedSize)
        {
            ReadSettings();
        }

        try
        {
            Open();
            if (_opened && RaylibInternals.MakeContextCurrent == null)
            {
                // The context cannot be handed over (a raylib without the window library's symbols): the window is
                // closed again here, and the main thread opens it as a plain launch does.
                if (_soundReady)
                {
                    RL.Raylib.CloseAudioDevice();
                    _soundReady = false;
                }

                RL.Raylib.CloseWindow();
                _opened = false;
                _notBeside = true;
                return;
            }

            if (_opened)
            {
                // While the main thread is still busy, what the first frame needs of the drawing context is made here:
                // the request's own (the renderer and its programs), then the fonts' textures.
                if (_request.Prepare is { } prepare && !Volatile.Read(ref _mainWaiting))
                {
                    _prepared = Prepare(prepare);
                }

                VanRoute.Rendering.UiFonts.LoadEarly(() => Volatile.Read(ref _mainWaiting));
                RunHandedOver();

                // The context can be current on one thread at a time: it is let go here and taken by the main thread.
                RaylibInternals.MakeContextCurrent(0);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            _failure = ex;
        }
    }

    /// <summary>
    /// Has <paramref name="work"/> done with the drawing context on the opener's thread, while the main thread goes on
    /// with what needs no window: work that gives the first frame a head start, which the frame would otherwise do
    /// itself. False when that thread has let the context go (the window opened on the main thread, or the main
    /// thread already waited for it); work it has not taken by then is dropped. Work taken is done before
    /// <see cref="Finish"/> returns.
    /// </summary>
    public bool RunBeside(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (_thread is null)
        {
            return false;
        }

        lock (_handedGate)
        {
            if (_handedClosed)
            {
                return false;
            }

            _handed.Enqueue(work);
            Monitor.PulseAll(_handedGate);
            return true;
        }
    }

    /// <summary>Does the work handed over by <see cref="RunBeside"/> until the main thread waits for the window.</summary>
    private void RunHandedOver()
    {
        while (true)
        {
            Action work;
            lock (_handedGate)
            {
                while (_handed.Count == 0 && !Volatile.Read(ref _mainWaiting))
                {
                    Monitor.Wait(_handedGate);
                }

                if (_handed.Count == 0)
                {
                    _handedClosed = true;
                    return;
                }

                work = _handed.Dequeue();
            }

            try
            {
                work();
            }
#pragma warning disable CA1031 // Beside the main thread nothing may escape: work that failed here is done again where it is needed.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Log.Warning("Work with the window's context beside the main thread failed (" + ex.Message + "); the main thread does it.");
            }
        }
    }

    /// <summary>
    /// What <see cref="WindowRequest.Prepare"/> made with the window's context before handing it over (null when it
    /// was not run, or failed); work handed over with <see cref="RunBeside"/> may use it.
    /// </summary>
    public object? Prepared => _prepared;

    /// <summary>Takes <see cref="Prepared"/> (once, after <see cref="Finish"/>).</summary>
    public object? TakePrepared()
    {
        var prepared = _prepared;
        _prepared = null;
        return prepared;
    }

    private static object? Prepare(Func<object?> prepare)
    {
        try
        {
            return prepare();
        }
#pragma warning disable CA1031 // Beside the main thread nothing may escape: the main thread then makes it itself, as a plain launch does.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning("Preparing the first frame beside the main thread failed (" + ex.Message + "); the main thread does it.");
            return null;
        }
    }

    private void Open()
    {
        var started = WallClock.Provider.GetTimestamp();
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(_request.Flags);
        RL.Raylib.InitWindow(_width, _height, _request.Title);
        _opened = RL.Raylib.IsWindowReady();
        _windowMs = WallClock.Provider.GetElapsedTime(started).TotalMilliseconds;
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

/// <summary>
/// The window a run asks for: its title and flags, its standard size, the folder of the player's settings (null: none,
/// nothing is read) and whether the window opens at the size they remember (otherwise at the standard size).
/// </summary>
internal sealed record WindowRequest(string Title, RL.ConfigFlags Flags, int DefaultWidth, int DefaultHeight, string? SettingsDirectory, bool RememberedSize)
{
    /// <summary>
    /// Work done with the window's drawing context on the opener's thread once the window is open, if the main thread
    /// is not waiting for the window yet; what it returns is taken with <see cref="WindowOpener.TakePrepared"/>.
    /// </summary>
    public Func<object?>? Prepare { get; init; }
}
