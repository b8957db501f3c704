/*
 * Steps a world frame by frame with the fixed step of EngineTest and checks three things around
 * the behaviours: how the clocks advance, when delegates posted to MainThread run, and that a
 * throwing hook, sequence, post or handler is logged while the rest keeps running. Time,
 * MainThread, SceneManager, Log and Journal are static, so the tests read them directly after
 * stepping. Probe records what ran in which frame, and Faulty throws from one chosen hook.
 */
using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Tests.Engine;

/// <summary>The frame loop itself: clocks, main-thread continuations, and faults that must not stop a frame.</summary>
public sealed class FrameLoopTests : EngineTest
{
    [Fact]
    public void Clocks_follow_the_time_scale_and_real_time_always_runs()
    {
        // Of the 120 steps, 60 count once, 30 count zero and 30 count double, so game time is also
        // 120 steps, or 2 s, the same as real time.
        Frames(60);
        Time.TimeScale = 0f;
        Frames(30);
        Time.TimeScale = 2f;
        Frames(30);
        // A negative scale reads back as 0. No frame runs after this, so DeltaTime still holds the
        // doubled step of the last frame.
        Time.TimeScale = -1f;

        Assert.Equal(120, Time.FrameCount);
        Assert.Equal(2f, Time.RealTime, 4);
        Assert.Equal(2f, Time.GameTime, 4);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(Step, Time.UnscaledDeltaTime);
        Assert.Equal(2 * Step, Time.DeltaTime);
    }

    [Fact]
    public void Posts_from_another_thread_run_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<string>();
        var probe = Make<Probe>("probe");
        probe.OnUpdate = _ => ran.Add($"update@{Time.FrameCount}");
        // Gets the probe's first frame out of the way, so the posts below land in frame 2.
        Frames(1);
        ran.Clear();

        var elsewhere = new Thread(() =>
        {
            Assert.False(MainThread.IsMainThread);
            MainThread.Post(() => ran.Add($"first@{Time.FrameCount} main={Environment.CurrentManagedThreadId == mainThread && MainThread.IsMainThread}"));
            MainThread.Post(() =>
            {
                ran.Add($"second@{Time.FrameCount}");
                MainThread.Post(() => ran.Add($"posted by a post@{Time.FrameCount}"));
            });
        });
        elsewhere.Start();
        // Waiting for the thread to end puts both posts in the queue before the next frame, and
        // shows that posting by itself runs nothing.
        elsewhere.Join();
        Assert.Empty(ran);
        Assert.Equal(2, MainThread.Pending);

        // A post made while the queue is being run waits for the following frame, so the nested
        // one appears at 3 and a post that posts again cannot hold up a frame.
        Frames(2);

        Assert.Equal(["first@2 main=True", "second@2", "update@2", "posted by a post@3", "update@3"], ran);
        Assert.Equal(0, MainThread.Pending);
    }

    [Fact]
    public void Posts_from_many_threads_all_run_once()
    {
        var count = 0;
        // The plain increment needs no lock: the posts are queued from many threads but run one
        // after another on the main thread.
        Parallel.For(0, 1000, _ => MainThread.Post(() => count++));

        Frames(1);

        Assert.Equal(1000, count);
    }

    /// <summary>
    /// Hook names are matched inside Faulty; the sequence, wait, callback and scene cases are set
    /// up by the switch in the test, which also triggers the focus hook.
    /// </summary>
    public static TheoryData<string> FaultyPlaces => new()
    {
        "Awake", "OnEnable", "Start", "Update", "Update after stopping itself", "LateUpdate", "OnDisable", "OnDestroy",
        "sequence", "wait condition",
        "service callback", "scene loaded handler", "focus hook",
    };

    [Theory]
    [MemberData(nameof(FaultyPlaces))]
    public void A_fault_is_logged_and_the_frame_goes_on(string place)
    {
        SceneManager.Register(1, "Next", _ => { });
        Faulty faulty = null!;
        World.Build(() =>
        {
            faulty = new GameObject("faulty").AddComponent<Faulty>();
            // Hooks wait until the build delegate has returned, so Place is set in time even for a
            // fault in Awake.
            faulty.Place = place;
        });

        // After the faulty one in every pass.
        var healthy = Make<Probe>("healthy");
        // The scene loaded case replaces the active scene; without this the healthy probe would go
        // with it and miss its later updates.
        GameObject.DontDestroyOnLoad(healthy.GameObject);
        var healthySequence = healthy.StartCoroutine(Ticking());
        switch (place)
        {
            case "sequence":
                faulty.StartCoroutine(Throws());
                break;
            case "wait condition":
                faulty.StartCoroutine(WaitsOnAFaultyCondition());
                break;
            case "service callback":
                MainThread.Post(() => throw new InvalidOperationException("boom"));
                break;
            case "scene loaded handler":
                SceneManager.SceneLoaded += _ => throw new InvalidOperationException("boom");
                SceneManager.LoadScene(1);
                break;
            case "focus hook":
                World.SetApplicationFocus(false);
                break;
        }

        Frames(2);
        // Disabling and then destroying reaches the last two hooks, OnDisable at once and
        // OnDestroy in the teardown of the third frame.
        faulty.Enabled = false;
        GameObject.Destroy(faulty.GameObject);
        Frames(1);

        Assert.True(Logged(LogLevel.Error, "boom"), $"no error line for {place}");
        // Two frames plus one give three updates, so no frame was cut short before reaching the
        // healthy probe.
        Assert.Equal(3, Journal.Of("healthy").Count(l => l.StartsWith("healthy:Update@", StringComparison.Ordinal)));
        Assert.False(healthySequence.IsDone);
        Assert.Equal(3, Time.FrameCount);
    }

    private static IEnumerator Ticking()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Throws()
    {
        // StartCoroutine runs a sequence up to its first yield, so this yield moves the throw into
        // a frame.
        yield return null;
        throw new InvalidOperationException("boom");
    }

    private static IEnumerator WaitsOnAFaultyCondition()
    {
        yield return new WaitUntil(() => throw new InvalidOperationException("boom"));
    }

    private sealed class Faulty : Behaviour
    {
        public string Place = "";

        private void Fail(string hook)
        {
            if (Place == hook)
            {
                throw new InvalidOperationException("boom");
            }
        }

        protected override void Awake() => Fail("Awake");

        protected override void OnEnable() => Fail("OnEnable");

        protected override void Start() => Fail("Start");

        protected override void Update()
        {
            Fail("Update");
            if (Place == "Update after stopping itself")
            {
                // Combines a fault with a change to the set of running behaviours in the middle of
                // the update pass.
                Enabled = false;
                throw new InvalidOperationException("boom");
            }
        }

        protected override void LateUpdate() => Fail("LateUpdate");

        protected override void OnDisable() => Fail("OnDisable");

        protected override void OnDestroy() => Fail("OnDestroy");

        protected internal override void OnApplicationFocus(bool focused) => Fail("focus hook");
    }
}
