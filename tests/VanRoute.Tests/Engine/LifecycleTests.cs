/*
 * Follows behaviours from creation to teardown by comparing the journal that Probe writes with the
 * exact expected order. Hooks without a frame number run as soon as something changes state, while
 * Start, Update and LateUpdate carry the frame they ran in, so the lists show both order and
 * timing. Objects made inside World.Build get their hooks when the build ends; objects made
 * outside it get them at once. EngineTest supplies an empty world and journal for each test.
 */
using VanRoute.Engine;

namespace VanRoute.Tests.Engine;

/// <summary>The order of behaviour hooks, and when behaviours are created, started and destroyed.</summary>
public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void Scene_objects_wake_and_enable_after_the_build_then_start_once_before_their_first_update()
    {
        World.Build(() =>
        {
            new GameObject("a").AddComponent<Probe>();
            // The journal is still empty after the first AddComponent, so waking waits for the
            // whole build and a behaviour can find objects built after it.
            Assert.Empty(Journal.Lines);
            new GameObject("b").AddComponent<Probe>();
        });
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable"], Journal.Lines);

        Frames(2);
        var b = GameObject.Find("b")!.GetComponent<Probe>()!;
        // Switching off and on between frames logs both hooks at once but brings no second Start,
        // as frame 3 shows.
        b.Enabled = false;
        b.Enabled = true;
        Frames(1);

        // Each pass covers all behaviours in creation order before the next pass begins: both
        // Starts, both Updates, then both LateUpdates.
        Assert.Equal(
            [
                "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable",
                "a:Start@1", "b:Start@1", "a:Update@1", "b:Update@1", "a:LateUpdate@1", "b:LateUpdate@1",
                "a:Update@2", "b:Update@2", "a:LateUpdate@2", "b:LateUpdate@2",
                "b:OnDisable", "b:OnEnable",
                "a:Update@3", "b:Update@3", "a:LateUpdate@3", "b:LateUpdate@3",
            ],
            Journal.Lines);
    }

    [Fact]
    public void An_inactive_object_gets_its_behaviours_created_when_first_activated()
    {
        GameObject parent = null!;
        World.Build(() =>
        {
            parent = new GameObject("parent");
            parent.SetActive(false);
            new GameObject("child", parent.Transform).AddComponent<Probe>();
            var off = new GameObject("off", parent.Transform);
            off.AddComponent<Probe>();
            // This object is switched off itself, so activating the parent later does not wake it.
            off.SetActive(false);
        });
        Frames(3);
        Assert.Empty(Journal.Lines);
        // GameObject.Find passes over inactive objects; the Transform.Find used at the end of the
        // test does reach an inactive child.
        Assert.Null(GameObject.Find("child"));

        parent.SetActive(true);
        Assert.Equal(["child:Awake", "child:OnEnable"], Journal.Lines);
        Frames(1);
        // The second activation brings OnEnable but neither Awake nor Start, which have already
        // run.
        parent.SetActive(false);
        parent.SetActive(true);

        Assert.Equal(["child:Awake", "child:OnEnable", "child:Start@4", "child:Update@4", "child:LateUpdate@4", "child:OnDisable", "child:OnEnable"], Journal.Lines);
        Assert.Empty(Journal.Of("off"));
        Assert.False(GameObject.Find("parent")!.Transform.Find("off")!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("in the build")]
    [InlineData("in Awake")]
    [InlineData("after OnEnable")]
    public void A_behaviour_disabled_before_its_first_frame_starts_when_enabled_again(string when)
    {
        Probe p = null!;
        World.Build(() =>
        {
            p = new GameObject("p").AddComponent<Probe>();
            if (when == "in the build")
            {
                p.Enabled = false;
            }
            else if (when == "in Awake")
            {
                p.OnAwake = self => self.Enabled = false;
            }
        });
        // World.Build has already run Awake and OnEnable by the time it returns, so disabling here
        // comes after both.
        if (when == "after OnEnable")
        {
            p.Enabled = false;
        }

        Frames(3);
        Assert.DoesNotContain(Journal.Lines, l => l.Contains("Start") || l.Contains("Update"));

        p.Enabled = true;
        Frames(2);

        // The three cases differ in how many OnEnable and OnDisable lines they write, so those are
        // filtered out by their shared ending, leaving the frame hooks that must agree.
        var hooks = Journal.Lines.Where(l => !l.Contains("Awake") && !l.Contains("able")).ToList();
        Assert.Equal(["p:Start@4", "p:Update@4", "p:LateUpdate@4", "p:Update@5", "p:LateUpdate@5"], hooks);
        Assert.Single(Journal.Lines, "p:Awake");
    }

    [Fact]
    public void Objects_made_during_play_wake_at_once_and_start_on_the_next_frame()
    {
        var spawner = Make<Probe>("spawner");
        spawner.OnUpdate = _ =>
        {
            if (Time.FrameCount == 2)
            {
                // Awake and OnEnable run inside AddComponent, which is why the next journal line
                // comes after them. The new probe takes no part in the rest of frame 2, not even
                // its LateUpdate.
                new GameObject("made").AddComponent<Probe>();
                Journal.Add("made in Update");
            }
        };

        Frames(3);

        Assert.Equal(
            ["made:Awake", "made:OnEnable", "made in Update", "made:Start@3", "made:Update@3", "made:LateUpdate@3"],
            Journal.Lines.Where(l => !l.StartsWith("spawner", StringComparison.Ordinal)));
        Assert.Equal(2, World.RunningBehaviourCount);
    }

    [Fact]
    public void A_destroyed_object_stays_usable_for_the_rest_of_the_frame_and_is_torn_down_with_its_children()
    {
        GameObject van = null!;
        World.Build(() =>
        {
            new GameObject("killer").AddComponent<Probe>();
            van = new GameObject("van");
            van.AddComponent<Probe>();
            new GameObject("wheel", van.Transform).AddComponent<Probe>();
        });
        GameObject.Find("killer")!.GetComponent<Probe>()!.OnUpdate = _ =>
        {
            if (Time.FrameCount == 2)
            {
                GameObject.Destroy(van);
                // The repeated call must not tear the object down twice; the expected list has
                // each closing hook once.
                GameObject.Destroy(van);
                Journal.Add($"found after destroy: {GameObject.Find("van") is not null}, {van.GetComponent<Probe>() is not null}");
            }
        };

        Frames(3);

        // Cuts out the lines from the first one marked frame 2 up to the first marked frame 3.
        // Teardown lines carry no frame number, so they fall inside the cut.
        var frame2 = Journal.Lines.SkipWhile(l => !l.EndsWith("@2", StringComparison.Ordinal)).TakeWhile(l => !l.EndsWith("@3", StringComparison.Ordinal)).ToList();
        // The doomed objects still get their Update and LateUpdate in this frame. Teardown then
        // goes from child to parent, with OnDisable before OnDestroy on each.
        Assert.Equal(
            [
                "killer:Update@2", "found after destroy: True, True", "van:Update@2", "wheel:Update@2",
                "killer:LateUpdate@2", "van:LateUpdate@2", "wheel:LateUpdate@2",
                "wheel:OnDisable", "wheel:OnDestroy", "van:OnDisable", "van:OnDestroy",
            ],
            frame2);
        Assert.True(van.IsDestroyed);
        Assert.True(van.Transform.Find("wheel")!.GameObject.IsDestroyed);
        Assert.Null(GameObject.Find("van"));
        Assert.Null(GameObject.Find("wheel"));
        Assert.DoesNotContain(World.ActiveScene.RootObjects, o => o.Name == "van");
        // Only the killer is left: the van counted as one object and its wheel as another.
        Assert.Equal(1, World.ObjectCount);
        Assert.Equal(1, World.RunningBehaviourCount);
    }

    [Fact]
    public void A_destroyed_behaviour_leaves_its_object()
    {
        var p = Make<Probe>("p");
        var other = p.GameObject.AddComponent<Host>();
        Frames(1);

        GameObject.Destroy(p);
        // Until the frame ends the behaviour can still be fetched from its object.
        Assert.Same(p, p.GameObject.GetComponent<Probe>());
        Frames(1);

        Assert.True(p.IsDestroyed);
        Assert.Null(p.GameObject.GetComponent<Probe>());
        Assert.Same(other, p.GameObject.GetComponent<Host>());
        Assert.False(p.GameObject.IsDestroyed);
        // Host writes nothing to the journal, so what follows the last LateUpdate is the teardown
        // of the probe alone.
        Assert.Equal(["p:OnDisable", "p:OnDestroy"], Journal.Lines.Skip(Journal.Lines.IndexOf("p:LateUpdate@2") + 1));
        Assert.Equal(1, World.RunningBehaviourCount);
    }

    [Fact]
    public void A_copy_that_destroys_itself_while_its_scene_loads_never_starts()
    {
        SceneManager.Register(0, "Menu", _ =>
        {
            new GameObject("first").AddComponent<Probe>();
            var copy = new GameObject("copy").AddComponent<Probe>();
            // Assigned after AddComponent but still inside the scene build, so it is in place when
            // Awake runs.
            copy.OnAwake = self => GameObject.Destroy(self.GameObject);
        });
        World.LoadSceneNow(0);
        Frames(1);
        // Loads the same scene again at the end of the next frame, so the copy is made and
        // destroyed a second time.
        SceneManager.LoadScene(0);
        Frames(2);

        // Lines with an @ come from Start, Update and LateUpdate, so none of them may appear for
        // either copy.
        Assert.DoesNotContain(Journal.Of("copy"), l => l.Contains('@'));
        // Two loads with one Awake and one OnDestroy each make four.
        Assert.Equal(4, Journal.Of("copy").Count(l => l is "copy:Awake" or "copy:OnDestroy"));
        Assert.Null(GameObject.Find("copy"));
        Assert.NotNull(GameObject.Find("first"));
    }

    [Fact]
    public void Hooks_may_add_components_to_their_own_object_while_it_changes_state()
    {
        // Make has already run the first OnEnable, so this delegate waits for the reactivation
        // below and adds a component while the object is going through its own.
        var p = Make<Probe>("p");
        p.OnEnabled = self => self.GameObject.AddComponent<Host>();
        p.OnDestroyed = self => self.GameObject.AddComponent<Host>();
        p.GameObject.SetActive(false);

        p.GameObject.SetActive(true);
        GameObject.Destroy(p.GameObject);
        Frames(1);

        Assert.True(p.GameObject.IsDestroyed);
        // The hosts added during enabling and during teardown must both be gone too, not left
        // running on a destroyed object.
        Assert.Equal(0, World.RunningBehaviourCount);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_behaviour_made_disabled_before_it_is_attached_stays_quiet_until_enabled()
    {
        var obj = new GameObject("obj");
        // The behaviour arrives already disabled. Awake still runs on attaching; OnEnable and
        // Start wait until it is enabled.
        var p = obj.AddComponent(new Probe { Enabled = false });
        Frames(1);
        Assert.Equal(["obj:Awake"], Journal.Lines);

        p.Enabled = true;
        Frames(1);

        Assert.Equal(["obj:Awake", "obj:OnEnable", "obj:Start@2", "obj:Update@2", "obj:LateUpdate@2"], Journal.Lines);
    }

    /// <summary>
    /// DerivedLate declares no hook of its own, so its frames show that an inherited LateUpdate is
    /// found. The behaviour without frame hooks still counts as running.
    /// </summary>
    [Fact]
    public void Frame_hooks_declared_on_a_base_behaviour_run_for_derived_ones()
    {
        var late = Make<LateOnly>("late");
        var derived = Make<DerivedLate>("derived");
        var quiet = Make<NoFrameHooks>("quiet");

        Frames(2);

        Assert.Equal([1, 2], late.Frames);
        Assert.Equal([1, 2], derived.Frames);
        Assert.True(quiet.IsActiveAndEnabled);
        Assert.Equal(3, World.RunningBehaviourCount);
    }

    private class LateOnly : Behaviour
    {
        public readonly List<int> Frames = new();

        protected override void LateUpdate() => Frames.Add(Time.FrameCount);
    }

    private sealed class DerivedLate : LateOnly
    {
    }

    private sealed class NoFrameHooks : Behaviour
    {
    }

    [Fact]
    public void Focus_changes_reach_running_behaviours_once_per_change()
    {
        var on = Make<Probe>("on");
        var off = Make<Probe>("off");
        off.Enabled = false;
        // Drops the lines from building and disabling, leaving those caused by the focus changes.
        Journal.Clear();

        World.SetApplicationFocus(false);
        // Repeating the current state sends nothing, so the journal holds one Focus and one Pause
        // line per real change, with opposite values.
        World.SetApplicationFocus(false);
        Assert.False(Application.IsFocused);
        World.SetApplicationFocus(true);

        Assert.Equal(["on:Focus(False)", "on:Pause(True)", "on:Focus(True)", "on:Pause(False)"], Journal.Lines);
        Assert.NotNull(on);
    }
}
