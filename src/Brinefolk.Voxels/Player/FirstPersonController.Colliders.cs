using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Voxels;

/// <summary>
/// The controller against ordinary colliders: each move stops at the bounds of solid colliders in
/// the layers the character's layer collides with, as it stops at voxels, and every collider it ran
/// into is reported once per update to <see cref="Component.OnControllerHit"/> on its object's
/// components and to <see cref="ControllerHitReported"/>. The character also carries a kinematic
/// capsule of its own size, so triggers, rays and bodies meet it.
/// </summary>
public partial class FirstPersonController
{
    /// <summary>Give the character a kinematic capsule when its object has no collider yet.</summary>
    public bool addBodyCollider = true;

    /// <summary>Raised for each collider the character ran into during an update.</summary>
    public event Action<ControllerHit>? ControllerHitReported;

    private const int MaxNearby = 32;
    private const double ColliderSkin = 1e-3;
    private readonly Collider[] _nearby = new Collider[MaxNearby];
    private readonly (Vector3d Min, Vector3d Max)[] _nearbyBox = new (Vector3d, Vector3d)[MaxNearby];
    private readonly ControllerHit[] _hits = new ControllerHit[MaxNearby];
    private int _nearbyCount;
    private int _hitCount;
    private CapsuleCollider? _capsule;

    /// <summary>The kinematic capsule the controller added (null when the object brought its own collider).</summary>
    public CapsuleCollider? BodyCollider => _capsule;

    private void AddBodyCollider()
    {
        if (!addBodyCollider || SceneObject.GetComponent<Collider>() != null)
        {
            return;
        }

        if (SceneObject.GetComponent<RigidBody>() == null)
        {
            SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        }

        _capsule = SceneObject.AddComponent<CapsuleCollider>();
        FitBodyCollider();
    }

    private void FitBodyCollider()
    {
        if (_capsule is null || _body is null)
        {
            return;
        }

        _capsule.Radius = (float)_body.HalfWidth;
        _capsule.Height = (float)_body.Height;
        _capsule.Center = new Vector3(0f, (float)_body.Height * 0.5f, 0f);
    }

    /// <summary>Solid colliders the character could reach this update, their bounds in voxel-world coordinates.</summary>
    private void GatherColliders(float dt)
    {
        _nearbyCount = 0;
        _hitCount = 0;
        var world = _world;
        var body = _body;
        if (world is null || body is null || SceneObject is null)
        {
            return;
        }

        var physics = Context.Physics;
        if (physics.ColliderCount == 0)
        {
            return;
        }

        float reach = (velocity.Length() * dt) + (float)stepHeight + 0.5f;
        var feet = world.WorldToScene(body.Position);
        var half = new Vector3((float)body.HalfWidth + reach, ((float)body.Height * 0.5f) + reach, (float)body.HalfWidth + reach);
        var centre = feet + new Vector3(0f, (float)body.Height * 0.5f, 0f);
        int mask = physics.GetLayerCollisionMask(SceneObject.Layer);
        int n = physics.OverlapBox(centre, half, Quaternion.Identity, _nearby, mask, TriggerQuery.Ignore);
        var self = Transform;
        for (int i = 0; i < n; i++)
        {
            var c = _nearby[i];
            if (c is TerrainCollider || c.Transform.IsChildOf(self))
            {
                continue;
            }

            var b = c.Bounds;
            _nearby[_nearbyCount] = c;
            _nearbyBox[_nearbyCount] = (world.SceneToWorld(b.Min), world.SceneToWorld(b.Max));
            _nearbyCount++;
        }
    }

    /// <summary>Moves along one axis, stopped by voxels and then by the nearby colliders' bounds.</summary>
    private double MoveAxis(CharacterBody body, int axis, double delta, out bool blocked)
    {
        var start = body.Position;
        double moved = body.MoveAxis(axis, delta, out blocked);
        if (_nearbyCount == 0 || moved == 0)
        {
            return moved;
        }

        double hw = body.HalfWidth, h = body.Height;
        var lo = new Vector3d(start.x - hw, start.y, start.z - hw);
        var hi = new Vector3d(start.x + hw, start.y + h, start.z + hw);
        double allowed = moved;
        int hitIndex = -1;
        for (int i = 0; i < _nearbyCount; i++)
        {
            var (bmin, bmax) = _nearbyBox[i];

            // the other two axes must overlap; a collider the character already stands inside does not hold it
            if (!Overlap(lo, hi, bmin, bmax, axis))
            {
                continue;
            }

            double a0 = Get(lo, axis), a1 = Get(hi, axis), b0 = Get(bmin, axis), b1 = Get(bmax, axis);
            if (a1 > b0 + 1e-6 && a0 < b1 - 1e-6)
            {
                continue;
            }

            if (allowed > 0 && b0 >= a1 - 1e-6)
            {
                double room = Math.Max(0, b0 - a1 - ColliderSkin);
                if (room < allowed)
                {
                    allowed = room;
                    hitIndex = i;
                }
            }
            else if (allowed < 0 && b1 <= a0 + 1e-6)
            {
                double room = Math.Min(0, b1 - a0 + ColliderSkin);
                if (room > allowed)
                {
                    allowed = room;
                    hitIndex = i;
                }
            }
        }

        if (hitIndex < 0)
        {
            return moved;
        }

        body.Position = axis switch
        {
            0 => new Vector3d(start.x + allowed, start.y, start.z),
            1 => new Vector3d(start.x, start.y + allowed, start.z),
            _ => new Vector3d(start.x, start.y, start.z + allowed),
        };
        blocked = true;
        Touched(hitIndex, axis, delta, body);
        return allowed;
    }

    private static bool Overlap(Vector3d lo, Vector3d hi, Vector3d bmin, Vector3d bmax, int skip)
    {
        for (int k = 0; k < 3; k++)
        {
            if (k != skip && (Get(hi, k) <= Get(bmin, k) + 1e-6 || Get(lo, k) >= Get(bmax, k) - 1e-6))
            {
                return false;
            }
        }

        return true;
    }

    private static double Get(Vector3d v, int axis) => axis == 0 ? v.x : axis == 1 ? v.y : v.z;

    private void Touched(int index, int axis, double delta, CharacterBody body)
    {
        var c = _nearby[index];
        for (int i = 0; i < _hitCount; i++)
        {
            if (_hits[i].Collider == c)
            {
                return;
            }
        }

        if (_hitCount == _hits.Length || _world is null)
        {
            return;
        }

        float sign = delta > 0 ? 1f : -1f;
        var normal = axis == 0 ? new Vector3(-sign, 0, 0) : axis == 1 ? new Vector3(0, -sign, 0) : new Vector3(0, 0, -sign);
        var feet = _world.WorldToScene(body.Position);
        var point = feet + new Vector3(0f, axis == 1 ? (delta > 0 ? (float)body.Height : 0f) : (float)body.Height * 0.5f, 0f) -
                    (normal * (axis == 1 ? 0f : (float)body.HalfWidth));
        var dir = Vectors.NormalizedOrZero(velocity);
        _hits[_hitCount++] = new ControllerHit(c, point, normal, dir, (float)Math.Abs(delta));
    }

    private void ReportHits()
    {
        int n = _hitCount;
        _hitCount = 0;
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            ControllerHitReported?.Invoke(hit);
            var comps = SceneObject;
            var list = _handlers;
            comps.GetComponents(list);
            foreach (var comp in list)
            {
                if (!comp.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    comp.OnControllerHit(hit);
                }
                catch (Exception ex)
                {
                    Log.Error($"{comp} threw in OnControllerHit: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
    }

    private readonly List<Component> _handlers = new();
}
