/*
 * Animates properties over time. Each Tweening method builds a Tween from two closures, one that
 * reads the start value and one that writes the value for a progress k, and adds it to the current
 * context's TweenRunner. Run then advances every listed tween by the frame's time, eases its
 * progress, applies it and fires the completion callbacks. Since a tween is listed before its
 * chained settings are made, those settings count from the next Run that reaches it. Finished
 * tweens are only flagged, and leave the list when Run sweeps at its end.
 */
using System.Numerics;

namespace Brinefolk.Engine;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InSine,
    OutSine,
    InOutSine,

    /// <summary>Blinks on the way and lands on the end value; used for warning fades.</summary>
    Flash,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // InOutQuad joins two parabolas at the middle: t = 0.25 gives 0.125 and t = 0.75 gives
        // 0.875. Flash adds a sine of three full waves that shrinks as t nears 1; at t = 0.25 the
        // sum is 0.25 - 0.375, which the clamp lifts to 0. Linear and undefined values fall
        // through to t itself.
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2f - t),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.Flash => t >= 1f ? 1f : Math.Clamp(t + ((1f - t) * 0.5f * MathF.Sin(t * MathF.PI * 6f)), 0f, 1f),
            _ => t,
        };
    }
}

/// <summary>A running tween. Settings chain: <c>Tweening.Move(t, p, 1).SetEase(Ease.InOutQuad).OnComplete(...)</c>.</summary>
public sealed class Tween
{
    internal readonly object? target;
    internal readonly Action? begin;
    internal readonly Action<float> apply;
    internal readonly float duration;
    /// <summary>
    /// Time run since the delay ended; a double, so that many small frame steps add up without
    /// noticeable rounding drift.
    /// </summary>
    internal double elapsed;
    internal float delay;
    /// <summary>
    /// Set when begin runs, so the start value is read once, at the first step and not at creation.
    /// </summary>
    internal bool started;
    internal bool finished;
    internal Action? onComplete;

    internal Tween(object? target, float duration, Action? begin, Action<float> apply)
    {
        this.target = target;
        // NaN, infinite and negative durations become 0, which Run completes in a single step.
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        this.begin = begin;
        this.apply = apply;
    }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool Unscaled { get; private set; }

    public bool IsActive => !finished;

    public object? Target => target;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs on real time, so it keeps going while the time scale is 0.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        // Replaces whatever delay is left instead of adding to it; invalid values mean no delay.
        delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        // Callbacks accumulate and run in the order they were added.
        onComplete += callback;
        return this;
    }

    /// <summary>Stops where it is; with <paramref name="complete"/> it jumps to the end and runs its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (finished)
        {
            return;
        }

        if (complete)
        {
            // A tween killed before its first step still needs begin: LookAt works out its end
            // rotation there, and without it apply would write a default quaternion.
            if (!started)
            {
                started = true;
                begin?.Invoke();
            }

            apply(1f);
            // Flagged before the callbacks run, so a Kill made from one of them returns early and
            // does not complete the tween twice.
            finished = true;
            onComplete?.Invoke();
            return;
        }

        finished = true;
    }
}

/// <summary>Tweens of the current context; the loop drives them after routines and delayed calls.</summary>
public static class Tweening
{
    public static Tween Move(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        // The start position is read when the tween first steps, so a delayed move leaves from
        // wherever the transform is by then.
        return Add(t, duration, () => from = t.Position, k => t.Position = Vector3.Lerp(from, to, k));
    }

    public static Tween MoveLocal(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Add(t, duration, () => from = t.LocalPosition, k => t.LocalPosition = Vector3.Lerp(from, to, k));
    }

    public static Tween MoveX(Transform t, float to, float duration)
    {
        float from = 0f;
        return Add(t, duration, () => from = t.Position.X, k =>
        {
            // Reads the position afresh and replaces X alone, so MoveX, MoveY and MoveZ can run
            // together on one transform without undoing each other.
            var p = t.Position;
            t.Position = new Vector3(from + ((to - from) * k), p.Y, p.Z);
        });
    }

    public static Tween MoveY(Transform t, float to, float duration)
    {
        float from = 0f;
        return Add(t, duration, () => from = t.Position.Y, k =>
        {
            var p = t.Position;
            t.Position = new Vector3(p.X, from + ((to - from) * k), p.Z);
        });
    }

    public static Tween MoveZ(Transform t, float to, float duration)
    {
        float from = 0f;
        return Add(t, duration, () => from = t.Position.Z, k =>
        {
            var p = t.Position;
            t.Position = new Vector3(p.X, p.Y, from + ((to - from) * k));
        });
    }

    /// <summary>To world Euler angles (degrees), along the shortest turn.</summary>
    public static Tween Rotate(Transform t, Vector3 eulerDegrees, float duration)
    {
        Quaternion from = default;
        var to = Rotations.Euler(eulerDegrees);
        return Add(t, duration, () => from = t.Rotation, k => t.Rotation = Quaternion.Slerp(from, to, k));
    }

    public static Tween RotateLocal(Transform t, Vector3 eulerDegrees, float duration)
    {
        Quaternion from = default;
        var to = Rotations.Euler(eulerDegrees);
        return Add(t, duration, () => from = t.LocalRotation, k => t.LocalRotation = Quaternion.Slerp(from, to, k));
    }

    /// <summary>Turns to face <paramref name="point"/> (world up), the end rotation taken when the tween starts.</summary>
    public static Tween LookAt(Transform t, Vector3 point, float duration)
    {
        Quaternion from = default, to = default;
        return Add(t, duration, () =>
        {
            from = t.Rotation;
            var dir = point - t.Position;
            // Closer than a millionth of a unit there is no usable direction to face, so the
            // current rotation is also the end rotation.
            to = dir.LengthSquared() < 1e-12f ? from : Rotations.LookRotation(dir, Vector3.UnitY);
        }, k => t.Rotation = Quaternion.Slerp(from, to, k));
    }

    public static Tween Scale(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Add(t, duration, () => from = t.LocalScale, k => t.LocalScale = Vector3.Lerp(from, to, k));
    }

    /// <summary>A Vector2 property of anything (UI sizes): read once at start, written every frame.</summary>
    public static Tween Size(object target, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration)
    {
        Vector2 from = default;
        return Add(target, duration, () => from = get(), k => set(Vector2.Lerp(from, to, k)));
    }

    /// <summary>A float property of anything (alpha fades, volumes).</summary>
    public static Tween Float(object target, Func<float> get, Action<float> set, float to, float duration)
    {
        float from = 0f;
        // With the default OutQuad, a fade from 1 to 0 has k = 0.75 at half time and so writes
        // 0.25.
        return Add(target, duration, () => from = get(), k => set(from + ((to - from) * k)));
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>.</summary>
    public static Tween Delay(object? target, float seconds, Action callback) =>
        Add(target, seconds, null, static _ => { }).SetEase(Ease.Linear).OnComplete(callback);

    /// <summary>Kills every tween on this target; a scene object or component also covers its transform.</summary>
    public static int KillTarget(object target, bool complete = false) => GameContext.Current.Tweens.KillTarget(target, complete);

    public static int Count => GameContext.Current.Tweens.Count;

    /// <summary>
    /// Binds the tween to the context that is current at the call; that context's runner keeps it
    /// from then on.
    /// </summary>
    private static Tween Add(object? target, float duration, Action? begin, Action<float> apply)
    {
        var tween = new Tween(target, duration, begin, apply);
        GameContext.Current.Tweens.Add(tween);
        return tween;
    }
}

internal sealed class TweenRunner
{
    private readonly GameContext ctx;
    private readonly List<Tween> tweens = new();

    public TweenRunner(GameContext ctx) => this.ctx = ctx;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in tweens)
            {
                // Finished tweens may still be waiting for the sweep, so the list's own count
                // would be too high.
                n += t.finished ? 0 : 1;
            }

            return n;
        }
    }

    public void Add(Tween t) => tweens.Add(t);

    public int KillTarget(object target, bool complete)
    {
        int n = 0;
        // Indexed with a live Count because Kill can run callbacks that add tweens, which would
        // make a foreach throw.
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.finished && Matches(t.target, target))
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    private static bool Matches(object? tweenTarget, object target)
    {
        if (ReferenceEquals(tweenTarget, target))
        {
            return true;
        }

        // A scene object, or a component other than a Transform, also matches tweens on its
        // object's Transform. A Transform passed as the target matches by reference only.
        var obj = target switch
        {
            SceneObject so => so,
            Component c when c is not Transform => c.owner,
            _ => null,
        };
        return obj != null && tweenTarget is Transform tr && tr.owner == obj;
    }

    public void Run()
    {
        // The count is fixed here, so tweens added by callbacks during this pass take their first
        // step in the next one.
        int n = tweens.Count;
        if (n == 0)
        {
            return;
        }

        var clock = ctx.Clock;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.finished)
            {
                any = true;
                continue;
            }

            // A destroyed target ends its tween quietly: nothing more is written to it and
            // onComplete does not run.
            if (IsDead(t.target))
            {
                t.finished = true;
                any = true;
                continue;
            }

            float dt = t.Unscaled ? clock.UnscaledDelta : clock.Delta;
            if (t.delay > 0f)
            {
                t.delay -= dt;
                if (t.delay > 0f)
                {
                    continue;
                }

                // The part of the frame left after the delay goes to the animation: a delay of 0.1
                // with a step of 0.25 leaves -0.15, so the tween advances by 0.15.
                dt = -t.delay;
                t.delay = 0f;
            }

            try
            {
                if (!t.started)
                {
                    t.started = true;
                    t.begin?.Invoke();
                }

                t.elapsed += dt;
                // Zero duration is handled apart to avoid dividing by it. The cap makes the last
                // step land exactly on 1, however far the frame overshoots.
                float k = t.duration <= 0f ? 1f : (float)Math.Min(1.0, t.elapsed / t.duration);
                t.apply(Easing.Apply(t.Ease, k));
                if (k >= 1f)
                {
                    t.finished = true;
                    any = true;
                    t.onComplete?.Invoke();
                }
            }
            catch (Exception ex)
            {
                // An exception from begin, apply or a callback ends this tween alone; the others
                // still get their step.
                t.finished = true;
                any = true;
                Log.Error($"tween on {t.target ?? "nothing"} threw: {ex.GetType().Name}: {ex.Message}; it is killed");
            }
        }

        if (any)
        {
            // Removal waits until the loop is over, so indices stay valid while callbacks add or
            // kill tweens.
            tweens.RemoveAll(static t => t.finished);
        }
    }

    /// <summary>
    /// Null targets and plain objects never count as dead, so their tweens run until they finish or
    /// are killed.
    /// </summary>
    private static bool IsDead(object? target) => target switch
    {
        Component c => c.destroyed,
        SceneObject o => o.destroyed,
        _ => false,
    };
}
