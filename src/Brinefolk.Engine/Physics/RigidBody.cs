using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>
/// A body the physics world moves: gravity, forces, contacts. A kinematic body is moved by its
/// transform (set <see cref="Position"/> or the transform) and pushes dynamic bodies out of its way.
/// Colliders on this object and below it (up to the next body) are its shape.
/// </summary>
public sealed class RigidBody : Component
{
    internal int index = -1;
    internal PhysicsWorld? world;

    // pose of the centre of mass and the transform as the world last wrote or read them
    internal Vector3 com;
    internal Quaternion rot = Quaternion.Identity;
    internal Vector3 comLocal;
    internal Vector3 writtenPos;
    internal Quaternion writtenRot;
    internal bool poseKnown;

    internal Vector3 v;
    internal Vector3 w;
    internal Vector3 force;
    internal Vector3 torque;
    internal float invMass = 1f;
    internal Vector3 invInertiaLocal = Vector3.One;
    internal SymmetricInertia invInertiaWorld = SymmetricInertia.Identity;
    internal bool massDirty = true;

    // the object's transform, kept at hand for the step's loops over every body
    internal Transform? tf;
    internal bool sleeping;
    internal float stillTime;
    internal bool kinematicMoved;
    internal float thinnest = float.PositiveInfinity;
    internal int firstShape = -1;
    internal int touchedStep;

    // the step in which the body sat inside terrain not generated yet: it waits there
    internal int heldStep;

    // where the body was when it last moved clearly; a body that stays there sleeps even if it trembles
    internal Vector3 anchorPos;
    internal Quaternion anchorRot = Quaternion.Identity;
    internal float anchorTime;
    internal bool warnedBadPose;

    private float mass = 1f;
    private bool kinematic;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warn($"RigidBody on '{SceneObject.Name}': mass {value} refused; it stays {mass}");
                return;
            }

            mass = value;
            massDirty = true;
        }
    }

    /// <summary>Slows the body in proportion to its speed, per second.</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    /// <summary>Forces a swept move every step; small fast bodies are swept without asking.</summary>
    public bool ContinuousCollision { get; set; }

    public bool IsKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value)
            {
                return;
            }

            kinematic = value;
            v = w = Vector3.Zero;
            poseKnown = false;
            sleeping = false;
            stillTime = 0f;
        }
    }

    /// <summary>Below this speed (units and radians per second) for half a second, the body sleeps.</summary>
    public float SleepThreshold { get; set; } = 0.15f;

    public Vector3 Velocity
    {
        get => kinematic ? kinematicVelocity : v;
        set
        {
            if (!Finite(value, nameof(Velocity)) || kinematic)
            {
                return;
            }

            v = value;
            WakeUp();
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => w;
        set
        {
            if (!Finite(value, nameof(AngularVelocity)) || kinematic)
            {
                return;
            }

            w = value;
            WakeUp();
        }
    }

    internal Vector3 kinematicVelocity;
    internal Vector3 kinematicPrev;
    internal bool kinematicPrevKnown;

    /// <summary>The object's position. Setting it moves the body there (a kinematic body pushes what it meets next step).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            if (!Finite(value, nameof(Position)))
            {
                return;
            }

            Transform.Position = value;
            WakeUp();
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            WakeUp();
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(comLocal);

    public bool IsSleeping => sleeping;

    /// <summary>Moves a kinematic body (or teleports a dynamic one) to a position.</summary>
    public void MovePosition(Vector3 position) => Position = position;

    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    public void WakeUp()
    {
        sleeping = false;
        stillTime = 0f;
        anchorTime = 0f;
    }

    public void Sleep()
    {
        if (kinematic)
        {
            return;
        }

        sleeping = true;
        v = w = Vector3.Zero;
    }

    public void AddForce(Vector3 vector, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !Finite(vector, nameof(AddForce)))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                force += vector;
                break;
            case ForceMode.Acceleration:
                force += vector * mass;
                break;
            case ForceMode.Impulse:
                v += vector / mass;
                break;
            default:
                v += vector;
                break;
        }

        WakeUp();
    }

    /// <summary>Torque about the world axes: over the next step for the force modes, at once for the impulse modes.</summary>
    public void AddTorque(Vector3 vector, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !Finite(vector, nameof(AddTorque)))
        {
            return;
        }

        EnsureMass();
        switch (mode)
        {
            case ForceMode.Force:
                torque += vector;
                break;
            case ForceMode.Acceleration:
                w += vector * GameTime.FixedStep;
                break;
            case ForceMode.Impulse:
                w += Vector3.Transform(vector, InvInertiaWorldNow());
                break;
            default:
                w += vector;
                break;
        }

        WakeUp();
    }

    /// <summary>A force applied at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 vector, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        AddForce(vector, mode);
        AddTorque(Vector3.Cross(point - WorldCenterOfMass, vector), mode);
    }

    /// <summary>Velocity of the body at a world point, its turning included.</summary>
    public Vector3 GetPointVelocity(Vector3 point) => Velocity + Vector3.Cross(w, point - WorldCenterOfMass);

    public override void OnEnable() => Context.Physics.Add(this);

    public override void OnDisable() => world?.Remove(this);

    public override void OnDestroy() => world?.Remove(this);

    internal void ShapeChanged() => massDirty = true;

    internal void EnsureMass()
    {
        if (!massDirty)
        {
            return;
        }

        massDirty = false;
        invMass = 1f / mass;
        world?.ComputeMassProperties(this);
    }

    internal Matrix4x4 InvInertiaWorldNow()
    {
        var r = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
        var d = Matrix4x4.CreateScale(invInertiaLocal);
        return Matrix4x4.Transpose(r) * d * r;
    }

    private bool Finite(Vector3 value, string what)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
        {
            return true;
        }

        Log.Warn($"RigidBody on '{SceneObject.Name}': {what} {value} is not a number; ignored");
        return false;
    }
}
