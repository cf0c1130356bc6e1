namespace Brinefolk.Engine;

/// <summary>
/// One engine instance: scenes, objects, time, log, templates, routines, services.
/// Several may live in one process (a server and its clients in tests); the static facades
/// (GameTime, SceneManager, Templates, Log, ...) go through <see cref="Current"/>.
/// </summary>
public sealed class GameContext : IDisposable
{
    [ThreadStatic] private static GameContext? current;

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();
    private bool warnedBadDelta;
    private bool disposed;
    private bool quitDone;

    /// <summary>Creates a context and makes it current on this thread.</summary>
    public GameContext(string name = "", ulong seed = 0x5EED)
    {
        Name = name;
        Random = new RandomSource(seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneSet(this);
        TemplateSet = new TemplateSet(this);
        Tweens = new TweenRunner(this);
        Animators = new Animation.AnimatorRunner(this);
        current = this;
    }

    public static GameContext Current =>
        current ?? throw new InvalidOperationException("no game context is current on this thread; create one, enter it with MakeCurrent() or step it");

    public static GameContext? CurrentOrNull => current;

    public string Name { get; }

    public GameClock Clock { get; } = new();

    public RandomSource Random { get; }

    public ServiceBag Services { get; } = new();

    public LogSinks Logs { get; } = new();

    /// <summary>Fixed steps run per frame at most; the backlog beyond that is dropped so a stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Longest frame the clock accepts; the desktop host sets a third of a second, tests leave it open.</summary>
    public double MaxDeltaTime { get; set; } = double.PositiveInfinity;

    public bool IsStepping { get; private set; }

    public bool QuitRequested { get; private set; }

    public Scene ActiveScene => Scenes.Active;

    /// <summary>Runs at the start of each frame before the fixed steps (input sampling, network receive).</summary>
    public event Action? FrameStarted;

    /// <summary>Runs after the frame's last safe point (network send, drawing hand-off).</summary>
    public event Action? FrameEnded;

    public event Action<Scene>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    internal SceneSet Scenes { get; }

    internal TemplateSet TemplateSet { get; }

    internal ObjectRegistry Objects { get; } = new();

    internal TweenRunner Tweens { get; }

    internal Animation.AnimatorRunner Animators { get; }

    private PhysicsWorld? physics;

    /// <summary>This context's bodies, colliders and queries; stepped after each fixed-step pass.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    internal PhysicsWorld? PhysicsIfMade => physics;

    /// <summary>Asks the host to close; the host then calls <see cref="Quit"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Calls OnQuit once on every live component; the host runs this when the application closes.</summary>
    public void Quit()
    {
        if (quitDone || disposed)
        {
            return;
        }

        quitDone = true;
        QuitRequested = true;
        var previous = Enter(this);
        try
        {
            for (int i = 0; i < Objects.Count; i++)
            {
                var o = Objects[i];
                if (o.destroyed || !o.scene.IsLive)
                {
                    continue;
                }

                var comps = o.components.ToArray();
                foreach (var c in comps)
                {
                    if (c.created && !c.destroyed)
                    {
                        try
                        {
                            c.OnQuit();
                        }
                        catch (Exception ex)
                        {
                            Lifecycle.Report(c, nameof(Component.OnQuit), ex);
                        }
                    }
                }
            }
        }
        finally
        {
            Leave(previous);
        }
    }

    /// <summary>
    /// Queues work from any thread (chunk workers, sockets) to run on the main thread at the start of the
    /// next frame, where it may touch scene objects freely.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        posted.Enqueue(work);
    }

    private void RunPosted()
    {
        // only what was queued before this point runs now; work posted meanwhile waits a frame
        int n = posted.Count;
        while (n-- > 0 && posted.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                Log.Error($"posted work threw: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    /// <summary>Makes this context current on this thread until the scope is disposed.</summary>
    public IDisposable MakeCurrent() => new Scope(Enter(this));

    internal static GameContext? Enter(GameContext ctx)
    {
        var previous = current;
        current = ctx;
        return previous;
    }

    internal static void Leave(GameContext? previous) => current = previous;

    /// <summary>
    /// One frame: pending structural changes, fixed steps (0.02 s of game time, catching up), start of new
    /// components, update, routines, delayed calls, tweens, late update, end-of-frame routines, safe point.
    /// </summary>
    public void Step(double realDeltaSeconds)
    {
        if (disposed)
        {
            return;
        }

        if (IsStepping)
        {
            Log.Error("Step called from inside a frame; ignored");
            return;
        }

        if (!double.IsFinite(realDeltaSeconds) || realDeltaSeconds < 0)
        {
            if (!warnedBadDelta)
            {
                warnedBadDelta = true;
                Log.Warn($"frame time {realDeltaSeconds} is not a usable duration; treated as 0");
            }

            realDeltaSeconds = 0;
        }

        if (realDeltaSeconds > MaxDeltaTime)
        {
            realDeltaSeconds = MaxDeltaTime;
        }

        var previous = Enter(this);
        IsStepping = true;
        var clock = Clock;
        try
        {
            clock.FrameCount++;
            clock.UnscaledDelta = (float)realDeltaSeconds;
            clock.UnscaledTime += realDeltaSeconds;
            double scaled = realDeltaSeconds * clock.TimeScale;
            clock.Delta = (float)scaled;
            clock.GameTime += scaled;

            SafePoint();
            if (!posted.IsEmpty)
            {
                RunPosted();
                SafePoint();
            }

            FrameStarted?.Invoke();

            const double fixedStep = GameTime.FixedStep;
            clock.FixedAccumulator += scaled;
            int steps = 0;
            while (clock.FixedAccumulator + 1e-9 >= fixedStep && steps < MaxFixedStepsPerFrame)
            {
                clock.FixedAccumulator -= fixedStep;
                clock.FixedTime += fixedStep;
                steps++;
                clock.InFixedStep = true;
                try
                {
                    Lifecycle.RunList(Lifecycle.FixedUpdates, CallbackName.OnFixedUpdate);
                    physics?.Step(GameTime.FixedStep);
                }
                finally
                {
                    clock.InFixedStep = false;
                }

                SafePoint();
            }

            if (clock.FixedAccumulator >= fixedStep)
            {
                clock.FixedAccumulator %= fixedStep;
            }

            Lifecycle.RunStarts();
            Lifecycle.RunList(Lifecycle.Updates, CallbackName.OnUpdate);
            Routines.RunFramePhase();
            Invokes.Run();
            Tweens.Run();
            Animators.Run();
            Lifecycle.RunList(Lifecycle.LateUpdates, CallbackName.OnLateUpdate);
            Routines.RunEndOfFramePhase();
            SafePoint();
            FrameEnded?.Invoke();
        }
        finally
        {
            IsStepping = false;
            Leave(previous);
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Run(int frames, double delta = GameTime.FixedStep)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(delta);
        }
    }

    private void SafePoint()
    {
        Lifecycle.PromoteDelayedDestroys();
        Lifecycle.FlushDestroys();
        Scenes.ProcessPending();
        Lifecycle.FlushDestroys();
        Lifecycle.Sweep();
        Objects.Sweep();
    }

    // ---- lookups used by the SceneObject statics

    internal SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        int slash = name.IndexOf('/', 1);
        if (slash > 0 || name[0] == '/')
        {
            return FindPath(name);
        }

        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (o.Name == name && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    private SceneObject? FindPath(string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        string rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var scene in LiveScenes())
        {
            foreach (var root in scene.roots)
            {
                if (root.Name != rootName)
                {
                    continue;
                }

                var t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (t != null && t.SceneObject.ActiveInHierarchy)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    private IEnumerable<Scene> LiveScenes()
    {
        foreach (var s in Scenes.Loaded)
        {
            yield return s;
        }

        yield return Scenes.Kept;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (o.Tag == tag && o.ActiveInHierarchy)
            {
                list.Add(o);
            }
        }

        return list.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (!Eligible(o, includeInactive))
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive)
        where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (!Eligible(o, includeInactive))
            {
                continue;
            }

            foreach (var c in o.components)
            {
                if (c is T t && !c.destroyed)
                {
                    list.Add(t);
                }
            }
        }

        return list.ToArray();
    }

    private static bool Eligible(SceneObject o, bool includeInactive) =>
        !o.destroyed && o.scene.IsLive && (includeInactive || o.hierarchyActive);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (current == this)
        {
            current = null;
        }
    }

    private sealed class Scope(GameContext? previous) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (!done)
            {
                done = true;
                Leave(previous);
            }
        }
    }
}
