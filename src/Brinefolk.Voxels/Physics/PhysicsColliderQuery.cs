using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Voxels;

/// <summary>
/// Lets the voxel world's rays and placement test see the physics world's colliders (the terrain
/// collider left out: the voxel walk already covers the voxels). Rays skip anything under the object
/// they are told to ignore; the placement test also asks the characters query it wraps, if any.
/// </summary>
public sealed class PhysicsColliderQuery(PhysicsWorld physics, IColliderQuery? inner = null) : IColliderQuery
{
    private readonly RayHit[] _hits = new RayHit[16];
    private readonly Collider[] _overlaps = new Collider[16];

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, object? ignoreRoot,
        out float distance, out Vector3 point, out Vector3 normal, out object? collider)
    {
        distance = 0;
        point = normal = Vector3.Zero;
        collider = null;
        var root = RootOf(ignoreRoot);
        int n = physics.RayCastAll(origin, direction, _hits, maxDistance, layerMask);
        for (int i = 0; i < n; i++)
        {
            var h = _hits[i];
            if (h.Collider is TerrainCollider || (root != null && h.Collider.Transform.IsChildOf(root)))
            {
                continue;
            }

            distance = h.Distance;
            point = h.Point;
            normal = h.Normal;
            collider = h.Collider;
            return true;
        }

        if (inner != null && inner.Raycast(origin, direction, maxDistance, layerMask, ignoreRoot, out distance, out point, out normal, out collider))
        {
            return true;
        }

        return false;
    }

    public bool OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, int layerMask)
    {
        if (inner != null && inner.OverlapBox(centre, halfExtents, rotation, layerMask))
        {
            return true;
        }

        int n = physics.OverlapBox(centre, halfExtents, rotation, _overlaps, layerMask, TriggerQuery.Ignore);
        for (int i = 0; i < n; i++)
        {
            if (_overlaps[i] is not TerrainCollider)
            {
                return true;
            }
        }

        return false;
    }

    private static Transform? RootOf(object? o) => o switch
    {
        Transform t => t,
        Component c when !c.IsDestroyed => c.Transform,
        SceneObject s when !s.IsDestroyed => s.Transform,
        _ => null,
    };
}
