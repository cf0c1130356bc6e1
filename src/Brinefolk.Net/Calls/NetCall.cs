/*
 * Networked calls are static objects that register themselves by id when constructed, so a packet
 * needs to carry only that id. To send, a Begin method checks that the call can go out and returns
 * a writer with the header already in it, or null after a warning. The arguments are written next,
 * and the matching End method sends the packet and disposes the writer. On the receiving side
 * CallRegistry.TryGet turns the id back into the call, which works only once the declaring type's
 * static fields have been initialised; EnsureTypeRegistered forces that.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Brinefolk.Engine;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net;

/// <summary>
/// Selects the checks and packet kind of a call. This value is not written to the packet:
/// BeginPacket writes a PacketKind, which BeginServerCall maps from it.
/// </summary>
public enum CallKind : byte
{
    Command = 0,
    ClientCall = 1,
    TargetCall = 2,
}

/// <summary>
/// One declared call of a networked behaviour type. Declare each as a static readonly field of the
/// behaviour, e.g. <c>static readonly CommandCall&lt;NetworkPlayer, string&gt; cmdSendTextChat =
/// new("CmdSendTextChat", static (p, sender, text) =&gt; p.OnChat(text));</c>, and send it with
/// <c>cmdSendTextChat.Send(this, text)</c>. The call travels as a 32-bit id derived from the
/// declaring type and the name, so both ends agree without any registration order.
/// </summary>
public abstract class NetCall
{
    public string Name { get; }
    public Type DeclaringType { get; }
    public CallKind Kind { get; }
    public Channel Channel { get; }
    public bool RequiresAuthority { get; }
    public bool ExcludeOwner { get; }
    public uint Id { get; }

    /// <summary>The budget this command draws on per connection; none means only the connection-wide guard applies.</summary>
    public CallRate? Rate { get; init; }

    /// <summary>
    /// Registers the call as its last step, so an id clash throws here. For a call held in a static
    /// field, that surfaces as a failed type initialiser of the declaring behaviour.
    /// </summary>
    private protected NetCall(string name, Type declaringType, CallKind kind, Channel channel, bool requiresAuthority, bool excludeOwner)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        DeclaringType = declaringType;
        Kind = kind;
        Channel = channel;
        RequiresAuthority = requiresAuthority;
        ExcludeOwner = excludeOwner;
        // A type Demo.Player with a call CmdJump hashes "Demo.Player::CmdJump". Renaming the call,
        // the type or its namespace therefore changes the id, and both ends must be built with the
        // same names.
        Id = StableHash.Fnv1a32(declaringType.FullName + "::" + name);
        CallRegistry.Register(this);
    }

    internal abstract bool Invoke(NetworkBehaviour target, ref NetReader reader, NetworkPeer peer, NetworkConnectionToClient? sender);

    private protected void ReportHandlerFault(NetworkBehaviour target, Exception e) =>
        Log.Error($"{Name} on {target.SceneObject.Name} threw: {e.GetType().Name}: {e.Message}");

    /// <summary>
    /// A null result means nothing was sent and there is nothing to clean up. Otherwise the caller
    /// holds the writer and must hand it to EndCommand, which disposes it.
    /// </summary>
    private protected NetWriter? BeginCommand(NetworkBehaviour self)
    {
        var id = self.netIdentity;
        var client = id?.Client;
        if (id is null || client is null || !client.active || id.netId == 0)
        {
            Log.Warn("Command " + Name + " not sent: no client is active for " + self.SceneObject.Name + ".");
            return null;
        }
        if (RequiresAuthority && !id.isOwned)
        {
            Log.Warn("Command " + Name + " not sent: this client does not own " + self.SceneObject.Name + ".");
            return null;
        }
        return BeginPacket(PacketKind.Command, id, self);
    }

    /// <summary>
    /// Relies on BeginCommand having succeeded for the same behaviour, which is why identity and
    /// client are not checked again. The writer must not be used afterwards.
    /// </summary>
    private protected void EndCommand(NetworkBehaviour self, NetWriter w)
    {
        self.netIdentity!.Client!.SendToServer(Channel, w);
        w.Dispose();
    }

    private protected NetWriter? BeginServerCall(NetworkBehaviour self)
    {
        var id = self.netIdentity;
        var server = id?.Server;
        if (id is null || server is null || !server.active || id.netId == 0)
        {
            Log.Warn((Kind == CallKind.TargetCall ? "TargetRPC " : "RPC ") + Name + " not sent: no server is active for " + self.SceneObject.Name + ".");
            return null;
        }
        return BeginPacket(Kind == CallKind.TargetCall ? PacketKind.TargetCall : PacketKind.ClientCall, id, self);
    }

    private protected void EndClientCall(NetworkBehaviour self, NetWriter w)
    {
        var id = self.netIdentity!;
        // With ExcludeOwner set, the owner's connection is handed over as the one to leave out;
        // otherwise null leaves nobody out.
        id.Server!.SendToReady(Channel, w, ExcludeOwner ? id.connectionToClient : null, id);
        w.Dispose();
    }

    /// <summary>
    /// The target must be a client connection of the same server that runs this object. The packet
    /// is already complete by now, so a refused target only drops it, and the writer is disposed in
    /// that case too.
    /// </summary>
    private protected void EndTargetCall(NetworkBehaviour self, NetworkConnection? target, NetWriter w)
    {
        if (target is NetworkConnectionToClient conn && conn.Server == self.netIdentity!.Server)
        {
            // A client that does not hold the object has nothing to call it on.
            if (conn.Server.Holds(conn, self.netIdentity))
                conn.Send(Channel, w.Span);
        }
        else
            Log.Warn("TargetRPC " + Name + " not sent: no client connection given.");
        w.Dispose();
    }

    /// <summary>
    /// Header order is packet kind, object id, component index, call id, with the arguments after
    /// it; the receiver has to read in this order. The component index travels as one byte, so it
    /// must lie in 0 to 255.
    /// </summary>
    private NetWriter BeginPacket(PacketKind kind, NetworkIdentity id, NetworkBehaviour self)
    {
        var w = NetWriter.Get();
        w.PutByte((byte)kind);
        w.PutUInt(id.netId);
        w.PutByte((byte)self.ComponentIndex);
        w.PutUInt(Id);
        return w;
    }
}

/// <summary>
/// Process-wide table from id to call. It is concurrent because type initialisers, and so
/// registrations, may run on different threads.
/// </summary>
internal static class CallRegistry
{
    private static readonly ConcurrentDictionary<uint, NetCall> s_byId = new();
    private static readonly ConcurrentDictionary<Type, bool> s_types = new();

    public static void Register(NetCall call)
    {
        // The first call with an id stays in the table. A second object with the same type and
        // name is accepted but not stored; a different type or name under that id throws.
        var existing = s_byId.GetOrAdd(call.Id, call);
        if (!ReferenceEquals(existing, call) && (existing.DeclaringType != call.DeclaringType || existing.Name != call.Name))
            throw new InvalidOperationException($"Call {call.DeclaringType.Name}.{call.Name} has the same id as {existing.DeclaringType.Name}.{existing.Name}; rename one.");
    }

    public static bool TryGet(uint id, out NetCall call) => s_byId.TryGetValue(id, out call!);

    /// <summary>Calls are static fields; make sure a behaviour type's ones exist before its packets arrive.</summary>
    public static void EnsureTypeRegistered(Type t)
    {
        if (s_types.ContainsKey(t))
            return;
        // Initialising a class does not initialise its base classes, so the chain is walked: for B
        // deriving from A, B runs first and then A.
        for (var x = t; x != null && x != typeof(NetworkBehaviour); x = x.BaseType)
            RuntimeHelpers.RunClassConstructor(x.TypeHandle);
        // Recorded only after the whole chain has run, so a type whose initialiser threw is not
        // marked as done.
        s_types.TryAdd(t, true);
    }
}

internal static class StableHash
{
    /// <summary>
    /// FNV-1a over UTF-16 units instead of bytes; "a" gives 0xE40C292C. The multiplication is meant
    /// to wrap. string.GetHashCode would not do here, since .NET seeds it per process and the two
    /// ends would disagree.
    /// </summary>
    public static uint Fnv1a32(string s)
    {
        uint h = 2166136261;
        foreach (char c in s)
        {
            h ^= c;
            h *= 16777619;
        }
        return h;
    }

    public static ulong Fnv1a64(string s)
    {
        ulong h = 14695981039346656037;
        foreach (char c in s)
        {
            h ^= c;
            h *= 1099511628211;
        }
        return h;
    }
}
