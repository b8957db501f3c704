namespace VanRoute.Engine;

/// <summary>
/// The player's volume levels, above everything the game sets: the master level on top of the listener's volume,
/// and one level for music sources and one for every other sound. Each is 0 (silent) to 1 (as authored).
/// </summary>
public static class AudioMix
{
    private static float _master = 1f;
    private static float _music = 1f;
    private static float _effects = 1f;

    public static float Master
    {
        get => _master;
        set => _master = Level(value);
    }

    public static float Music
    {
        get => _music;
        set => _music = Level(value);
    }

    public static float Effects
    {
        get => _effects;
        set => _effects = Level(value);
    }

    /// <summary>The player's level for a source: music or effects.</summary>
    public static float For(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return source.IsMusic ? _music : _effects;
    }

    private static float Level(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
}
