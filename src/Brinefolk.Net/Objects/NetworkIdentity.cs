using Brinefolk.Engine;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net;

/// <summary>
/// Makes a scene object networked: one net id on every peer, an owner connection, and the role
/// tests its behaviours ask. Objects placed in a scene get a scene id from the scene's build order
/// and their place in the hierarchy, so every peer names them alike before any net id exists.
/// </summary>
public sealed class NetworkIdentity : Component
{
    private NetworkBehaviour[]? _behaviours;

    public uint netId { get; internal set; }

    /// <summary>Non-zero for objects placed in a scene rather than spawned from a template.</summary>
    public ulong sceneId { get; internal set; }

    /// <summary>Template the clients build this object from; taken from the instance name
    /// ("Arrow(Clone)" is "Arrow") when not set.</summary>
    public string? templateName { get; set; }

    public bool isServer => Server is { active: true };
    public bool isClient => Client is { active: true };
    public bool isLocalPlayer { get; internal set; }

    /// <summary>This client owns the object (its commands are accepted from here).</summary>
    public bool isOwned { get; internal set; }
    public bool hasAuthority => isOwned;

    /// <summary>Owner connection, on the server (none for server-owned objects).</summary>
    public NetworkConnectionToClient? connectionToClient { get; internal set; }

    /// <summary>This client's connection to the server, on a client.</summary>
    public NetworkConnection? connectionToServer => Client?.connection;

    /// <summary>True between spawn and unspawn on at least one side.</summary>
    public bool IsSpawned => netId != 0;

    /// <summary>
    /// The server shows this object only to the connections its interest test admits (see
    /// <see cref="NetworkServer.interest"/>); without a test, or for the host's own client, it goes to all.
    /// </summary>
    public bool limitedInterest { get; set; }

    internal NetworkServer? Server;
    internal NetworkClient? Client;
    internal bool DirtyQueued;
    internal bool ClientStarted;
    internal bool ServerStarted;

    /// <summary>The peer that resolves references for this object's fields and calls.</summary>
    internal NetworkPeer? Peer => Client is { active: true } ? Client : Server;

    internal bool IsDestroyedOrGone => SceneObject.IsDestroyed || netId == 0;

    /// <summary>Networked behaviours of this object and of children without an identity of their own,
    /// in hierarchy order: the index travels on the wire.</summary>
    public NetworkBehaviour[] Behaviours
    {
        get
        {
            if (_behaviours is null)
            {
                var list = new List<NetworkBehaviour>();
                SceneObject.GetComponentsInChildren(list, includeInactive: true);
                list.RemoveAll(b => b.netIdentity != this);
                if (list.Count > 255)
                    throw new InvalidOperationException($"{SceneObject.Name}: more than 255 networked behaviours on one object.");
                _behaviours = list.ToArray();
                for (int i = 0; i < _behaviours.Length; i++)
                {
                    _behaviours[i].ComponentIndex = i;
                    CallRegistry.EnsureTypeRegistered(_behaviours[i].GetType());
                }
            }
            return _behaviours;
        }
    }

    internal void MarkDirty()
    {
        if (!DirtyQueued && Server is { active: true } && netId != 0)
        {
            DirtyQueued = true;
            Server.QueueDirty(this);
        }
    }

    internal bool AnyDirty()
    {
        var bs = Behaviours;
        for (int i = 0; i < bs.Length; i++)
        {
            if (bs[i].syncVarDirtyBits != 0)
                return true;
        }
        return false;
    }

    internal void ClearAllDirty()
    {
        var bs = Behaviours;
        for (int i = 0; i < bs.Length; i++)
            bs[i].ClearDirtyBits();
        DirtyQueued = false;
    }

    /// <summary>Full state of every behaviour: count, then each one length-prefixed.</summary>
    internal void WriteFullState(NetWriter w, NetWriter scratch)
    {
        var bs = Behaviours;
        w.PutByte((byte)bs.Length);
        for (int i = 0; i < bs.Length; i++)
        {
            scratch.Reset();
            bs[i].OnSerialize(scratch, true);
            w.PutVarUInt((uint)scratch.Length);
            w.PutRaw(scratch.Span);
        }
    }

    /// <summary>Reads a full state written by <see cref="WriteFullState"/>; nothing is applied
    /// unless all of it reads cleanly.</summary>
    internal bool ReadFullState(ref NetReader r, bool runHooks, out string? problem)
    {
        problem = null;
        var bs = Behaviours;
        int count = r.ReadByte();
        if (r.Failed)
        {
            problem = r.FailReason;
            return false;
        }
        if (count != bs.Length)
        {
            problem = $"{count} behaviours in the state, {bs.Length} on {SceneObject.Name}";
            return false;
        }
        for (int i = 0; i < bs.Length; i++)
        {
            int len = (int)Math.Min(r.ReadVarUInt(), int.MaxValue);
            var part = r.ReadRaw(len);
            if (r.Failed)
                break;
            var pr = new NetReader(part);
            bs[i].OnDeserialize(ref pr, true);
            pr.ExpectEnd();
            if (pr.Failed)
            {
                problem = $"state of {bs[i].GetType().Name}: {pr.FailReason}";
                DropAll(bs);
                return false;
            }
        }
        if (r.Failed)
        {
            problem = r.FailReason;
            DropAll(bs);
            return false;
        }
        for (int i = 0; i < bs.Length; i++)
            bs[i].CommitSyncVars(runHooks);
        return true;
    }

    private static void DropAll(NetworkBehaviour[] bs)
    {
        for (int i = 0; i < bs.Length; i++)
            bs[i].DropStagedSyncVars();
    }

    internal string TemplateNameOrGuess()
    {
        if (!string.IsNullOrEmpty(templateName))
            return templateName;
        string n = SceneObject.Name;
        const string clone = "(Clone)";
        return n.EndsWith(clone, StringComparison.Ordinal) ? n[..^clone.Length] : n;
    }

    public override void OnCreate()
    {
        // Remember the template before game code renames the instance (arrows get names of their own).
        if (string.IsNullOrEmpty(templateName) && SceneObject.Name.EndsWith(Templates.CloneSuffix, StringComparison.Ordinal))
            templateName = SceneObject.Name[..^Templates.CloneSuffix.Length];
    }

    public override void OnDestroy()
    {
        // A networked object destroyed by game code on the server leaves every client too.
        if (Server is { active: true } && netId != 0 && Server.IsSpawned(this))
            Server.OnIdentityDestroyed(this);
        else if (Client is { active: true } && netId != 0)
            Client.OnIdentityDestroyed(this);
    }

    internal void ResetNetworkState()
    {
        netId = 0;
        isLocalPlayer = false;
        isOwned = false;
        connectionToClient = null;
        Server = null;
        Client = null;
        DirtyQueued = false;
        ClientStarted = false;
        ServerStarted = false;
    }
}
