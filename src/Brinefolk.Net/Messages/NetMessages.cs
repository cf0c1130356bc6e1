using Brinefolk.Engine;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net;

/// <summary>
/// A typed network message: a struct that writes its fields in order and reads them back. Reading
/// must only fail the reader on bad data (the reader never throws); a failed message is dropped
/// with one log line and never reaches its handler.
/// </summary>
public interface INetMessage<TSelf> where TSelf : struct, INetMessage<TSelf>
{
    void Write(NetWriter writer);
    static abstract TSelf Read(ref NetReader reader);
}

/// <summary>Wire id of a message type: a stable hash of its full name, so both ends agree.</summary>
public static class MessageId<T> where T : struct, INetMessage<T>
{
    public static readonly ushort Value = Compute();

    private static ushort Compute()
    {
        uint h = StableHash.Fnv1a32(typeof(T).FullName ?? typeof(T).Name);
        ushort id = (ushort)(h ^ (h >> 16));
        return id == 0 ? (ushort)1 : id;
    }
}

internal abstract class MessageHandlerEntry
{
    public required Type MessageType;
    public bool RequireAuthentication;

    /// <summary>False when the message did not read cleanly.</summary>
    public abstract bool Invoke(NetworkConnection conn, ref NetReader reader);
}

internal sealed class MessageHandlerEntry<TConn, T> : MessageHandlerEntry
    where TConn : NetworkConnection
    where T : struct, INetMessage<T>
{
    public required Action<TConn, T> Handler;

    public override bool Invoke(NetworkConnection conn, ref NetReader reader)
    {
        var msg = T.Read(ref reader);
        reader.ExpectEnd();
        if (reader.Failed)
            return false;
        try
        {
            Handler((TConn)conn, msg);
        }
        catch (Exception e)
        {
            Log.Error($"Handler of {typeof(T).Name} threw: {e.GetType().Name}: {e.Message}");
        }
        return true;
    }
}

/// <summary>Handler table of one side (server or client).</summary>
internal sealed class MessageHandlers
{
    private readonly Dictionary<ushort, MessageHandlerEntry> _byId = new();

    public void Register<TConn, T>(Action<TConn, T> handler, bool requireAuthentication)
        where TConn : NetworkConnection
        where T : struct, INetMessage<T>
    {
        ArgumentNullException.ThrowIfNull(handler);
        ushort id = MessageId<T>.Value;
        if (_byId.TryGetValue(id, out var existing) && existing.MessageType != typeof(T))
            throw new InvalidOperationException($"Message {typeof(T).Name} has the same id as {existing.MessageType.Name}; rename one.");
        _byId[id] = new MessageHandlerEntry<TConn, T>
        {
            MessageType = typeof(T),
            Handler = handler,
            RequireAuthentication = requireAuthentication,
        };
    }

    public bool Unregister<T>() where T : struct, INetMessage<T>
    {
        ushort id = MessageId<T>.Value;
        if (_byId.TryGetValue(id, out var e) && e.MessageType == typeof(T))
            return _byId.Remove(id);
        return false;
    }

    public bool TryGet(ushort id, out MessageHandlerEntry entry) => _byId.TryGetValue(id, out entry!);

    public void Clear() => _byId.Clear();
}
