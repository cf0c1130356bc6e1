using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>One point of a contact: where, which way the other side pushes, and how far apart (negative: overlapping).</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A contact handed to the collision callbacks, seen from the receiver: <see cref="Collider"/> is the other
/// side and <see cref="Normal"/> points from it towards the receiver. The physics world reuses these
/// objects, so read what you need inside the callback rather than keeping the object.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] contacts = new ContactPoint[PhysicsWorld.MaxContactsPerPair];

    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        contacts[0] = new ContactPoint(point, normal, 0f);
        ContactCount = 1;
    }

    internal Collision()
    {
        Collider = null!;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The other side's body, when it has one.</summary>
    public RigidBody? Body => Collider.AttachedBody;

    /// <summary>Velocity of the other side relative to the receiver at the first contact.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Total impulse the solver applied through this contact in the last step.</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount { get; internal set; }

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>First contact point (the zero vector after an exit).</summary>
    public Vector3 Point => ContactCount > 0 ? contacts[0].Point : Vector3.Zero;

    public Vector3 Normal => ContactCount > 0 ? contacts[0].Normal : Vector3.Zero;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    internal void SetContact(int index, ContactPoint c) => contacts[index] = c;
}

/// <summary>What a query hit: point, surface normal, distance along the cast, collider (and the terrain cell for terrain).</summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    /// <summary>For a terrain hit, the solid cell (integer coordinates of the terrain's cell grid).</summary>
    public (int X, int Y, int Z) Cell;

    public readonly RigidBody? Body => Collider?.AttachedBody;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly bool IsTerrain => Collider is TerrainCollider;
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum TriggerQuery
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over the next fixed step.</summary>
    Force,
    /// <summary>Acceleration over the next fixed step, mass ignored.</summary>
    Acceleration,
    /// <summary>A push at once: velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>Velocity changes at once by the vector, mass ignored.</summary>
    VelocityChange,
}

/// <summary>What a first-person controller touched while it moved: the collider, where and from which side.</summary>
public readonly record struct ControllerHit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public RigidBody? Body => Collider.AttachedBody;
}
