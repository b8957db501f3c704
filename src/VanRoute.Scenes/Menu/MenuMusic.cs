using VanRoute.Engine;

namespace VanRoute.Scenes.Menu;

/// <summary>
/// The main menu's tune, generated in code: an easy-going 16-bar loop at 96 beats a minute (pads, a walking bass,
/// a plucked melody and a soft beat), whole bars long so it loops without a seam. Made once per run.
/// </summary>
public static class MenuMusic
{
    public const int Rate = 22050;

    private static readonly Lazy<AudioClip> TuneClip = new(Make);

    private static readonly Lazy<AudioClip> TickClip = new(MakeClick);

    public static AudioClip Clip => TuneClip.Value;

    /// <summary>A soft tick for button presses.</summary>
    public static AudioClip Click => TickClip.Value;

    /// <summary>Starts making the tune and the tick on the thread pool (see <see cref="Art.SoundBank.PrepareInBackground"/>).</summary>
    public static void PrepareInBackground()
    {
        _ = Task.Run(() => TuneClip.Value);
        _ = Task.Run(() => TickClip.Value);
    }

    private static AudioClip MakeClick()
    {
        var s = new float[(int)(0.05f * Rate)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            s[i] = (MathF.Sin(MathF.Tau * 1800f * t) + (0.5f * MathF.Sin(MathF.Tau * 900f * t))) * MathF.Exp(-t * 90f) * 0.35f;
        }

        return new AudioClip("Menu click", s, Rate);
    }

    private static AudioClip Make()
    {
        const float bpm = 96f;
        const int bars = 16;
        var beat = 60f / bpm;
        var total = (int)(bars * 4 * beat * Rate);
        var s = new float[total];

        // I - vi - IV - V in C, twice, then a turn through ii and V.
        int[][] chords =
        [
            [48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50],
            [48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50],
            [41, 45, 48], [43, 47, 50], [48, 52, 55], [45, 48, 52],
            [50, 53, 57], [43, 47, 50], [48, 52, 55], [43, 47, 50],
        ];

        // Melody: one note per beat pair (MIDI numbers, 0 rests).
        int[] melody =
        [
            72, 0, 74, 76, 76, 74, 72, 0, 69, 0, 72, 74, 74, 72, 69, 0,
            69, 0, 72, 74, 77, 76, 74, 0, 74, 0, 71, 72, 74, 0, 71, 0,
            72, 0, 74, 76, 79, 76, 74, 72, 69, 0, 72, 74, 76, 0, 72, 0,
            77, 76, 74, 72, 74, 0, 76, 74, 72, 0, 74, 72, 71, 0, 67, 0,
        ];

        for (var bar = 0; bar < bars; bar++)
        {
            var barStart = bar * 4 * beat;
            var chord = chords[bar];
            // Pad: the chord held across the bar with a slow swell.
            for (var n = 0; n < 3; n++)
            {
                Note(s, barStart, 4 * beat, chord[n] + 12, 0.05f, Voice.Pad);
            }

            // Bass: root on 1 and 3, fifth on 2 and 4.
            for (var b = 0; b < 4; b++)
            {
                var root = chord[0] - 12;
                Note(s, barStart + (b * beat), beat * 0.9f, b % 2 == 0 ? root : root + 7, 0.16f, Voice.Bass);
            }

            // Melody: half-beat plucks.
            for (var m = 0; m < 4; m++)
            {
                var note = melody[((bar % 16) * 4) + m];
                if (note > 0)
                {
                    Note(s, barStart + (m * beat), beat * 0.95f, note, 0.11f, Voice.Pluck);
                }
            }

            // Beat: a soft kick on 1 and 3, a brush on every off-beat.
            for (var b = 0; b < 4; b++)
            {
                if (b % 2 == 0)
                {
                    Kick(s, barStart + (b * beat));
                }

                Brush(s, barStart + ((b + 0.5f) * beat), bar * 8 + b);
            }
        }

        // Gentle limiter.
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = MathF.Tanh(s[i] * 1.4f) * 0.6f;
        }

        return new AudioClip("Menu music", s, Rate);
    }

    private enum Voice
    {
        Pad,
        Bass,
        Pluck,
    }

    private static void Note(float[] s, float start, float length, int midi, float gain, Voice voice)
    {
        var freq = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        var i0 = (int)(start * Rate);
        var count = (int)(length * Rate);
        for (var k = 0; k < count; k++)
        {
            var i = (i0 + k) % s.Length;
            var t = k / (float)Rate;
            var phase = MathF.Tau * freq * t;
            float v;
            float env;
            switch (voice)
            {
                case Voice.Pad:
                    env = MathF.Min(1f, t / 0.6f) * MathF.Min(1f, (length - t) / 0.4f);
                    v = MathF.Sin(phase) + (0.35f * MathF.Sin(phase * 2.003f)) + (0.2f * MathF.Sin(phase * 0.998f));
                    break;
                case Voice.Bass:
                    env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 2.5f);
                    v = MathF.Sin(phase) + (0.3f * MathF.Sin(phase * 2f));
                    break;
                default:
                    env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t * 4.5f);
                    v = MathF.Sin(phase) + (0.5f * MathF.Sin(phase * 2f) * MathF.Exp(-t * 8f)) + (0.15f * MathF.Sin(phase * 3f));
                    break;
            }

            s[i] += v * env * gain;
        }
    }

    private static void Kick(float[] s, float start)
    {
        var i0 = (int)(start * Rate);
        var count = (int)(0.25f * Rate);
        var phase = 0f;
        for (var k = 0; k < count; k++)
        {
            var t = k / (float)Rate;
            phase += MathF.Tau * (50f + (90f * MathF.Exp(-t * 30f))) / Rate;
            s[(i0 + k) % s.Length] += MathF.Sin(phase) * MathF.Exp(-t * 14f) * 0.3f;
        }
    }

    private static void Brush(float[] s, float start, int seed)
    {
        var rng = new Random(seed);
        var i0 = (int)(start * Rate);
        var count = (int)(0.08f * Rate);
        var last = 0f;
        for (var k = 0; k < count; k++)
        {
            var t = k / (float)Rate;
            var n = ((float)rng.NextDouble() * 2f) - 1f;
            var high = n - last;
            last = n;
            s[(i0 + k) % s.Length] += high * MathF.Exp(-t * 40f) * 0.035f;
        }
    }
}
