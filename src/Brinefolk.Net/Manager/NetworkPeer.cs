using Brinefolk.Engine;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net;

/// <summary>What the server and the client side share: handler tables, object lookup and the
/// dispatch of calls (with the refusals when a call arrives on the wrong side).</summary>
public abstract class NetworkPeer
{
    internal readonly MessageHandlers Handlers = new();
    internal NetworkManager? Manager;
    private protected readonly NetWriter Scratch = new(256);

    public bool active { get; internal set; }

    /// <summary>The networked object with this net id here, or none.</summary>
    public abstract NetworkIdentity? FindIdentity(uint netId);

    private protected abstract bool IsServerSide { get; }

    /// <summary>Reads and runs one call packet. False means malformed; refusals return true
    /// after their log line.</summary>
    private protected bool DispatchCall(PacketKind kind, ref NetReader r, NetworkConnectionToClient? sender, out string? problem)
    {
        problem = null;
        uint netId = r.ReadUInt();
        byte index = r.ReadByte();
        uint callId = r.ReadUInt();
        if (r.Failed)
        {
            problem = "short call header";
            return false;
        }
        if (!CallRegistry.TryGet(callId, out var call))
        {
            problem = $"unknown call id {callId}";
            return false;
        }
        var expected = kind switch
        {
            PacketKind.Command => CallKind.Command,
            PacketKind.ClientCall => CallKind.ClientCall,
            _ => CallKind.TargetCall,
        };
        if (call.Kind != expected)
        {
            problem = $"{call.Name} sent as the wrong kind of call";
            return false;
        }
        if (kind == PacketKind.Command && !IsServerSide)
        {
            Log.Error("Command " + call.Name + " called on client.");
            return true;
        }
        // Calls only a server sends, coming in from a client: our client never does that, so besides
        // the line it counts as malformed, and a stream of them ends the connection, not the log.
        if (kind == PacketKind.ClientCall && IsServerSide)
        {
            Log.Error("RPC " + call.Name + " called on server.");
            problem = "a call only the server sends";
            return false;
        }
        if (kind == PacketKind.TargetCall && IsServerSide)
        {
            Log.Error("TargetRPC " + call.Name + " called on server.");
            problem = "a call only the server sends";
            return false;
        }
        var identity = FindIdentity(netId);
        if (identity is null || identity.SceneObject.IsDestroyed)
            return true; // gone here already (destroyed locally or in flight): nothing to run it on
        var behaviours = identity.Behaviours;
        if (index >= behaviours.Length || !call.DeclaringType.IsInstanceOfType(behaviours[index]))
        {
            problem = $"{call.Name} aimed at a behaviour {identity.SceneObject.Name} does not have";
            return false;
        }
        if (kind == PacketKind.Command)
        {
            if (sender is null || !sender.isAuthenticated)
            {
                if (sender is null)
                    Log.Warn("Command " + call.Name + " refused: no sending connection.");
                else
                    NoteRefusal(sender, call.Name, "not authenticated");
                return true;
            }
            if (call.RequiresAuthority && identity.connectionToClient != sender)
            {
                NoteRefusal(sender, call.Name, "it does not own " + identity.SceneObject.Name);
                return true;
            }
            // Over budget: refused before its arguments are even read.
            if (call.Rate is { } rate && !sender.IsLocal && !sender.TryTake(rate, Now()))
            {
                NoteRateRefusal(sender, rate);
                return true;
            }
        }
        if (!call.Invoke(behaviours[index], ref r, this, sender))
        {
            problem = $"bad arguments for {call.Name}: {r.FailReason ?? "unreadable"}";
            return false;
        }
        return true;
    }

    /// <summary>Counts a refused command in the server's refusal log (one line per connection, kind and second).</summary>
    private protected virtual void NoteRefusal(NetworkConnectionToClient sender, string kind, string reason) =>
        Log.Warn($"Server: refused {kind} from {sender}: {reason}.");

    private protected virtual void NoteRateRefusal(NetworkConnectionToClient sender, CallRate rate) =>
        NoteRefusal(sender, rate.LogKind, rate.Reason);

    private protected static double Now() => GameContext.Current.Clock.UnscaledTime;

    /// <summary>Reads and runs one typed message. False means malformed.</summary>
    private protected bool DispatchMessage(NetworkConnection conn, ref NetReader r, out string? problem)
    {
        problem = null;
        ushort id = r.ReadUShort();
        if (r.Failed)
        {
            problem = "short message header";
            return false;
        }
        if (!Handlers.TryGet(id, out var entry))
        {
            problem = $"message id {id} has no handler";
            return false;
        }
        if (entry.RequireAuthentication && !conn.isAuthenticated)
        {
            if (conn is NetworkConnectionToClient fromClient)
                fromClient.NoteRefusal(entry.MessageType.Name, "not authenticated");
            else
                Log.Warn($"{entry.MessageType.Name} from {conn} refused: not authenticated.");
            return true;
        }
        if (!entry.Invoke(conn, ref r))
        {
            problem = $"unreadable {entry.MessageType.Name}: {r.FailReason}";
            return false;
        }
        return true;
    }

    internal static void RunCallbacks(NetworkIdentity identity, Action<NetworkBehaviour> callback, string what)
    {
        var bs = identity.Behaviours;
        for (int i = 0; i < bs.Length; i++)
        {
            try
            {
                callback(bs[i]);
            }
            catch (Exception e)
            {
                Log.Error($"{what} of {bs[i].GetType().Name} on {identity.SceneObject.Name} threw: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    internal static readonly Action<NetworkBehaviour> StartServerCb = b => b.OnStartServer();
    internal static readonly Action<NetworkBehaviour> StopServerCb = b => b.OnStopServer();
    internal static readonly Action<NetworkBehaviour> StartClientCb = b => b.OnStartClient();
    internal static readonly Action<NetworkBehaviour> StopClientCb = b => b.OnStopClient();
    internal static readonly Action<NetworkBehaviour> StartAuthorityCb = b => b.OnStartAuthority();
    internal static readonly Action<NetworkBehaviour> StopAuthorityCb = b => b.OnStopAuthority();
    internal static readonly Action<NetworkBehaviour> StartLocalPlayerCb = b => b.OnStartLocalPlayer();
    internal static readonly Action<NetworkBehaviour> StopLocalPlayerCb = b => b.OnStopLocalPlayer();

    /// <summary>Scene objects with their ids, in hierarchy order: every peer that built the same
    /// scene gets the same ids (build index in the high half, a hash of the path of names in the low
    /// half; same-named siblings are told apart by their order, other objects do not shift them).</summary>
    internal static void CollectSceneIdentities(Scene scene, List<NetworkIdentity> results)
    {
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        ulong high = (ulong)(uint)(scene.BuildIndex >= 0 ? scene.BuildIndex + 1 : (int)StableHash.Fnv1a32(scene.Name)) << 32;
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < roots.Count; i++)
            Walk(roots[i].Transform, PathStep("", roots[i].Name, seen), high, results);
    }

    private static string PathStep(string parentPath, string name, Dictionary<string, int> seen)
    {
        string p = parentPath + "/" + name;
        seen.TryGetValue(p, out int n);
        seen[p] = n + 1;
        return p + "#" + n;
    }

    private static void Walk(Transform t, string path, ulong high, List<NetworkIdentity> results)
    {
        var id = t.SceneObject.GetComponent<NetworkIdentity>();
        if (id != null && !t.SceneObject.IsDestroyed && id.netId == 0)
        {
            if (id.sceneId == 0)
                id.sceneId = high | StableHash.Fnv1a32(path);
            results.Add(id);
        }
        if (t.ChildCount == 0)
            return;
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            Walk(c, PathStep(path, c.SceneObject.Name, seen), high, results);
        }
    }
}
