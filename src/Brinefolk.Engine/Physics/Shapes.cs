/*
 * Supplies the maths for colliders: a world-space shape record, closest-point and ray tests on
 * plain vectors, and a lookup of the contact callbacks an object's components override. In
 * ShapeData the axes come from Rotation through FillAxes, which has to run before the methods that
 * project onto them. RaySphere, RayCapsule and RoundBoxRefine need a unit direction, so that t is
 * a distance. RoundBoxRefine starts from a t and normal found on the grown box and refines both in
 * place. ListenerCache holds the only shared state.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brinefolk.Engine;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
    Terrain,
}

/// <summary>A collider's shape in world space, rebuilt from its transform when the world looks at it.</summary>
internal struct ShapeData
{
    public ShapeKind Kind;
    public Vector3 Centre;
    public Quaternion Rotation;
    /// <summary>
    /// Derived from Rotation by FillAxes, so they are out of date after Rotation changes until it
    /// runs again.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;

    /// <summary>Box half extents (for the other kinds, a box that holds the shape in its local frame).</summary>
    public Vector3 Half;

    public float Radius;

    /// <summary>Capsule segment ends.</summary>
    public Vector3 SegA, SegB;

    public Vector3 Min, Max;

    public void FillAxes()
    {
        AxisX = Vector3.Transform(Vector3.UnitX, Rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, Rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, Rotation);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Centre;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToWorldDir(Vector3 v) => (AxisX * v.X) + (AxisY * v.Y) + (AxisZ * v.Z);

    /// <summary>
    /// Bits 0, 1 and 2 of i pick the positive side on X, Y and Z, so 0 to 7 covers the eight
    /// corners: 5 is binary 101 and gives +X, -Y, +Z.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Corner(int i) =>
        Centre + (AxisX * ((i & 1) != 0 ? Half.X : -Half.X)) + (AxisY * ((i & 2) != 0 ? Half.Y : -Half.Y)) +
        (AxisZ * ((i & 4) != 0 ? Half.Z : -Half.Z));

    /// <summary>Smallest half size: how far the shape reaches at its thinnest.</summary>
    public readonly float Thinnest => Kind switch
    {
        ShapeKind.Box => MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)),
        ShapeKind.Sphere or ShapeKind.Capsule => Radius,
        _ => float.PositiveInfinity,
    };

    /// <summary>How far the shape reaches from its centre along a unit direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float Reach(Vector3 d) => Kind switch
    {
        ShapeKind.Box => (MathF.Abs(Vector3.Dot(d, AxisX)) * Half.X) + (MathF.Abs(Vector3.Dot(d, AxisY)) * Half.Y) +
                         (MathF.Abs(Vector3.Dot(d, AxisZ)) * Half.Z),
        ShapeKind.Sphere => Radius,
        ShapeKind.Capsule => (MathF.Abs(Vector3.Dot(d, SegB - SegA)) * 0.5f) + Radius,
        _ => 0f,
    };
}

[Flags]
internal enum PhysicsListeners : byte
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    Collision = CollisionEnter | CollisionStay | CollisionExit,
    Trigger = TriggerEnter | TriggerStay | TriggerExit,
}

/// <summary>Which contact callbacks a component type overrides, worked out once per type.</summary>
internal static class ListenerCache
{
    /// <summary>
    /// Threads racing on a new type may both run Compute, which is harmless because the result
    /// depends on the type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, PhysicsListeners> Cache = new();

    public static PhysicsListeners Get(Type type) => Cache.GetOrAdd(type, Compute);

    /// <summary>The callbacks the components of one object listen to.</summary>
    public static PhysicsListeners For(SceneObject o)
    {
        var result = PhysicsListeners.None;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            // GetType gives the runtime type, so overrides in derived components count; without
            // components the result stays None.
            result |= Get(comps[i].GetType());
        }

        return result;
    }

    private static PhysicsListeners Compute(Type type)
    {
        var r = PhysicsListeners.None;
        // The argument type has to match the callback's parameter, Collision here and Collider for
        // triggers, or no method is found and the flag stays clear.
        if (Overrides(type, nameof(Component.OnCollisionEnter), typeof(Collision)))
        {
            r |= PhysicsListeners.CollisionEnter;
        }

        if (Overrides(type, nameof(Component.OnCollisionStay), typeof(Collision)))
        {
            r |= PhysicsListeners.CollisionStay;
        }

        if (Overrides(type, nameof(Component.OnCollisionExit), typeof(Collision)))
        {
            r |= PhysicsListeners.CollisionExit;
        }

        if (Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider)))
        {
            r |= PhysicsListeners.TriggerEnter;
        }

        if (Overrides(type, nameof(Component.OnTriggerStay), typeof(Collider)))
        {
            r |= PhysicsListeners.TriggerStay;
        }

        if (Overrides(type, nameof(Component.OnTriggerExit), typeof(Collider)))
        {
            r |= PhysicsListeners.TriggerExit;
        }

        return r;
    }

    private static bool Overrides(Type type, string name, Type arg)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, [arg]);
        // A method that was only inherited still reports Component as its declaring type; an
        // override in an intermediate base class reports that class and counts.
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Closest-point helpers shared by contacts and queries.</summary>
internal static class Geometry
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
        {
            return a;
        }

        // t is the fraction along the segment; with a = (0, 0, 0), b = (4, 0, 0) and p = (6, 1, 0)
        // it is 24 / 16 = 1.5, clamped to 1, so the result is b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // The cases split on squared length so that a or e is divided by only when its segment has
        // real length.
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = (a * e) - (b * b);
                // For parallel segments denom falls to about zero and s has no single answer, so
                // it starts at 0 and the t step below settles the pair.
                s = denom > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // A t outside 0..1 is pinned to an end of the second segment, and s is solved
                // again for that end. Unit segments along +X from (0, 0, 0) and (2, 1, 0): s = 0
                // gives t = -2, so t = 0 and s = 2 clamps to 1, pairing (1, 0, 0) with (2, 1, 0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>Ray against a sphere; the entry distance, or false. A ray starting inside hits at 0.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - (r * r);
        t = 0f;
        if (cc <= 0f)
        {
            return true;
        }

        if (b > 0f)
        {
            return false;
        }

        float disc = (b * b) - cc;
        if (disc < 0f)
        {
            return false;
        }

        // The smaller root is the entry. From (0, 0, -5) along +Z at a unit sphere on the origin,
        // b = -5 and cc = 24, so disc = 1 and t = 4.
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>Ray against a box given in local coordinates (origin and direction already local); entry distance and local normal.</summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 half, out float t, out Vector3 normal)
    {
        // Each axis narrows the interval in which the ray is inside the box. Starting tmin at 0
        // makes an inner start hit at 0 and rejects boxes behind the ray.
        float tmin = 0f, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), hi = Get(half, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    t = 0f;
                    normal = default;
                    return false;
                }

                continue;
            }

            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            // The latest entry is the true one, so its axis supplies the normal: from (-5, 0, 0)
            // along +X at half size 1, t1 = 4 and the normal is (-1, 0, 0).
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = s;
            }

            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                t = 0f;
                normal = default;
                return false;
            }
        }

        t = tmin;
        // axis stays -1 when no face was crossed after the start, as from inside, so the normal
        // faces back along the ray.
        normal = axis switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            2 => new Vector3(0, 0, sign),
            _ => -d,
        };
        return true;
    }

    /// <summary>Ray against a capsule (segment a-b, radius r); entry distance and normal.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal)
    {
        // Inside already: hit at once.
        var closest = ClosestOnSegment(a, b, o);
        if (Vector3.DistanceSquared(closest, o) <= r * r)
        {
            t = 0f;
            normal = -d;
            return true;
        }

        float best = float.PositiveInfinity;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (abLen2 > 1e-12f)
        {
            // Infinite cylinder, then keep the hit only between the caps.
            var ao = o - a;
            float abd = Vector3.Dot(ab, d), abao = Vector3.Dot(ab, ao);
            // qa shrinks to zero as the ray turns parallel to the axis; the side is then skipped
            // and the end spheres decide.
            float qa = abLen2 - (abd * abd);
            float qb = (abLen2 * Vector3.Dot(ao, d)) - (abao * abd);
            float qc = (abLen2 * ao.LengthSquared()) - (abao * abao) - (r * r * abLen2);
            if (qa > 1e-12f)
            {
                float disc = (qb * qb) - (qa * qc);
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    // The hit's position on the axis, scaled by abLen2, so 0..abLen2 spans a to b
                    // without a division.
                    float along = abao + (tc * abd);
                    if (tc >= 0f && along >= 0f && along <= abLen2)
                    {
                        best = tc;
                    }
                }
            }
        }

        // Whole spheres are enough: the half of each that faces the other end lies inside the
        // cylinder and cannot be entered before its side, so the smallest distance is the
        // capsule's entry.
        if (RaySphere(o, d, a, r, out float ta) && ta < best)
        {
            best = ta;
        }

        if (RaySphere(o, d, b, r, out float tb) && tb < best)
        {
            best = tb;
        }

        if (float.IsPositiveInfinity(best))
        {
            t = 0f;
            normal = default;
            return false;
        }

        t = best;
        var p = o + (d * best);
        normal = Vectors.NormalizedOrZero(p - ClosestOnSegment(a, b, p));
        return true;
    }

    /// <summary>
    /// A ball cast against a box: the box grown by the radius is hit first at <paramref name="t"/>;
    /// near its edges and corners the ball may still be clear, so step on by the true gap until the
    /// ball touches (or the gap grows again: it passes by). Local coordinates.
    /// </summary>
    public static bool RoundBoxRefine(Vector3 o, Vector3 d, Vector3 half, float radius, ref float t, ref Vector3 normal)
    {
        float last = float.PositiveInfinity;
        for (int i = 0; i < 32; i++)
        {
            var c = o + (d * t);
            var q = Vector3.Clamp(c, -half, half);
            var gap = c - q;
            float dist = gap.Length();
            float clear = dist - radius;
            if (clear <= 1e-4f)
            {
                // With the centre inside the box the gap has no direction, so the incoming normal
                // is kept.
                if (dist > 1e-6f)
                {
                    normal = gap / dist;
                }

                return true;
            }

            // Distance to a box along a straight line falls and then rises, so once the clearance
            // stops shrinking the ball cannot touch later.
            if (clear >= last)
            {
                return false;
            }

            last = clear;
            // Moving by the clearance cannot jump past first contact, as the gap changes no faster
            // than the ball travels. With half 1 and radius 1, a centre at (-2, 1.8, 0) has a gap
            // of about 1.28 and moves on by 0.28.
            t += clear;
        }

        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Axis(int i, float s) => i == 0 ? new Vector3(s, 0, 0) : i == 1 ? new Vector3(0, s, 0) : new Vector3(0, 0, s);
}
