/*
 * Registers object factories by name, with an optional resource path as a second key, and runs
 * them to make scene objects. The static class forwards to the current context's set. Both Spawn
 * and GetPrototype go through Find and then Build, which runs the factory with a holding scene as
 * the creation scene. A spawned object is posed there and then moved under its parent or into the
 * target scene, while a prototype stays in its own scene and is cached on its entry.
 */
using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>Named object factories. An instance is named after its template followed by "(Clone)".</summary>
public static class Templates
{
    public const string CloneSuffix = "(Clone)";

    public static void Register(string name, Func<SceneObject> factory, string? resourcePath = null) =>
        GameContext.Current.TemplateSet.Register(name, factory, resourcePath);

    public static bool Contains(string nameOrPath) => GameContext.Current.TemplateSet.Find(nameOrPath) != null;

    /// <summary>At a world position and rotation, optionally under a parent.</summary>
    public static SceneObject? Spawn(string nameOrPath, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameContext.Current.TemplateSet.Spawn(nameOrPath, position, rotation, true, parent);

    /// <summary>At a world position with the template's own rotation.</summary>
    public static SceneObject? Spawn(string nameOrPath, Vector3 position) =>
        GameContext.Current.TemplateSet.Spawn(nameOrPath, position, null, true, null);

    /// <summary>With the template's own local pose, under <paramref name="parent"/> or at the root.</summary>
    public static SceneObject? Spawn(string nameOrPath, Transform? parent = null) =>
        GameContext.Current.TemplateSet.Spawn(nameOrPath, default, null, false, parent);

    /// <summary>The built prototype: never active, never updated; read its component fields.</summary>
    public static SceneObject? Get(string nameOrPath) => GameContext.Current.TemplateSet.GetPrototype(nameOrPath);
}

internal sealed class TemplateSet
{
    private readonly GameContext ctx;
    private readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> byPath = new(StringComparer.Ordinal);

    public TemplateSet(GameContext ctx) => this.ctx = ctx;

    public void Register(string name, Func<SceneObject> factory, string? resourcePath)
    {
        if (string.IsNullOrEmpty(name) || factory == null)
        {
            Log.Error("template registration needs a name and a factory; ignored");
            return;
        }

        if (byName.ContainsKey(name))
        {
            Log.Warn($"template \"{name}\" registered again; the new factory replaces the old one");
        }

        // A fresh entry starts without a prototype, so after a second registration the next lookup
        // by name builds one from the new factory.
        var e = new Entry(name, factory, resourcePath);
        byName[name] = e;
        if (!string.IsNullOrEmpty(resourcePath))
        {
            byPath[resourcePath] = e;
        }
    }

    public Entry? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
        {
            return null;
        }

        // Names win over paths: a string that is one template's name and another's path finds the
        // former. Both compare case-sensitively.
        return byName.TryGetValue(nameOrPath, out var e) ? e : byPath.TryGetValue(nameOrPath, out e) ? e : null;
    }

    public SceneObject? Spawn(string nameOrPath, Vector3 position, Quaternion? rotation, bool placeInWorld, Transform? parent)
    {
        var entry = Find(nameOrPath);
        if (entry == null)
        {
            Log.Error($"no template named \"{nameOrPath}\"; nothing spawned");
            return null;
        }

        // Checked before Build, so a bad parent is refused without running the factory.
        if (parent != null && (parent.IsDestroyed || parent.SceneObject.Context != ctx))
        {
            Log.Error($"template \"{entry.Name}\" not spawned: its parent is destroyed or belongs to another context");
            return null;
        }

        // Read before Build pushes its own creation scene, so a spawn without a parent lands in
        // the scene that was current when Spawn was called.
        var target = ctx.Scenes.CreationScene;
        var obj = Build(entry, ctx.Scenes.Staging);
        if (obj == null)
        {
            return null;
        }

        obj.Name = entry.Name + Templates.CloneSuffix;
        var t = obj.Transform;

        // pose is set while the object is still inert, so its creation callbacks already see it
        if (placeInWorld)
        {
            t.Position = position;
            if (rotation.HasValue)
            {
                t.Rotation = rotation.Value;
            }
        }

        if (parent != null)
        {
            // With placeInWorld the world pose set above survives: a position of (5,0,0) under an
            // unrotated, unscaled parent at (2,0,0) becomes local (3,0,0). Without it, the
            // template's local pose is kept as it is.
            t.SetParent(parent, placeInWorld);
        }
        else
        {
            // SetParent(null) would return at once because the parent is already null, so the
            // change of scene is done by hand. Root lists and scene references must agree before
            // the lifecycle refresh runs.
            ctx.Scenes.Staging.roots.Remove(obj);
            target.roots.Add(obj);
            t.SetSceneRecursive(target);
            ctx.Lifecycle.RefreshHierarchy(obj);
        }

        return obj;
    }

    public SceneObject? GetPrototype(string nameOrPath)
    {
        var entry = Find(nameOrPath);
        if (entry == null)
        {
            Log.Error($"no template named \"{nameOrPath}\"");
            return null;
        }

        // Built on first request and again if the cached one was destroyed. A failed build stores
        // null, so the next request tries again.
        if (entry.Prototype == null || entry.Prototype.destroyed)
        {
            entry.Prototype = Build(entry, ctx.Scenes.Prototypes);
        }

        return entry.Prototype;
    }

    private SceneObject? Build(Entry entry, Scene into)
    {
        // The object count before the factory runs marks where its creations begin, so a failed
        // build can remove what it left behind.
        int before = ctx.Objects.Count;
        ctx.Scenes.PushCreation(into);
        SceneObject? obj;
        try
        {
            obj = entry.Factory();
        }
        catch (Exception ex)
        {
            Log.Error($"template \"{entry.Name}\" failed to build: {ex.GetType().Name}: {ex.Message}");
            obj = null;
        }
        finally
        {
            // Popped even when the factory throws; otherwise later objects would still be created
            // in the holding scene.
            ctx.Scenes.PopCreation();
        }

        if (obj == null)
        {
            if (before < ctx.Objects.Count)
            {
                Log.Error($"template \"{entry.Name}\" built nothing usable; its leftovers are removed");
            }
            else
            {
                Log.Error($"template \"{entry.Name}\" factory returned no object");
            }

            ctx.Objects.DestroyCreatedSince(before, into);
            return null;
        }

        if (obj.scene != into)
        {
            // the factory handed back something it did not create; building from it would move a live object
            Log.Error($"template \"{entry.Name}\" factory returned an object it did not create; nothing spawned");
            return null;
        }

        var root = obj.Transform.Root.SceneObject;
        // A factory may return a child of what it built. Spawn needs a top-level object, because
        // it edits the root lists, so the child is detached with its world pose kept.
        if (root != obj)
        {
            obj.Transform.SetParent(null, true);
        }

        return obj;
    }

    internal sealed class Entry(string name, Func<SceneObject> factory, string? path)
    {
        public string Name { get; } = name;

        public Func<SceneObject> Factory { get; } = factory;

        public string? Path { get; } = path;

        /// <summary>
        /// Filled by GetPrototype alone; Spawn runs the factory afresh and does not copy this.
        /// </summary>
        public SceneObject? Prototype { get; set; }
    }
}
