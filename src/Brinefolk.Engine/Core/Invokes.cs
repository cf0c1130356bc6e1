using System.Collections.Concurrent;
using System.Reflection;

namespace Brinefolk.Engine;

internal sealed class InvokeEntry
{
    public required Component Owner;
    public required string Method;
    public required Action Call;
    public double Due;
    public float Rate;
    public bool Cancelled;
}

/// <summary>Delayed and repeating calls of a component's method by name, on game time.</summary>
internal sealed class InvokeScheduler
{
    // resolved once per (type, name); null marks a name we already reported as missing
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly GameContext ctx;
    private readonly PriorityQueue<InvokeEntry, double> heap = new();
    private readonly List<InvokeEntry> due = new();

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
        var mi = Methods.GetOrAdd((type, method), static key => Resolve(key.Item1, key.Item2));
        if (mi == null)
        {
            Log.Error($"{owner}: no parameterless method \"{method}\" on {type.Name} to invoke; nothing scheduled");
            return;
        }

        if (!float.IsFinite(delay) || delay < 0f)
        {
            delay = 0f;
        }

        var entry = new InvokeEntry
        {
            Owner = owner,
            Method = method,
            Call = mi.CreateDelegate<Action>(owner),
            Due = ctx.Clock.GameTime + delay,
            Rate = rate,
        };
        (owner.invokes ??= new List<InvokeEntry>()).Add(entry);
        heap.Enqueue(entry, entry.Due);
    }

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

        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Method == method)
            {
                list[i].Cancelled = true;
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
            list[i].Cancelled = true;
        }

        list.Clear();
    }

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
        while (heap.TryPeek(out var e, out double when) && when <= now + 1e-6)
        {
            heap.Dequeue();
            if (!e.Cancelled)
            {
                due.Add(e);
            }
        }

        for (int i = 0; i < due.Count; i++)
        {
            var e = due[i];
            if (e.Cancelled || e.Owner.destroyed)
            {
                continue;
            }

            if (e.Rate > 0f)
            {
                e.Due += e.Rate;
                heap.Enqueue(e, e.Due);
            }
            else
            {
                e.Cancelled = true;
                e.Owner.invokes?.Remove(e);
            }

            try
            {
                e.Call();
            }
            catch (Exception ex)
            {
                ctx.Lifecycle.Report(e.Owner, e.Method, ex);
            }
        }

        due.Clear();
    }
}
