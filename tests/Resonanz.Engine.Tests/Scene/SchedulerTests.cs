/*
 * Pins down in which frame, and in what order, coroutines, delayed calls and posted platform
 * events run. Tests build a host, step it by hand, and compare a log of tags and frame numbers
 * with the exact expected sequence. Work started before the first step sees frame index -1. The
 * first step is frame 0 at time 0, so on a fixed step an expected frame number is the due time
 * divided by the step length, rounded up.
 */
using System.Collections;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.Tests.Scene;

public class SchedulerTests
{
    /// <summary>
    /// Lets a test run code inside Update, so that a routine can be started in the middle of a
    /// chosen frame as well as between frames.
    /// </summary>
    private sealed class Owner : Component
    {
        public Action<Owner>? OnUpdate;

        public override void Update() => OnUpdate?.Invoke(this);
    }

    private static (Host host, Owner owner) Make()
    {
        var host = TestHost.Create();
        var owner = new GameObject(host, "o").AddComponent<Owner>();
        return (host, owner);
    }

    /// <summary>
    /// Logs one entry per step and a last one on the resume after the final yield, so a routine of
    /// n steps needs n resumes to end. With 2 steps, started in frame 1, it writes b0@1, b1@2 and
    /// bend@3.
    /// </summary>
    private static IEnumerator Frames(Host host, List<string> ev, string tag, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            ev.Add($"{tag}{i}@{host.FrameIndex}");
            yield return null;
        }
        ev.Add($"{tag}end@{host.FrameIndex}");
    }

    [Fact]
    public void Yield_null_resumes_in_the_next_frame_never_the_frame_it_started_in()
    {
        var (host, owner) = Make();
        var ev = new List<string>();
        // Started between frames: runs to its first yield at once, resumes at frame 0.
        owner.StartCoroutine(Frames(host, ev, "a", 2));
        // Started in Update of frame 1: the resume is frame 2's step 5, not frame 1's.
        owner.OnUpdate = o =>
        {
            if (o.Host.FrameIndex == 1)
            {
                o.StartCoroutine(Frames(o.Host, ev, "b", 2));
            }
        };
        host.RunFixed(5, 1.0 / 60);
        Assert.Equal(["a0@-1", "a1@0", "b0@1", "aend@1", "b1@2", "bend@3"], ev);
    }

    /// <summary>
    /// The wait starts in Update of startFrame, so it is due at startFrame / fps + seconds. At 60
    /// fps from frame 7, 0.5 s is 30 frames, which gives frame 37.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 0.5f, 30)]
    [InlineData(60, 7, 0.5f, 37)]
    [InlineData(60, 100, 0.25f, 115)]
    [InlineData(50, 0, 0.5f, 25)]
    [InlineData(60, 0, 0f, 1)] // a zero wait still waits for the next frame
    public void WaitForSeconds_resumes_at_the_first_frame_at_or_after_the_time(int fps, int startFrame, float seconds, int expected)
    {
        var (host, owner) = Make();
        host.FixedStep = 1.0 / fps;
        // Stays at -1 if the routine never resumes, a value that no row expects.
        long resumedAt = -1;
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = host.FrameIndex;
        }
        owner.OnUpdate = o =>
        {
            if (o.Host.FrameIndex == startFrame)
            {
                o.StartCoroutine(Wait());
            }
        };
        // Runs five frames past the expected one, so a resume that comes slightly late is reported
        // with its frame number.
        for (int f = 0; f <= expected + 5; f++)
        {
            host.StepFixed();
        }
        Assert.Equal(expected, resumedAt);
    }

    [Fact]
    public void Nested_routine_runs_at_once_and_its_parent_goes_on_in_the_frame_it_ends()
    {
        var (host, owner) = Make();
        var ev = new List<string>();
        IEnumerator Parent()
        {
            ev.Add($"parent@{host.FrameIndex}");
            // Yielding a bare enumerator runs it as a child of this routine: its first entry is
            // written in the same frame, and the parent goes on in the frame in which the child
            // ends, with no extra frame between them.
            yield return Frames(host, ev, "child", 2);
            ev.Add($"parent-after@{host.FrameIndex}");
            // 0.1 s is two frames of 0.05 s, so a wait begun in frame 2 ends in frame 4.
            yield return new WaitForSeconds(0.1f);
            ev.Add($"parent-end@{host.FrameIndex}");
        }
        // One step first, so that the parent starts at frame index 0 and not at -1.
        host.StepFixed();
        owner.StartCoroutine(Parent());
        host.RunFixed(10, 0.05);
        Assert.Equal(["parent@0", "child0@0", "child1@1", "childend@2", "parent-after@2", "parent-end@4"], ev);
    }

    [Fact]
    public void Routine_waiting_on_another_goes_on_when_that_one_is_stopped_and_a_stopped_parent_stops_its_child()
    {
        var (host, owner) = Make();
        var ev = new List<string>();
        var other = new GameObject(host, "other").AddComponent<Owner>();
        var awaited = other.StartCoroutine(Frames(host, ev, "x", 100));
        IEnumerator Waiter()
        {
            // Yields the handle of a routine that already runs on another component. The waiter
            // only waits for it to be done, and being stopped counts as done.
            yield return awaited;
            ev.Add($"waiter-on@{host.FrameIndex}");
        }
        owner.StartCoroutine(Waiter());
        host.StepFixed();
        // Stopped between frames 0 and 1, so the waiter goes on in frame 1 and x2 is not written.
        other.StopCoroutine(awaited);
        host.StepFixed();
        Assert.Equal(["x0@-1", "x1@0", "waiter-on@1"], ev);

        ev.Clear();
        IEnumerator Parent()
        {
            yield return Frames(host, ev, "c", 100);
        }
        var parent = owner.StartCoroutine(Parent());
        host.StepFixed();
        // The child was started by the yield and not separately, so stopping the parent must
        // silence it too: the three frames that follow add nothing after c1@2.
        owner.StopCoroutine(parent);
        host.RunFixed(3, 0.1);
        Assert.Equal(["c0@1", "c1@2"], ev);
    }

    [Fact]
    public void Routines_stop_when_the_object_is_hidden_or_the_routine_is_stopped()
    {
        var (host, owner) = Make();
        var ev = new List<string>();
        var other = new GameObject(host, "other").AddComponent<Owner>();
        owner.StartCoroutine(Frames(host, ev, "a", 100));
        var b = other.StartCoroutine(Frames(host, ev, "b", 100));
        host.StepFixed();
        // Hiding the object ends its routine for good. Showing it again below does not bring the
        // routine back, so a2 never appears.
        owner.gameObject.SetActive(false);
        other.StopCoroutine(b);
        Assert.True(b.Done);
        host.StepFixed();
        owner.gameObject.SetActive(true);
        host.RunFixed(2, 0.1);
        Assert.Equal(["a0@-1", "b0@-1", "a1@0", "b1@0"], ev);
        // The ended routines must also leave the scheduler's pending entries, not just fall
        // silent.
        Assert.Equal(0, host.Scheduler.PendingCount);
    }

    [Theory]
    [InlineData(0f, 0.1f, 21)] // 0, 0.1, …, 2.0
    [InlineData(0.5f, 0.05f, 31)] // 0.5, 0.55, …, 2.0
    [InlineData(0f, 0.03f, 67)] // 0, 0.03, …, 1.98
    [InlineData(0f, 0.001f, 121)] // shorter than a frame: once per frame
    [InlineData(0f, 0f, 121)]
    public void InvokeRepeating_over_two_seconds_at_60_fps(float first, float interval, int expected)
    {
        var (host, owner) = Make();
        var frames = new List<long>();
        owner.InvokeRepeating("tick", () => frames.Add(host.FrameIndex), first, interval);
        host.RunFixed(121, 1.0 / 60); // frames 0..120, times 0..2.0
        Assert.Equal(expected, frames.Count);
        // No frame number occurs twice: when several intervals pass within one frame, the missed
        // calls are not made up for in a burst.
        Assert.Equal(frames.Distinct().Count(), frames.Count);
        if (interval >= 1.0 / 60)
        {
            // Exact on a fixed step: the n-th call lands on the first frame at or after first + n × interval,
            // also where that time falls on a frame exactly.
            for (int n = 0; n < frames.Count; n++)
            {
                // The casts to decimal turn 0.1f into exactly 0.1. In binary arithmetic 0.1f × 60
                // is slightly above 6, and Ceiling would give 7. With interval 0.03 and n = 1 the
                // product is 1.8, so the call is expected in frame 2.
                Assert.Equal((long)Math.Ceiling(((decimal)first + n * (decimal)interval) * 60), frames[n]);
            }
        }
    }

    [Fact]
    public void Invoke_fires_once_CancelInvoke_by_name_and_calls_go_on_while_hidden()
    {
        var (host, owner) = Make();
        var ev = new List<string>();
        owner.Invoke("once", () => ev.Add($"once@{host.FrameIndex}"), 0.25f);
        owner.InvokeRepeating("a", () => ev.Add($"a@{host.FrameIndex}"), 0.1f, 0.1f);
        owner.InvokeRepeating("b", () => ev.Add($"b@{host.FrameIndex}"), 0.1f, 0.1f);
        Assert.True(owner.IsInvoking("a"));
        host.RunFixed(11, 0.05); // times 0 .. 0.5
        owner.CancelInvoke("a");
        Assert.False(owner.IsInvoking("a"));
        Assert.True(owner.IsInvoking());
        // Unlike coroutines, invoked calls survive hiding: b still fires at 0.6 s and 0.7 s,
        // frames 12 and 14, while a stays silent because it was cancelled by name.
        owner.gameObject.SetActive(false);
        host.RunFixed(4, 0.05); // 0.55 .. 0.7
        Assert.Equal(
            ["a@2", "b@2", "a@4", "b@4", "once@5", "a@6", "b@6", "a@8", "b@8", "a@10", "b@10", "b@12", "b@14"],
            ev);
        owner.CancelInvoke();
        Assert.False(owner.IsInvoking());
    }

    [Fact]
    public void Due_routines_and_calls_run_in_the_order_they_were_scheduled()
    {
        var (host, owner) = Make();
        var ev = new List<string>();
        IEnumerator Waiter(string tag)
        {
            yield return new WaitForSeconds(0.1f);
            ev.Add(tag);
        }
        // All four entries are due at 0.1 s, frame 1, so only the order of scheduling can decide.
        // A routine takes its place when StartCoroutine runs it up to its wait.
        owner.Invoke("first", () => ev.Add("call1"), 0.1f);
        owner.StartCoroutine(Waiter("routine2"));
        owner.Invoke("third", () =>
        {
            ev.Add("call3");
            // Scheduled while step 5 runs: waits for the next frame even though already due.
            owner.Invoke("late", () => ev.Add($"late@{host.FrameIndex}"), 0f);
        }, 0.1f);
        owner.StartCoroutine(Waiter("routine4"));
        host.RunFixed(4, 0.1);
        Assert.Equal(["call1", "routine2", "call3", "routine4", "late@2"], ev);
    }

    [Fact]
    public async Task Platform_events_arrive_in_order_after_the_clock_and_before_start()
    {
        var host = TestHost.Create();
        var ev = new List<string>();
        new GameObject(host, "p").AddProbe(ev, "p");
        host.Platform.Post(() => ev.Add($"e1@{host.Clock.Time}"));
        // Posts from a pool thread. Awaiting the task makes sure that e2 is queued behind e1
        // before the first frame runs.
        await Task.Run(() => host.Platform.Post(() =>
        {
            ev.Add("e2");
            // Posted while events are being delivered, so it is held back for the next frame and
            // arrives there before Update.
            host.Platform.Post(() => ev.Add($"e3@{host.FrameIndex}"));
        }));
        host.RunFixed(2, 0.5);
        Assert.Equal(["p:Awake@-1", "p:OnEnable@-1", "e1@0", "e2", "p:Start@0", "p:Update@0", "e3@1", "p:Update@1"], ev);
    }

    [Fact]
    public void Fixed_step_frame_times_are_exact_and_frame_zero_is_at_zero()
    {
        var host = TestHost.Create();
        host.FixedStep = 1.0 / 60;
        host.StepFixed();
        Assert.Equal(0f, host.Clock.Time);
        Assert.Equal(0f, host.Clock.DeltaTime);
        // 216,000 steps of 1/60 s make one hour. Comparing with f × step rather than a running sum
        // would expose rounding errors that add up from frame to frame.
        for (long f = 1; f <= 216_000; f++)
        {
            host.StepFixed();
            if (f % 999 == 0 || f == 216_000)
            {
                Assert.Equal((float)(f * (1.0 / 60)), host.Clock.Time);
            }
        }
        Assert.Equal(3600f, host.Clock.Time);

        var real = TestHost.Create();
        // The first step is frame 0 at time 0 whatever length it is given, so the 0.3 s do not
        // count and the next step brings the clock to 0.02.
        real.Step(0.3);
        Assert.Equal(0f, real.Clock.Time);
        real.Step(0.02);
        Assert.Equal(0.02f, real.Clock.Time);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("3")]
    [InlineData("2 3 4")]
    [InlineData("0 7")]
    [InlineData("1 3 5 6")]
    [InlineData("0 1 2 3 4 5 6 7")]
    public void Calls_left_after_others_end_go_on_every_frame_in_the_order_they_were_scheduled(string cancelled)
    {
        var (host, owner) = Make();
        var ev = new List<string>();
        host.StepFixed();
        for (int i = 0; i < 8; i++)
        {
            // Declared inside the loop so that each lambda captures its own name; the loop
            // variable i is shared by all of them.
            string name = "c" + i;
            // With zero delay and zero interval the call is due in every frame.
            owner.InvokeRepeating(name, () => ev.Add(name), 0, 0);
        }
        host.StepFixed();
        var gone = cancelled.Split(' ').Select(i => "c" + i).ToHashSet();
        foreach (var name in gone)
        {
            owner.CancelInvoke(name);
        }
        // The entries are cleared out at the end of this frame; the next frames see the rest, in order.
        for (int frame = 0; frame < 3; frame++)
        {
            ev.Clear();
            host.StepFixed();
            Assert.Equal(Enumerable.Range(0, 8).Select(i => "c" + i).Where(n => !gone.Contains(n)), ev);
        }
        // One made now comes last.
        owner.InvokeRepeating("late", () => ev.Add("late"), 0, 0);
        ev.Clear();
        host.StepFixed();
        // Looks only at the last entry, so the check holds whether seven other calls are left or
        // none.
        Assert.Equal("late", ev[^1]);
    }
}
