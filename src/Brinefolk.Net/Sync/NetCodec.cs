/*
 * Turns single values into bytes and back, choosing the wire form from the static type T alone. No
 * type tag is written, so Write and Read must test the same types and move the same number of
 * bytes, and both ends must agree on T and on registered codecs. A registered pair is consulted
 * before the built-in branches. Object references go through NetRefs, which sends a net id and
 * looks it up through the receiving peer. Bad input marks the reader as failed instead of
 * throwing, so callers check Failed before using what Read returned.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Brinefolk.Engine;
using Brinefolk.Net.Serialization;

namespace Brinefolk.Net;

/// <summary>Reads one value of a custom type; must not throw, only fail the reader.</summary>
public delegate T NetReadFunc<T>(ref NetReader reader, NetworkPeer? peer);

/// <summary>
/// How one value travels, for synchronised fields and call arguments alike. Value types are picked by
/// type tests the JIT folds away, so writing an int costs what PutInt costs. Floats, vectors and
/// quaternions must be finite; strings and byte arrays are length-capped; references to networked
/// objects travel as net ids and arrive as none when the receiver does not have the object.
/// </summary>
public static class NetCodec<T>
{
    /// <summary>
    /// Static fields of a generic class exist once per closed T, so a codec registered for one type
    /// is invisible to every other.
    /// </summary>
    private static Action<NetWriter, T>? s_customWrite;
    private static NetReadFunc<T>? s_customRead;

    /// <summary>True when this type can travel (built in or registered).</summary>
    public static bool IsSupported => s_customWrite != null || BuiltIn;

    /// <summary>
    /// Must stay in step with the branches of Write and Read: a type listed here without a branch
    /// passes EnsureSupported, then throws in Write and fails the reader in Read.
    /// </summary>
    private static bool BuiltIn =>
        typeof(T) == typeof(bool) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) ||
        typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(int) ||
        typeof(T) == typeof(uint) || typeof(T) == typeof(long) || typeof(T) == typeof(ulong) ||
        typeof(T) == typeof(float) || typeof(T) == typeof(double) || typeof(T) == typeof(Vector2) ||
        typeof(T) == typeof(Vector3) || typeof(T) == typeof(Quaternion) || typeof(T) == typeof(string) ||
        typeof(T) == typeof(byte[]) || typeof(T) == typeof(NetworkIdentity) || typeof(T) == typeof(Transform) ||
        typeof(T) == typeof(SceneObject) || typeof(NetworkBehaviour).IsAssignableFrom(typeof(T)) ||
        (typeof(T).IsEnum && Unsafe.SizeOf<T>() is 1 or 2 or 4 or 8);

    /// <summary>Adds a type of our own (e.g. a small struct). The reader must only fail, never throw.</summary>
    public static void Register(Action<NetWriter, T> write, NetReadFunc<T> read)
    {
        // A later registration for the same T replaces the earlier one, and it also overrides the
        // built-in form, because Write and Read test these fields first.
        s_customWrite = write;
        s_customRead = read;
    }

    /// <summary>
    /// Lets an owner reject an unusable type up front, with its own name in the message, instead of
    /// at the first Write.
    /// </summary>
    internal static void EnsureSupported(string owner)
    {
        if (!IsSupported)
            throw new NotSupportedException($"{owner}: values of type {typeof(T).Name} cannot travel; register a codec with NetCodec<{typeof(T).Name}>.Register.");
    }

    /// <summary>
    /// Null references have a wire form too: a null string or array is written as empty, and a null
    /// object as id 0. A null behaviour fails the "value is" test and is caught by the
    /// assignability test after it, which writes the none form.
    /// </summary>
    public static void Write(NetWriter w, T value)
    {
        if (s_customWrite != null) { s_customWrite(w, value); return; }
        // Unsafe.As reinterprets the storage without boxing or conversion. It is valid only
        // because the typeof test has just shown T to be that very type, so each test and its cast
        // must change together.
        if (typeof(T) == typeof(int)) w.PutInt(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) w.PutFloat(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) w.PutBool(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(byte)) w.PutByte(Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) w.PutSByte(Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(short)) w.PutShort(Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) w.PutUShort(Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(uint)) w.PutUInt(Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(long)) w.PutLong(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(ulong)) w.PutULong(Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(double)) w.PutDouble(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(Vector2)) w.PutVector2(Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector3)) w.PutVector3(Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Quaternion)) w.PutQuaternion(Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T).IsEnum) WriteEnum(w, ref value);
        else if (typeof(T) == typeof(string)) w.PutString(Unsafe.As<T, string?>(ref value));
        else if (typeof(T) == typeof(byte[])) ByteBlocks.Write(w, Unsafe.As<T, byte[]?>(ref value) ?? Array.Empty<byte>());
        else if (typeof(T) == typeof(NetworkIdentity)) w.PutUInt(NetRefs.IdOf(Unsafe.As<T, NetworkIdentity?>(ref value)));
        else if (typeof(T) == typeof(Transform)) w.PutUInt(NetRefs.IdOf(Unsafe.As<T, Transform?>(ref value)));
        else if (typeof(T) == typeof(SceneObject)) w.PutUInt(NetRefs.IdOf(Unsafe.As<T, SceneObject?>(ref value)));
        else if (value is NetworkBehaviour nb) NetRefs.WriteBehaviour(w, nb);
        else if (typeof(NetworkBehaviour).IsAssignableFrom(typeof(T))) NetRefs.WriteBehaviour(w, null);
        else throw new NotSupportedException(typeof(T).Name);
    }

    /// <summary>
    /// After a failed read the result is only a placeholder, such as 0 or an empty string, and
    /// can't be told from real data without checking r.Failed.
    /// </summary>
    public static T Read(ref NetReader r, NetworkPeer? peer)
    {
        if (s_customRead != null) return s_customRead(ref r, peer);
        if (typeof(T) == typeof(int)) { int v = r.ReadInt(); return Unsafe.As<int, T>(ref v); }
        // Write doesn't check for finiteness, so a NaN or infinity goes out normally and fails the
        // whole packet at the receiver.
        if (typeof(T) == typeof(float)) { float v = r.ReadFiniteFloat(); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = r.ReadBool(); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = r.ReadByte(); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = r.ReadSByte(); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = r.ReadShort(); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = r.ReadUShort(); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = r.ReadUInt(); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = r.ReadLong(); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = r.ReadULong(); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = r.ReadFiniteDouble(); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = r.ReadVector2(); return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = r.ReadVector3(); return Unsafe.As<Vector3, T>(ref v); }
        // Comes back normalised, so it may differ slightly from what was written;
        // default(Quaternion) is all zeros and fails the reader.
        if (typeof(T) == typeof(Quaternion)) { var v = r.ReadQuaternion(); return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T).IsEnum) return ReadEnum(ref r);
        // A string sent as null arrives as empty, so the two can't be told apart here.
        if (typeof(T) == typeof(string)) { string? v = r.ReadString(NetLimits.MaxStringLength); return Unsafe.As<string?, T>(ref v); }
        // The cap applies to the unpacked length as well, so a small compressed block can't
        // declare a larger result. Null arrives as an empty array.
        if (typeof(T) == typeof(byte[])) { byte[]? v = ByteBlocks.Read(ref r, NetLimits.MaxByteArrayLength); return Unsafe.As<byte[]?, T>(ref v); }
        // An id the peer can't resolve gives null without failing the reader, so the rest of the
        // packet is still read.
        if (typeof(T) == typeof(NetworkIdentity)) { var v = NetRefs.Resolve(peer, r.ReadUInt()); return Unsafe.As<NetworkIdentity?, T>(ref v); }
        if (typeof(T) == typeof(Transform)) { var v = NetRefs.Resolve(peer, r.ReadUInt())?.Transform; return Unsafe.As<Transform?, T>(ref v); }
        if (typeof(T) == typeof(SceneObject)) { var v = NetRefs.Resolve(peer, r.ReadUInt())?.SceneObject; return Unsafe.As<SceneObject?, T>(ref v); }
        if (typeof(NetworkBehaviour).IsAssignableFrom(typeof(T)))
        {
            // A behaviour of another type than asked for arrives as none, like a missing object.
            object? b = NetRefs.ReadBehaviour(ref r, peer);
            return b is T t ? t : default!;
        }
        // Write throws for an unsupported type, while this side fails the reader, keeping the rule
        // that reading doesn't throw.
        r.Fail("unsupported type " + typeof(T).Name);
        return default!;
    }

    /// <summary>
    /// Goes by size, not by underlying type, since only the bits matter. An sbyte-based enum
    /// holding -1 is written as byte 255, and ReadEnum puts the same bits back as -1.
    /// </summary>
    private static void WriteEnum(NetWriter w, ref T value)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: w.PutByte(Unsafe.As<T, byte>(ref value)); break;
            case 2: w.PutUShort(Unsafe.As<T, ushort>(ref value)); break;
            case 4: w.PutInt(Unsafe.As<T, int>(ref value)); break;
            default: w.PutLong(Unsafe.As<T, long>(ref value)); break;
        }
    }

    /// <summary>
    /// The widths must mirror WriteEnum. If the reader fails, the result is the enum's zero value,
    /// whether or not that is a defined member.
    /// </summary>
    private static T ReadEnum(ref NetReader r)
    {
        // Any integer is let through: game code checks the value against its own table.
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte v = r.ReadByte(); return Unsafe.As<byte, T>(ref v); }
            case 2: { ushort v = r.ReadUShort(); return Unsafe.As<ushort, T>(ref v); }
            case 4: { int v = r.ReadInt(); return Unsafe.As<int, T>(ref v); }
            default: { long v = r.ReadLong(); return Unsafe.As<long, T>(ref v); }
        }
    }
}

/// <summary>Size caps applied to everything a peer sends us.</summary>
public static class NetLimits
{
    /// <summary>Longest string argument or field, in chars; game code caps names and chat lower.</summary>
    public static int MaxStringLength { get; set; } = 4096;

    /// <summary>Largest byte array argument (a raw chunk buffer is 36,864 bytes).</summary>
    public static int MaxByteArrayLength { get; set; } = 1 << 20;
}

/// <summary>
/// Id 0 stands for "no object" throughout: the IdOf overloads give it for null or destroyed
/// objects, and Resolve turns it back into null.
/// </summary>
internal static class NetRefs
{
    public static uint IdOf(NetworkIdentity? id) => id is null || id.IsDestroyedOrGone ? 0u : id.netId;

    /// <summary>
    /// Looks up the identity component on each call, and an object without one is sent as 0.
    /// </summary>
    public static uint IdOf(SceneObject? obj) =>
        obj is null || obj.IsDestroyed ? 0u : IdOf(obj.GetComponent<NetworkIdentity>());

    public static uint IdOf(Transform? t) => t is null ? 0u : IdOf(t.SceneObject);

    /// <summary>
    /// Without a peer there is nothing to search, so every id resolves to null.
    /// </summary>
    public static NetworkIdentity? Resolve(NetworkPeer? peer, uint netId) =>
        netId == 0 || peer is null ? null : peer.FindIdentity(netId);

    /// <summary>
    /// Takes five bytes in both cases, the object's id and then the behaviour's index on it. Index
    /// 2 on object 7 is written as 7, 0, 0, 0, 2; none is five zeros.
    /// </summary>
    public static void WriteBehaviour(NetWriter w, NetworkBehaviour? b)
    {
        var id = b?.netIdentity;
        uint netId = IdOf(id);
        w.PutUInt(netId);
        // A non-zero id can only have come from a non-null b, which is why b! holds here.
        w.PutByte(netId == 0 ? (byte)0 : (byte)b!.ComponentIndex);
    }

    public static NetworkBehaviour? ReadBehaviour(ref NetReader r, NetworkPeer? peer)
    {
        // Both fields are read before the lookup, so an unknown object still consumes its five
        // bytes and the next value starts in the right place.
        uint netId = r.ReadUInt();
        byte index = r.ReadByte();
        var id = Resolve(peer, netId);
        // The index comes from the sender, so it is checked against this object's own list before
        // use; one that is too large gives null without failing the reader.
        if (id is null || index >= id.Behaviours.Length)
            return null;
        return id.Behaviours[index];
    }
}
