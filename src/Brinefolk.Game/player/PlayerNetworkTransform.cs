using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;

namespace Brinefolk.Game;

/// <summary>
/// A player's pose on the network: the owner moves the character and sends its pose; the server takes
/// a pose only as far as the character could have got since the last one it took (walking, running,
/// swimming, flying, falling, with slack for the network), and otherwise puts the owner back where it
/// last stood. What the server took is where every reach check measures from.
/// </summary>
public sealed class PlayerNetworkTransform : NetworkTransform
{
    internal static readonly TargetCall<PlayerNetworkTransform, Vector3, float, bool> s_targetSetPose =
        new("TargetSetPose", static (t, pos, yaw, turn) => t.OnSetPose(pos, yaw, turn));

    /// <summary>Fastest horizontal speed the character has (flying while running is 10 × 2), with a margin.</summary>
    public float horizontalSpeed = 22f;

    /// <summary>Fastest climb (flying up while running; a jump is 7.2).</summary>
    public float riseSpeed = 22f;

    /// <summary>Fastest fall (the controller's terminal speed).</summary>
    public float fallSpeed = 50f;

    /// <summary>
    /// Seconds of movement that may arrive at once: poses held up by the network come in a burst, and
    /// the allowance they spend built up while they were held up.
    /// </summary>
    public float burstSeconds = 1f;

    /// <summary>Metres always allowed beyond the speeds (a step up, rounding, a shove out of a new block).</summary>
    public float distanceSlack = 1.5f;

    /// <summary>A refused owner is put back at most this often; the poses it sent meanwhile are dropped.</summary>
    public float correctionInterval = 0.5f;

    private Vector3 _accepted;
    private double _lastPoseTime;
    private float _allowHorizontal, _allowUp, _allowDown;
    private double _lastCorrection = double.NegativeInfinity;
    private double _lastRefusalLog = double.NegativeInfinity;
    private int _refusedSinceLog;
    private bool _started;

    public PlayerNetworkTransform()
    {
        clientAuthority = true;
    }

    /// <summary>Server: the last pose taken from the owner (or set by the server).</summary>
    public Vector3 acceptedPosition => _started ? _accepted : Transform.Position;

    /// <summary>Server: poses refused and corrections sent (tests, stats).</summary>
    public int posesRefused { get; private set; }
    public int corrections { get; private set; }

    private static double Clock => GameContext.Current.Clock.UnscaledTime;

    public override void OnStartServer()
    {
        base.OnStartServer();
        _accepted = Transform.Position;
        _lastPoseTime = Clock;
        FillSlack();
        _started = true;
    }

    protected override bool AcceptOwnerPose(in TransformSnapshot s)
    {
        if (!_started)
            return true;
        double now = Clock;
        float dt = (float)Math.Clamp(now - _lastPoseTime, 0, burstSeconds);
        _lastPoseTime = now;
        // Each direction has an allowance that fills at the character's top speed, up to one burst
        // (plus the slack): a pose may spend what has built up, and no more.
        _allowHorizontal = MathF.Min(_allowHorizontal + horizontalSpeed * dt, horizontalSpeed * burstSeconds + distanceSlack);
        _allowUp = MathF.Min(_allowUp + riseSpeed * dt, riseSpeed * burstSeconds + distanceSlack);
        _allowDown = MathF.Min(_allowDown + fallSpeed * dt, fallSpeed * burstSeconds + distanceSlack);
        if (!s.CarriesPosition)
            return true;
        var d = s.Position - _accepted;
        float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float up = MathF.Max(0, d.Y), down = MathF.Max(0, -d.Y);
        if (horizontal <= _allowHorizontal && up <= _allowUp && down <= _allowDown)
        {
            _allowHorizontal -= horizontal;
            _allowUp -= up;
            _allowDown -= down;
            _accepted = s.Position;
            return true;
        }
        posesRefused++;
        _refusedSinceLog++;
        if (now - _lastRefusalLog >= 1.0)
        {
            _lastRefusalLog = now;
            Log.Warn(FormattableString.Invariant(
                $"{Owner()}: {_refusedSinceLog} pose(s) refused, the last {horizontal:0.#} m across and {d.Y:+0.#;-0.#;0} m up from where it stood; put back."));
            _refusedSinceLog = 0;
        }
        _correctionOwed = true;
        SendCorrectionIfDue(now);
        return false;
    }

    private bool _correctionOwed;

    // One call puts the owner back; claims that keep coming before it could arrive get the next one
    // an interval later, so a client streaming forged poses gets a trickle, not a flood.
    private void SendCorrectionIfDue(double now)
    {
        if (!_correctionOwed || now - _lastCorrection < correctionInterval)
            return;
        _correctionOwed = false;
        _lastCorrection = now;
        corrections++;
        if (connectionToClient is { } conn)
            s_targetSetPose.Send(this, conn, _accepted, 0f, false);
    }

    public override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (_correctionOwed && isServer)
            SendCorrectionIfDue(Clock);
    }

    private void FillSlack() => _allowHorizontal = _allowUp = _allowDown = distanceSlack;

    private string Owner()
    {
        var name = GetComponent<NetworkPlayer>()?.playerName.Value;
        return string.IsNullOrEmpty(name) ? SceneObject.Name : name + " (" + connectionToClient + ")";
    }

    /// <summary>
    /// Server: puts the player somewhere (a teleport the server decided, a respawn) and tells the owner,
    /// turned to <paramref name="yaw"/> degrees when <paramref name="turn"/> is set.
    /// </summary>
    public void ServerTeleport(Vector3 position, float yaw, bool turn)
    {
        if (!isServer)
            return;
        _accepted = position;
        _lastPoseTime = Clock;
        FillSlack();
        _correctionOwed = false;
        ResetPoses();
        Transform.Position = position;
        if (turn)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        if (isOwned)
            OnSetPose(position, yaw, turn); // the host's own player
        else if (connectionToClient is { } conn)
            s_targetSetPose.Send(this, conn, position, yaw, turn);
    }

    // The owner: the server put the character here.
    private void OnSetPose(Vector3 position, float yaw, bool turn)
    {
        if (!isOwned || !float.IsFinite(yaw))
            return;
        var player = GetComponent<NetworkPlayer>();
        if (player != null)
            player.Teleport(position);
        else
            Transform.Position = position;
        if (turn)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            if (player?.firstPersonController is { } fpc)
            {
                fpc.mouseLook.yaw = yaw;
                fpc.mouseLook.pitch = 0f;
            }
        }
        ResetPoses();
        player?.OnPlacedByServer(turn);
    }
}
