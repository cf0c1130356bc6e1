using System.Runtime.CompilerServices;
using Brinefolk.Engine;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net;

/// <summary>Untyped view of a synchronised field, for the behaviour's field list.</summary>
public abstract class SyncVarBase
{
    internal NetworkBehaviour? Owner;
    internal int Index = -1;
    internal string Name = "";

    internal abstract void Write(NetWriter w);
    internal abstract void ReadPending(ref NetReader r, NetworkPeer? peer);
    /// <summary>Takes the value read last; true when it differed (its hook is then due).</summary>
    internal abstract bool CommitPending(bool runHook);
    internal abstract void RunDueHook();
    internal abstract void DropPending();
}

/// <summary>
/// A field the server owns and every client keeps a copy of. Declare it in the behaviour's
/// <see cref="NetworkBehaviour.DeclareSyncVars"/> list; its place there is its change bit.
/// On the server a set of a different value marks the bit (and, on a host, runs the hook at once);
/// on a client a set only changes the local copy, which the next value from the server replaces.
/// </summary>
public sealed class SyncVar<T> : SyncVarBase
{
    private T _value;
    private T _pending = default!;
    private bool _staged;
    private Action<T, T>? _hook;
    private bool _inHook;
    private bool _hookDue;
    private T _hookOld = default!;

    public SyncVar(T initial = default!)
    {
        NetCodec<T>.EnsureSupported("SyncVar");
        _value = initial;
    }

    public T Value
    {
        get => _value;
        set => Set(value);
    }

    public static implicit operator T(SyncVar<T> v) => v._value;

    public override string ToString() => _value?.ToString() ?? "";

    internal void SetHook(Action<T, T>? hook) => _hook = hook;

    private void Set(T value)
    {
        if (Same(_value, value))
            return;
        var owner = Owner;
        if (owner is null || !owner.isServer)
        {
            _value = value;
            return;
        }
        T old = _value;
        _value = value;
        owner.SetSyncVarDirtyBit(1UL << Index);
        // On a host the server's write is the client's value too: its hook runs here, once.
        if (owner.isClient)
            RunHook(old, value);
    }

    private void RunHook(T old, T value)
    {
        if (_hook is null || _inHook)
            return;
        _inHook = true;
        try
        {
            _hook(old, value);
        }
        catch (Exception e)
        {
            Log.Error($"Hook of {Name} on {Owner?.SceneObject.Name} threw: {e.Message}");
        }
        finally
        {
            _inHook = false;
        }
    }

    private static bool Same(T a, T b)
    {
        // The wire carries no null string, so null and "" are one value.
        if (typeof(T) == typeof(string))
            return string.Equals(Unsafe.As<T, string?>(ref a) ?? "", Unsafe.As<T, string?>(ref b) ?? "", StringComparison.Ordinal);
        return EqualityComparer<T>.Default.Equals(a, b);
    }

    internal override void Write(NetWriter w) => NetCodec<T>.Write(w, _value);

    internal override void ReadPending(ref NetReader r, NetworkPeer? peer)
    {
        _pending = NetCodec<T>.Read(ref r, peer);
        _staged = true;
    }

    internal override bool CommitPending(bool runHook)
    {
        if (!_staged)
            return false;
        _staged = false;
        T incoming = _pending;
        _pending = default!;
        if (Same(_value, incoming))
            return false;
        if (runHook && _hook != null)
        {
            _hookDue = true;
            _hookOld = _value;
        }
        _value = incoming;
        return true;
    }

    internal override void RunDueHook()
    {
        if (!_hookDue)
            return;
        _hookDue = false;
        T old = _hookOld;
        _hookOld = default!;
        RunHook(old, _value);
    }

    internal override void DropPending()
    {
        _pending = default!;
        _staged = false;
    }
}

/// <summary>The ordered field list a behaviour fills in <see cref="NetworkBehaviour.DeclareSyncVars"/>.</summary>
public sealed class SyncVarList
{
    private readonly NetworkBehaviour _owner;
    internal readonly List<SyncVarBase> Items = new();

    internal SyncVarList(NetworkBehaviour owner) => _owner = owner;

    public int Count => Items.Count;

    /// <summary>Adds the next field (change bit = its position); <paramref name="hook"/> gets (previous, new).</summary>
    public void Add<T>(SyncVar<T> field, Action<T, T>? hook = null, [CallerArgumentExpression(nameof(field))] string name = "")
    {
        ArgumentNullException.ThrowIfNull(field);
        if (Items.Count >= 64)
            throw new InvalidOperationException($"{_owner.GetType().Name}: at most 64 synchronised fields fit the change mask.");
        if (field.Owner != null)
            throw new InvalidOperationException($"{_owner.GetType().Name}: synchronised field {name} declared twice.");
        field.Owner = _owner;
        field.Index = Items.Count;
        field.Name = name;
        field.SetHook(hook);
        Items.Add(field);
    }
}
