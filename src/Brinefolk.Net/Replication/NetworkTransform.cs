using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net.Serialization;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net;

/// <summary>One pose of a replicated transform on its sender's clock.</summary>
public struct TransformSnapshot
{
    public double Time;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    public byte Parts;

    /// <summary>The pose carries a position.</summary>
    public readonly bool CarriesPosition => (Parts & HasPosition) != 0;

    internal const byte HasPosition = 1;
    internal const byte HasRotation = 2;
    internal const byte HasScale = 4;

    /// <summary>Farther than this from the origin is not a place in our world.</summary>
    internal const float MaxCoordinate = 1_000_000f;
    internal const float MaxScale = 10_000f;

    internal static void Write(NetWriter w, TransformSnapshot s)
    {
        w.PutByte(s.Parts);
        w.PutDouble(s.Time);
        if ((s.Parts & HasPosition) != 0)
            w.PutVector3(s.Position);
        if ((s.Parts & HasRotation) != 0)
            w.PutQuaternion(s.Rotation);
        if ((s.Parts & HasScale) != 0)
            w.PutVector3(s.Scale);
    }

    internal static TransformSnapshot Read(ref NetReader r, NetworkPeer? peer)
    {
        var s = new TransformSnapshot { Parts = r.ReadByteBelow(8), Time = r.ReadFiniteDouble() };
        if ((s.Parts & HasPosition) != 0)
        {
            s.Position = r.ReadVector3();
            if (!InRange(s.Position, MaxCoordinate))
                r.Fail("position out of range");
        }
        s.Rotation = (s.Parts & HasRotation) != 0 ? r.ReadQuaternion() : Quaternion.Identity;
        if ((s.Parts & HasScale) != 0)
        {
            s.Scale = r.ReadVector3();
            if (!InRange(s.Scale, MaxScale))
                r.Fail("scale out of range");
        }
        else
        {
            s.Scale = Vector3.One;
        }
        return s;
    }

    private static bool InRange(Vector3 v, float max) =>
        MathF.Abs(v.X) <= max && MathF.Abs(v.Y) <= max && MathF.Abs(v.Z) <= max;
}

/// <summary>
/// Replicates a transform's local pose from its authority to the other peers, which play it back
/// smoothly a little in the past. The authority is the server, or the owning client when
/// <see cref="clientAuthority"/> is set (players). Poses travel unreliable; a late joiner gets the
/// current pose with the object's state.
/// </summary>
public class NetworkTransform : NetworkBehaviour
{
    // The codec must exist before the calls below are built.
    private static readonly bool s_codec = RegisterCodec();

    /// <summary>Poses a connection may send: twice the send rate (20 a second), so a stream of them
    /// cannot be passed on to every other client at any rate the sender likes.</summary>
    public static readonly CallRate PoseRate = new("move", perSecond: 40, burst: 20);

    private static readonly CommandCall<NetworkTransform, TransformSnapshot> cmdPose =
        new("CmdPose", static (self, sender, s) => self.OnPoseFromOwner(s), requiresAuthority: true, channel: Channel.Unreliable) { Rate = PoseRate };

    private static readonly ClientCall<NetworkTransform, TransformSnapshot> rpcPose =
        new("RpcPose", static (self, s) => self.OnPoseFromServer(s), channel: Channel.Unreliable);

    private static readonly ClientCall<NetworkTransform, TransformSnapshot> rpcPoseOthers =
        new("RpcPoseOthers", static (self, s) => self.OnPoseFromServer(s), excludeOwner: true, channel: Channel.Unreliable);

    /// <summary>The transform replicated; none means this object's own.</summary>
    public Transform? target;

    /// <summary>The owning client moves it (players); otherwise the server does.</summary>
    public bool clientAuthority;

    public bool syncPosition = true;
    public bool syncRotation = true;
    public bool syncScale;

    /// <summary>Seconds between poses sent while moving.</summary>
    public float sendInterval = 0.05f;

    /// <summary>How far behind the newest pose the others play, in seconds; covers a lost pose or two.</summary>
    public float interpolationDelay = 0.1f;

    /// <summary>A still object is re-sent this often, so a lost last pose is made good.</summary>
    public float keepAliveInterval = 1f;

    public float positionThreshold = 0.001f;
    public float rotationThresholdDegrees = 0.05f;

    /// <summary>Jumps longer than this are teleports: snapped, not slid.</summary>
    public float snapDistance = 20f;

    private const int BufferSize = 16;
    private readonly TransformSnapshot[] _buffer = new TransformSnapshot[BufferSize];
    private int _count;
    private double _playTime;
    private double _lastSendTime = double.NegativeInfinity;
    private TransformSnapshot _lastSent;
    private bool _sentAny;

    private static bool RegisterCodec()
    {
        NetCodec<TransformSnapshot>.Register(TransformSnapshot.Write, TransformSnapshot.Read);
        return true;
    }

    public Transform Target => target ?? Transform;

    /// <summary>Poses waiting to be played back (for tests and the debug overlay).</summary>
    public int BufferedPoses => _count;

    /// <summary>True where this peer moves the object and the others follow.</summary>
    public bool IsAuthorityHere
    {
        get
        {
            if (clientAuthority)
            {
                if (isOwned)
                    return true;
                // An object with no owner falls back to the server.
                return isServer && connectionToClient == null;
            }
            return isServer;
        }
    }

    private static double Now => GameContext.Current.Clock.UnscaledTime;

    public override void OnLateUpdate()
    {
        if (netId == 0)
            return;
        if (IsAuthorityHere)
            MaybeSend();
        else
            PlayBack(GameContext.Current.Clock.UnscaledDelta);
    }

    private TransformSnapshot Capture(double time)
    {
        var t = Target;
        byte parts = 0;
        if (syncPosition)
            parts |= TransformSnapshot.HasPosition;
        if (syncRotation)
            parts |= TransformSnapshot.HasRotation;
        if (syncScale)
            parts |= TransformSnapshot.HasScale;
        return new TransformSnapshot
        {
            Time = time,
            Parts = parts,
            Position = t.LocalPosition,
            Rotation = t.LocalRotation,
            Scale = t.LocalScale,
        };
    }

    private void MaybeSend()
    {
        double now = Now;
        if (now - _lastSendTime < sendInterval)
            return;
        var s = Capture(now);
        bool moved = !_sentAny || Changed(_lastSent, s);
        if (!moved && now - _lastSendTime < keepAliveInterval)
            return;
        _lastSendTime = now;
        _lastSent = s;
        _sentAny = true;
        if (isServer)
        {
            if (clientAuthority)
                rpcPoseOthers.Send(this, s);
            else
                rpcPose.Send(this, s);
        }
        else
        {
            cmdPose.Send(this, s);
        }
    }

    private bool Changed(in TransformSnapshot a, in TransformSnapshot b)
    {
        if (syncPosition && Vector3.DistanceSquared(a.Position, b.Position) > positionThreshold * positionThreshold)
            return true;
        if (syncRotation && AngleDegrees(a.Rotation, b.Rotation) > rotationThresholdDegrees)
            return true;
        return syncScale && Vector3.DistanceSquared(a.Scale, b.Scale) > positionThreshold * positionThreshold;
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    // On the server, from the owning client (the call layer checked the sender owns it).
    private void OnPoseFromOwner(in TransformSnapshot s)
    {
        if (!clientAuthority || IsAuthorityHere)
            return; // a server-driven object ignores what clients say about it
        if (!AcceptOwnerPose(s))
            return;
        Buffer(s);
        rpcPoseOthers.Send(this, s);
    }

    /// <summary>
    /// Server: whether a pose the owner sent is taken (and passed on). A pose is a claim; subclasses
    /// hold it against what the object can do.
    /// </summary>
    protected virtual bool AcceptOwnerPose(in TransformSnapshot s) => true;

    /// <summary>
    /// Forgets the poses waiting to be played and sends the next pose at once: the transform was
    /// put somewhere new (a teleport), and old poses must not drag it back.
    /// </summary>
    public void ResetPoses()
    {
        _count = 0;
        _sentAny = false;
        _lastSendTime = double.NegativeInfinity;
    }

    private void OnPoseFromServer(in TransformSnapshot s)
    {
        // The host already has it (the server side is the same object), and an owner moves its own.
        if (isServer || IsAuthorityHere)
            return;
        Buffer(s);
    }

    private void Buffer(in TransformSnapshot s)
    {
        if (_count > 0 && s.Time <= _buffer[_count - 1].Time)
            return; // late or repeated datagram
        if (_count > 0 && s.Time - _buffer[_count - 1].Time > 10 * Math.Max(keepAliveInterval, 0.1))
            _count = 0; // long silence (pause, ownership change): start over
        if (_count == BufferSize)
        {
            Array.Copy(_buffer, 1, _buffer, 0, BufferSize - 1);
            _count--;
        }
        _buffer[_count++] = s;
        if (_count == 1)
            _playTime = s.Time - interpolationDelay;
    }

    private void PlayBack(float dt)
    {
        if (_count == 0)
            return;
        double newest = _buffer[_count - 1].Time;
        double wanted = newest - interpolationDelay;
        double lag = wanted - _playTime;
        // Follow the sender's clock: jump when far off, otherwise speed up or slow down a little.
        if (Math.Abs(lag) > Math.Max(0.5, 4 * interpolationDelay))
            _playTime = wanted;
        else
            _playTime += dt * (1.0 + Math.Clamp(lag * 2.0, -0.1, 0.1));
        // Ran out of poses (lost datagrams): wait at the newest instead of running ahead, so the
        // next pose continues from here rather than jumping.
        if (_playTime > newest)
            _playTime = newest;

        // Drop poses we are fully past, keeping one before the play time.
        int drop = 0;
        while (drop + 1 < _count && _buffer[drop + 1].Time <= _playTime)
            drop++;
        if (drop > 0)
        {
            Array.Copy(_buffer, drop, _buffer, 0, _count - drop);
            _count -= drop;
        }

        ref var a = ref _buffer[0];
        if (_count == 1 || _playTime <= a.Time)
        {
            Apply(a, a, 0f);
            return;
        }
        ref var b = ref _buffer[1];
        float f = (float)Math.Clamp((_playTime - a.Time) / Math.Max(1e-6, b.Time - a.Time), 0, 1);
        Apply(a, b, f);
    }

    private void Apply(in TransformSnapshot a, in TransformSnapshot b, float f)
    {
        var t = Target;
        bool teleport = Vector3.DistanceSquared(a.Position, b.Position) > snapDistance * snapDistance;
        if (teleport)
            f = f > 0 ? 1f : 0f;
        if ((b.Parts & TransformSnapshot.HasPosition) != 0)
            t.LocalPosition = Vector3.Lerp(a.Position, b.Position, f);
        if ((b.Parts & TransformSnapshot.HasRotation) != 0)
            t.LocalRotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
        if ((b.Parts & TransformSnapshot.HasScale) != 0)
            t.LocalScale = Vector3.Lerp(a.Scale, b.Scale, f);
    }

    public override void OnSerialize(NetWriter writer, bool initialState)
    {
        base.OnSerialize(writer, initialState);
        if (initialState)
            TransformSnapshot.Write(writer, Capture(0));
    }

    public override void OnDeserialize(ref NetReader reader, bool initialState)
    {
        base.OnDeserialize(ref reader, initialState);
        if (!initialState)
            return;
        var s = TransformSnapshot.Read(ref reader, null);
        if (reader.Failed || reader.Remaining != 0)
            return;
        _count = 0;
        Apply(s, s, 0f);
    }

    public override void OnStopClient() => _count = 0;

    public override void OnStopAuthority()
    {
        _count = 0;
        _sentAny = false;
    }

    internal static bool CodecReady => s_codec;
}

/// <summary>Replicates a child's pose, e.g. the spine a player aims with; <see cref="NetworkTransform.target"/>
/// names the child.</summary>
public sealed class NetworkTransformChild : NetworkTransform
{
    public NetworkTransformChild()
    {
        syncPosition = false;
        sendInterval = 0.1f;
    }
}
