/*
 * Covers calls scheduled by method name on a component: one-shot, repeating, cancelled, rejected
 * and throwing. Time moves only when a test steps its context, usually by 0.02 s, so a due time
 * translates into a number of frames. Target records the game time of each Hit, which lets tests
 * check when a call fired as well as how often. Checks stop short of a due time and then go past
 * it, because a call fires on a frame and not at the exact instant.
 */
namespace Brinefolk.Engine.Tests.Core;

public class InvokeTests
{
    private sealed class Target : Component
    {
        public List<float> Hits { get; } = new();
        public int Privates;

        public void Hit() => Hits.Add(GameTime.Time);

        private void Secret() => Privates++;

        public void Boom() => throw new InvalidOperationException("invoke failed");
    }

    private sealed class Derived : Component
    {
        public int Count;

        public void Tick() => Count++;
    }

    /// <summary>
    /// The caller owns the returned context and must dispose it, hence the using var _ = ctx that
    /// follows each call.
    /// </summary>
    private static (GameContext, Target) Make()
    {
        var ctx = new GameContext();
        var t = new SceneObject("t").AddComponent<Target>();
        return (ctx, t);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_delay()
    {
        var (ctx, t) = Make();
        using var _ = ctx;
        t.Invoke("Hit", 0.3f);
        Assert.True(t.IsInvoking("Hit"));
        // 14 frames reach 0.28 s, just short of the 0.3 s delay; two more reach 0.32 s. The range
        // check allows for firing up to one frame late.
        ctx.Run(14, 0.02);
        Assert.Empty(t.Hits);
        ctx.Run(2, 0.02);
        Assert.Single(t.Hits);
        Assert.InRange(t.Hits[0], 0.3f - 1e-4f, 0.32f + 1e-4f);
        Assert.False(t.IsInvoking("Hit"));
        // Another full second shows that a one-shot call does not rearm itself.
        ctx.Run(50, 0.02);
        Assert.Single(t.Hits);
    }

    [Fact]
    public void Repeating_call_keeps_its_period_until_cancelled_by_name()
    {
        var (ctx, t) = Make();
        using var _ = ctx;
        t.InvokeRepeating("Hit", 1f, 0.5f);
        ctx.Run(100, 0.02); // 2.0 s: calls at 1.0, 1.5, 2.0
        Assert.Equal(3, t.Hits.Count);
        Assert.InRange(t.Hits[1] - t.Hits[0], 0.49f, 0.51f);
        t.CancelInvoke("Hit");
        Assert.False(t.IsInvoking("Hit"));
        ctx.Run(100, 0.02);
        Assert.Equal(3, t.Hits.Count);
    }

    [Fact]
    public void Cancel_all_drops_every_pending_call_and_a_reschedule_starts_the_timer_over()
    {
        var (ctx, t) = Make();
        using var _ = ctx;
        t.Invoke("Hit", 0.5f);
        t.InvokeRepeating("Secret", 0.1f, 0.1f);
        // At 0.2 s Secret has already fired, while Hit, due at 0.5 s, is still pending, so the
        // cancel below meets both a running repeat and a waiting one-shot.
        ctx.Run(10, 0.02);
        Assert.True(t.Privates > 0); // private methods resolve too
        t.CancelInvoke();
        int p = t.Privates;
        ctx.Run(50, 0.02);
        Assert.Empty(t.Hits);
        Assert.Equal(p, t.Privates);

        // "cancel the pending one and schedule anew": only the new one fires
        t.Invoke("Hit", 0.2f);
        ctx.Run(5, 0.02);
        t.CancelInvoke("Hit");
        t.Invoke("Hit", 0.2f);
        // 0.18 s after the reschedule, but 0.28 s after the first Invoke. Had the cancelled call
        // survived, it would have fired by now.
        ctx.Run(9, 0.02);
        Assert.Empty(t.Hits);
        ctx.Run(2, 0.02);
        Assert.Single(t.Hits);
    }

    [Fact]
    public void Re_arming_every_frame_fires_only_after_the_re_arming_stops()
    {
        // Each of 1500 targets is rearmed on 30 frames, leaving 43,500 cancelled entries. The 0.1
        // s delay spans five frames, so a call replaced after one frame can never come due.
        using var ctx = new GameContext();
        var targets = Enumerable.Range(0, 1500).Select(i => new SceneObject("t" + i).AddComponent<Target>()).ToList();
        for (int frame = 0; frame < 30; frame++)
        {
            // enough dead entries pile up to force the scheduler to sweep them several times
            foreach (var t in targets)
            {
                t.CancelInvoke("Hit");
                t.Invoke("Hit", 0.1f);
            }

            ctx.Step(0.02);
        }

        // The loop ends at 0.6 s; three more frames reach 0.66 s, still before the last due time.
        Assert.All(targets, t => Assert.Empty(t.Hits));
        // last armed at 0.58 s for 0.68 s
        ctx.Run(3, 0.02);
        Assert.All(targets, t => Assert.Empty(t.Hits));
        ctx.Run(10, 0.02);
        Assert.All(targets, t => Assert.Equal(0.68f, Assert.Single(t.Hits), 3));
    }

    [Fact]
    public void Time_scale_zero_holds_delayed_calls()
    {
        var (ctx, t) = Make();
        using var _ = ctx;
        t.Invoke("Hit", 0.1f);
        GameTime.TimeScale = 0f;
        // Two seconds of frames pass, but game time stands still, so the 0.1 s delay is not used
        // up. Six frames at normal scale then cover 0.12 s.
        ctx.Run(100, 0.02);
        Assert.Empty(t.Hits);
        GameTime.TimeScale = 1f;
        ctx.Run(6, 0.02);
        Assert.Single(t.Hits);
    }

    [Theory]
    [InlineData("NoSuchMethod", 1f)]
    [InlineData("", 1f)]
    [InlineData("Hit", 0f)]
    [InlineData("Hit", -1f)]
    [InlineData("Hit", float.NaN)]
    public void Bad_names_and_rates_log_an_error_and_schedule_nothing(string name, float rate)
    {
        var (ctx, t) = Make();
        using var _ = ctx;
        using var log = Log.Capture();
        t.InvokeRepeating(name, 0.1f, rate);
        // In the rows with a bad rate, Hit itself is a valid name, so a missing one is used here;
        // otherwise this call would be scheduled and the empty-hits check would fail.
        t.Invoke(name == "Hit" ? "Missing" : name, 0.1f);
        ctx.Run(20, 0.02);
        Assert.Empty(t.Hits);
        Assert.False(t.IsInvoking());
        Assert.NotEmpty(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_throwing_call_is_logged_and_a_destroyed_owner_gets_no_more_calls()
    {
        var (ctx, t) = Make();
        using var _ = ctx;
        using var log = Log.Capture();
        t.Invoke("Boom", 0f);
        t.InvokeRepeating("Hit", 0.02f, 0.02f);
        ctx.Run(3, 0.02);
        // The log line must carry both the method name and the exception's message.
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains("Boom", StringComparison.Ordinal) && l.Contains("invoke failed", StringComparison.Ordinal));
        int hits = t.Hits.Count;
        SceneObject.Destroy(t.SceneObject);
        ctx.Run(10, 0.02);
        // Allows one more hit, since the destroy is queued outside a frame and takes effect during
        // the next one.
        Assert.InRange(t.Hits.Count, hits, hits + 1);
    }

    [Fact]
    public void Each_type_resolves_its_own_method()
    {
        using var ctx = new GameContext();
        var o = new SceneObject("o");
        var d = o.AddComponent<Derived>();
        d.InvokeRepeating("Tick", 0f, 0.02f);
        ctx.Run(5, 0.02);
        // About one call per frame over five frames; the range leaves room for calls that fall on
        // a frame boundary.
        Assert.InRange(d.Count, 4, 6);
    }
}
