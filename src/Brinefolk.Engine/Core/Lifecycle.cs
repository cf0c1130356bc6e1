/*
 * Takes the components of one context through creation, enabling, start, loop callbacks and
 * destruction. Refresh compares flags with the object's state and raises OnCreate, OnEnable or
 * OnDisable; a component enabled for the first time waits in startQueue until RunStarts starts it
 * and adds it to the callback lists that RunList walks. Destruction is queued by QueueDestroy and
 * carried out by FlushDestroys, which flags the lists as holding dead entries for a later Sweep.
 * Component callbacks go through Call, so an exception in one does not stop the others.
 */
namespace Brinefolk.Engine;

/// <summary>Flat array of components that receive one loop callback. Destroyed entries are swept at safe points.</summary>
internal sealed class CallbackList
{
    private Component[] items = new Component[64];

    public int Count { get; private set; }

    /// <summary>
    /// Only the first Count slots are filled, and Add may replace the array when it grows.
    /// </summary>
    public Component[] Items => items;

    public bool HasDead { get; set; }

    public void Add(Component c)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = c;
    }

    /// <summary>
    /// Packs survivors to the front in their old order: live A, dead B, live C becomes A, C with
    /// Count 2. It must not run while RunList walks the same list, since that loop would then meet
    /// the cleared slots.
    /// </summary>
    public void Sweep()
    {
        if (!HasDead)
        {
            return;
        }

        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            var c = items[r];
            if (!c.destroyed)
            {
                items[w++] = c;
            }
        }

        // Drops the leftover references so the array does not keep dead components in memory.
        Array.Clear(items, w, Count - w);
        Count = w;
        HasDead = false;
    }
}

/// <summary>Creation, enable/disable, start, destruction and the per-callback lists of one context.</summary>
internal sealed class Lifecycle
{
    private readonly GameContext ctx;
    private readonly List<Component> startQueue = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    /// <summary>
    /// Each entry names either an object or a component; the other field is null.
    /// </summary>
    private readonly List<(double Due, SceneObject? Obj, Component? Comp)> delayedDestroys = new();
    private readonly HashSet<(Component, string)> reported = new();

    public Lifecycle(GameContext ctx) => this.ctx = ctx;

    public CallbackList Updates { get; } = new();

    public CallbackList FixedUpdates { get; } = new();

    public CallbackList LateUpdates { get; } = new();

    public bool HasPendingDestroys => destroyObjects.Count > 0 || destroyComponents.Count > 0;

    /// <summary>Brings one component's created/enabled state in line with its flags and its object.</summary>
    public void Refresh(Component c)
    {
        if (c.destroyed || c.owner == null || c is Transform)
        {
            return;
        }

        var o = c.owner;
        bool live = o.hierarchyActive && o.scene.IsLive && !o.destroyed;
        // Creation happens the first time the object is live, even if the component itself is
        // disabled. The flag is set before the call so that a nested Refresh cannot create it
        // twice.
        if (live && !c.created)
        {
            c.created = true;
            Call(c, CallbackName.OnCreate);
            if (c.destroyed)
            {
                return;
            }

            // OnCreate may have deactivated or destroyed the object, so the earlier answer can be
            // stale.
            live = o.hierarchyActive && o.scene.IsLive && !o.destroyed;
        }

        bool want = live && c.enabled && c.created;
        // With no change there is no callback, which makes repeated calls to Refresh harmless.
        if (want == c.activeAndEnabled)
        {
            return;
        }

        c.activeAndEnabled = want;
        if (want)
        {
            Call(c, CallbackName.OnEnable);
            // OnEnable may have switched the component off again, hence the last test. A component
            // that already started is not queued again: it stays in the loop lists, where RunList
            // skips it while disabled.
            if (!c.started && !c.startQueued && c.activeAndEnabled)
            {
                c.startQueued = true;
                startQueue.Add(c);
            }
        }
        else
        {
            // Disabling stops routines but leaves pending invokes in place; those are cancelled
            // only in MarkDead.
            ctx.Routines.StopAll(c);
            Call(c, CallbackName.OnDisable);
        }
    }

    /// <summary>Recomputes the hierarchy-active flag below <paramref name="root"/> and refreshes every component whose object changed.</summary>
    public void RefreshHierarchy(SceneObject root)
    {
        var p = root.Transform.parent;
        bool parentActive = p == null || p.SceneObject.hierarchyActive;

        // flags first, callbacks second: a component waking up sees its whole hierarchy in its new state
        SetFlags(root, parentActive);
        RefreshTree(root);
    }

    private static void SetFlags(SceneObject o, bool parentActive)
    {
        o.hierarchyActive = parentActive && o.activeSelf;
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            SetFlags(kids[i].SceneObject, o.hierarchyActive);
        }
    }

    private void RefreshTree(SceneObject o)
    {
        if (o.destroyed)
        {
            return;
        }

        var comps = o.components;
        // Count is read on each turn because callbacks may add components during the walk.
        for (int i = 0; i < comps.Count; i++)
        {
            Refresh(comps[i]);
        }

        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            RefreshTree(kids[i].SceneObject);
        }
    }

    /// <summary>Runs start for components that became live since the last pass, then hands them to the loop lists.</summary>
    public void RunStarts()
    {
        // index loop: starts may add further components, which start in this same pass
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            // Cleared even when the component is skipped below, so one that was disabled before
            // its start can be queued again when re-enabled.
            c.startQueued = false;
            if (c.destroyed || c.started || !c.activeAndEnabled)
            {
                continue;
            }

            // Set before the call, so OnStart is attempted once even if it throws.
            c.started = true;
            if ((c.callbacks & Callbacks.Start) != 0)
            {
                Call(c, CallbackName.OnStart);
            }

            // Destroyed during its own start, it must not enter the loop lists. One that was
            // merely disabled is still added and waits there.
            if (c.destroyed)
            {
                continue;
            }

            if ((c.callbacks & Callbacks.Update) != 0)
            {
                Updates.Add(c);
            }

            if ((c.callbacks & Callbacks.FixedUpdate) != 0)
            {
                FixedUpdates.Add(c);
            }

            if ((c.callbacks & Callbacks.LateUpdate) != 0)
            {
                LateUpdates.Add(c);
            }
        }

        startQueue.Clear();
    }

    /// <summary>
    /// Array and count are taken once, so components added during the walk first run on the next
    /// call, even if Add swaps the array. Those destroyed meanwhile are skipped because destruction
    /// clears activeAndEnabled.
    /// </summary>
    public void RunList(CallbackList list, CallbackName which)
    {
        var items = list.Items;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (!c.activeAndEnabled)
            {
                continue;
            }

            Call(c, which);
        }
    }

    public void Call(Component c, CallbackName which)
    {
        try
        {
            switch (which)
            {
                case CallbackName.OnCreate:
                    c.OnCreate();
                    break;
                case CallbackName.OnEnable:
                    c.OnEnable();
                    break;
                case CallbackName.OnDisable:
                    c.OnDisable();
                    break;
                case CallbackName.OnStart:
                    c.OnStart();
                    break;
                case CallbackName.OnDestroy:
                    c.OnDestroy();
                    break;
                case CallbackName.OnUpdate:
                    c.OnUpdate();
                    break;
                case CallbackName.OnFixedUpdate:
                    c.OnFixedUpdate();
                    break;
                case CallbackName.OnLateUpdate:
                    c.OnLateUpdate();
                    break;
            }
        }
        catch (Exception ex)
        {
            Report(c, which.ToString(), ex);
        }
    }

    /// <summary>One error line per component and callback; a callback that throws every frame must not flood the log.</summary>
    public void Report(Component c, string callback, Exception ex)
    {
        if (!reported.Add((c, callback)))
        {
            return;
        }

        string where = c.owner != null ? $"{c.GetType().Name} on '{c.owner.Name}'" : c.GetType().Name;
        // Keeps only the top stack frame so the report fits one line; an exception without a trace
        // leaves this empty.
        string frame = ex.StackTrace?.Split('\n', 2)[0].Trim() ?? string.Empty;
        Log.Error($"{where} threw in {callback}: {ex.GetType().Name}: {ex.Message} {frame}".TrimEnd());
    }

    // ---- destruction

    public void QueueDestroy(SceneObject o, float delay)
    {
        // Only a positive finite delay waits; zero, negative, NaN or infinite goes straight into
        // the queue for the next flush.
        if (delay > 0f && float.IsFinite(delay))
        {
            delayedDestroys.Add((ctx.Clock.GameTime + delay, o, null));
            return;
        }

        // The flag keeps an object from being queued twice. Delayed entries do not set it, so one
        // may come due after its object is gone, and DestroyObjectNow then ignores it.
        if (!o.destroyQueued)
        {
            o.destroyQueued = true;
            destroyObjects.Add(o);
        }
    }

    public void QueueDestroy(Component c, float delay)
    {
        if (delay > 0f && float.IsFinite(delay))
        {
            delayedDestroys.Add((ctx.Clock.GameTime + delay, null, c));
            return;
        }

        if (!c.destroyQueued)
        {
            c.destroyQueued = true;
            destroyComponents.Add(c);
        }
    }

    /// <summary>
    /// Moves due entries into the normal queues and destroys nothing itself, so it has to run
    /// before FlushDestroys for them to go in the same pass. An entry made at game time 10 with
    /// delay 2 moves once the clock reaches 12.
    /// </summary>
    public void PromoteDelayedDestroys()
    {
        if (delayedDestroys.Count == 0)
        {
            return;
        }

        double now = ctx.Clock.GameTime;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (due, o, c) = delayedDestroys[i];
            if (due > now)
            {
                continue;
            }

            delayedDestroys.RemoveAt(i);
            if (o != null)
            {
                QueueDestroy(o, 0f);
            }
            else if (c != null)
            {
                QueueDestroy(c, 0f);
            }
        }
    }

    /// <summary>Carries out queued destroys. Destroy callbacks may queue more; those run in this pass too.</summary>
    public void FlushDestroys()
    {
        int guard = 0;
        // The cap of 64 rounds stops callbacks that keep queueing destroys from hanging the loop;
        // what is left stays queued for the next flush.
        while ((destroyObjects.Count > 0 || destroyComponents.Count > 0) && guard++ < 64)
        {
            // Entries appended during this loop are still reached, as Count is read each turn.
            // Components queued while objects are being destroyed wait for the next round.
            for (int i = 0; i < destroyComponents.Count; i++)
            {
                DestroyComponentNow(destroyComponents[i]);
            }

            destroyComponents.Clear();
            for (int i = 0; i < destroyObjects.Count; i++)
            {
                DestroyObjectNow(destroyObjects[i]);
            }

            destroyObjects.Clear();
        }
    }

    public void DestroyObjectNow(SceneObject o)
    {
        if (o.destroyed)
        {
            return;
        }

        // detach first so nothing below sees a half-destroyed parent
        var t = o.Transform;
        if (t.parent != null)
        {
            t.parent.children.Remove(t);
            t.parent = null;
        }
        else
        {
            o.scene.roots.Remove(o);
        }

        DestroyTree(o);
    }

    /// <summary>
    /// Disables all the components before the first OnDestroy, so that callback finds its siblings
    /// already inactive. Both loops stop at index 1, and the Transform is marked destroyed directly
    /// further down.
    /// </summary>
    private void DestroyTree(SceneObject o)
    {
        var comps = o.components;
        for (int i = comps.Count - 1; i >= 1; i--)
        {
            DisableNow(comps[i]);
        }

        for (int i = comps.Count - 1; i >= 1; i--)
        {
            var c = comps[i];
            // A component that never received OnCreate gets no OnDestroy either.
            if (c.created && !c.destroyed)
            {
                Call(c, CallbackName.OnDestroy);
            }

            MarkDead(c);
        }

        // Set after the component callbacks, which therefore still see the object as not
        // destroyed, and before the children, which go after their parent.
        o.destroyed = true;
        o.Transform.destroyed = true;
        ctx.Objects.MarkDead();
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            DestroyTree(kids[i].SceneObject);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed || c.owner == null)
        {
            return;
        }

        DisableNow(c);
        if (c.created)
        {
            Call(c, CallbackName.OnDestroy);
        }

        MarkDead(c);
        // Removed last, so the component is still on its object while its callbacks run.
        c.owner.components.Remove(c);
    }

    private void DisableNow(Component c)
    {
        if (c.activeAndEnabled)
        {
            // Cleared before the callback so that a nested call cannot raise OnDisable a second
            // time.
            c.activeAndEnabled = false;
            ctx.Routines.StopAll(c);
            Call(c, CallbackName.OnDisable);
        }
    }

    private void MarkDead(Component c)
    {
        c.destroyed = true;
        c.activeAndEnabled = false;
        // Repeated here to catch routines started from within OnDisable or OnDestroy.
        ctx.Routines.StopAll(c);
        ctx.Invokes.CancelAll(c);
        // Only started components can be in the loop lists, so others need no sweep. The
        // or-assignment preserves a mark left by an earlier death.
        if (c.started)
        {
            Updates.HasDead |= (c.callbacks & Callbacks.Update) != 0;
            FixedUpdates.HasDead |= (c.callbacks & Callbacks.FixedUpdate) != 0;
            LateUpdates.HasDead |= (c.callbacks & Callbacks.LateUpdate) != 0;
        }
    }

    public void Sweep()
    {
        Updates.Sweep();
        FixedUpdates.Sweep();
        LateUpdates.Sweep();
    }
}

/// <summary>
/// Call turns these names into text for error reports, and that text is also part of the key that
/// limits repeats.
/// </summary>
internal enum CallbackName
{
    OnCreate,
    OnEnable,
    OnDisable,
    OnStart,
    OnUpdate,
    OnFixedUpdate,
    OnLateUpdate,
    OnDestroy,
}
