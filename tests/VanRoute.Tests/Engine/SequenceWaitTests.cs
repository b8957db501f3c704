/*
 * Measures the frame in which a sequence comes back from each kind of wait. Host starts its
 * Routine in the Update of the frame given by StartOnFrame; the routine is usually Waiting, which
 * picks a wait by name, yields it and then adds the current frame to _resumed. Nested supplies the
 * inner iterators, either yielded directly or started as a sequence of their own on a helper. Two
 * further tests freeze the time scale in the middle of a wait and stop the sequence being waited
 * for.
 */
using System.Collections;
using VanRoute.Engine;

namespace VanRoute.Tests.Engine;

/// <summary>
/// When each kind of wait resumes, with a fixed 1/60 s step: a sequence is started in an Update of frame 1 and the
/// frame of its resumption is recorded. Scaled waits resume on the first frame at or past their target and never
/// while the time scale is 0; real waits and frame waits do not care about the time scale.
/// </summary>
public sealed class SequenceWaitTests : EngineTest
{
    /// <summary>
    /// Lies outside the frame numbers, which start at 1, and stands for an empty _resumed and a
    /// handle that is not done.
    /// </summary>
    private const int Never = -1;

    /// <summary>
    /// A list and not a single number, so that a second resumption would fail the comparison too.
    /// </summary>
    private readonly List<int> _resumed = new();

    /// <summary>
    /// For timed waits the frame is 1 plus the steps needed, rounded up. At scale 1.5 a step is
    /// 1/40 s: 0.11 s takes 4.4 steps, so 5, and resumes in frame 6; at scale 1 it takes 6.6, so 7,
    /// and resumes in frame 8.
    /// </summary>
    public static TheoryData<string, float, int> Cases => new()
    {
        { "one frame", 0f, 2 }, { "one frame", 1f, 2 }, { "one frame", 1.5f, 2 },
        { "scaled 1 s", 0f, Never }, { "scaled 1 s", 1f, 61 }, { "scaled 1 s", 1.5f, 41 },
        // Targets that fall exactly on a frame must not land a frame late.
        { "scaled 0.1 s", 0f, Never }, { "scaled 0.1 s", 1f, 7 }, { "scaled 0.1 s", 1.5f, 5 },
        { "scaled 0.11 s", 1f, 8 }, { "scaled 0.11 s", 1.5f, 6 },
        { "scaled 0 s", 0f, Never }, { "scaled 0 s", 1f, 2 }, { "scaled 0 s", 1.5f, 2 },
        { "cached 0.25 s twice", 0f, Never }, { "cached 0.25 s twice", 1f, 31 }, { "cached 0.25 s twice", 1.5f, 21 },
        { "real 1 s", 0f, 61 }, { "real 1 s", 1f, 61 }, { "real 1 s", 1.5f, 61 },
        { "until frame 10", 0f, 10 }, { "until frame 10", 1f, 10 }, { "until frame 10", 1.5f, 10 },
        { "until already true", 1f, 2 },
        { "while before frame 10", 0f, 10 }, { "while before frame 10", 1.5f, 10 },
        { "other sequence of 0.5 s", 0f, Never }, { "other sequence of 0.5 s", 1f, 31 }, { "other sequence of 0.5 s", 1.5f, 21 },
        { "other sequence already ended", 1f, 1 },
        { "nested 0.5 s", 0f, Never }, { "nested 0.5 s", 1f, 31 }, { "nested 0.5 s", 1.5f, 21 },
        { "nested two frames", 0f, 3 }, { "nested two frames", 1f, 3 },
        { "nested twice, 1 frame then real 0.5 s", 0f, 32 }, { "nested twice, 1 frame then real 0.5 s", 1.5f, 32 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_wait_resumes_on_the_first_frame_at_or_past_its_target(string wait, float timeScale, int expectedFrame)
    {
        var host = Make<Host>("host");
        var helper = Make<Host>("helper");
        host.StartOnFrame = 1;
        host.Routine = () => Waiting(wait, helper);
        Time.TimeScale = timeScale;

        // Far past the latest expected frame, 61, so a case marked Never has had ample time to
        // resume wrongly.
        Frames(150);

        Assert.Equal(expectedFrame == Never ? [] : new[] { expectedFrame }, _resumed);
        // Recording is the last statement of Waiting, so the handle is done exactly when a frame
        // was recorded.
        Assert.Equal(expectedFrame != Never, host.Handle!.IsDone);
    }

    [Fact]
    public void A_scaled_wait_counts_only_scaled_time_across_a_freeze()
    {
        var host = Make<Host>("host");
        host.StartOnFrame = 1;
        host.Routine = () => Waiting("scaled 0.5 s", host);
        Frames(1);
        Time.TimeScale = 0f;
        // The wait needs only 30 steps, so 99 frozen frames would end it many times over if it
        // counted real time.
        Frames(99);
        Assert.Empty(_resumed);

        Time.TimeScale = 1f;
        // Without the freeze the wait would end in frame 31; the 99 frozen frames move that to
        // 130, which these 40 frames reach.
        Frames(40);

        // One frame's 1/60 s ran before the freeze (frames 2 to 100); 29 more after it reach 0.5 s.
        Assert.Equal([130], _resumed);
    }

    [Fact]
    public void A_waiting_sequence_resumes_when_the_sequence_it_waits_for_is_stopped()
    {
        var host = Make<Host>("host");
        var other = Make<Host>("other");
        var endless = other.StartCoroutine(Forever());
        host.StartCoroutine(WaitFor(endless));
        Frames(5);
        Assert.Empty(_resumed);

        // The stop falls between frames 5 and 6, so the waiter resumes in frame 6, the next one
        // stepped.
        other.StopCoroutine(endless);
        Frames(2);

        Assert.Equal([6], _resumed);
    }

    private IEnumerator WaitFor(Coroutine other)
    {
        yield return other;
        _resumed.Add(Time.FrameCount);
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Every case breaks to the shared recording line at the end, so what is recorded is the frame
    /// in which the whole wait, nested parts included, was over.
    /// </summary>
    private IEnumerator Waiting(string wait, Host helper)
    {
        switch (wait)
        {
            case "one frame":
                yield return null;
                break;
            case "scaled 1 s":
                yield return new WaitForSeconds(1f);
                break;
            case "scaled 0.5 s":
                yield return new WaitForSeconds(0.5f);
                break;
            case "scaled 0.1 s":
                yield return new WaitForSeconds(0.1f);
                break;
            case "scaled 0.11 s":
                yield return new WaitForSeconds(0.11f);
                break;
            case "scaled 0 s":
                yield return new WaitForSeconds(0f);
                break;
            case "cached 0.25 s twice":
                var cached = new WaitForSeconds(0.25f);
                yield return cached;
                // The same object is yielded again, so it must count afresh each time: 15 steps
                // and 15 more give frame 31 at scale 1.
                yield return cached;
                break;
            case "real 1 s":
                yield return new WaitForSecondsRealtime(1f);
                break;
            case "until frame 10":
                yield return new WaitUntil(() => Time.FrameCount >= 10);
                break;
            case "until already true":
                // Even a condition that already holds costs one frame: the expected resumption is
                // frame 2, not 1.
                yield return new WaitUntil(() => true);
                break;
            case "while before frame 10":
                yield return new WaitWhile(() => Time.FrameCount < 10);
                break;
            case "other sequence of 0.5 s":
                yield return helper.StartCoroutine(Nested("scaled 0.5 s"));
                break;
            case "other sequence already ended":
                // Nested knows no "nothing", so this sequence ends inside StartCoroutine, and
                // waiting for an ended handle goes on in the same frame 1.
                yield return helper.StartCoroutine(Nested("nothing"));
                break;
            case "nested 0.5 s":
                // The iterator is yielded itself, without StartCoroutine, so it runs as part of
                // this sequence and has no handle of its own.
                yield return Nested("scaled 0.5 s");
                break;
            case "nested two frames":
                yield return Nested("two frames");
                break;
            case "nested twice, 1 frame then real 0.5 s":
                yield return Nested("one frame, nested real 0.5 s");
                break;
            default:
                // A misspelt name in Cases fails here instead of passing as a wait that ends at
                // once.
                throw new ArgumentException(wait, nameof(wait));
        }

        _resumed.Add(Time.FrameCount);
    }

    /// <summary>
    /// Has no default on purpose of its callers: an unknown name yields nothing and ends
    /// immediately, which the already ended case relies on.
    /// </summary>
    private static IEnumerator Nested(string what)
    {
        switch (what)
        {
            case "scaled 0.5 s":
                yield return new WaitForSeconds(0.5f);
                break;
            case "two frames":
                yield return null;
                yield return null;
                break;
            case "one frame, nested real 0.5 s":
                yield return null;
                // A second level of nesting: the single frame ends in frame 2 and 30 real steps
                // follow, giving frame 32 at any time scale.
                yield return Nested("real 0.5 s");
                break;
            case "real 0.5 s":
                yield return new WaitForSecondsRealtime(0.5f);
                break;
        }
    }
}
