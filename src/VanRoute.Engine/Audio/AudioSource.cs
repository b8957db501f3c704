namespace VanRoute.Engine;

/// <summary>
/// A sound: mono samples in [-1, 1] at a sample rate. Generated in code or loaded by the host; a generated one may be
/// made only when its samples are first read, its length known from the start.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? _make;
    private float[]? _samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleCount = samples.Length;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A sound made the first time its samples are read, by the thread that reads them first (another reading at the
    /// same time waits for it); <paramref name="make"/> returns exactly <paramref name="sampleCount"/> samples.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        _make = make ?? throw new ArgumentNullException(nameof(make));
    }

    public string Name { get; }

    /// <summary>The samples, made now if they have not been yet.</summary>
    public float[] Samples => Volatile.Read(ref _samples) ?? Make();

    /// <summary>How many samples the sound has, whether they are made yet or not.</summary>
    public int SampleCount { get; }

    /// <summary>True once the samples exist.</summary>
    public bool IsMade => Volatile.Read(ref _samples) is not null;

    public int SampleRate { get; }

    public float Length => SampleRate == 0 ? 0 : SampleCount / (float)SampleRate;

    private float[] Make()
    {
        lock (_make!)
        {
            if (_samples is null)
            {
                var made = _make();
                if (made.Length != SampleCount)
                {
                    throw new InvalidOperationException($"Sound '{Name}' made {made.Length} samples, not the {SampleCount} it announced.");
                }

                Volatile.Write(ref _samples, made);
            }

            return _samples;
        }
    }

    public override string ToString() => Name;
}

/// <summary>Plays a clip; the host's mixer reads sources each frame. Play position advances in real time.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    /// <summary>The source plays music (the player's music level applies to it, not the effects level).</summary>
    public bool IsMusic { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Enabled { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>Grows with each Play, so the mixer can restart a clip that was played again.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlayPosition { get; internal set; }

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        IsPlaying = true;
        PlayPosition = 0f;
        PlayCount++;
    }

    /// <summary>Plays a clip once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        GameObject.World.Audio.OneShotList.Add((this, clip, volumeScale));
    }

    public void Stop()
    {
        IsPlaying = false;
        PlayPosition = 0f;
    }

    public void Pause() => IsPlaying = false;

    public void UnPause()
    {
        if (Clip is not null)
        {
            IsPlaying = true;
        }
    }

    /// <summary>Audible now: playing, enabled, active and not muted.</summary>
    public bool IsAudible => IsPlaying && Enabled && !Mute && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Advances the play position; a clip that is not looping stops at its end.</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        PlayPosition += seconds * Pitch;
        if (PlayPosition >= Clip.Length)
        {
            if (Loop && Clip.Length > 0)
            {
                PlayPosition %= Clip.Length;
            }
            else
            {
                IsPlaying = false;
                PlayPosition = 0f;
            }
        }
    }

    internal override void OnAttached() => GameObject.World.Audio.SourceList.Add(this);

    internal override void OnActiveChanged(bool active)
    {
        if (active && PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    internal override void OnTornDown()
    {
        IsPlaying = false;
        GameObject.World.Audio.SourceList.Remove(this);
    }
}

/// <summary>The global volume of all game sound.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    /// <summary>0 silent to 1 full.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public static bool Pause { get; set; }

    internal static void Reset()
    {
        _volume = 1f;
        Pause = false;
    }
}

/// <summary>The sound of one world: its sources alive now and the one-shot sounds waiting for the mixer.</summary>
public sealed class AudioRegistry
{
    // The lists themselves, for the mixer's per-frame loops.
    internal readonly List<AudioSource> SourceList = new();
    internal readonly List<(AudioSource Source, AudioClip Clip, float Volume)> OneShotList = new();

    public IReadOnlyList<AudioSource> Sources => SourceList;

    public IReadOnlyList<(AudioSource Source, AudioClip Clip, float Volume)> OneShots => OneShotList;

    /// <summary>Advances every playing source by real time (called by the host once per frame).</summary>
    public void Advance(float seconds)
    {
        foreach (var s in SourceList)
        {
            s.Advance(seconds);
        }
    }

    /// <summary>Forgets the one-shot sounds asked for since the last call (the mixer has started them, or there is no mixer).</summary>
    public void ClearOneShots() => OneShotList.Clear();
}
