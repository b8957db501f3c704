namespace VanRoute.Engine;

/// <summary>
/// The engine clocks. Scaled time follows <see cref="TimeScale"/> (0 freezes it); real time always runs.
/// Behaviours read these and never the wall clock, so a fixed-step run is exactly repeatable.
/// </summary>
public static class Time
{
    internal static double GameTimeD;
    internal static double RealTimeD;
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real (unscaled) seconds of the current frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the game started.</summary>
    public static float GameTime => (float)GameTimeD;

    /// <summary><see cref="GameTime"/> at full precision, as scaled waits measure it.</summary>
    public static double GameTimePrecise => GameTimeD;

    /// <summary>Real seconds since the game started.</summary>
    public static float RealTime => (float)RealTimeD;

    /// <summary>Frames run since the game started; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>The global time scale: 1 normal, 0 frozen, above 1 fast-forward. Negative values are clamped to 0.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        GameTimeD = 0;
        RealTimeD = 0;
        _timeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
    }

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
        {
            realDelta = 0f;
        }

        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * _timeScale;
        RealTimeD += realDelta;
        GameTimeD += DeltaTime;
        FrameCount++;
    }
}
