using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>
/// The dragon flying home after a ride: across to the point above its home at 3 units a second,
/// keeping clear of the ground below, then a one-second landing on the home point. At the end the
/// parked dragon shows again and this one is gone.
/// </summary>
public sealed class NewDragonLerp : Component
{
    /// <summary>Child of the dragon the altitude probe casts from.</summary>
    public const int ProbeChild = 6;

    public Transform? wp1;
    public float distance;
    public HumanManager? m_HumanManager;
    public bool lockXandZ;
    public bool lockDomove;
    public bool lockDomove1;
    public float time;

    /// <summary>Whether the flight has ended (tests).</summary>
    public bool landed;

    public override void OnStart()
    {
        if (wp1 == null)
        {
            Log.Warn("NewDragonLerp: no home point; the dragon stays where it is.");
            EndLerp();
            return;
        }
        distance = Vector3.Distance(Transform.Position, wp1.Position) / 3f;
    }

    public override void OnFixedUpdate()
    {
        if (wp1 == null || landed)
            return;
        if (!lockXandZ)
        {
            DoMoveXAndDoMoveY();
            RaycastHit();
            var target = AboveHome();
            var dir = target - Transform.Position;
            if (dir.LengthSquared() > 1e-6f)
            {
                // Turning towards the point over about a second, as a fresh look-at each step would.
                var to = Rotations.LookRotation(dir, Vector3.UnitY);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, to, Math.Clamp(GameTime.FixedDeltaTime, 0f, 1f));
            }
            return;
        }
        if (!lockDomove1)
        {
            lockDomove1 = true;
            Tweening.KillTarget(Transform);
            Tweening.Move(Transform, wp1.Position, 1f).OnComplete(EndLerp);
            Tweening.Rotate(Transform, new Vector3(0f, 180f, 0f), 1f);
        }
    }

    private Vector3 AboveHome() => new(wp1!.Position.X, Transform.Position.Y, wp1.Position.Z);

    public void DoMoveXAndDoMoveY()
    {
        if (!lockDomove)
        {
            lockDomove = true;
            Tweening.MoveX(Transform, wp1!.Position.X, distance);
            Tweening.MoveZ(Transform, wp1.Position.Z, distance);
        }
        if (Vector3.Distance(Transform.Position, AboveHome()) < 2f)
            lockXandZ = true;
    }

    /// <summary>Altitude hold: up when 10 or less above ground, down again after 4 s higher up.</summary>
    public void RaycastHit()
    {
        float dt = GameTime.FixedDeltaTime;
        time -= dt;
        var probe = Transform.ChildCount > ProbeChild ? Transform.GetChild(ProbeChild) : Transform;
        if (!Context.Physics.RayCast(probe.Position, -Vector3.UnitY, out var hit, float.PositiveInfinity, ~0, TriggerQuery.Ignore))
            return;
        var p = Transform.Position;
        if ((int)hit.Distance <= 10)
        {
            Transform.Position = Vector3.Lerp(p, p + new Vector3(0f, 2f, 0f), Math.Clamp(dt * 10f, 0f, 1f));
            time = 4f;
        }
        else if (time <= 0f)
        {
            Transform.Position = Vector3.Lerp(p, p - new Vector3(0f, 2f, 0f), Math.Clamp(dt * 2f, 0f, 1f));
        }
    }

    /// <summary>Home: the parked dragon shows again and this homing dragon is removed.</summary>
    public void EndLerp()
    {
        if (landed)
            return;
        landed = true;
        Tweening.KillTarget(Transform);
        if (m_HumanManager != null)
        {
            if (ReferenceEquals(m_HumanManager.dragonInstance, SceneObject))
                m_HumanManager.dragonInstance = null;
            m_HumanManager.lerpDragon = false;
            m_HumanManager.dragon?.SetActive(true);
        }
        // One homing dragon per ride would otherwise be left behind, hidden.
        SceneObject.Destroy(SceneObject);
    }
}
