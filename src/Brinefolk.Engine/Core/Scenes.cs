/*
 * Keeps the registered scene builders of a context and switches between the scenes they make.
 * SceneSet.Build runs a builder with its new scene on the creation stack, so objects made
 * meanwhile land there but stay without callbacks; Activate then discards the loaded scene and
 * sets the new one live. Loads asked for during a step, and background loads, wait for
 * ProcessPending to activate them. SceneManager and SceneRegistry only forward to the current
 * context's SceneSet.
 */
namespace Brinefolk.Engine;

internal enum SceneKind
{
    Normal,
    Kept,
    Staging,
    Prototypes,
}

/// <summary>A loaded (or loading) scene and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    internal readonly SceneKind kind;
    /// <summary>
    /// Set once the scene may run and not cleared on unload; IsLive combines it with unloaded, so a
    /// discarded scene can't count as live again.
    /// </summary>
    internal bool activated;
    internal bool unloaded;

    internal Scene(string name, int buildIndex, SceneKind kind)
    {
        Name = name;
        BuildIndex = buildIndex;
        this.kind = kind;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded => activated && !unloaded;

    /// <summary>Objects of a live scene get callbacks; a held background load, a template or an unloaded scene does not.</summary>
    internal bool IsLive => activated && !unloaded;

    public int RootCount => roots.Count;

    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    public override string ToString() => Name;
}

/// <summary>A background scene load. Its objects exist inactive until <see cref="AllowActivation"/> is true.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, Scene? scene)
    {
        SceneName = name;
        Scene = scene;
        // A null scene means the load failed: it is done from the start, its Progress reads 1 and
        // Completed isn't raised, so callers have to check Failed.
        if (scene == null)
        {
            Failed = true;
            IsDone = true;
        }
    }

    public string SceneName { get; }

    public Scene? Scene { get; }

    /// <summary>False holds the load ready but inactive; it activates at the next safe point once set.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    public bool Failed { get; }

    /// <summary>0.9 while built and held, 1 once activated.</summary>
    public float Progress => IsDone ? 1f : 0.9f;

    public event Action<SceneLoad>? Completed;

    internal void Finish()
    {
        // Set before the event, so handlers already see IsDone and a Progress of 1.
        IsDone = true;
        Completed?.Invoke(this);
    }
}

public static class SceneRegistry
{
    /// <summary>Registers a scene builder on the current context; the builder creates the scene's objects.</summary>
    public static void Register(string name, int buildIndex, Action<Scene> build) =>
        GameContext.Current.Scenes.Register(name, buildIndex, build);

    public static bool Contains(string name) => GameContext.Current.Scenes.IndexOf(name) != null;
}

public static class SceneManager
{
    public static Scene ActiveScene => GameContext.Current.Scenes.Active;

    public static void Load(string name) => GameContext.Current.Scenes.Load(name);

    public static void Load(int buildIndex) => GameContext.Current.Scenes.Load(buildIndex);

    public static SceneLoad LoadInBackground(string name) => GameContext.Current.Scenes.LoadInBackground(name);

    public static SceneLoad LoadInBackground(int buildIndex) => GameContext.Current.Scenes.LoadInBackground(buildIndex);
}

internal sealed class SceneSet
{
    private readonly GameContext ctx;
    /// <summary>
    /// Names are case-sensitive. Register keeps this map and byIndex paired one to one.
    /// </summary>
    private readonly Dictionary<string, (int Index, Action<Scene> Build)> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> byIndex = new();
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoad> background = new();
    /// <summary>
    /// A stack, because a builder may itself start a background load; when the inner build ends,
    /// new objects go to the outer scene again.
    /// </summary>
    private readonly Stack<Scene> building = new();
    private string? pendingLoad;

    public SceneSet(GameContext ctx)
    {
        this.ctx = ctx;
        Active = new Scene(string.Empty, -1, SceneKind.Normal) { activated = true };
        // Live from the start but not in loaded, which is why Activate doesn't discard its
        // objects.
        Kept = new Scene("KeptAcrossLoads", -1, SceneKind.Kept) { activated = true };
        // Staging and Prototypes begin without the activated flag, so objects in them aren't
        // active in the hierarchy whatever their own flags say.
        Staging = new Scene("(staging)", -1, SceneKind.Staging);
        Prototypes = new Scene("(templates)", -1, SceneKind.Prototypes);
        loaded.Add(Active);
    }

    public Scene Active { get; private set; }

    public Scene Kept { get; }

    public Scene Staging { get; }

    public Scene Prototypes { get; }

    public IReadOnlyList<Scene> Loaded => loaded;

    public event Action<Scene>? SceneLoaded;

    /// <summary>Scene new objects go into: the one being built, else the active one.</summary>
    public Scene CreationScene => building.Count > 0 ? building.Peek() : Active;

    public void PushCreation(Scene s) => building.Push(s);

    public void PopCreation() => building.Pop();

    public void Register(string name, int buildIndex, Action<Scene> build)
    {
        if (string.IsNullOrEmpty(name) || build == null)
        {
            Log.Error("scene registration needs a name and a builder; ignored");
            return;
        }

        if (byName.TryGetValue(name, out var old))
        {
            Log.Warn($"scene \"{name}\" registered again; the new builder replaces the old one");
            // Frees the old index: a scene moved from index 1 to 3 can no longer be loaded as 1.
            byIndex.Remove(old.Index);
        }

        if (byIndex.TryGetValue(buildIndex, out var other) && other != name)
        {
            Log.Warn($"build index {buildIndex} moves from scene \"{other}\" to \"{name}\"");
            // The scene that loses its index loses its name entry too, so it can't be loaded
            // either way until it is registered again.
            byName.Remove(other);
        }

        byName[name] = (buildIndex, build);
        byIndex[buildIndex] = name;
    }

    public int? IndexOf(string name) => byName.TryGetValue(name, out var e) ? e.Index : null;

    public void Load(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var name))
        {
            Log.Error($"no scene has build index {buildIndex}; nothing loaded");
            return;
        }

        Load(name);
    }

    public void Load(string name)
    {
        if (!byName.ContainsKey(name))
        {
            Log.Error($"scene \"{name}\" is not registered; nothing loaded");
            return;
        }

        if (ctx.IsStepping)
        {
            // There is one slot, so when several loads are asked for in one step the last one
            // wins.
            pendingLoad = name; // switches at the frame's safe point, never mid-pass
            return;
        }

        // The new scene is built before the old one is touched, so a builder that throws leaves
        // the current scene running.
        var scene = Build(name);
        if (scene != null)
        {
            Activate(scene);
        }
    }

    public SceneLoad LoadInBackground(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var name))
        {
            Log.Error($"no scene has build index {buildIndex}; nothing loaded");
            return new SceneLoad(buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
        }

        return LoadInBackground(name);
    }

    public SceneLoad LoadInBackground(string name)
    {
        if (!byName.ContainsKey(name))
        {
            Log.Error($"scene \"{name}\" is not registered; nothing loaded");
            return new SceneLoad(name, null);
        }

        // The builder runs inside this call; only the activation is put off, and that waits for
        // ProcessPending even when AllowActivation stays true.
        var load = new SceneLoad(name, Build(name));
        if (!load.Failed)
        {
            background.Add(load);
        }

        return load;
    }

    private Scene? Build(string name)
    {
        var (index, build) = byName[name];
        var scene = new Scene(name, index, SceneKind.Normal);
        PushCreation(scene);
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"scene \"{name}\" failed to build: {ex.GetType().Name}: {ex.Message}; the current scene stays");
            // The creation stack must be popped on this path as well, or later objects would go
            // into the failed scene.
            PopCreation();
            DiscardScene(scene);
            return null;
        }

        PopCreation();
        return scene;
    }

    private void DiscardScene(Scene scene)
    {
        // Marked first, so the scene no longer counts as live while its objects are torn down and
        // routines can't be started on them.
        scene.unloaded = true;
        // Going backwards keeps the remaining indices valid when destroying a root takes it off
        // the list.
        for (int i = scene.roots.Count - 1; i >= 0; i--)
        {
            ctx.Lifecycle.DestroyObjectNow(scene.roots[i]);
        }
    }

    /// <summary>Unloads every scene but the kept objects, then makes <paramref name="scene"/> the active, running one.</summary>
    private void Activate(Scene scene)
    {
        // Held background scenes aren't in this list either, so they survive the switch and can
        // still activate later.
        for (int i = loaded.Count - 1; i >= 0; i--)
        {
            var old = loaded[i];
            DiscardScene(old);
            loaded.RemoveAt(i);
        }

        ctx.Lifecycle.FlushDestroys();
        Active = scene;
        scene.activated = true;
        loaded.Add(scene);
        // Walks a copy, since callbacks run by the refresh may add or remove roots.
        var roots = scene.roots.ToArray();
        foreach (var root in roots)
        {
            ctx.Lifecycle.RefreshHierarchy(root);
        }

        // Raised last, when the scene is already active and its roots have been refreshed.
        SceneLoaded?.Invoke(scene);
    }

    public void Keep(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj)
        {
            Log.Warn($"'{obj.Name}' is not a root object; its root '{root.Name}' is kept across loads instead");
        }

        if (root.scene == Kept || root.destroyed)
        {
            return;
        }

        root.scene.roots.Remove(root);
        Kept.roots.Add(root);
        // The whole hierarchy changes scene, not just the root, because liveness is read from each
        // object's own scene field.
        root.Transform.SetSceneRecursive(Kept);
        // The move can change liveness: an object kept while its scene is still being built
        // becomes live at once, as Kept is already activated.
        ctx.Lifecycle.RefreshHierarchy(root);
    }

    /// <summary>Safe-point work: a queued load, then any held background load that may now activate.</summary>
    public void ProcessPending()
    {
        if (pendingLoad != null)
        {
            var name = pendingLoad;
            // Cleared before building, so a load requested by the builder or by a callback is left
            // for the next safe point instead of being wiped.
            pendingLoad = null;
            var scene = Build(name);
            if (scene != null)
            {
                Activate(scene);
            }
        }

        for (int i = 0; i < background.Count; i++)
        {
            var load = background[i];
            if (!load.AllowActivation)
            {
                continue;
            }

            background.RemoveAt(i);
            // Comes after any queued load above, so when both happen in one call the background
            // scene replaces the one just loaded. Scene isn't null here, since failed loads are
            // not added to the list.
            Activate(load.Scene!);
            load.Finish();
            return; // one activation per safe point; the rest wait for the next
        }
    }

    public bool IsLoadedObjectScene(Scene s) => s.IsLive;
}
