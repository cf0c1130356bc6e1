/*
 * Calls component methods by name after a delay on the context's game clock, once or repeatedly.
 * Schedule binds the name to a cached delegate, lists the entry on its owner and pushes it onto a
 * heap ordered by due time; Run pops what is due and calls it. Cancelling only flags an entry and
 * drops it from the owner's list, so it stays in the heap until Run pops it or Compact sweeps it
 * out, and deadInHeap counts such leftovers.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brinefolk.Engine;

internal sealed class InvokeEntry
{
    public required Component Owner;
    public required string Method;
    public required Action<Component> Call;
    /// <summary>
    /// Game time in seconds; a repeating entry moves it on by Rate at each run.
    /// </summary>
    public double Due;
    /// <summary>
    /// Above zero the call repeats; zero, negative or NaN runs it once.
    /// </summary>
    public float Rate;
    public bool Cancelled;
    /// <summary>
    /// Kill reads this to decide whether a cancelled entry adds to deadInHeap, so it must change
    /// whenever the entry enters or leaves the heap.
    /// </summary>
    public bool InHeap;
}

/// <summary>Delayed and repeating calls of a component's method by name, on game time.</summary>
internal sealed class InvokeScheduler
{
    // resolved once per (type, name) into an open delegate; null marks a name that does not exist
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Methods = new();

    private static readonly MethodInfo WrapMethod = typeof(InvokeScheduler).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly GameContext ctx;
    private readonly PriorityQueue<InvokeEntry, double> heap = new();
    /// <summary>
    /// Filled and emptied within one Run. Popping everything first keeps calls scheduled by a
    /// running method out of the current pass.
    /// </summary>
    private readonly List<InvokeEntry> due = new();
    private readonly List<(InvokeEntry, double)> rebuild = new();
    private int deadInHeap;

    public InvokeScheduler(GameContext ctx) => this.ctx = ctx;

    public void Schedule(Component owner, string method, float delay, float rate)
    {
        if (owner.destroyed)
        {
            return;
        }

        if (string.IsNullOrEmpty(method))
        {
            Log.Error($"{owner}: Invoke without a method name; nothing scheduled");
            return;
        }

        var type = owner.GetType();
        // A failed lookup is cached as null too, so a wrong name costs reflection once but logs an
        // error at each attempt.
        var call = Methods.GetOrAdd((type, method), static key => Bind(key.Item1, key.Item2));
        if (call == null)
        {
            Log.Error($"{owner}: no parameterless method \"{method}\" on {type.Name} to invoke; nothing scheduled");
            return;
        }

        // An unusable delay becomes zero, which makes the call due at the next Run.
        if (!float.IsFinite(delay) || delay < 0f)
        {
            delay = 0f;
        }

        var entry = new InvokeEntry
        {
            Owner = owner,
            Method = method,
            Call = call,
            Due = ctx.Clock.GameTime + delay,
            Rate = rate,
        };
        (owner.invokes ??= new List<InvokeEntry>()).Add(entry);
        Push(entry);
    }

    private void Push(InvokeEntry e)
    {
        e.InHeap = true;
        heap.Enqueue(e, e.Due);
    }

    private void Kill(InvokeEntry e)
    {
        if (e.Cancelled)
        {
            return;
        }

        e.Cancelled = true;
        if (e.InHeap)
        {
            deadInHeap++;
        }
    }

    /// <summary>Code that cancels and re-arms every frame would fill the heap with dead entries; sweep them out now and then.</summary>
    private void Compact()
    {
        // Sweeps only with at least 1024 dead entries that make up at least half the heap: 1024 of
        // 2048 triggers it, 1024 of 2049 does not. This keeps the full rebuild rare compared with
        // the cancels that pay for it.
        if (deadInHeap < 1024 || deadInHeap * 2 < heap.Count)
        {
            return;
        }

        rebuild.Clear();
        foreach (var (e, when) in heap.UnorderedItems)
        {
            if (!e.Cancelled)
            {
                rebuild.Add((e, when));
            }
            else
            {
                e.InHeap = false;
            }
        }

        heap.Clear();
        heap.EnqueueRange(rebuild);
        rebuild.Clear();
        deadInHeap = 0;
    }

    private static Action<Component>? Bind(Type type, string name)
    {
        var m = Resolve(type, name);
        if (m == null)
        {
            return null;
        }

        // The open delegate takes its receiver as argument and must be typed on the declaring
        // class; Wrap adds the cast from Component. Reflection is thus spent on binding and not on
        // each call.
        var open = m.CreateDelegate(typeof(Action<>).MakeGenericType(m.DeclaringType!));
        return (Action<Component>)WrapMethod.MakeGenericMethod(m.DeclaringType!).Invoke(null, [open])!;
    }

    private static Action<Component> Wrap<T>(Action<T> call)
        where T : class => c => call((T)(object)c);

    /// <summary>
    /// Climbs from the concrete type and looks at declared methods only, because a lookup on the
    /// derived type would miss private methods of base classes. A match that returns a value is
    /// passed over and the search goes on upwards.
    /// </summary>
    private static MethodInfo? Resolve(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && m.ReturnType == typeof(void) && !m.ContainsGenericParameters)
            {
                return m;
            }
        }

        return null;
    }

    public void Cancel(Component owner, string method)
    {
        var list = owner.invokes;
        if (list == null)
        {
            return;
        }

        // Runs backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Method == method)
            {
                Kill(list[i]);
                list.RemoveAt(i);
            }
        }
    }

    public void CancelAll(Component owner)
    {
        var list = owner.invokes;
        if (list == null)
        {
            return;
        }

        for (int i = 0; i < list.Count; i++)
        {
            Kill(list[i]);
        }

        list.Clear();
    }

    /// <summary>
    /// A one-shot entry leaves the list before its method runs, so it no longer counts from inside
    /// that method; a repeating one still does.
    /// </summary>
    public bool IsInvoking(Component owner, string method)
    {
        var list = owner.invokes;
        if (list == null)
        {
            return false;
        }

        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Method == method)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Each due call runs once per frame at most; a repeating one is filed again a period later.</summary>
    public void Run()
    {
        double now = ctx.Clock.GameTime;
        // The small tolerance absorbs rounding in summed times: a call due at 1.0000005 still runs
        // when the clock reads 1.0 and need not wait a frame.
        while (heap.TryPeek(out var e, out double when) && when <= now + 1e-6)
        {
            heap.Dequeue();
            e.InHeap = false;
            if (e.Cancelled)
            {
                deadInHeap--;
            }
            else
            {
                due.Add(e);
            }
        }

        for (int i = 0; i < due.Count; i++)
        {
            var e = due[i];
            // An earlier call in this pass may have cancelled this entry or destroyed its owner.
            if (e.Cancelled || e.Owner.destroyed)
            {
                continue;
            }

            // Filed again before the call, so the method can cancel its own repetition. The next
            // time counts from the old due time and not from now, which avoids drift: due at 1.0
            // with rate 0.5 and run at 1.02, it is next due at 1.5.
            if (e.Rate > 0f)
            {
                e.Due += e.Rate;
                Push(e);
            }
            else
            {
                // Already out of the heap, so it is flagged directly and deadInHeap stays
                // untouched.
                e.Cancelled = true;
                e.Owner.invokes?.Remove(e);
            }

            try
            {
                e.Call(e.Owner);
            }
            catch (Exception ex)
            {
                ctx.Lifecycle.Report(e.Owner, e.Method, ex);
            }
        }

        due.Clear();
        Compact();
    }
}
