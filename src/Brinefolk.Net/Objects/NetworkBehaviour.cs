using Brinefolk.Engine;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net;

/// <summary>
/// Base of every networked component. Synchronised fields are declared, in order, in
/// <see cref="DeclareSyncVars"/> (a subclass calls the base first, so its fields follow the base's).
/// A full state carries every field in that order; a change carries the 64-bit mask of changed
/// fields followed by the changed values in the same order. Server to clients only.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkIdentity? _identity;
    private SyncVarList? _syncVars;

    /// <summary>Mask of fields changed on the server since the last send.</summary>
    public ulong syncVarDirtyBits { get; private set; }

    /// <summary>Position among the networked behaviours of the object (same on every peer).</summary>
    internal int ComponentIndex;

    public NetworkIdentity? netIdentity => _identity ??= FindIdentity();
    public uint netId => netIdentity?.netId ?? 0;
    public bool isServer => netIdentity?.isServer ?? false;
    public bool isClient => netIdentity?.isClient ?? false;
    public bool isLocalPlayer => netIdentity?.isLocalPlayer ?? false;
    public bool isOwned => netIdentity?.isOwned ?? false;
    public bool hasAuthority => isOwned;
    public bool isServerOnly => isServer && !isClient;
    public bool isClientOnly => isClient && !isServer;

    /// <summary>The owner's connection, on the server.</summary>
    public NetworkConnectionToClient? connectionToClient => netIdentity?.connectionToClient;

    /// <summary>This client's connection to the server, on a client.</summary>
    public NetworkConnection? connectionToServer => netIdentity?.connectionToServer;

    /// <summary>Logs a command of the owner that the server refused, through the server's refusal
    /// log: at most one line per connection, <paramref name="command"/>, cause and second, with a count.
    /// <paramref name="why"/> is the fixed cause ("is out of reach"), <paramref name="detail"/> what varies
    /// (a position); pass client text through <see cref="LogText.Escape"/>.</summary>
    protected void RefuseCommand(string command, string why, string? detail = null) =>
        RefuseCommand(connectionToClient, command, why, detail);

    /// <summary>As <see cref="RefuseCommand(string, string, string?)"/> for a command any client may send
    /// (the sender is not this object's owner).</summary>
    protected void RefuseCommand(NetworkConnectionToClient? sender, string command, string why, string? detail = null)
    {
        string reason = detail is null ? why : why + " (" + detail + ")";
        if (sender != null && netIdentity?.Server is { } server)
            server.refusals.Note(sender.label, command, reason, why);
        else
            Log.Warn($"{command} from {SceneObject.Name}: {reason}; ignored.");
    }

    internal SyncVarList SyncVars
    {
        get
        {
            if (_syncVars is null)
            {
                _syncVars = new SyncVarList(this);
                DeclareSyncVars(_syncVars);
            }
            return _syncVars;
        }
    }

    /// <summary>Declare the synchronised fields in wire order: <c>base.DeclareSyncVars(fields);
    /// fields.Add(health, OnHealthChanged);</c>.</summary>
    protected virtual void DeclareSyncVars(SyncVarList fields)
    {
    }

    public virtual void OnStartServer() { }
    public virtual void OnStopServer() { }
    /// <summary>Runs on every client (the host's included) once the object and its state are there.</summary>
    public virtual void OnStartClient() { }
    public virtual void OnStopClient() { }
    public virtual void OnStartLocalPlayer() { }
    public virtual void OnStopLocalPlayer() { }
    public virtual void OnStartAuthority() { }
    public virtual void OnStopAuthority() { }

    /// <summary>Writes the full state (every field in order) or a change (mask, then the changed
    /// fields in order). Overrides call the base first and add their own data after it.</summary>
    public virtual void OnSerialize(NetWriter writer, bool initialState)
    {
        var items = SyncVars.Items;
        if (initialState)
        {
            for (int i = 0; i < items.Count; i++)
                items[i].Write(writer);
            return;
        }
        ulong mask = syncVarDirtyBits;
        writer.PutULong(mask);
        for (int i = 0; i < items.Count; i++)
        {
            if ((mask & (1UL << i)) != 0)
                items[i].Write(writer);
        }
    }

    /// <summary>Reads what <see cref="OnSerialize"/> wrote. Values are only staged here: they take
    /// effect after the whole packet checked out, so a bad packet changes nothing.</summary>
    public virtual void OnDeserialize(ref NetReader reader, bool initialState)
    {
        var items = SyncVars.Items;
        var peer = netIdentity?.Peer;
        if (initialState)
        {
            for (int i = 0; i < items.Count; i++)
                items[i].ReadPending(ref reader, peer);
            return;
        }
        ulong mask = reader.ReadULong();
        if (items.Count < 64 && (mask >> items.Count) != 0)
        {
            reader.Fail($"change mask names fields {GetType().Name} does not have");
            return;
        }
        for (int i = 0; i < items.Count; i++)
        {
            if ((mask & (1UL << i)) != 0)
                items[i].ReadPending(ref reader, peer);
        }
    }

    /// <summary>Applies the staged values, then runs the hooks of the fields that changed, in order.</summary>
    internal void CommitSyncVars(bool runHooks)
    {
        var items = SyncVars.Items;
        bool any = false;
        for (int i = 0; i < items.Count; i++)
            any |= items[i].CommitPending(runHooks);
        if (!any || !runHooks)
            return;
        for (int i = 0; i < items.Count; i++)
            items[i].RunDueHook();
    }

    internal void DropStagedSyncVars()
    {
        var items = SyncVars.Items;
        for (int i = 0; i < items.Count; i++)
            items[i].DropPending();
    }

    /// <summary>Marks custom state changed (for overrides of <see cref="OnSerialize"/>).</summary>
    public void SetSyncVarDirtyBit(ulong bits)
    {
        syncVarDirtyBits |= bits;
        netIdentity?.MarkDirty();
    }

    internal void ClearDirtyBits() => syncVarDirtyBits = 0;

    /// <summary>Guard for server-only operations: false, with the warning, where no server is active.</summary>
    protected bool ServerOnly(string operation)
    {
        if (isServer)
            return true;
        Log.Warn("Server function " + GetType().Name + "." + operation + " called when server was not active");
        return false;
    }

    private NetworkIdentity? FindIdentity()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var id = t.SceneObject.GetComponent<NetworkIdentity>();
            if (id != null)
                return id;
        }
        return null;
    }

    internal void ForgetIdentity() => _identity = null;
}
