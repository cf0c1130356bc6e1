using System.Collections;
using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>
/// Behaviour attached to one scene object. Override only the callbacks you need: the loop checks
/// once per type which ones a class overrides and never calls the rest.
/// </summary>
public abstract class Component
{
    internal SceneObject? owner;
    internal bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool startQueued;
    internal bool activeAndEnabled;
    internal bool destroyed;
    internal bool destroyQueued;
    internal Callbacks callbacks;
    internal List<Routine>? routines;
    internal List<InvokeEntry>? invokes;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public GameContext Context => SceneObject.Context;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>A switched-off component gets no update, fixed-step or late calls and its routines stop.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed)
            {
                return;
            }

            enabled = value;
            owner?.Context.Lifecycle.Refresh(this);
        }
    }

    public bool IsActiveAndEnabled => activeAndEnabled;

    public bool IsDestroyed => destroyed;

    /// <summary>True for a live, not destroyed component; handy for "still exists" checks on maybe-null references.</summary>
    public static bool IsAlive(Component? c) => c != null && !c.destroyed;

    public virtual void OnCreate()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnFixedUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>The application is closing (after <see cref="GameContext.Quit"/>); store what must survive.</summary>
    public virtual void OnQuit()
    {
    }

    /// <summary>Contact callbacks arrive at the fixed step, after the physics step; the collision object is reused afterwards.</summary>
    public virtual void OnCollisionEnter(Collision collision)
    {
    }

    public virtual void OnCollisionStay(Collision collision)
    {
    }

    public virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>A first-person controller on this object ran into a collider while it moved.</summary>
    public virtual void OnControllerHit(ControllerHit hit)
    {
    }

    public virtual void OnTriggerEnter(Collider other)
    {
    }

    public virtual void OnTriggerStay(Collider other)
    {
    }

    public virtual void OnTriggerExit(Collider other)
    {
    }

    // ---- routines

    public Routine StartRoutine(IEnumerator routine) => Context.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => Context.Routines.Stop(this, routine);

    public void StopAllRoutines() => Context.Routines.StopAll(this);

    // ---- delayed calls by method name

    public void Invoke(string method, float delay) => Context.Invokes.Schedule(this, method, delay, -1f);

    public void InvokeRepeating(string method, float delay, float rate)
    {
        if (!float.IsFinite(rate) || rate <= 0f)
        {
            Log.Error($"{GetType().Name}.InvokeRepeating(\"{method}\"): repeat rate {rate} must be above 0; nothing scheduled");
            return;
        }

        Context.Invokes.Schedule(this, method, delay, rate);
    }

    public void CancelInvoke() => Context.Invokes.CancelAll(this);

    public void CancelInvoke(string method) => Context.Invokes.Cancel(this, method);

    public bool IsInvoking(string method) => Context.Invokes.IsInvoking(this, method);

    public bool IsInvoking() => invokes is { Count: > 0 };

    // ---- conveniences that forward to the object

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => SceneObject.TryGetComponent(out component);

    public void GetComponents<T>(List<T> results)
        where T : class => SceneObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public void SendMessage(string method, object? value = null) => SceneObject.SendMessage(method, value);

    protected static void Destroy(SceneObject? obj, float delay = 0f) => SceneObject.Destroy(obj, delay);

    protected static void Destroy(Component? component, float delay = 0f) => SceneObject.Destroy(component, delay);

    protected static SceneObject? Spawn(string template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Templates.Spawn(template, position, rotation, parent);

    public override string ToString() => owner == null ? GetType().Name : $"{GetType().Name} on '{owner.Name}'";
}
