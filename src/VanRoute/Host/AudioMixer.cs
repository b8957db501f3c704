/*
 * Carries the registry's audio state to raylib once per Update call. Update sends the master
 * volume, brings the voice of each listed source into line with it, then plays the queued
 * one-shots and empties their queue. Voices and one-shot pools both hold aliases of the device
 * sound that ClipSound caches per clip, so that sound has to outlive them. A stamp raised on each
 * Update tells voices of listed sources from those left behind, which SweepStale releases. Dispose
 * frees aliases first and clip sounds last.
 */
using VanRoute.Engine;
using RL = Raylib_cs;

namespace VanRoute.Host;

/// <summary>
/// Plays the engine's audio sources through the sound device. Each clip becomes one device sound, made once and
/// cached; each source plays through its own alias of it, so volume and pitch are its own. One-shots go through a
/// few pooled aliases per clip.
/// </summary>
internal sealed unsafe class AudioMixer : IDisposable
{
    private const int OneShotVoicesPerClip = 4;

    private readonly Dictionary<AudioClip, RL.Sound> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly Dictionary<AudioClip, OneShotPool> _oneShots = new();
    private readonly List<AudioSource> _stale = new();
    private int _stamp;
    /// <summary>
    /// Starts below any ordinary volume so that the first Update sends the master volume to the
    /// device.
    /// </summary>
    private float _masterVolume = -1f;

    public void Update(AudioRegistry audio)
    {
        _stamp++;
        var master = AudioListener.Volume * AudioMix.Master;
        if (master != _masterVolume)
        {
            _masterVolume = master;
            RL.Raylib.SetMasterVolume(_masterVolume);
        }

        var sources = audio.SourceList;
        for (var i = 0; i < sources.Count; i++)
        {
            UpdateSource(sources[i]);
        }

        var oneShots = audio.OneShotList;
        for (var i = 0; i < oneShots.Count; i++)
        {
            var (source, clip, scale) = oneShots[i];
            // A one-shot skipped here is dropped, not delayed, because the queue is cleared after
            // the loop.
            if (AudioListener.Pause || clip.SampleCount == 0 || source.IsDestroyed || source.Mute)
            {
                continue;
            }

            PlayOneShot(clip, source.Volume * scale * AudioMix.For(source), source.Pitch);
        }

        oneShots.Clear();
        // A source gets a voice only once it plays, so there may be fewer voices than sources;
        // more voices than sources means some belong to sources no longer listed.
        if (_voices.Count > sources.Count)
        {
            SweepStale();
        }
    }

    private void UpdateSource(AudioSource source)
    {
        var clip = source.Clip;
        if (!_voices.TryGetValue(source, out var voice))
        {
            // A source that has not played yet costs no voice and no device sound.
            if (clip is null || !source.IsPlaying)
            {
                return;
            }

            voice = new Voice();
            _voices.Add(source, voice);
        }

        // Stamped before the early returns below, so a listed source keeps its voice even when it
        // has nothing to play.
        voice.Stamp = _stamp;
        if (!ReferenceEquals(voice.Clip, clip))
        {
            voice.Release();
            voice.Clip = clip;
            if (clip is null || clip.SampleCount == 0)
            {
                // Null is stored in place of an empty clip, so the clip is examined again on the
                // next Update and can start once it has samples.
                voice.Clip = null;
                return;
            }

            voice.Sound = RL.Raylib.LoadSoundAlias(ClipSound(clip));
            voice.HasSound = true;
            // Forgetting the play count sends the new alias through the start-over branch below,
            // which either plays it or sets its waiting state.
            voice.PlayCount = -1;
        }

        if (!voice.HasSound)
        {
            return;
        }

        var audible = source.IsAudible && !AudioListener.Pause;
        var volume = source.Volume * AudioMix.For(source);
        // The unclamped value is compared and stored: 1.5 is remembered as 1.5 while the device
        // gets 1, so an unchanged source makes no further device call.
        if (volume != voice.Volume)
        {
            voice.Volume = volume;
            RL.Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        }

        if (source.Pitch != voice.Pitch)
        {
            voice.Pitch = source.Pitch;
            RL.Raylib.SetSoundPitch(voice.Sound, Math.Max(0.01f, source.Pitch));
        }

        if (source.PlayCount != voice.PlayCount)
        {
            // Play() was called again: start over.
            voice.PlayCount = source.PlayCount;
            if (audible)
            {
                RL.Raylib.PlaySound(voice.Sound);
                voice.State = VoiceState.Playing;
            }
            else
            {
                RL.Raylib.StopSound(voice.Sound);
                // A source that plays while inaudible waits as Paused, though its alias has not
                // started.
                voice.State = source.IsPlaying ? VoiceState.Paused : VoiceState.Stopped;
            }

            return;
        }

        if (audible)
        {
            switch (voice.State)
            {
                case VoiceState.Paused:
                    RL.Raylib.ResumeSound(voice.Sound);
                    // Resuming does nothing for an alias that was never started, as when Play()
                    // came while the source was muted; it then starts from the beginning.
                    if (!RL.Raylib.IsSoundPlaying(voice.Sound))
                    {
                        RL.Raylib.PlaySound(voice.Sound);
                    }

                    voice.State = VoiceState.Playing;
                    break;
                case VoiceState.Stopped:
                    RL.Raylib.PlaySound(voice.Sound);
                    voice.State = VoiceState.Playing;
                    break;
                default:
                    // Looping is done by restarting the alias once it has run out; without Loop it
                    // stays silent until the play count changes.
                    if (!RL.Raylib.IsSoundPlaying(voice.Sound) && source.Loop)
                    {
                        RL.Raylib.PlaySound(voice.Sound);
                    }

                    break;
            }
        }
        else if (voice.State == VoiceState.Playing)
        {
            // Not playing at position 0 counts as stopped and rewinds; not playing at 2.5, say,
            // counts as paused and keeps its place.
            if (!source.IsPlaying && source.PlayPosition == 0f)
            {
                RL.Raylib.StopSound(voice.Sound);
                voice.State = VoiceState.Stopped;
            }
            else
            {
                // Paused, muted, disabled or deactivated: it carries on from here when audible again.
                RL.Raylib.PauseSound(voice.Sound);
                voice.State = VoiceState.Paused;
            }
        }
    }

    private void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (!_oneShots.TryGetValue(clip, out var pool))
        {
            pool = new OneShotPool();
            var sound = ClipSound(clip);
            for (var i = 0; i < OneShotVoicesPerClip; i++)
            {
                pool.Voices[i] = RL.Raylib.LoadSoundAlias(sound);
            }

            _oneShots.Add(clip, pool);
        }

        // The first idle voice, or else the one started longest ago.
        var chosen = pool.Next;
        for (var i = 0; i < OneShotVoicesPerClip; i++)
        {
            if (!RL.Raylib.IsSoundPlaying(pool.Voices[i]))
            {
                chosen = i;
                break;
            }
        }

        // The search falls back on the voice after the last one used, wrapping round: after voice
        // 3 comes 0.
        pool.Next = (chosen + 1) % OneShotVoicesPerClip;
        var v = pool.Voices[chosen];
        RL.Raylib.SetSoundVolume(v, Math.Clamp(volume, 0f, 1f));
        RL.Raylib.SetSoundPitch(v, Math.Max(0.01f, pitch));
        RL.Raylib.PlaySound(v);
    }

    private RL.Sound ClipSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }

        var samples = clip.Samples;
        // The wave is mono 32-bit float, four bytes a sample, so 1,000 samples take 4,000 bytes.
        // Its buffer comes from raylib's allocator because UnloadWave frees it there.
        var wave = new RL.Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)Math.Max(1, clip.SampleRate),
            SampleSize = 32,
            Channels = 1,
            Data = RL.Raylib.MemAlloc((uint)(samples.Length * sizeof(float))),
        };
        fixed (float* src = samples)
        {
            Buffer.MemoryCopy(src, wave.Data, samples.Length * sizeof(float), samples.Length * sizeof(float));
        }

        sound = RL.Raylib.LoadSoundFromWave(wave);
        // The device sound holds its own copy of the samples, so the wave can go at once.
        RL.Raylib.UnloadWave(wave);
        _clips.Add(clip, sound);
        return sound;
    }

    private void SweepStale()
    {
        foreach (var pair in _voices)
        {
            if (pair.Value.Stamp != _stamp)
            {
                _stale.Add(pair.Key);
            }
        }

        foreach (var source in _stale)
        {
            _voices[source].Release();
            _voices.Remove(source);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            voice.Release();
        }

        _voices.Clear();
        foreach (var pool in _oneShots.Values)
        {
            foreach (var v in pool.Voices)
            {
                RL.Raylib.StopSound(v);
                RL.Raylib.UnloadSoundAlias(v);
            }
        }

        _oneShots.Clear();
        foreach (var sound in _clips.Values)
        {
            RL.Raylib.UnloadSound(sound);
        }

        _clips.Clear();
    }

    private enum VoiceState
    {
        Stopped,
        Playing,
        Paused,
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public RL.Sound Sound;
        public bool HasSound;
        public int PlayCount = -1;
        public float Volume = -1f;
        public float Pitch = -1f;
        public VoiceState State;
        public int Stamp;

        /// <summary>
        /// Can be called repeatedly, since HasSound guards the unload. Volume and pitch return to
        /// -1 so the next alias, which starts with device defaults, is sent both.
        /// </summary>
        public void Release()
        {
            if (HasSound)
            {
                RL.Raylib.StopSound(Sound);
                RL.Raylib.UnloadSoundAlias(Sound);
                HasSound = false;
            }

            Volume = -1f;
            Pitch = -1f;
            State = VoiceState.Stopped;
        }
    }

    private sealed class OneShotPool
    {
        public readonly RL.Sound[] Voices = new RL.Sound[OneShotVoicesPerClip];
        public int Next;
    }
}
