/*
 * Checks how an AudioClip makes its samples: name, sample count and rate are known up front, the
 * maker delegate runs on the first read of Samples, and later readers share that array. The last
 * test holds the SoundBank clips to the counts they announce and checks their loudest sample.
 */
using VanRoute.Engine;
using VanRoute.Scenes.Art;

namespace VanRoute.Tests.Engine;

public class AudioClipTests
{
    [Fact]
    public async Task A_clip_made_on_first_use_knows_its_length_at_once_and_is_made_once_whoever_asks()
    {
        var made = 0;
        var clip = new AudioClip("tone", 4410, 22050, () =>
        {
            Interlocked.Increment(ref made);
            return new float[4410];
        });

        Assert.False(clip.IsMade);
        // 4410 samples at 22050 per second last 0.2 s, worked out without running the maker.
        Assert.Equal(0.2f, clip.Length, 4);
        Assert.Equal(0, made);

        // Eight tasks compete for the first read; a second run of the maker would show in the
        // counter.
        var read = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => clip.Samples)));

        Assert.Equal(1, made);
        Assert.True(clip.IsMade);
        Assert.All(read, samples => Assert.Same(clip.Samples, samples));
    }

    [Fact]
    public void A_clip_whose_maker_breaks_its_length_says_so_when_read()
    {
        var clip = new AudioClip("short", 100, 22050, () => new float[99]);

        var error = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("short", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_generated_sound_makes_as_many_samples_as_it_announces()
    {
        AudioClip[] clips = [SoundBank.Engine, .. SoundBank.Radio, SoundBank.SeatBelt, SoundBank.PowerUp, SoundBank.Checkpoint, SoundBank.Ambience, SoundBank.Horn];

        Assert.All(clips, c => Assert.Equal(c.SampleCount, c.Samples.Length));
        Assert.All(clips, c => Assert.InRange(c.Samples.Max(MathF.Abs), 0.05f, 1f));
    }
}
