using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>Shape for contacts and triggers. The physics step that fills contacts comes later.</summary>
public class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>One contact handed to OnCollisionEnter.</summary>
public sealed class Collision(Collider collider, Vector3 point, Vector3 normal)
{
    public Collider Collider { get; } = collider;

    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
