namespace Brinefolk.Engine.Animation;

/// <summary>
/// The live animators of one context, evaluated together once per frame after the update pass
/// (so parameters set in updates show the same frame) and before the late update (so late updates
/// can adjust the pose, like a head turned to the camera).
/// </summary>
public sealed class AnimatorRunner
{
    private readonly GameContext _ctx;
    private readonly List<Animator?> _animators = new();
    private readonly HashSet<(string, string)> _noReceiver = new();
    private bool _running;
    private bool _holes;

    internal AnimatorRunner(GameContext ctx)
    {
        _ctx = ctx;
    }

    public static AnimatorRunner Of(GameContext context) => context.Animators;

    /// <summary>
    /// Off: animators still run their clocks, transitions and events but leave the bones alone — a
    /// dedicated server, where nobody looks at the figures, sets this.
    /// </summary>
    public bool WritePoses { get; set; } = true;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in _animators)
                n += a != null ? 1 : 0;
            return n;
        }
    }

    internal void Add(Animator a)
    {
        if (a.runnerIndex >= 0)
            return;
        a.runnerIndex = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = a.runnerIndex;
        if (i < 0 || i >= _animators.Count || !ReferenceEquals(_animators[i], a))
            return;
        a.runnerIndex = -1;
        if (_running)
        {
            // The list is being walked: leave a hole, close it afterwards.
            _animators[i] = null;
            _holes = true;
            return;
        }
        int last = _animators.Count - 1;
        var moved = _animators[last];
        _animators[i] = moved;
        if (moved != null)
            moved.runnerIndex = i;
        _animators.RemoveAt(last);
        a.runnerIndex = -1;
    }

    internal void Run()
    {
        if (_animators.Count == 0)
            return;
        var clock = _ctx.Clock;
        float scaled = clock.Delta, unscaled = clock.UnscaledDelta;
        _running = true;
        try
        {
            int n = _animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = _animators[i];
                if (a == null)
                    continue;
                try
                {
                    a.Evaluate(a.useUnscaledTime ? unscaled : scaled);
                }
                catch (Exception ex)
                {
                    _ctx.Lifecycle.Report(a, "animation", ex);
                }
            }
        }
        finally
        {
            _running = false;
        }
        if (_holes)
            CloseHoles();
    }

    private void CloseHoles()
    {
        _holes = false;
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a == null)
                continue;
            a.runnerIndex = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
    }

    internal void WarnNoReceiver(string controller, string eventName, string objectName)
    {
        if (_noReceiver.Add((controller, eventName)))
            Log.Warn($"{objectName}: nothing on the object answers the animation event {eventName} ({controller})");
    }
}
