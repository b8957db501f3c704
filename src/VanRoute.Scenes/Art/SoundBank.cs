using VanRoute.Engine;

namespace VanRoute.Scenes.Art;

/// <summary>
/// The game's sounds, generated in code: the engine's hum (a seamless loop), three radio tunes, the seat-belt
/// click, the engine power-up with its seat-belt reminder, the checkpoint chime and the street ambience. Each is
/// made once per run and shared, and only when it is to be heard: a run without a sound device never makes them.
/// </summary>
public static class SoundBank
{
    public const int Rate = 22050;

    private static readonly AudioClip EngineClip = new("Engine hum", Rate, Rate, MakeEngine);

    private static readonly AudioClip[] Tunes =
    [
        new("Radio: Harbour Lights", TuneLength(0), Rate, () => MakeTune(0)),
        new("Radio: Night Shift", TuneLength(1), Rate, () => MakeTune(1)),
        new("Radio: Sunday Drive", TuneLength(2), Rate, () => MakeTune(2)),
    ];

    private static readonly AudioClip BeltClip = new("Seat belt click", BeltLength, Rate, MakeBeltClick);
    private static readonly AudioClip PowerClip = new("Engine power-up", PowerUpLength, Rate, MakePowerUp);
    private static readonly AudioClip ChimeClip = new("Checkpoint chime", ChimeLength, Rate, MakeChime);
    private static readonly AudioClip AmbienceClip = new("Street ambience", AmbienceLength, Rate, MakeAmbience);
    private static readonly AudioClip HornClip = new("Horn", HornLength, Rate, MakeHorn);

    private const int BeltLength = (int)(0.25f * Rate);
    private const int PowerUpLength = 7 * Rate;
    private const int ChimeLength = (int)(0.9f * Rate);
    private const int AmbienceLength = 6 * Rate;
    private const int HornLength = (int)(0.55f * Rate);

    public static AudioClip Engine => EngineClip;

    public static IReadOnlyList<AudioClip> Radio => Tunes;

    public static AudioClip SeatBelt => BeltClip;

    public static AudioClip PowerUp => PowerClip;

    public static AudioClip Checkpoint => ChimeClip;

    public static AudioClip Ambience => AmbienceClip;

    /// <summary>The van's horn: two reedy tones a third apart, a short blast.</summary>
    public static AudioClip Horn => HornClip;

    /// <summary>
    /// Starts making every sound on the thread pool, one task per sound, so that the scene that first plays one (the
    /// radio's tunes take longest) finds it made or nearly made. Called once there is a device to play them. The
    /// sounds are the same whichever thread makes them; one played before its task has run is made by the thread that
    /// plays it.
    /// </summary>
    public static void PrepareInBackground()
    {
        foreach (var tune in Tunes)
        {
            _ = Task.Run(() => tune.Samples);
        }

        _ = Task.Run(() => EngineClip.Samples);
        _ = Task.Run(() => (BeltClip.Samples, PowerClip.Samples, ChimeClip.Samples, AmbienceClip.Samples, HornClip.Samples));
    }

    private static float TuneBeat(int mood) => 60f / (mood switch { 0 => 112f, 1 => 92f, _ => 124f });

    private const int TuneBars = 8;

    private static int TuneLength(int mood) => (int)(TuneBars * 4 * TuneBeat(mood) * Rate);

    /// <summary>One second of a four-stroke hum at 50 Hz with its harmonics: whole cycles, so it loops without a click.</summary>
    private static float[] MakeEngine()
    {
        var s = new float[Rate];
        var rng = new Random(7);
        var noise = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var w = MathF.Tau * 50f * t;
            var v = (0.5f * MathF.Sin(w)) + (0.28f * MathF.Sin(2f * w + 0.3f)) + (0.16f * MathF.Sin(3f * w + 1.1f)) + (0.09f * MathF.Sin(5f * w));
            // Firing pulses: a soft thump on each cycle.
            var phase = (t * 100f) % 1f;
            v += 0.25f * MathF.Exp(-phase * 9f);
            noise += (((float)rng.NextDouble() * 2f) - 1f - noise) * 0.08f;
            v += noise * 0.25f;
            s[i] = v * 0.45f;
        }

        // Fade the noise seam.
        for (var i = 0; i < 200; i++)
        {
            var k = i / 200f;
            s[i] = (s[i] * k) + (s[s.Length - 200 + i] * (1f - k));
        }

        return s;
    }

    /// <summary>A 16-bar loop: bass, chords, an arpeggio and a light beat, in one of three moods.</summary>
    private static float[] MakeTune(int mood)
    {
        int[][] progressions =
        [
            [0, 5, 3, 4],      // I vi IV V
            [0, 3, 5, 4],      // i iv vi v
            [0, 4, 5, 3],      // I V vi IV
        ];
        var prog = progressions[mood];
        var root = mood switch { 0 => 57, 1 => 52, _ => 60 };    // A, E, C
        var minor = mood == 1;
        int[] major = [0, 2, 4, 5, 7, 9, 11];
        int[] minorScale = [0, 2, 3, 5, 7, 8, 10];
        var scale = minor ? minorScale : major;
        var beat = TuneBeat(mood);
        var bars = TuneBars;
        var s = new float[TuneLength(mood)];
        var rng = new Random(100 + mood);
        for (var bar = 0; bar < bars; bar++)
        {
            var degree = prog[bar % 4];
            var chordRoot = root + scale[degree % 7];
            int[] chord = [chordRoot, root + scale[(degree + 2) % 7] + ((degree + 2) >= 7 ? 12 : 0), root + scale[(degree + 4) % 7] + ((degree + 4) >= 7 ? 12 : 0)];
            var barStart = bar * 4 * beat;
            // Pad chord for the whole bar.
            foreach (var note in chord)
            {
                AddNote(s, barStart, 4 * beat, Midi(note), 0.05f, 0.3f, 0.5f, soft: true);
            }

            for (var b = 0; b < 4; b++)
            {
                var t0 = barStart + (b * beat);
                AddNote(s, t0, beat * 0.9f, Midi(chordRoot - 24), 0.22f, 0.01f, 0.2f, soft: true);   // bass
                AddKick(s, t0, b % 2 == 0 ? 0.5f : 0.25f);
                AddHat(s, t0 + (beat * 0.5f), 0.06f, rng);
                // Arpeggio in eighths.
                for (var e = 0; e < 2; e++)
                {
                    var note = chord[((b * 2) + e + bar) % 3] + 12;
                    AddNote(s, t0 + (e * beat * 0.5f), beat * 0.45f, Midi(note), 0.07f, 0.005f, 0.15f, soft: false);
                }
            }
        }

        Normalise(s, 0.7f);
        return s;
    }

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    private static void AddNote(float[] s, float start, float dur, float freq, float amp, float attack, float release, bool soft)
    {
        var i0 = (int)(start * Rate);
        var n = (int)((dur + release) * Rate);
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var env = t < attack ? t / attack : t < dur ? 1f : MathF.Max(0f, 1f - ((t - dur) / release));
            var w = MathF.Tau * freq * t;
            var v = soft ? MathF.Sin(w) + (0.2f * MathF.Sin(2f * w)) : (MathF.Sin(w) + (0.5f * MathF.Sin(3f * w)) + (0.25f * MathF.Sin(5f * w))) * MathF.Exp(-t * 4f);
            s[i0 + i] += v * env * amp;
        }
    }

    private static void AddKick(float[] s, float start, float amp)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(0.25f * Rate);
        var phase = 0f;
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var f = 45f + (110f * MathF.Exp(-t * 30f));
            phase += MathF.Tau * f / Rate;
            s[i0 + i] += MathF.Sin(phase) * MathF.Exp(-t * 12f) * amp;
        }
    }

    private static void AddHat(float[] s, float start, float amp, Random rng)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(0.05f * Rate);
        var last = 0f;
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var w = ((float)rng.NextDouble() * 2f) - 1f;
            var hp = w - last;
            last = w;
            s[i0 + i] += hp * MathF.Exp(-t * 70f) * amp;
        }
    }

    private static float[] MakeBeltClick()
    {
        var s = new float[BeltLength];
        var rng = new Random(3);
        Click(s, 0f, 0.8f, 2200f, rng);
        Click(s, 0.07f, 0.6f, 1500f, rng);
        return s;
    }

    private static void Click(float[] s, float start, float amp, float freq, Random rng)
    {
        var i0 = (int)(start * Rate);
        var n = (int)(0.04f * Rate);
        for (var i = 0; i < n && i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var v = (MathF.Sin(MathF.Tau * freq * t) * 0.6f) + ((((float)rng.NextDouble() * 2f) - 1f) * 0.4f);
            s[i0 + i] += v * MathF.Exp(-t * 120f) * amp;
        }
    }

    /// <summary>The starter turning, the engine catching and settling, then the seat-belt reminder's dings.</summary>
    private static float[] MakePowerUp()
    {
        var s = new float[PowerUpLength];
        var rng = new Random(11);
        var phase = 0f;
        var noise = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            float v;
            if (t < 0.9f)
            {
                // Starter: a whirring motor with the cylinders' compression beats.
                var crank = 0.5f + (0.5f * MathF.Sin(MathF.Tau * 9f * t));
                phase += MathF.Tau * (180f + (40f * crank)) / Rate;
                noise += (((float)rng.NextDouble() * 2f) - 1f - noise) * 0.3f;
                v = ((MathF.Sin(phase) * 0.25f) + (noise * 0.3f)) * (0.4f + (0.6f * crank));
            }
            else if (t < 2.2f)
            {
                // Catch: revs flare up and settle to idle.
                var k = t - 0.9f;
                var f = 50f + (60f * MathF.Exp(-k * 2.5f) * MathF.Min(1f, k * 8f));
                phase += MathF.Tau * f / Rate;
                v = ((MathF.Sin(phase) * 0.5f) + (MathF.Sin(2f * phase) * 0.25f) + (MathF.Sin(3f * phase) * 0.12f)) * 0.6f * MathF.Max(0.3f, 1f - (k * 0.5f));
            }
            else
            {
                phase += MathF.Tau * 50f / Rate;
                v = ((MathF.Sin(phase) * 0.5f) + (MathF.Sin(2f * phase) * 0.25f)) * 0.12f;
            }

            s[i] = v;
        }

        for (var d = 0; d < 5; d++)
        {
            AddNote(s, 2.4f + (d * 0.9f), 0.05f, 1318.5f, 0.25f, 0.002f, 0.45f, soft: true);
        }

        Normalise(s, 0.8f);
        return s;
    }

    private static float[] MakeHorn()
    {
        var s = new float[HornLength];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var envelope = MathF.Min(1f, t * 60f) * MathF.Min(1f, (0.55f - t) * 25f);
            var v = 0f;
            foreach (var f in (ReadOnlySpan<float>)[415f, 523f])
            {
                var w = MathF.Tau * f * t;
                v += MathF.Sin(w) + (0.5f * MathF.Sin(2f * w)) + (0.3f * MathF.Sin(3f * w)) + (0.15f * MathF.Sin(4f * w));
            }

            s[i] = MathF.Tanh(v * 0.8f) * envelope;
        }

        Normalise(s, 0.7f);
        return s;
    }

    private static float[] MakeChime()
    {
        var s = new float[ChimeLength];
        AddBell(s, 0f, 1046.5f, 0.5f);
        AddBell(s, 0.12f, 1568f, 0.45f);
        Normalise(s, 0.75f);
        return s;
    }

    private static void AddBell(float[] s, float start, float f, float amp)
    {
        var i0 = (int)(start * Rate);
        for (var i = 0; i0 + i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var w = MathF.Tau * f * t;
            var v = MathF.Sin(w) + (0.4f * MathF.Sin(2.76f * w)) + (0.2f * MathF.Sin(5.4f * w));
            s[i0 + i] += v * MathF.Exp(-t * 5f) * amp * MathF.Min(1f, t * 400f);
        }
    }

    /// <summary>A looping street murmur: brown noise with a distant horn now and then.</summary>
    private static float[] MakeAmbience()
    {
        var s = new float[AmbienceLength];
        var rng = new Random(5);
        var brown = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            brown = (brown + ((((float)rng.NextDouble() * 2f) - 1f) * 0.02f)) * 0.998f;
            s[i] = brown * 2.5f;
        }

        AddNote(s, 1.5f, 0.35f, 392f, 0.08f, 0.02f, 0.1f, soft: false);
        AddNote(s, 1.5f, 0.35f, 494f, 0.06f, 0.02f, 0.1f, soft: false);
        AddNote(s, 4.2f, 0.2f, 330f, 0.05f, 0.02f, 0.1f, soft: false);
        for (var i = 0; i < 400; i++)
        {
            var k = i / 400f;
            s[i] = (s[i] * k) + (s[s.Length - 400 + i] * (1f - k));
        }

        Normalise(s, 0.5f);
        return s;
    }

    private static void Normalise(float[] s, float peak)
    {
        var max = 1e-6f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        var k = peak / max;
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }
}
