/*
 * Holds one object of a scene: its flags, its component list and the Transform that links it to
 * parent and children. Creating one puts it in a scene's roots and in the context's object
 * registry; adding components, switching the active flag and destroying are passed to the
 * context's Lifecycle, which does the actual work. Component look-ups walk the list in the order
 * of adding and skip destroyed entries. The static look-ups use the current context, while
 * instance methods use the Context the object was created in.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brinefolk.Engine;

/// <summary>An object in a scene: name, tag, layer, active flag, a transform and components.</summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    /// <summary>
    /// Shared by all contexts and keyed by component type and method name; a null value records
    /// that the type has no such method, so misses aren't searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MessageTargets = new();

    internal readonly List<Component> components = new(2);
    internal bool activeSelf = true;
    internal bool hierarchyActive = true; // own flag and every parent's flag; scene liveness is separate
    internal bool destroyed;
    internal bool destroyQueued;
    internal Scene scene;

    public SceneObject(string name)
        : this(GameContext.Current, name, null)
    {
    }

    internal SceneObject(GameContext context, string name, Scene? scene)
    {
        Context = context;
        Name = name ?? string.Empty;
        // Without an explicit scene the object joins the one being built, or the active one when
        // no build is running.
        this.scene = scene ?? context.Scenes.CreationScene;
        Transform = new Transform();
        // The transform is wired by hand instead of through Attach, so it gets no callbacks set
        // here and no lifecycle refresh. It goes in first and therefore sits at index 0.
        Transform.owner = this;
        Transform.created = true;
        components.Add(Transform);
        // A new object starts as a root, because its transform has no parent yet.
        this.scene.roots.Add(this);
        context.Objects.Add(this);
    }

    public GameContext Context { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public int Layer { get; set; }

    public Transform Transform { get; }

    public Scene Scene => scene;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active by its own flag and every parent's, in a scene that runs (not a held background load or a template).</summary>
    public bool ActiveInHierarchy => hierarchyActive && scene.IsLive && !destroyed;

    public bool IsDestroyed => destroyed;

    public static bool IsAlive(SceneObject? obj) => obj != null && !obj.destroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        // Setting the value it already has does no work and triggers no refresh, and a destroyed
        // object keeps its last flag.
        if (activeSelf == value || destroyed)
        {
            return;
        }

        activeSelf = value;
        Context.Lifecycle.RefreshHierarchy(this);
    }

    // ---- components

    public T AddComponent<T>()
        where T : Component, new()
    {
        // Asking for a Transform hands back the existing one, so this overload does not return
        // null; the Type overload refuses the same request with null.
        if (typeof(T) == typeof(Transform))
        {
            Log.Error($"'{Name}' already has its transform; a second one is not added");
            return (T)(Component)Transform;
        }

        var c = new T();
        Attach(c);
        return c;
    }

    public Component? AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            Log.Error($"cannot add {type.Name} to '{Name}': not a concrete component type");
            return null;
        }

        // Needs a public parameterless constructor; without one CreateInstance throws instead of
        // returning null.
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// Runs after the component's constructor, so a constructor can't reach its owner yet. Owner
    /// and callbacks are set before Refresh, which is handed the component fully wired. On a
    /// destroyed object the component is still listed but gets no refresh.
    /// </summary>
    private void Attach(Component c)
    {
        if (destroyed)
        {
            Log.Error($"{c.GetType().Name} added to destroyed object '{Name}'; it will never run");
        }

        c.owner = this;
        c.callbacks = CallbackCache.Get(c.GetType());
        components.Add(c);
        if (!destroyed)
        {
            Context.Lifecycle.Refresh(c);
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            // T may be a base class or an interface. With several matches the one added first
            // wins.
            if (list[i] is T t && !list[i].destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        var c = GetComponent<T>();
        // The out value is null when the method returns false, despite its non-null type.
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        // The caller's list is emptied first, so it can be reused between calls without allocating
        // a new one.
        results.Clear();
        AppendComponents(results);
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        AppendComponents(list);
        return list.ToArray();
    }

    private void AppendComponents<T>(List<T> results)
        where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Depth-first, this object first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // Tests hierarchyActive rather than ActiveInHierarchy, so the search also works in a scene
        // that isn't live yet, such as one being built. An inactive object cuts off its whole
        // branch.
        if (!includeInactive && !hierarchyActive)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Depth-first, this object first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !hierarchyActive)
        {
            return;
        }

        AppendComponents(results);
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            kids[i].SceneObject.CollectInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this object itself and climbs to the root; active flags play no part.
        for (var t = Transform; t != null; t = t.parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Calls every method of that name (no parameter or one) on this object's components; no receiver is fine.</summary>
    public void SendMessage(string method, object? value = null)
    {
        // Count is read again on each pass, so a component added by a receiver during the call
        // gets the message as well.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed)
            {
                continue;
            }

            // Each component gets at most one call, even if its type has several methods of that
            // name.
            var m = MessageTargets.GetOrAdd((c.GetType(), method), static key => FindMessageTarget(key.Item1, key.Item2));
            if (m == null)
            {
                continue;
            }

            var ps = m.GetParameters();
            try
            {
                if (ps.Length == 0)
                {
                    m.Invoke(c, null);
                }
                else
                {
                    object? arg = value;
                    if (arg != null && !ps[0].ParameterType.IsInstanceOfType(arg))
                    {
                        // Lets simple values differ in type: an int 5 sent to a float parameter
                        // arrives as 5f. A failed conversion throws into the catch below and is
                        // logged, and the next component still gets its turn.
                        arg = Convert.ChangeType(arg, ps[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
                    }

                    m.Invoke(c, [arg]);
                }
            }
            catch (Exception ex)
            {
                // Invoke wraps what the method threw, so the inner exception is the one worth
                // logging.
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Log.Error($"{c} threw in message {method}: {inner.GetType().Name}: {inner.Message}");
            }
        }
    }

    private static MethodInfo? FindMessageTarget(Type type, string name)
    {
        // Goes from the concrete type upwards and stops before Component, so a derived method wins
        // over a base one. Reading each level with DeclaredOnly also finds private methods of base
        // classes, which a single query on the derived type would leave out.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    return m;
                }
            }
        }

        return null;
    }

    // ---- global lookups (current context, loaded scenes, active objects unless asked otherwise)

    /// <summary>First active object with that name; a name with '/' is a path of child names from a root.</summary>
    public static SceneObject? Find(string name) => GameContext.Current.Find(name);

    public static SceneObject? FindWithTag(string tag) => GameContext.Current.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => GameContext.Current.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => GameContext.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => GameContext.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Destroyed at the next safe point of the frame (or after <paramref name="delay"/> game seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        // Null and already destroyed objects are ignored, so callers can destroy the same thing
        // twice without a check.
        if (obj == null || obj.destroyed)
        {
            return;
        }

        obj.Context.Lifecycle.QueueDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        // A component that was never attached has no owner, and so no context to queue it in.
        if (component == null || component.destroyed || component.owner == null)
        {
            return;
        }

        if (component is Transform)
        {
            Log.Error($"the transform of '{component.owner.Name}' cannot be destroyed on its own; destroy the object");
            return;
        }

        component.owner.Context.Lifecycle.QueueDestroy(component, delay);
    }

    /// <summary>Keeps the object's whole hierarchy alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        // Unlike Destroy, this rejects null with an exception.
        ArgumentNullException.ThrowIfNull(obj);
        obj.Context.Scenes.Keep(obj);
    }

    public override string ToString() => Name;
}
