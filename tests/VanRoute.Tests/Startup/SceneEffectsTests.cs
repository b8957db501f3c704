/*
 * Checks small scene components one by one by building them in a world, stepping a counted number
 * of frames and comparing what they show. The Build helper makes the objects and runs their first
 * frame, so later counts start from a running component. Plain steps are about 1/60 s, so 60 of
 * them make a second, while the typewriter tests mostly use finer steps. Several tests also hide
 * the object, since that is when these components reset, restore or stop. The memory readout's
 * text functions are static and are called without a world.
 */
using System.Numerics;
using VanRoute.Engine;
using VanRoute.Game;

namespace VanRoute.Tests.Startup;

/// <summary>
/// The small scene behaviours on the fixed clock: the glint sequence, the disco lights, the hold-to-fill bar, the
/// countdown, the timed hide, the memory readout and the typewriter.
/// </summary>
[Collection("Engine")]
public sealed class SceneEffectsTests
{
    private readonly World _world = Fresh.World();

    /// <summary>
    /// Creates the objects inside the world and steps one frame before handing them back, so a
    /// test's own frame counts come on top of that one.
    /// </summary>
    private T Build<T>(Func<T> make)
    {
        T made = default!;
        _world.Build(() => made = make());
        _world.StepFrames(1);
        return made;
    }

    /// <summary>
    /// Parents the sprites to the given object in order, so that list position and child position
    /// agree.
    /// </summary>
    private static List<SpriteRenderer?> Sprites(GameObject parent, int n)
    {
        var list = new List<SpriteRenderer?>();
        for (var i = 0; i < n; i++)
        {
            list.Add(new GameObject("Sprite_" + i, parent.Transform).AddComponent<SpriteRenderer>());
        }

        return list;
    }

    [Fact]
    public void The_glints_show_four_at_a_time_and_the_logo_follows_the_progress()
    {
        // The logo sits on its own object, outside the parent, so the component finds exactly the
        // ten child sprites. Its scale of 2 shows later whether the starting scale is respected.
        var (jet, sprites, logo) = Build(() =>
        {
            var go = new GameObject("Glints");
            var s = Sprites(go, 10);
            var l = new GameObject("Logo").AddComponent<SpriteRenderer>();
            l.Transform.LocalScale = new Vector3(2f);
            var j = go.AddComponent<Jet_Engine>();
            j.logoRenderer = l;
            return (j, s, l);
        });

        // One digit per sprite in list order, so a group of four reads as a run of ones.
        string Visible() => string.Concat(sprites.Select(s => s!.Visible ? "1" : "0"));

        Assert.Equal(10, jet.targetRenderers.Count);
        Assert.Equal("1111000000", Visible());
        _world.StepFrames(33);                      // 0.5 s on, then the gap
        Assert.Equal("0000000000", Visible());
        _world.StepFrames(12);
        Assert.Equal("0000111100", Visible());
        // The target is the group's first index over the last index: the second group starts at 4
        // of 0 to 9, giving 4/9, and the third at 8, giving 8/9.
        Assert.Equal(4f / 9f, jet.targetProgress, 4);
        // 87 frames in all, about 1.45 s: the second group has had its time and its gap, and the
        // two sprites left over are on.
        _world.StepFrames(42);
        Assert.Equal("0000000011", Visible());      // the last group is partial
        Assert.Equal(8f / 9f, jet.targetProgress, 4);
        _world.StepFrames(120);
        Assert.True(jet.currentProgress > 0.1f);
        var scale = logo.Transform.LocalScale.X;
        // Progress 0 to 1 maps to a factor of 0.5 to 2, applied to the starting scale of 2. At
        // progress 0.5 that is 1.25 times 2, so 2.5.
        Assert.Equal((0.5f + (1.5f * Math.Clamp(jet.currentProgress, 0f, 1f))) * 2f, scale, 3);

        // Both indices lie just outside 0 to 9, and neither call may throw.
        jet.ShowSingleSprite(10);
        jet.ShowSingleSprite(-1);
        jet.StopAppearanceSequence();
        var stopped = Visible();
        // Two seconds is longer than a group's time and gap together, so a sequence still running
        // would have changed the picture.
        _world.StepFrames(120);
        Assert.Equal(stopped, Visible());
        Assert.False(jet.isSequenceRunning);

        // Switching the object off gives back what the component changed: each sprite's visibility
        // and the logo's scale.
        jet.GameObject.SetActive(false);
        Assert.Equal("1111111111", Visible());       // as they were before the sequence took them over
        Assert.Equal(2f, logo.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Without_sprites_no_sequence_starts_and_the_spin_goes_on()
    {
        // No child sprites, so there is nothing to sequence, yet the rotation must still be
        // applied every frame.
        var jet = Build(() =>
        {
            var j = new GameObject("Empty").AddComponent<Jet_Engine>();
            j.Speed = new Vector3(0f, 90f, 0f);
            return j;
        });
        _world.StepFrames(60);
        Assert.False(jet.hasRenderers);
        Assert.False(jet.isSequenceRunning);
        Assert.NotEqual(Quaternion.Identity, jet.Transform.LocalRotation);
    }

    [Fact]
    public void The_disco_lights_switch_one_interval_after_the_start_and_skip_missing_entries()
    {
        var (disco, lights) = Build(() =>
        {
            var d = new GameObject("Stage").AddComponent<Stage_Disco_Lights>();
            var l = new List<GameObject>();
            for (var i = 0; i < Stage_Disco_Lights.LightCount; i++)
            {
                // Leaves slots 1, 4, 7 and so on empty; the list keeps just the lights that exist,
                // so the checks meet no gaps.
                if (i % 3 == 1)
                {
                    continue;                       // left empty
                }

                var light = new GameObject("Light_" + i);
                d.objects[i] = light;
                l.Add(light);
            }

            return (d, l);
        });

        // Starts from a known dark state, and itself has to cope with the empty slots.
        disco.SetAllObjects(false);
        // With the frame from Build this is 56 frames, still under one second, so no switch may
        // have happened yet.
        _world.StepFrames(55);
        Assert.All(lights, l => Assert.False(l.ActiveSelf));
        var changed = false;
        // One switch may leave all lights dark, so up to eight intervals are allowed before the
        // test gives up.
        for (var pass = 0; pass < 8 && !changed; pass++)
        {
            _world.StepFrames(60);
            changed = lights.Any(l => l.ActiveSelf);
        }

        Assert.True(changed, "no light ever came on");
        disco.GameObject.SetActive(false);
        var frozen = lights.Select(l => l.ActiveSelf).ToArray();
        // The object is already off here; the extra stop must do no harm, and three more seconds
        // must change nothing.
        disco.StopRandomToggle();
        _world.StepFrames(180);
        Assert.Equal(frozen, lights.Select(l => l.ActiveSelf).ToArray());
    }

    [Fact]
    public void The_fill_climbs_while_held_drains_when_let_go_and_stays_within_its_ends()
    {
        var fill = Build(() =>
        {
            var go = new GameObject("Fill");
            go.AddComponent<UIRect>();
            var f = go.AddComponent<FillButton>();
            f.fillImage = go.AddComponent<Image>();
            return f;
        });

        // Draining an empty bar for a second must leave it at 0, not below.
        _world.StepFrames(60);
        Assert.Equal(0f, fill.currentFill);
        fill.OnPointerDown();
        // Held, the bar gains 0.5 a second. Two more seconds would bring it to 1.5, so the 1 that
        // follows shows the upper end holding.
        _world.StepFrames(60);
        Assert.Equal(0.5f, fill.currentFill, 2);
        _world.StepFrames(120);
        Assert.Equal(1f, fill.currentFill);
        Assert.Equal(1f, fill.fillImage!.FillAmount);
        fill.OnPointerUp();
        // Let go, it loses 0.3 a second: 1 falls to 0.7. Four more seconds would take off 1.2, so
        // it has to stop at 0.
        _world.StepFrames(60);
        Assert.Equal(0.7f, fill.currentFill, 2);
        _world.StepFrames(240);
        Assert.Equal(0f, fill.currentFill);

        fill.OnPointerDown();
        _world.StepFrames(30);
        // Hidden while held and partly filled: the press, the value and the image must all be
        // cleared at once, with no frame in between.
        fill.GameObject.SetActive(false);
        Assert.Equal((false, 0f, 0f), (fill.isPressed, fill.currentFill, fill.fillImage.FillAmount));
    }

    /// <summary>
    /// A count from 5 shows six figures, 0 included; a start at or below zero writes nothing.
    /// </summary>
    [Theory]
    [InlineData(5f, "5 4 3 2 1 0")]
    [InlineData(0f, "")]
    [InlineData(-2f, "")]
    public void The_countdown_shows_whole_seconds_left_and_never_writes_once_over(float seconds, string shown)
    {
        var count = Build(() =>
        {
            var go = new GameObject("Count");
            go.AddComponent<UIRect>();
            var c = go.AddComponent<SimpleCount>();
            c.time = seconds;
            c.display = go.AddComponent<Text>();
            // Cleared so that text set by default is not taken for something the countdown wrote.
            c.display.Value = "";
            return c;
        });

        var seen = new List<string>();
        // Seven seconds, two more than the longest count, so that a figure written after 0 would
        // still be caught.
        for (var i = 0; i < 60 * 7; i++)
        {
            // Records a value only when it differs from the last one; the count check comes first
            // because an empty list has no last entry.
            if (seen.Count == 0 || seen[^1] != count.display!.Value)
            {
                if (count.display!.Value.Length > 0)
                {
                    seen.Add(count.display.Value);
                }
            }

            _world.StepFrames(1);
        }

        Assert.Equal(shown, string.Join(" ", seen));
    }

    [Fact]
    public void The_timed_hide_waits_its_delay_each_time_it_is_shown()
    {
        var go = Build(() =>
        {
            var g = new GameObject("Hint");
            g.AddComponent<DestroyGameobjects1>().delay = 1f;
            return g;
        });

        // The delay is 1 s, so the object still shows after 55 frames and is gone after 65.
        _world.StepFrames(55);
        Assert.True(go.ActiveSelf);
        _world.StepFrames(10);
        Assert.False(go.ActiveSelf);
        // Despite the class name the object is only switched off, which is what allows it to be
        // shown again.
        Assert.False(go.IsDestroyed);
        go.SetActive(true);
        // Still showing after 55 frames: the second showing gets its full delay, not what was left
        // of the first.
        _world.StepFrames(55);
        Assert.True(go.ActiveSelf);
        _world.StepFrames(10);
        Assert.False(go.ActiveSelf);
    }

    /// <summary>
    /// 1023 and 1024 are the two sides of the change of unit. 3754 / 1024 is 3.666, written as
    /// 3.67.
    /// </summary>
    [Theory]
    [InlineData(0, "0 MB")]
    [InlineData(512, "512 MB")]
    [InlineData(1023, "1023 MB")]
    [InlineData(1024, "1.00 GB")]
    [InlineData(3754, "3.67 GB")]
    public void The_memory_readout_writes_megabytes_below_1024_and_gigabytes_with_two_decimals_from_there(int mb, string text)
    {
        Assert.Equal(text, Ram_Monitor.Format(mb));
        Assert.Equal("Used RAM: 512 MB  |  Total Device RAM: " + text, Ram_Monitor.Readout(512, mb));
    }

    // The heap's figure swings between a few values: a figure shown before is shown again without a new text, and
    // the texts stay right for each pair of figures (the used and total megabytes are not mixed up).
    [Fact]
    public void A_memory_readout_seen_before_is_shown_again_without_making_its_text_again()
    {
        // The same two figures in swapped order: a cache that ignored which is used and which is
        // total would return the wrong text for one of them.
        var first = Ram_Monitor.CachedReadout(25, 4096);
        var other = Ram_Monitor.CachedReadout(4096, 25);
        Assert.Equal(Ram_Monitor.Readout(25, 4096), first);
        Assert.Equal(Ram_Monitor.Readout(4096, 25), other);

        // The counter covers this thread only, so other threads do not disturb it. Keep nothing
        // but the one call between the two readings, or its memory is counted as well.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = Ram_Monitor.CachedReadout(25, 4096);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, again);
        Assert.Equal(0, bytes);

        // Many figures (a heap that keeps growing) neither fail nor give a wrong text.
        for (var mb = 0; mb < 600; mb++)
        {
            Assert.Equal(Ram_Monitor.Readout(mb, 4096), Ram_Monitor.CachedReadout(mb, 4096));
        }
    }

    [Fact]
    public void The_memory_readout_reads_the_device_once_a_second_and_lives_across_scenes()
    {
        var monitor = Build(() =>
        {
            var go = new GameObject("Ram_Monitor");
            go.AddComponent<UIRect>();
            var m = go.AddComponent<Ram_Monitor>();
            m.ramText = go.AddComponent<Text>();
            return m;
        });

        // Only the ending is compared, because the used figure comes from the running process and
        // varies.
        Assert.EndsWith("  |  Total Device RAM: 4.00 GB", monitor.ramText!.Value);
        Assert.Equal(monitor.ramText.Value, Ram_Monitor.Current);
        // Being in the persistent scene is what keeps the readout alive when another scene is
        // loaded.
        Assert.Same(_world.PersistentScene, monitor.GameObject.Scene);
    }

    [Fact]
    public void The_typewriter_types_a_letter_every_two_hundredths_of_a_second_and_starts_over_when_shown_again()
    {
        const string text = "Sunrise over Harbour Town. The streets are waking up.";
        // Built switched off, so that the frame in Build types nothing and the timing can start
        // when the object is shown.
        var (writer, label, sound) = Build(() =>
        {
            var go = new GameObject("Caption");
            go.SetActive(false);
            go.AddComponent<UIRect>();
            var t = go.AddComponent<Text>();
            t.Value = text;
            var w = go.AddComponent<Van_Text_Writer>();
            var s = new GameObject("Typing").AddComponent<AudioSource>();
            w.Wriiten_Para = s;
            w.Para_Write = new AudioClip("typing", new float[800], 8000);
            return (w, t, s);
        });

        writer.GameObject.SetActive(true);
        Assert.True(sound.IsPlaying);
        var start = Time.GameTime;
        // Steps of 0.005 s are a quarter of the letter interval, fine enough to time the typing
        // closely.
        Assert.True(_world.StepUntil(() => label.Value == text, 600, 0.005f));
        // 53 characters at 0.02 s give 1.04 to 1.06 s, depending on whether the first comes at
        // once or after one interval; both are accepted.
        Assert.InRange(Time.GameTime - start, (text.Length - 1) * 0.02f - 0.01f, text.Length * 0.02f + 0.01f);

        // Hidden half-way, it keeps the whole text and types it all again next time.
        writer.GameObject.SetActive(false);
        writer.GameObject.SetActive(true);
        // 0.05 s, enough for only two or three letters, so the object is hidden in mid-text.
        _world.StepFrames(10, 0.005f);
        writer.GameObject.SetActive(false);
        // Hiding puts the whole text back. Otherwise the next showing would take the typed
        // fragment for the full text.
        Assert.Equal(text, label.Value);
        writer.GameObject.SetActive(true);
        Assert.True(_world.StepUntil(() => label.Value == text, 600, 0.005f));
        Assert.Equal(text, writer.word);
    }

    [Fact]
    public void An_empty_label_stays_empty_and_the_typing_sound_still_plays()
    {
        // The sound is on another object and starts when the label is shown, so it does not depend
        // on there being a letter to type.
        var (label, sound) = Build(() =>
        {
            var go = new GameObject("Caption");
            go.SetActive(false);
            go.AddComponent<UIRect>();
            var t = go.AddComponent<Text>();
            t.Value = "";
            var w = go.AddComponent<Van_Text_Writer>();
            var s = new GameObject("Typing").AddComponent<AudioSource>();
            w.Wriiten_Para = s;
            w.Para_Write = new AudioClip("typing", new float[800], 8000);
            return (t, s);
        });

        label.GameObject.SetActive(true);
        _world.StepFrames(5);
        Assert.Equal("", label.Value);
        Assert.True(sound.IsPlaying);
    }
}
