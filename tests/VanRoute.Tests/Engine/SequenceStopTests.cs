/*
 * Checks which actions end a running sequence, which frame is its last, and when an ended handle
 * may be used again. Sequences are iterators handed to StartCoroutine on a behaviour, and Frames
 * then steps the world so that each one resumes once per frame. Counting writes the frame number
 * into _ticks on every resumption, so the list shows exactly how long a sequence lived. The tests
 * compare that list with the handles' IsDone and with World.Coroutines.Count, which also covers
 * sequences that record nothing.
 */
using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Tests.Engine;

/// <summary>What ends a running sequence, and when: at once, or at the end of the frame for destroys and scene loads.</summary>
public sealed class SequenceStopTests : EngineTest
{
    /// <summary>
    /// Frame numbers written by the recording sequences. xUnit builds a new instance of the class
    /// for each case, so the list starts empty every time.
    /// </summary>
    private readonly List<int> _ticks = new();

    /// <summary>
    /// Each name must match a case label in A_sequence_stops. That switch has no default, so an
    /// unmatched name would stop nothing and the ticks would run on to 10.
    /// </summary>
    public static TheoryData<string, int, int> Stoppers => new()
    {
        // After frame 5 the stopper acts; the last frame the sequence still ran, and how many sequences run on
        // (only a stop of the one handle leaves its sibling running).
        { "behaviour disabled", 5, 0 },
        { "object deactivated", 5, 0 },
        { "parent deactivated", 5, 0 },
        { "StopCoroutine(handle)", 5, 1 },
        { "StopAllCoroutines", 5, 0 },
        // Destroys and loads take effect at the end of the frame in which they were asked for.
        { "object destroyed", 6, 0 },
        { "parent destroyed", 6, 0 },
        { "behaviour destroyed", 6, 0 },
        { "scene unloaded", 6, 0 },
    };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void A_sequence_stops(string stopper, int lastFrame, int runningOn)
    {
        // Scene 0 is loaded before the objects are built, so they belong to the scene that
        // LoadScene(1) later replaces.
        SceneManager.Register(0, "First", _ => { });
        SceneManager.Register(1, "Second", _ => { });
        World.LoadSceneNow(0);
        GameObject parent = null!;
        Host host = null!;
        World.Build(() =>
        {
            parent = new GameObject("parent");
            host = new GameObject("host", parent.Transform).AddComponent<Host>();
        });
        var handle = host.StartCoroutine(Counting());
        // A second sequence on the same behaviour that does not record, so _ticks holds only the
        // first one's frames while this one shows whether the stopper reached its sibling.
        var keeper = host.StartCoroutine(Counting(record: false));
        Frames(5);

        // The stopper acts between frames 5 and 6. An immediate stop therefore leaves 5 as the
        // last tick, while a destroy or load asked for here waits for the end of frame 6 and lets
        // one more tick through.
        switch (stopper)
        {
            case "behaviour disabled": host.Enabled = false; break;
            case "object deactivated": host.GameObject.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "StopCoroutine(handle)": host.StopCoroutine(handle); break;
            case "StopAllCoroutines": host.StopAllCoroutines(); break;
            case "object destroyed": GameObject.Destroy(host.GameObject); break;
            case "parent destroyed": GameObject.Destroy(parent); break;
            case "behaviour destroyed": GameObject.Destroy(host); break;
            case "scene unloaded": SceneManager.LoadScene(1); break;
        }

        // Runs to frame 10, so a sequence that outlived its stopper would leave extra ticks.
        Frames(5);

        Assert.Equal(Enumerable.Range(1, lastFrame), _ticks);
        Assert.True(handle.IsDone);
        Assert.Equal(runningOn == 1, !keeper.IsDone);
        Assert.Equal(runningOn, World.Coroutines.Count);
    }

    [Fact]
    public void A_sequence_can_stop_itself_and_its_siblings_from_inside()
    {
        var host = Make<Host>("host");
        // Declared before the start because the iterator captures it. The body runs up to its
        // first yield inside StartCoroutine, while self is still null, and reads self only in
        // frame 3, after the assignment.
        Coroutine? self = null;
        self = host.StartCoroutine(StopsItself());
        var sibling = host.StartCoroutine(Counting(record: false));
        var other = Make<Host>("other");
        // The waiter sits on another behaviour and ends only if stopping self also releases those
        // waiting for it.
        var waiter = other.StartCoroutine(WaitFor(self));

        Frames(6);

        Assert.True(self.IsDone);
        Assert.False(sibling.IsDone);
        Assert.True(waiter.IsDone);
        // The code after the stop runs to the next wait, and never again.
        Assert.Equal([1, 2, 3, 3], _ticks);
        // Only the sibling is left: self was stopped and the waiter ran to its end.
        Assert.Equal(1, World.Coroutines.Count);

        IEnumerator StopsItself()
        {
            while (true)
            {
                yield return null;
                _ticks.Add(Time.FrameCount);
                if (Time.FrameCount == 3)
                {
                    host.StopCoroutine(self);
                    // Stopping a sequence from inside does not unwind its iterator, so this line
                    // still runs and gives the second 3 in the expected list.
                    _ticks.Add(Time.FrameCount);
                }
            }
        }
    }

    [Fact]
    public void A_sequence_that_stops_every_sequence_of_its_behaviour_ends_with_them()
    {
        var host = Make<Host>("host");
        var sibling = host.StartCoroutine(Counting(record: false));
        var self = host.StartCoroutine(StopsAll());

        Frames(4);

        Assert.True(self.IsDone);
        Assert.True(sibling.IsDone);
        Assert.Equal([2], _ticks);
        Assert.Equal(0, World.Coroutines.Count);

        IEnumerator StopsAll()
        {
            yield return null;
            yield return null;
            _ticks.Add(Time.FrameCount);
            host.StopAllCoroutines();
            yield return null;
            // Would add a 3 if the sequence were resumed after stopping itself; the expected list
            // holds only the 2 from the second resumption.
            _ticks.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_sequence_cannot_start_on_a_behaviour_that_is_not_running()
    {
        var host = Make<Host>("host");
        host.Enabled = false;

        // The start is refused without an exception or a null: the caller gets a handle that is
        // already done, and a warning is logged.
        var handle = host.StartCoroutine(Counting());
        Frames(3);

        Assert.True(handle.IsDone);
        Assert.Empty(_ticks);
        Assert.True(Logged(LogLevel.Warning, "Sequence not started"));
    }

    [Fact]
    public void A_sequence_started_in_Awake_runs_and_stops_if_Awake_disables_the_behaviour()
    {
        var kept = Make<Probe>("kept");
        World.Build(() =>
        {
            // OnAwake is set after AddComponent has returned, which works only because Awake is
            // held back until the World.Build callback has finished.
            var a = new GameObject("runs").AddComponent<Probe>();
            a.OnAwake = p => p.StartCoroutine(Counting());
            var b = new GameObject("disabled").AddComponent<Probe>();
            b.OnAwake = p =>
            {
                p.StartCoroutine(Counting());
                p.Enabled = false;
            };
        });

        Frames(2);

        Assert.NotNull(kept);
        // One tick per frame comes from the first probe alone. Had the disabled one kept running,
        // the list would be 1, 1, 2, 2.
        Assert.Equal([1, 2], _ticks);
        Assert.Equal(1, World.Coroutines.Count);
    }

    public static TheoryData<string, bool> OfferedHandles => new()
    {
        // The handle offered to a new sequence, and whether the new sequence runs on it.
        { "ended, of the same behaviour", true },
        { "still running", false },
        { "ended, of another behaviour", false },
        { "none", false },
    };

    [Theory]
    [MemberData(nameof(OfferedHandles))]
    public void A_sequence_runs_on_an_ended_handle_of_its_own_behaviour_and_nothing_else(string offered, bool reused)
    {
        var host = Make<Host>("host");
        var other = Make<Host>("other");
        var running = host.StartCoroutine(Counting(record: false));
        var ended = host.StartCoroutine(Counting(record: false));
        var othersEnded = other.StartCoroutine(Counting(record: false));
        host.StopCoroutine(ended);
        other.StopCoroutine(othersEnded);
        var handle = offered switch
        {
            "ended, of the same behaviour" => ended,
            "still running" => running,
            "ended, of another behaviour" => othersEnded,
            _ => null,
        };

        // Offers the handle to the new sequence. Where it can't be used, a different handle comes
        // back and the offered one keeps its state, so the running one goes on and the other
        // behaviour's stays ended.
        var started = host.StartCoroutine(Counting(), handle);
        Frames(3);

        Assert.Equal(reused, ReferenceEquals(started, handle));
        Assert.False(started.IsDone);
        Assert.False(running.IsDone);
        Assert.True(othersEnded.IsDone);
        Assert.Equal([1, 2, 3], _ticks);
        // The two are running and started; in the reused case the ended handle is the started one,
        // so it is not counted twice.
        Assert.Equal(2, World.Coroutines.Count);

        // It stops like any other, and can be run on again.
        host.Enabled = false;
        Assert.True(started.IsDone);
        // Needed before the next start, since a disabled behaviour refuses new sequences.
        host.Enabled = true;
        Assert.Same(started, host.StartCoroutine(Counting(record: false), started));
        Assert.False(started.IsDone);
    }

    private static IEnumerator WaitFor(Coroutine other)
    {
        yield return other;
    }

    /// <summary>
    /// Waits before it records, so a sequence started ahead of frame 1 makes its first tick in
    /// frame 1 and not at the start itself.
    /// </summary>
    private IEnumerator Counting(bool record = true)
    {
        while (true)
        {
            yield return null;
            if (record)
            {
                _ticks.Add(Time.FrameCount);
            }
        }
    }
}
