using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;
using Brinefolk.Net.Transport;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// Carries the owner's position and heading to the server and on to the other peers, on the
/// unreliable channel at a fixed rate; other peers glide to the newest pose. The server keeps the
/// pose it was given, so reach checks measure from where the player really is.
/// </summary>
public sealed class PlayerMotionSync : NetworkBehaviour
{
    /// <summary>Poses per second sent by the owner while it moves.</summary>
    public float sendRate = 20f;

    /// <summary>Farther than this from the shown pose, a remote copy jumps instead of gliding.</summary>
    public float snapDistance = 12f;

    internal static readonly CommandCall<PlayerMotionSync, Vector3, float> s_cmdMove =
        new("CmdMove", static (m, sender, pos, yaw) => m.OnMove(pos, yaw), channel: Channel.Unreliable);

    internal static readonly ClientCall<PlayerMotionSync, Vector3, float> s_rpcMove =
        new("RpcMove", static (m, pos, yaw) => m.OnRemoteMove(pos, yaw), excludeOwner: true, channel: Channel.Unreliable);

    private float _nextSend;
    private Vector3 _sentPos = new(float.NaN);
    private float _sentYaw = float.NaN;
    private Vector3 _targetPos;
    private float _targetYaw;
    private bool _hasTarget;

    /// <summary>Poses the server refused (not finite, outside the world).</summary>
    public int refused { get; private set; }

    public override void OnUpdate()
    {
        if (isOwned)
        {
            float now = GameTime.UnscaledTime;
            if (now < _nextSend)
                return;
            var p = Transform.Position;
            float yaw = Yaw(Transform.Rotation);
            if (Vector3.DistanceSquared(p, _sentPos) < 1e-6f && MathF.Abs(yaw - _sentYaw) < 0.1f)
                return;
            _nextSend = now + 1f / Math.Max(1f, sendRate);
            _sentPos = p;
            _sentYaw = yaw;
            s_cmdMove.Send(this, p, yaw);
            return;
        }
        if (!_hasTarget || isServer)
            return;
        var t = Transform;
        var cur = t.Position;
        if (Vector3.Distance(cur, _targetPos) > snapDistance)
            t.Position = _targetPos;
        else
        {
            float k = 1f - MathF.Exp(-12f * GameTime.DeltaTime);
            t.Position = Vector3.Lerp(cur, _targetPos, k);
        }
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _targetYaw * MathF.PI / 180f);
    }

    private void OnMove(Vector3 pos, float yaw)
    {
        if (!float.IsFinite(yaw) || !VoxelWorld.IsValidPosition(pos))
        {
            if (refused++ == 0)
                Log.Warn($"CmdMove from {SceneObject.Name}: pose {pos} / {yaw} refused.");
            return;
        }
        yaw %= 360f;
        // The owner already stands there; on a host the owner's copy is this one.
        if (!isOwned)
        {
            Transform.Position = pos;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        }
        s_rpcMove.Send(this, pos, yaw);
    }

    private void OnRemoteMove(Vector3 pos, float yaw)
    {
        if (isOwned || isServer || !float.IsFinite(yaw) || !VoxelWorld.IsValidPosition(pos))
            return;
        _targetPos = pos;
        _targetYaw = yaw;
        if (!_hasTarget)
        {
            _hasTarget = true;
            Transform.Position = pos;
        }
    }

    /// <summary>Heading about the vertical axis, degrees.</summary>
    public static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
