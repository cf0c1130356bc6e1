/*
 * Exercises routines hosted on a component: when they resume within a frame, how long their waits
 * last, and what stops them. Each test takes a context and a started Host from Make, starts
 * iterators on the host, and moves time forward only through ctx.Step or ctx.Run. Results are read
 * from the handle that StartRoutine returns or from Host.Trace. The host's own callbacks and the
 * Mark iterator write into that one list, so its order shows which ran first within a frame.
 */
using System.Collections;

namespace Brinefolk.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Entries carry the frame number, so a trace comparison checks both the order of the calls and
    /// the frame they fell in.
    /// </summary>
    private sealed class Host : Component
    {
        public List<string> Trace { get; } = new();

        public override void OnUpdate() => Trace.Add("update" + GameTime.FrameCount);

        public override void OnLateUpdate() => Trace.Add("late" + GameTime.FrameCount);
    }

    /// <summary>
    /// The zero-length step gets the host started and the frame counter to 1 without using up game
    /// time, so waits begun afterwards are measured from a clean start. It also leaves entries in
    /// the trace, which a test must clear before comparing the whole list.
    /// </summary>
    private static (GameContext Ctx, Host Host) Make()
    {
        var ctx = new GameContext();
        var host = new SceneObject("host").AddComponent<Host>();
        ctx.Step(0); // started
        return (ctx, host);
    }

    /// <summary>
    /// Writes one entry before the first yield and one after each wait, so a full run leaves times
    /// + 1 entries. The same wait object is yielded on every pass, so a wait has to work again
    /// after it has been used.
    /// </summary>
    private static IEnumerator Mark(List<string> trace, string name, object? wait, int times = 1)
    {
        trace.Add(name + "@" + GameTime.FrameCount);
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            trace.Add(name + "@" + GameTime.FrameCount);
        }
    }

    [Fact]
    public void Start_runs_to_the_first_yield_and_waits_land_in_their_phase()
    {
        var (ctx, host) = Make();
        using var _ = ctx;
        host.Trace.Clear();
        host.StartRoutine(Mark(host.Trace, "frame", null));
        host.StartRoutine(Mark(host.Trace, "eof", WaitEndOfFrame.Instance));
        // No step has run since the clear, so these entries prove that StartRoutine itself runs
        // the iterator up to its first yield.
        Assert.Equal(["frame@1", "eof@1"], host.Trace);
        host.Trace.Clear();
        ctx.Step(0.02);

        // routines resume after update, end-of-frame ones after late update
        Assert.Equal(["update2", "frame@2", "late2", "eof@2"], host.Trace);
    }

    /// <summary>
    /// The wait divided by the frame length, rounded up, gives the frame count: 0.05 / 0.02 is 2.5,
    /// so the routine still sleeps at 0.04 and wakes at 0.06, on frame 3. The other rows land on a
    /// whole number of frames, where rounding in the summed time could cost an extra frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1, 10)]
    [InlineData(0.5f, 0.02, 25)]
    [InlineData(0.05f, 0.02, 3)]
    public void Game_time_waits_resume_on_the_first_frame_at_or_past_their_time(float seconds, double frame, int framesToWake)
    {
        var (ctx, host) = Make();
        using var _ = ctx;
        var r = host.StartRoutine(Mark(host.Trace, "w", new WaitSeconds(seconds)));
        // Stops one frame short, so the pair of checks pins the exact wake frame: still running
        // here, finished after one more step.
        ctx.Run(framesToWake - 1, frame);
        Assert.True(r.IsRunning);
        ctx.Step(frame);
        Assert.Equal(RoutineState.Finished, r.State);
    }

    [Fact]
    public void Time_scale_zero_holds_game_waits_but_not_unscaled_ones()
    {
        var (ctx, host) = Make();
        using var _ = ctx;
        var game = host.StartRoutine(Mark(host.Trace, "game", new WaitSeconds(0.5f)));
        var real = host.StartRoutine(Mark(host.Trace, "real", new WaitUnscaledSeconds(0.5f)));
        GameTime.TimeScale = 0f;
        // Fifty frames of 0.02 make 1 second unscaled, well past the 0.5 wait, while game time
        // gains nothing.
        ctx.Run(50, 0.02);
        Assert.True(game.IsRunning);
        Assert.True(real.IsDone);
        GameTime.TimeScale = 1f;
        // The game wait still has its whole 0.5 seconds to serve; 26 frames give 0.52, one frame
        // more than the bare minimum.
        ctx.Run(26, 0.02);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void Wait_until_polls_each_frame_and_a_parent_waits_for_its_nested_routine()
    {
        var (ctx, host) = Make();
        using var _ = ctx;
        bool flag = false;
        var trace = host.Trace;

        IEnumerator Child()
        {
            yield return new WaitUntil(() => flag);
            trace.Add("child done");
        }

        IEnumerator Parent()
        {
            // Starting the child runs it up to its own wait at once; yielding the handle then
            // holds the parent until that child has finished.
            yield return host.StartRoutine(Child());
            trace.Add("parent resumed");
            yield return Child(); // a bare iterator runs as a nested routine too
            trace.Add("parent done");
        }

        var p = host.StartRoutine(Parent());
        ctx.Run(5);
        Assert.DoesNotContain("child done", trace);
        // The lambda captures the variable, so the waiting child sees this change the next time
        // its condition is polled.
        flag = true;
        ctx.Run(5);
        Assert.True(p.IsDone);
        // The host's per-frame entries are filtered out, leaving only what the two iterators
        // wrote, in order.
        Assert.Equal(["child done", "parent resumed", "child done", "parent done"], trace.Where(t => !t.StartsWith("update", StringComparison.Ordinal) && !t.StartsWith("late", StringComparison.Ordinal)));
    }

    [Fact]
    public void Routines_stop_on_disable_destroy_stop_and_stop_all()
    {
        var (ctx, host) = Make();
        using var _ = ctx;
        var forever = new WaitSeconds(0.1f);
        var a = host.StartRoutine(Mark(host.Trace, "a", forever, 1000));
        var b = host.StartRoutine(Mark(host.Trace, "b", null, 1000));
        host.StopRoutine(a);
        // Checked with no step in between: StopRoutine takes effect at once, and so does disabling
        // the host further down.
        Assert.Equal(RoutineState.Stopped, a.State);
        ctx.Run(3);
        Assert.True(b.IsRunning);

        host.Enabled = false;
        Assert.Equal(RoutineState.Stopped, b.State);
        int traced = host.Trace.Count;
        host.Enabled = true;
        ctx.Run(20);
        // Entries from before the disable are skipped, and the host's own ones begin with "u" or
        // "l", so a match could only come from a routine that came back to life when the host was
        // enabled again.
        Assert.DoesNotContain(host.Trace.Skip(traced), t => t.StartsWith('a') || t.StartsWith('b'));

        var c = host.StartRoutine(Mark(host.Trace, "c", null, 1000));
        var d = host.StartRoutine(Mark(host.Trace, "d", forever, 1000));
        host.StopAllRoutines();
        Assert.True(c.IsDone && d.IsDone);

        var e = host.StartRoutine(Mark(host.Trace, "e", forever, 1000));
        SceneObject.Destroy(host.SceneObject);
        // The check on the destroyed host's routine comes after a step, unlike the stop and
        // disable checks, which need none.
        ctx.Step(0.02);
        Assert.True(e.IsDone);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_is_not_started_and_a_throwing_routine_ends_alone()
    {
        var (ctx, host) = Make();
        using var _ = ctx;
        using var log = Log.Capture();
        host.SceneObject.SetActive(false);
        // A refused start still returns a handle, already Stopped, so callers can read its state
        // without a null check.
        var r = host.StartRoutine(Mark(host.Trace, "x", null));
        Assert.Equal(RoutineState.Stopped, r.State);
        Assert.True(log.Contains("routine not started", LogLevel.Warn));
        host.SceneObject.SetActive(true);

        IEnumerator Bad()
        {
            // Yielding first moves the exception into a frame step, where other routines are being
            // resumed too, instead of into the StartRoutine call.
            yield return null;
            throw new InvalidOperationException("kaboom");
        }

        var bad = host.StartRoutine(Bad());
        var good = host.StartRoutine(Mark(host.Trace, "g", null, 3));
        // The good routine needs three resumptions, so four frames are enough for it to finish
        // after its neighbour has thrown.
        ctx.Run(4);
        Assert.Equal(RoutineState.Stopped, bad.State);
        Assert.Equal(RoutineState.Finished, good.State);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("kaboom", StringComparison.Ordinal) && t.Contains("routine", StringComparison.Ordinal));
    }

    [Fact]
    public void Ten_thousand_sleepers_wake_in_order_of_their_time()
    {
        var (ctx, host) = Make();
        using var _ = ctx;
        var woke = new List<int>();

        IEnumerator Sleep(int i)
        {
            // Delays run from 0 to 0.99 seconds in steps of 0.01, with 100 routines sharing each
            // value. The list stores the delay in hundredths.
            yield return new WaitSeconds(0.01f * (i % 100));
            woke.Add(i % 100);
        }

        for (int i = 0; i < 10_000; i++)
        {
            host.StartRoutine(Sleep(i));
        }

        // 60 frames of 0.02 reach 1.2 seconds, past the longest delay. One frame spans two delay
        // values, which is where the allowance of 2 below comes from.
        ctx.Run(60, 0.02);
        Assert.Equal(10_000, woke.Count);
        for (int i = 1; i < woke.Count; i++)
        {
            // within one frame they may come in any order; across frames never backwards by more than a frame
            Assert.True(woke[i] >= woke[i - 1] - 2, $"woke {woke[i]} after {woke[i - 1]}");
        }
    }
}
