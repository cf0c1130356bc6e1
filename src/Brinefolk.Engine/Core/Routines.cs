/*
 * Runs timed routines, iterator bodies owned by a component that pause at each yield until the
 * yielded wait is over. RoutineScheduler.Start runs a body to its first yield at once; File then
 * puts it in a heap, the per-frame list or the end-of-frame list, or hooks it to another routine.
 * RunFramePhase and RunEndOfFramePhase gather the ready entries into due, and RunDue advances
 * them. Entries are dropped lazily: each holds the routine's version at filing time and counts
 * only while that still matches.
 */
using System.Collections;

namespace Brinefolk.Engine;

/// <summary>Resume after this many seconds of game time (stands still at time scale 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of this frame, after late updates.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame()
    {
    }
}

/// <summary>A wait polled once per frame; other rooms (web requests, loads) make their own.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>
/// The condition is first tested in the frame after the yield, so even one that is already true
/// costs a frame.
/// </summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => condition();
}

/// <summary>
/// Running is the zero value, so a new Routine counts as running without an assignment.
/// </summary>
public enum RoutineState
{
    Running,
    Finished,
    Stopped,
}

/// <summary>A running timed routine. Yield one from another routine to wait for it.</summary>
public sealed class Routine
{
    internal readonly IEnumerator body;
    internal readonly Component owner;
    /// <summary>
    /// Raised on every resume and again at the end, which makes entries queued under an older
    /// number stale without searching the heaps for them.
    /// </summary>
    internal int version;
    internal int yieldFrame;
    internal IRoutineWait? poll;
    /// <summary>
    /// One end of a two-way link: this routine is also in the waiters list of the one it waits on,
    /// and End has to undo both sides.
    /// </summary>
    internal Routine? waitingOn;
    internal List<Routine>? waiters;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    public RoutineState State { get; internal set; }

    public bool IsRunning => State == RoutineState.Running;

    public bool IsDone => State != RoutineState.Running;

    public Component Owner => owner;
}

/// <summary>
/// Sleeping routines sit in heaps keyed by wake time, so ten thousand of them cost a peek per frame.
/// Entries carry the routine's version; a stopped or rescheduled routine leaves a stale entry that is skipped.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly GameContext ctx;
    private readonly PriorityQueue<(Routine R, int V), double> gameHeap = new();
    private readonly PriorityQueue<(Routine R, int V), double> unscaledHeap = new();
    private List<(Routine R, int V)> perFrame = new();
    private List<(Routine R, int V)> perFrameSpare = new();
    private List<(Routine R, int V)> endOfFrame = new();
    private List<(Routine R, int V)> endOfFrameSpare = new();
    private readonly List<(Routine R, int V)> due = new();

    public RoutineScheduler(GameContext ctx) => this.ctx = ctx;

    /// <summary>
    /// Counts stale entries too, since a stopped sleeper stays in its heap until its wake time has
    /// passed.
    /// </summary>
    public int SleepingCount => gameHeap.Count + unscaledHeap.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        // allowed from creation on (before enable has run) as long as the object itself runs
        if (owner.destroyed || owner.owner == null || !owner.owner.ActiveInHierarchy || !owner.enabled)
        {
            Log.Warn($"routine not started: {owner} is inactive, disabled or destroyed");
            // Callers get a routine that is already stopped rather than null, so yielding it just
            // costs the parent a frame.
            r.State = RoutineState.Stopped;
            return r;
        }

        (owner.routines ??= new List<Routine>()).Add(r);
        // The body runs inside this call up to its first yield, so the returned routine may
        // already be finished. It is listed on the owner beforehand because End takes it off that
        // list.
        Advance(r);
        return r;
    }

    public void Stop(Component owner, Routine? r)
    {
        // A component can stop only the routines it owns; null or another component's routine is
        // ignored.
        if (r == null || r.owner != owner)
        {
            return;
        }

        End(r, RoutineState.Stopped);
    }

    public void StopAll(Component owner)
    {
        var list = owner.routines;
        if (list == null || list.Count == 0)
        {
            return;
        }

        // End() removes from the list; walk a copy-free countdown
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
            {
                End(list[i], RoutineState.Stopped);
            }
        }
    }

    /// <summary>The routine phase after update: wake sleepers whose time has come, then resume everything due.</summary>
    public void RunFramePhase()
    {
        double now = ctx.Clock.GameTime;
        // The small tolerance stops rounding in the summed clock from costing a frame: with a wake
        // time of 5.5, a clock at 5.4999999 already wakes the routine.
        while (gameHeap.TryPeek(out var e, out double wake) && wake <= now + 1e-6)
        {
            gameHeap.Dequeue();
            if (e.R.version == e.V)
            {
                due.Add(e);
            }
        }

        double unow = ctx.Clock.UnscaledTime;
        while (unscaledHeap.TryPeek(out var e, out double wake) && wake <= unow + 1e-6)
        {
            unscaledHeap.Dequeue();
            if (e.R.version == e.V)
            {
                due.Add(e);
            }
        }

        int frame = ctx.Clock.FrameCount;
        (perFrame, perFrameSpare) = (perFrameSpare, perFrame);
        // The lists were just swapped, so entries that are not ready, and parents released by End
        // during this walk, go into the other list and don't disturb the loop.
        for (int i = 0; i < perFrameSpare.Count; i++)
        {
            var e = perFrameSpare[i];
            if (e.R.version != e.V)
            {
                continue;
            }

            // A routine that yielded in frame 10 has yieldFrame 10, so it is held while the frame
            // is still 10 and can resume from frame 11.
            bool ready = e.R.yieldFrame < frame;
            if (ready && e.R.poll != null)
            {
                try
                {
                    ready = !e.R.poll.KeepWaiting;
                }
                catch (Exception ex)
                {
                    ctx.Lifecycle.Report(e.R.owner, "routine wait", ex);
                    // A wait that throws ends its routine; otherwise it would be polled and throw
                    // again each frame.
                    End(e.R, RoutineState.Stopped);
                    continue;
                }
            }

            if (ready)
            {
                due.Add(e);
            }
            else
            {
                perFrame.Add(e);
            }
        }

        perFrameSpare.Clear();
        RunDue();
    }

    public void RunEndOfFramePhase()
    {
        if (endOfFrame.Count == 0)
        {
            return;
        }

        (endOfFrame, endOfFrameSpare) = (endOfFrameSpare, endOfFrame);
        // A body that yields WaitEndOfFrame again lands in the swapped-in list and so resumes in
        // the next end-of-frame phase, not in this one.
        for (int i = 0; i < endOfFrameSpare.Count; i++)
        {
            var e = endOfFrameSpare[i];
            if (e.R.version == e.V)
            {
                due.Add(e);
            }
        }

        endOfFrameSpare.Clear();
        RunDue();
    }

    private void RunDue()
    {
        for (int i = 0; i < due.Count; i++)
        {
            var (r, v) = due[i];
            // An earlier routine in this batch may have stopped this one. The state test is needed
            // besides the version, since a parent stopped by its own nested child is still filed
            // afterwards under its final version.
            if (r.version == v && r.State == RoutineState.Running)
            {
                Advance(r);
            }
        }

        due.Clear();
    }

    /// <summary>Runs the routine to its next yield and files it under what it waits for.</summary>
    private void Advance(Routine r)
    {
        r.version++;
        r.poll = null;
        r.waitingOn = null;
        bool more;
        // The body must see this scheduler's context as the current one, for example when it
        // creates objects; the finally block puts the previous one back even when the body throws.
        var previous = GameContext.CurrentOrNull;
        if (previous != ctx)
        {
            GameContext.Enter(ctx);
        }

        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception ex)
        {
            ctx.Lifecycle.Report(r.owner, "routine", ex);
            End(r, RoutineState.Stopped);
            return;
        }
        finally
        {
            if (previous != ctx)
            {
                GameContext.Leave(previous);
            }
        }

        if (r.State != RoutineState.Running)
        {
            return; // stopped from inside its own body
        }

        if (!more)
        {
            End(r, RoutineState.Finished);
            return;
        }

        File(r, r.body.Current);
    }

    private void File(Routine r, object? wait)
    {
        int v = r.version;
        r.yieldFrame = ctx.Clock.FrameCount;
        switch (wait)
        {
            case null:
                perFrame.Add((r, v));
                break;
            case WaitSeconds ws:
                // Zero, negative, NaN and infinite times fall back to a one-frame wait, so the
                // heap gets only finite wake times.
                if (ws.Seconds > 0f && float.IsFinite(ws.Seconds))
                {
                    gameHeap.Enqueue((r, v), ctx.Clock.GameTime + ws.Seconds);
                }
                else
                {
                    perFrame.Add((r, v));
                }

                break;
            case WaitUnscaledSeconds wu:
                if (wu.Seconds > 0f && float.IsFinite(wu.Seconds))
                {
                    unscaledHeap.Enqueue((r, v), ctx.Clock.UnscaledTime + wu.Seconds);
                }
                else
                {
                    perFrame.Add((r, v));
                }

                break;
            case WaitEndOfFrame:
                endOfFrame.Add((r, v));
                break;
            // Case order matters: an object that is both an IRoutineWait and an IEnumerator is
            // polled, not run as a nested body.
            case IRoutineWait poll:
                r.poll = poll;
                perFrame.Add((r, v));
                break;
            case Routine child:
                WaitFor(r, child);
                break;
            case IEnumerator nested:
                // The nested body becomes a routine of the same owner and runs to its first yield
                // right here. If it is refused or ends at once, WaitFor sees it as done and the
                // parent resumes next frame.
                WaitFor(r, Start(r.owner, nested));
                break;
            default:
                perFrame.Add((r, v));
                break;
        }
    }

    private void WaitFor(Routine parent, Routine child)
    {
        // A routine yielding itself would wait for its own end forever, so it gets a one-frame
        // wait instead.
        if (child.IsDone || child == parent)
        {
            perFrame.Add((parent, parent.version));
            return;
        }

        parent.waitingOn = child;
        (child.waiters ??= new List<Routine>()).Add(parent);
    }

    private void End(Routine r, RoutineState state)
    {
        // Makes ending idempotent: the first final state wins and waiters are released once.
        if (r.State != RoutineState.Running)
        {
            return;
        }

        r.State = state;
        r.version++;
        r.owner.routines?.Remove(r);
        if (r.waitingOn?.waiters is { } siblings)
        {
            // Stopping a parent only unhooks it from its child; the child keeps running.
            siblings.Remove(r);
        }

        r.waitingOn = null;
        if (r.waiters is { Count: > 0 } ws)
        {
            // a parent resumes on the next frame whether its child finished or was stopped
            int frame = ctx.Clock.FrameCount;
            for (int i = 0; i < ws.Count; i++)
            {
                var p = ws[i];
                if (p.State == RoutineState.Running)
                {
                    p.waitingOn = null;
                    // Stamping the current frame holds the parent back even if the child ended
                    // before this frame's routine phase: child done in frame 20, parent resumed in
                    // 21.
                    p.yieldFrame = frame;
                    perFrame.Add((p, p.version));
                }
            }

            ws.Clear();
        }
    }
}
