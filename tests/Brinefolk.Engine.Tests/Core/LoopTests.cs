/*
 * Fixes the contract of the frame loop: callback order, fixed-step catch-up, time scaling,
 * deferred destruction, error isolation and switching between contexts. Components defined here
 * record or count their callbacks, and a test steps a GameContext by chosen frame times and
 * compares the record. Within a frame, a started component receives fixed updates, then update,
 * then late update; a new one is started first and gets no fixed update in that frame. Creation
 * and enabling happen at once when a component is added to an active object, while destruction
 * waits for a safe point in a frame.
 */
namespace Brinefolk.Engine.Tests.Core;

public class LoopTests
{
    /// <summary>
    /// Appends one word per callback, so a test can compare a whole lifecycle as a single ordered
    /// list. Tests clear the list between steps to look at one frame alone.
    /// </summary>
    internal sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        public override void OnCreate() => Calls.Add("create");

        public override void OnEnable() => Calls.Add("enable");

        public override void OnStart() => Calls.Add("start");

        public override void OnFixedUpdate() => Calls.Add("fixed");

        public override void OnUpdate() => Calls.Add("update");

        public override void OnLateUpdate() => Calls.Add("late");

        public override void OnDisable() => Calls.Add("disable");

        public override void OnDestroy() => Calls.Add("destroy");
    }

    /// <summary>
    /// Also keeps the DeltaTime seen inside a fixed update, which must be the fixed step and not
    /// the length of the frame.
    /// </summary>
    private sealed class FixedCounter : Component
    {
        public int Fixed;
        public int Updates;
        public float LastFixedDelta;

        public override void OnFixedUpdate()
        {
            Fixed++;
            LastFixedDelta = GameTime.DeltaTime;
        }

        public override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Callbacks_run_in_loop_order_from_creation_to_destruction()
    {
        using var ctx = new GameContext();
        var r = new SceneObject("a").AddComponent<Recorder>();
        // Both callbacks have run before any step, as part of AddComponent on an active object.
        Assert.Equal(["create", "enable"], r.Calls);
        ctx.Step(0.02);
        // No fixed entry yet: the component had not started when this frame's fixed steps were
        // due. The next frame, of equal length, shows one.
        Assert.Equal(["create", "enable", "start", "update", "late"], r.Calls);
        r.Calls.Clear();
        ctx.Step(0.02);
        Assert.Equal(["fixed", "update", "late"], r.Calls);
        r.Calls.Clear();

        // outside a frame the destroy waits for the next frame's first safe point
        SceneObject.Destroy(r.SceneObject);
        Assert.False(r.SceneObject.IsDestroyed);
        ctx.Step(0.02);
        // No update or late update appears, so the queued destroy is carried out before this
        // frame's callbacks reach the component.
        Assert.Equal(["disable", "destroy"], r.Calls);
        Assert.True(r.SceneObject.IsDestroyed);
        Assert.True(r.IsDestroyed);
    }

    /// <summary>
    /// Unused time carries over: two frames of 0.01 s make one step, and four of 0.015 s make
    /// three. A frame of 1.0 s would need 50 steps but is cut to 8. The last row gives 8 + 1 = 9; a
    /// kept backlog would have given more on the second frame.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.02 }, 1)]
    [InlineData(new[] { 0.01, 0.01 }, 1)]
    [InlineData(new[] { 0.1 }, 5)]
    [InlineData(new[] { 0.015, 0.015, 0.015, 0.015 }, 3)]
    [InlineData(new[] { 1.0 }, 8)] // capped; the backlog is dropped, not spiralled
    [InlineData(new[] { 1.0, 0.02 }, 9)]
    public void Fixed_steps_catch_up_with_a_cap(double[] frames, int expectedFixed)
    {
        using var ctx = new GameContext();
        var c = new SceneObject("f").AddComponent<FixedCounter>();
        // Without this frame the component would still be unstarted in the first measured frame
        // and miss its fixed steps. It counts as an update, hence the + 1 below.
        ctx.Step(0); // start it; no game time passes
        foreach (var dt in frames)
        {
            ctx.Step(dt);
        }

        Assert.Equal(expectedFixed, c.Fixed);
        Assert.Equal(frames.Length + 1, c.Updates);
        Assert.Equal(GameTime.FixedStep, c.LastFixedDelta);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_and_fixed_steps_but_not_updates_or_real_time()
    {
        using var ctx = new GameContext();
        var c = new SceneObject("f").AddComponent<FixedCounter>();
        ctx.Run(5, 0.02);
        int fixedBefore = c.Fixed;
        float timeBefore = GameTime.Time;
        // Five frames ran at normal speed and ten follow at scale zero. Updates, the frame count
        // and unscaled time (15 × 0.02 = 0.3 s) keep advancing, while game time and the fixed
        // count stay frozen.
        GameTime.TimeScale = 0f;
        ctx.Run(10, 0.02);
        Assert.Equal(fixedBefore, c.Fixed);
        Assert.Equal(timeBefore, GameTime.Time);
        Assert.Equal(0f, ctx.Clock.Delta);
        Assert.Equal(15, c.Updates);
        Assert.Equal(0.3f, GameTime.UnscaledTime, 4);
        Assert.Equal(15, GameTime.FrameCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_time_scale_is_refused_with_a_log_line(float value)
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        // A distinct valid value is set first, so the check proves that a refused assignment keeps
        // the previous value instead of falling back to a default.
        GameTime.TimeScale = 0.5f;
        GameTime.TimeScale = value;
        Assert.Equal(0.5f, GameTime.TimeScale);
        Assert.True(log.Contains("time scale", LogLevel.Warn));
    }

    [Fact]
    public void Bad_frame_time_counts_as_zero()
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        ctx.Step(double.NaN);
        ctx.Step(-5);
        Assert.Equal(0f, GameTime.Time);
        // Two bad frame times produce a single warning, so a host that keeps passing them does not
        // flood the log.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warn);
    }

    /// <summary>
    /// Counts before throwing, so the test can tell that the component is still called on later
    /// frames.
    /// </summary>
    private sealed class Thrower : Component
    {
        public int Calls;

        public override void OnUpdate()
        {
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_throwing_callback_is_logged_once_with_names_and_the_loop_goes_on()
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        var bad = new SceneObject("Bad").AddComponent<Thrower>();
        var good = new SceneObject("Good").AddComponent<FixedCounter>();
        ctx.Run(3);
        // The faulty component is not switched off after its first exception: it runs on all three
        // frames, and so does the one created after it.
        Assert.Equal(3, bad.Calls);
        Assert.Equal(3, good.Updates);
        var errors = log.Texts(LogLevel.Error).ToList();
        // Three exceptions yield one line, which must name the component type, the object, the
        // callback and the exception message.
        var line = Assert.Single(errors);
        Assert.Contains("Thrower", line);
        Assert.Contains("'Bad'", line);
        Assert.Contains("OnUpdate", line);
        Assert.Contains("boom", line);
    }

    [Fact]
    public void Disabled_components_and_inactive_objects_get_no_calls_and_start_only_once()
    {
        using var ctx = new GameContext();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        // Deactivating the parent before adding the component is what holds back OnCreate; the
        // child's own ActiveSelf remains true.
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        ctx.Run(2);
        Assert.Empty(r.Calls); // not even created while the hierarchy is inactive
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        ctx.Step(0.02);
        // Creation is only postponed: once the hierarchy becomes active, the full opening sequence
        // runs in its usual order.
        Assert.Equal(["create", "enable", "start", "update", "late"], r.Calls);
        r.Calls.Clear();

        r.Enabled = false;
        ctx.Step(0.02);
        Assert.Equal(["disable"], r.Calls);
        r.Calls.Clear();

        r.Enabled = true;
        ctx.Step(0.02);
        // There is no second start. Because the component had already started, it receives its
        // fixed update in this very frame, unlike a new one.
        Assert.Equal(["enable", "fixed", "update", "late"], r.Calls);
    }

    /// <summary>
    /// Changes the scene from inside its own OnUpdate. The test must set Victim and NewParent
    /// before the second frame, when both are used.
    /// </summary>
    private sealed class Spawner : Component
    {
        public SceneObject? Victim;
        public SceneObject? NewParent;
        public List<Recorder> Spawned { get; } = new();
        public int Frames;

        public override void OnUpdate()
        {
            Frames++;
            if (Frames <= 3)
            {
                // each frame adds objects while the update list is being walked
                Spawned.Add(new SceneObject("spawned" + Frames).AddComponent<Recorder>());
            }

            if (Frames == 2 && Victim != null)
            {
                Destroy(Victim);
                Assert.False(Victim.IsDestroyed); // only at the safe point
                // Reparenting an object already queued for destruction must neither fail nor
                // rescue it.
                Victim.Transform.SetParent(NewParent!.Transform);
            }
        }
    }

    [Fact]
    public void Spawn_destroy_and_reparent_inside_update_take_effect_safely()
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        var victim = new SceneObject("victim").AddComponent<Recorder>();
        var holder = new SceneObject("holder");
        // Created after the victim, so by the time it requests the destroy on frame 2 the victim
        // has already had that frame's update.
        var s = new SceneObject("spawner").AddComponent<Spawner>();
        s.Victim = victim.SceneObject;
        s.NewParent = holder;
        ctx.Run(4);

        // Comes first for a reason: the loop catches and logs exceptions thrown in callbacks, so a
        // failed assertion inside Spawner.OnUpdate would show up only here.
        log.AssertNoErrors();
        Assert.Equal(3, s.Spawned.Count);

        // a component added during update starts the next frame, before its first update
        Assert.Equal(["create", "enable", "start", "update", "late", "fixed", "update", "late", "fixed", "update", "late"], s.Spawned[0].Calls);
        // Spawned on frame 3 and started on frame 4, the last one, so it has had no fixed update
        // yet.
        Assert.Equal(["create", "enable", "start", "update", "late"], s.Spawned[2].Calls);

        // the victim still got its update and late update in the frame it was destroyed
        Assert.True(victim.IsDestroyed);
        Assert.Equal(["create", "enable", "start", "update", "late", "fixed", "update", "late", "disable", "destroy"], victim.Calls);
        // The victim had been moved under holder, so zero children shows that destruction also
        // detaches it from its new parent.
        Assert.Equal(0, holder.Transform.ChildCount);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_delayed_destroy_waits_game_time()
    {
        using var ctx = new GameContext();
        var parent = new SceneObject("p");
        var child = new SceneObject("c").AddComponent<Recorder>();
        child.Transform.SetParent(parent.Transform);
        ctx.Step(0.02);
        // Requested at 0.02 s, so due at 0.52 s. Twenty frames reach 0.42 s, with the parent still
        // there; six more reach 0.54 s.
        SceneObject.Destroy(parent, 0.5f);
        ctx.Run(20, 0.02);
        Assert.False(parent.IsDestroyed);
        ctx.Run(6, 0.02);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.Contains("destroy", child.Calls);
        Assert.Null(SceneObject.Find("c"));
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        using var ctx = new GameContext();
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        ctx.Step(0.02);
        // Passing a component instead of its SceneObject removes just that component, again with a
        // step needed before it takes effect.
        SceneObject.Destroy(r);
        ctx.Step(0.02);
        Assert.False(o.IsDestroyed);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Equal("destroy", r.Calls[^1]);
    }

    [Fact]
    public void Services_hold_one_object_per_type()
    {
        using var ctx = new GameContext();
        // TryGet reports a missing service as null, whereas Get throws and names the requested
        // type in its message.
        Assert.Null(ctx.Services.TryGet<List<int>>());
        var ex = Assert.Throws<InvalidOperationException>(() => ctx.Services.Get<List<int>>());
        Assert.Contains("List", ex.Message);
        var list = new List<int>();
        ctx.Services.Set(list);
        Assert.Same(list, ctx.Services.Get<List<int>>());
    }

    [Fact]
    public void Contexts_are_independent_and_current_follows_the_stepping_one()
    {
        using var a = new GameContext("a");
        using var b = new GameContext("b");
        GameContext? seen = null;
        var probe = new SceneObject("probe"); // in b: the newest context is current
        Assert.Same(b, probe.Context);
        a.FrameStarted += () => seen = GameContext.Current;
        // Stepping makes a current for the duration of the frame and then restores b, whose own
        // clock has not moved.
        a.Step(0.5);
        Assert.Same(a, seen);
        Assert.Same(b, GameContext.Current);
        Assert.Equal(0f, GameTime.Time);
        // The scope switches the static GameTime and SceneObject calls over to a, where probe does
        // not exist; leaving it brings b back.
        using (a.MakeCurrent())
        {
            Assert.Equal(0.5f, GameTime.Time);
            Assert.Null(SceneObject.Find("probe"));
        }

        Assert.Same(probe, SceneObject.Find("probe"));
    }
}

/// <summary>
/// Covers two entry points for the host: queueing work from another thread, and announcing
/// shutdown. Posted actions wait until the next step and run there with the context current, so
/// they may use the static finds. Quit notifies components that have been created, and repeating it
/// has no further effect.
/// </summary>
public class HostHookTests
{
    private sealed class Saver : Component
    {
        public int Saved;

        public override void OnQuit() => Saved++;
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_next_frame_and_quit_reaches_every_live_component()
    {
        using var ctx = new GameContext();
        var s = new SceneObject("s").AddComponent<Saver>();
        var off = new SceneObject("off");
        off.SetActive(false);
        var never = off.AddComponent<Saver>(); // never created, so nothing to save
        var ran = new List<string>();
        // The actions append to a plain list without a lock. This works because the worker only
        // queues them; they run later, inside Step on the test's thread.
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                ctx.Post(() => ran.Add(GameContext.Current.Name + SceneObject.Find("s")!.Name));
            }
        });
        worker.Start();
        // The time limit turns a blocked Post into a failed test instead of a hang.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.Empty(ran);
        ctx.Step(0.02);
        Assert.Equal(100, ran.Count);
        Assert.All(ran, r => Assert.Equal("s", r));

        ctx.Quit();
        // The second call must not notify again, so Saved stays at 1.
        ctx.Quit();
        Assert.Equal(1, s.Saved);
        Assert.Equal(0, never.Saved);
    }
}
