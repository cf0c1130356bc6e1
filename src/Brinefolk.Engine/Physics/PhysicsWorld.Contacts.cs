using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brinefolk.Engine;

internal struct Contact
{
    public Vector3 Point;

    /// <summary>Points from side B towards side A: the way A is pushed.</summary>
    public Vector3 Normal;

    public float Depth;
    public uint Feature;
    public Vector3 RA, RB, T1, T2;
    public float MassN, MassT1, MassT2, Bias, Pn, Pt1, Pt2;

    // solver rows: r × dir per side and the inverse inertia applied to it
    public Vector3 AN, AT1, AT2, BN, BT1, BT2;
    public Vector3 IAN, IAT1, IAT2, IBN, IBT1, IBT2;

    /// <summary>Velocity along n, t1, t2 from sides the solver does not move (kinematic bodies).</summary>
    public float KinN, KinT1, KinT2;
}

internal struct Manifold
{
    public ulong Key;
    public int Pair;
    public Collider A, B;
    public RigidBody? BodyA, BodyB;
    public bool DynA, DynB;

    /// <summary>The solver's passes no longer change this pair's impulses; later passes skip it.</summary>
    public bool Settled;

    /// <summary>The contacts came from the pair's kept set, not from a new search.</summary>
    public bool FromKept;
    public int First, Count;
    public float Friction, Restitution;
}

internal struct CachedImpulse
{
    public uint Feature;
    public float Pn;
    public Vector3 Friction;
}

[InlineArray(PhysicsWorld.MaxContactsPerPair)]
internal struct ImpulseCache
{
    private CachedImpulse first;
}

/// <summary>A contact as found, with the point as seen from each side's body (or the world) at that moment.</summary>
internal struct KeptContact
{
    public Vector3 OnA, OnB, Normal;
    public float Depth;
    public uint Feature;
}

[InlineArray(PhysicsWorld.MaxContactsPerPair)]
internal struct KeptContacts
{
    private KeptContact first;
}

internal struct PairState
{
    // the fields every step reads first, side by side; the two lists after them
    public ulong Key;
    public Collider A, B;
    public int Seen;
    public int Manifold;
    public bool Trigger;
    public bool Touching;
    public int CacheCount;

    // the contacts last found by the narrow phase and the poses they were found at; while neither side has
    // moved further than the kept reach since, they stand in for a new search
    public int KeptCount;
    public int KeptStep;
    public int KeptStamp;

    // sides that are balls turning about their own centre: their kept points do not turn with them
    public byte KeptRound;
    public Vector3 KeptComA, KeptComB;
    public Quaternion KeptRotA, KeptRotB;
    public Vector3 KeptSizeA, KeptSizeB;
    public ImpulseCache Cache;
    public KeptContacts Kept;
}

internal enum PairEventKind : byte
{
    Enter,
    Stay,
    Exit,
}

internal struct PairEvent
{
    public PairEventKind Kind;
    public bool Trigger;
    public Collider A, B;
    public int Manifold;
}

public sealed partial class PhysicsWorld
{
    // pairs that touch (or touched last step): dense, with an index by key
    // sized for a few hundred bodies at rest so a busy scene does not grow them mid-game
    private readonly Dictionary<ulong, int> pairIndex = new(2048);
    private PairState[] pairStates = new PairState[2048];
    private int pairCount;
    private readonly List<PairEvent> events = new(1024);
    private readonly Collision collisionA = new();
    private readonly Collision collisionB = new();
    private Contact[] contacts = new Contact[4096];
    private Manifold[] manifolds = new Manifold[1024];
    private int contactCount;
    private int manifoldCount;
    private int current = -1; // manifold being filled
    private int knownPair = -1; // its pair's slot, when already looked up

    // ---- pair finding

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void FindPairs()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].firstShape = -1;
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body is { } b && !c.IsTrigger && b.firstShape < 0)
            {
                b.firstShape = i;
            }
        }

        var g = grid;
        int n = colliders.Count;
        if (liveCount * 3 > n)
        {
            // most things move: every cell's list once
            for (int u = 0; u < g.UsedCount; u++)
            {
                int slot = g.UsedSlots[u];
                g.SlotCell(slot, out int cx, out int cy, out int cz);
                for (int e1 = g.SlotHead(slot); e1 >= 0; e1 = g.EntryNext[e1])
                {
                    int i = g.EntryItem[e1];
                    for (int e2 = g.EntryNext[e1]; e2 >= 0; e2 = g.EntryNext[e2])
                    {
                        int j = g.EntryItem[e2];
                        if ((live[i] | live[j]) == 0)
                        {
                            continue;
                        }

                        // a pair sharing several cells is handled in the one holding the corner of their overlap
                        if (Math.Max(g.MinX[i], g.MinX[j]) != cx || Math.Max(g.MinY[i], g.MinY[j]) != cy ||
                            Math.Max(g.MinZ[i], g.MinZ[j]) != cz)
                        {
                            continue;
                        }

                        if (i < j)
                        {
                            Candidate(i, j);
                        }
                        else
                        {
                            Candidate(j, i);
                        }
                    }
                }
            }

            n = 0;
        }

        // few move: from each live collider through its cells, so quiet ones (static, asleep) cost nothing
        for (int i = 0; i < n; i++)
        {
            if (live[i] == 0 || g.IsLarge(i))
            {
                continue;
            }

            int x0 = g.MinX[i], y0 = g.MinY[i], z0 = g.MinZ[i];
            int x1 = g.MaxX[i], y1 = g.MaxY[i], z1 = g.MaxZ[i];
            for (int cz = z0; cz <= z1; cz++)
            {
                for (int cy = y0; cy <= y1; cy++)
                {
                    for (int cx = x0; cx <= x1; cx++)
                    {
                        for (int e = g.Head(cx, cy, cz); e >= 0; e = g.EntryNext[e])
                        {
                            int j = g.EntryItem[e];

                            // two live ones meet from the lower slot
                            if (j == i || (live[j] != 0 && j < i))
                            {
                                continue;
                            }

                            // a pair sharing several cells is handled in the one holding the corner of their overlap
                            if (Math.Max(x0, g.MinX[j]) != cx || Math.Max(y0, g.MinY[j]) != cy ||
                                Math.Max(z0, g.MinZ[j]) != cz)
                            {
                                continue;
                            }

                            if (i < j)
                            {
                                Candidate(i, j);
                            }
                            else
                            {
                                Candidate(j, i);
                            }
                        }
                    }
                }
            }
        }

        for (int l = 0; l < g.LargeCount; l++)
        {
            int i = g.Large[l];
            for (int j = 0; j < colliders.Count; j++)
            {
                if (j == i || (g.IsLarge(j) && j < i) || (live[i] | live[j]) == 0)
                {
                    continue;
                }

                Candidate(Math.Min(i, j), Math.Max(i, j));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Candidate(int i, int j)
    {
        ref var sa = ref shapes[i];
        ref var sb = ref shapes[j];
        if (sa.Min.X > sb.Max.X + Margin || sb.Min.X > sa.Max.X + Margin ||
            sa.Min.Y > sb.Max.Y + Margin || sb.Min.Y > sa.Max.Y + Margin ||
            sa.Min.Z > sb.Max.Z + Margin || sb.Min.Z > sa.Max.Z + Margin)
        {
            return;
        }

        var a = colliders[i];
        var b = colliders[j];
        var ba = a.body;
        var bb = b.body;
        if (ba != null && ba == bb)
        {
            return;
        }

        if (!LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return;
        }

        ulong key = PairKey(a.id, b.id);
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(key))
        {
            return;
        }

        if (a.IsTrigger || b.IsTrigger)
        {
            if (ba == null && bb == null)
            {
                return;
            }

            if (Overlap(in sa, in sb))
            {
                Touch(key, a, b, true, -1);
            }

            return;
        }

        bool actA = IsActive(ba), actB = IsActive(bb);
        if (!actA && !actB)
        {
            // a kinematic body moving into a sleeping one wakes it
            if (ba is { IsKinematic: true, kinematicMoved: true } && bb is { IsKinematic: false })
            {
                bb.WakeUp();
                actB = true;
            }
            else if (bb is { IsKinematic: true, kinematicMoved: true } && ba is { IsKinematic: false })
            {
                ba.WakeUp();
                actA = true;
            }
            else
            {
                return;
            }
        }

        if (actA && bb is { sleeping: true } && Moving(ba!))
        {
            bb.WakeUp();
            actB = true;
        }
        else if (actB && ba is { sleeping: true } && Moving(bb!))
        {
            ba.WakeUp();
            actA = true;
        }

        int stamp = (a.geometryStamp * 65599) + b.geometryStamp;
        BeginManifold(key, a, b, actA, actB);
        if (!UseKept(key, i, j, stamp))
        {
            Narrow(in sa, in sb);
        }

        EndManifold(i, j, stamp);
    }

    // Only a body moving clearly faster than resting wakes a sleeping one it touches; a ball creeping
    // against a resting pile treats the pile as ground.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Moving(RigidBody b)
    {
        float th = b.SleepThreshold * 4f;
        return b.v.LengthSquared() > th * th || b.w.LengthSquared() > th * th * 4f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BeginManifold(ulong key, Collider a, Collider b, bool dynA, bool dynB)
    {
        if (manifoldCount == manifolds.Length)
        {
            Array.Resize(ref manifolds, manifolds.Length * 2);
        }

        current = manifoldCount;
        knownPair = -1;
        ref var m = ref manifolds[manifoldCount++];
        m.Key = key;
        m.A = a;
        m.B = b;
        m.BodyA = a.body;
        m.BodyB = b.body;
        m.DynA = dynA;
        m.DynB = dynB;
        m.Settled = false;
        m.FromKept = false;
        m.First = contactCount;
        m.Count = 0;
        m.Friction = (a.Friction + b.Friction) * 0.5f;
        m.Restitution = MathF.Max(a.Bounciness, b.Bounciness);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EndManifold(int slotA = -2, int slotB = -2, int stamp = 0)
    {
        ref var m = ref manifolds[current];
        if (m.Count == 0)
        {
            manifoldCount--;
        }
        else
        {
            m.Pair = Touch(m.Key, m.A, m.B, false, current);
            if (slotA == -2)
            {
                // not a search of the pair's shapes (a swept hit): nothing to keep
                pairStates[m.Pair].KeptCount = 0;
            }
            else if (!m.FromKept)
            {
                Keep(ref m, slotA, slotB, stamp);
            }

            if (m.BodyA != null)
            {
                m.BodyA.touchedStep = stepIndex;
            }

            if (m.BodyB != null)
            {
                m.BodyB.touchedStep = stepIndex;
            }
        }

        current = -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddContact(Vector3 point, Vector3 normal, float depth, uint feature)
    {
        ref var m = ref manifolds[current];
        if (m.Count >= MaxContactsPerPair || depth < -Margin || !float.IsFinite(depth))
        {
            return;
        }

        if (contactCount == contacts.Length)
        {
            Array.Resize(ref contacts, contacts.Length * 2);
        }

        ref var c = ref contacts[contactCount++];
        c.Point = point;
        c.Normal = normal;
        c.Depth = depth;
        c.Feature = feature;
        c.Pn = c.Pt1 = c.Pt2 = 0f;
        m.Count++;
    }

    // ---- kept contacts: a pair whose sides have barely moved since its last search reuses what it found

    /// <summary>How far any point of either side may have moved for the kept contacts to stand (below the margin, so nothing is missed).</summary>
    internal const float KeepReach = 0.01f;

    /// <summary>Fills the current manifold from the pair's kept contacts, if they still hold.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool UseKept(ulong key, int slotA, int slotB, int stamp)
    {
        if (!pairIndex.TryGetValue(key, out int pair))
        {
            return false;
        }

        knownPair = pair;

        ref var st = ref pairStates[pair];
        if (st.KeptCount == 0 || st.KeptStep != stepIndex - 1 || st.Seen != stepIndex - 1 || st.KeptStamp != stamp)
        {
            return false;
        }

        ref var m = ref manifolds[current];
        bool roundA = (st.KeptRound & 1) != 0, roundB = (st.KeptRound & 2) != 0;
        float moved = SideMoved(m.BodyA, slotA, st.KeptComA, st.KeptRotA, st.KeptSizeA, roundA);
        if (moved > KeepReach)
        {
            return false;
        }

        moved += SideMoved(m.BodyB, slotB, st.KeptComB, st.KeptRotB, st.KeptSizeB, roundB);
        if (moved > KeepReach)
        {
            return false;
        }

        var ba = m.BodyA;
        var bb = m.BodyB;
        for (int k = 0; k < st.KeptCount; k++)
        {
            ref var kc = ref st.Kept[k];
            var pa = ba == null ? kc.OnA : roundA ? ba.com + kc.OnA : ba.com + Vector3.Transform(kc.OnA, ba.rot);
            var pb = bb == null ? kc.OnB : roundB ? bb.com + kc.OnB : bb.com + Vector3.Transform(kc.OnB, bb.rot);
            AddContact(pa, kc.Normal, kc.Depth - Vector3.Dot(pa - pb, kc.Normal), kc.Feature);
        }

        m.FromKept = true;
        st.KeptStep = stepIndex;
        return true;
    }

    /// <summary>A bound on how far any point of one side moved since the kept pose (infinite when its shape changed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float SideMoved(RigidBody? body, int slot, Vector3 com0, Quaternion rot0, Vector3 size0, bool round)
    {
        if (slot < 0)
        {
            // the terrain: its epoch is part of the stamp
            return 0f;
        }

        ref var sh = ref shapes[slot];
        if (sh.Half + new Vector3(sh.Radius) != size0)
        {
            return float.PositiveInfinity;
        }

        if (body == null)
        {
            // a static collider: moved by hand at all (even if a query saw the move before this step), search anew
            return sh.Centre != com0 || sh.Rotation != rot0 ? float.PositiveInfinity : 0f;
        }

        if (round)
        {
            // a ball turning about its centre keeps its shape: only where the centre went counts
            return Vector3.Distance(body.com, com0);
        }

        float turn = 1f - MathF.Abs(Quaternion.Dot(body.rot, rot0));
        float angle = turn > 0f ? MathF.Sqrt(8f * turn) : 0f;
        float radius = ((sh.Max - sh.Min).Length() * 0.5f) + Vector3.Distance(sh.Centre, body.com);
        return Vector3.Distance(body.com, com0) + (angle * radius);
    }

    /// <summary>A ball whose centre is its body's centre of mass: turning does not move its surface.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Round(RigidBody? body, int slot) =>
        body != null && slot >= 0 && shapes[slot].Kind == ShapeKind.Sphere && Vector3.DistanceSquared(shapes[slot].Centre, body.com) < 1e-8f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Keep(ref Manifold m, int slotA, int slotB, int stamp)
    {
        ref var st = ref pairStates[m.Pair];
        var ba = m.BodyA;
        var bb = m.BodyB;
        st.KeptCount = m.Count;
        st.KeptStep = stepIndex;
        st.KeptStamp = stamp;
        // a side without a body keeps its shape's pose instead
        st.KeptComA = ba?.com ?? (slotA >= 0 ? shapes[slotA].Centre : Vector3.Zero);
        st.KeptRotA = ba?.rot ?? (slotA >= 0 ? shapes[slotA].Rotation : Quaternion.Identity);
        st.KeptComB = bb?.com ?? (slotB >= 0 ? shapes[slotB].Centre : Vector3.Zero);
        st.KeptRotB = bb?.rot ?? (slotB >= 0 ? shapes[slotB].Rotation : Quaternion.Identity);
        st.KeptSizeA = slotA >= 0 ? shapes[slotA].Half + new Vector3(shapes[slotA].Radius) : Vector3.Zero;
        st.KeptSizeB = slotB >= 0 ? shapes[slotB].Half + new Vector3(shapes[slotB].Radius) : Vector3.Zero;
        bool roundA = Round(ba, slotA), roundB = Round(bb, slotB);
        st.KeptRound = (byte)((roundA ? 1 : 0) | (roundB ? 2 : 0));
        var invA = ba != null && !roundA ? Quaternion.Conjugate(ba.rot) : Quaternion.Identity;
        var invB = bb != null && !roundB ? Quaternion.Conjugate(bb.rot) : Quaternion.Identity;
        for (int k = 0; k < m.Count; k++)
        {
            ref var c = ref contacts[m.First + k];
            ref var kc = ref st.Kept[k];
            kc.OnA = ba != null ? Vector3.Transform(c.Point - ba.com, invA) : c.Point;
            kc.OnB = bb != null ? Vector3.Transform(c.Point - bb.com, invB) : c.Point;
            kc.Normal = c.Normal;
            kc.Depth = c.Depth;
            kc.Feature = c.Feature;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Touch(ulong key, Collider a, Collider b, bool trigger, int manifold)
    {
        // the kept-contact look-up of this manifold may have found the pair already
        int known = knownPair;
        knownPair = -1;
        if (known >= 0 && known < pairCount && pairStates[known].Key == key && pairStates[known].Trigger == trigger)
        {
            ref var found = ref pairStates[known];
            found.Seen = stepIndex;
            found.Manifold = manifold;
            return known;
        }

        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(pairIndex, key, out bool exists);
        if (!exists)
        {
            if (pairCount == pairStates.Length)
            {
                Array.Resize(ref pairStates, pairStates.Length * 2);
            }

            slot = pairCount++;
            ref var fresh = ref pairStates[slot];
            fresh = default;
            fresh.Key = key;
            fresh.A = a;
            fresh.B = b;
            fresh.Trigger = trigger;
        }

        ref var st = ref pairStates[slot];
        if (exists && st.Trigger != trigger)
        {
            // the pair changed kind (a collider became a trigger): the old kind ends here
            if (st.Touching && st.Seen != stepIndex)
            {
                events.Add(new PairEvent { Kind = PairEventKind.Exit, Trigger = st.Trigger, A = st.A, B = st.B, Manifold = -1 });
            }

            st.Touching = false;
            st.Trigger = trigger;
            st.CacheCount = 0;
        }

        st.Seen = stepIndex;
        st.Manifold = manifold;
        return slot;
    }

    // ---- narrow phase: contacts between two shapes, normals from B towards A

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Narrow(in ShapeData a, in ShapeData b)
    {
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                SphereVs(a.Centre, a.Radius, in b, false, 0);
                break;
            case ShapeKind.Capsule:
                if (b.Kind == ShapeKind.Capsule)
                {
                    Geometry.ClosestSegmentSegment(a.SegA, a.SegB, b.SegA, b.SegB, out var p, out var q);
                    SpherePair(p, a.Radius, q, b.Radius, 0);
                }
                else
                {
                    CapsuleVs(in a, in b, false);
                }

                break;
            default:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere:
                        SphereVs(b.Centre, b.Radius, in a, true, 0);
                        break;
                    case ShapeKind.Capsule:
                        CapsuleVs(in b, in a, true);
                        break;
                    default:
                        BoxBox(in a, in b);
                        break;
                }

                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CapsuleVs(in ShapeData cap, in ShapeData other, bool flip)
    {
        if (other.Kind == ShapeKind.Sphere)
        {
            var p = Geometry.ClosestOnSegment(cap.SegA, cap.SegB, other.Centre);
            if (flip)
            {
                SpherePair(other.Centre, other.Radius, p, cap.Radius, 0);
            }
            else
            {
                SpherePair(p, cap.Radius, other.Centre, other.Radius, 0);
            }

            return;
        }

        // against a box: the two end balls and the middle one
        SphereVs(cap.SegA, cap.Radius, in other, flip, 0);
        SphereVs(cap.SegB, cap.Radius, in other, flip, 1);
        if (Vector3.DistanceSquared(cap.SegA, cap.SegB) > cap.Radius * cap.Radius)
        {
            SphereVs((cap.SegA + cap.SegB) * 0.5f, cap.Radius, in other, flip, 2);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SpherePair(Vector3 ca, float ra, Vector3 cb, float rb, uint feature)
    {
        var d = ca - cb;
        float dist = d.Length();
        float depth = ra + rb - dist;
        if (depth < -Margin)
        {
            return;
        }

        var n = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddContact(cb + (n * (rb - (depth * 0.5f))), n, depth, feature);
    }

    /// <summary>A ball (side A unless <paramref name="flip"/>) against a box or ball.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SphereVs(Vector3 c, float r, in ShapeData other, bool flip, uint feature)
    {
        if (other.Kind == ShapeKind.Sphere)
        {
            if (flip)
            {
                SpherePair(other.Centre, other.Radius, c, r, feature);
            }
            else
            {
                SpherePair(c, r, other.Centre, other.Radius, feature);
            }

            return;
        }

        if (other.Kind == ShapeKind.Capsule)
        {
            var p = Geometry.ClosestOnSegment(other.SegA, other.SegB, c);
            if (flip)
            {
                SpherePair(p, other.Radius, c, r, feature);
            }
            else
            {
                SpherePair(c, r, p, other.Radius, feature);
            }

            return;
        }

        var local = other.ToLocal(c);
        var h = other.Half;
        var q = Vector3.Clamp(local, -h, h);
        var d = local - q;
        float dist2 = d.LengthSquared();
        if (dist2 > (r + Margin) * (r + Margin))
        {
            return;
        }

        Vector3 nLocal;
        float depth;
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            nLocal = d / dist;
            depth = r - dist;
        }
        else
        {
            // centre inside the box: out through the nearest face
            float px = h.X - MathF.Abs(local.X), py = h.Y - MathF.Abs(local.Y), pz = h.Z - MathF.Abs(local.Z);
            if (px <= py && px <= pz)
            {
                nLocal = new Vector3(MathF.Sign(local.X) is 0 ? 1 : MathF.Sign(local.X), 0, 0);
                depth = r + px;
            }
            else if (py <= pz)
            {
                nLocal = new Vector3(0, MathF.Sign(local.Y) is 0 ? 1 : MathF.Sign(local.Y), 0);
                depth = r + py;
            }
            else
            {
                nLocal = new Vector3(0, 0, MathF.Sign(local.Z) is 0 ? 1 : MathF.Sign(local.Z));
                depth = r + pz;
            }

            q = local - (nLocal * (depth - r));
        }

        var n = other.ToWorldDir(nLocal);
        var point = other.Centre + other.ToWorldDir(q);
        AddContact(point, flip ? -n : n, depth, feature);
    }

    /// <summary>
    /// Two boxes: the face axis of least overlap (found by separating axes) gives one normal for the
    /// pair; the corners of each box that lie inside the other become its contacts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BoxBox(in ShapeData a, in ShapeData b)
    {
        var t = a.Centre - b.Centre;
        float best = float.PositiveInfinity;
        var n = Vector3.UnitY;
        for (int i = 0; i < 6; i++)
        {
            var axis = i switch
            {
                0 => b.AxisX,
                1 => b.AxisY,
                2 => b.AxisZ,
                3 => a.AxisX,
                4 => a.AxisY,
                _ => a.AxisZ,
            };
            float dist = Vector3.Dot(t, axis);
            float overlap = ProjectedHalf(in a, axis) + ProjectedHalf(in b, axis) - MathF.Abs(dist);
            if (overlap < -Margin)
            {
                return;
            }

            // a small preference for the first box's faces keeps the normal from flipping between steps
            if (overlap < best - (i >= 3 ? 1e-4f : 0f))
            {
                best = overlap;
                n = dist >= 0f ? axis : -axis;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            var ai = i == 0 ? a.AxisX : i == 1 ? a.AxisY : a.AxisZ;
            for (int j = 0; j < 3; j++)
            {
                var bj = j == 0 ? b.AxisX : j == 1 ? b.AxisY : b.AxisZ;
                var axis = Vector3.Cross(ai, bj);
                float len2 = axis.LengthSquared();
                if (len2 < 1e-6f)
                {
                    continue;
                }

                axis /= MathF.Sqrt(len2);
                if (ProjectedHalf(in a, axis) + ProjectedHalf(in b, axis) - MathF.Abs(Vector3.Dot(t, axis)) < -Margin)
                {
                    return;
                }
            }
        }

        float planeB = ProjectedHalf(in b, n);
        float planeA = ProjectedHalf(in a, n);
        var hb = b.Half + new Vector3(Margin);
        var ha = a.Half + new Vector3(Margin);
        int before = manifolds[current].Count;
        for (int i = 0; i < 8; i++)
        {
            var p = a.Corner(i);
            var l = b.ToLocal(p);
            if (MathF.Abs(l.X) <= hb.X && MathF.Abs(l.Y) <= hb.Y && MathF.Abs(l.Z) <= hb.Z)
            {
                AddContact(p, n, planeB - Vector3.Dot(p - b.Centre, n), (uint)i);
            }
        }

        for (int i = 0; i < 8; i++)
        {
            var p = b.Corner(i);
            var l = a.ToLocal(p);
            if (MathF.Abs(l.X) <= ha.X && MathF.Abs(l.Y) <= ha.Y && MathF.Abs(l.Z) <= ha.Z)
            {
                AddContact(p, n, planeA + Vector3.Dot(p - a.Centre, n), (uint)(i + 8));
            }
        }

        // boxes crossing each other (a plank across a plank) touch edge to face, with few corners inside
        if (manifolds[current].Count - before < 3)
        {
            for (int i = 0; i < 8; i++)
            {
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    if ((i & bit) != 0)
                    {
                        continue;
                    }

                    if (ClipToBox(in b, a.Corner(i), a.Corner(i | bit), out var q0, out var q1))
                    {
                        AddContact(q0, n, planeB - Vector3.Dot(q0 - b.Centre, n), 0x100u + (uint)(i * 8) + (uint)bit);
                        AddContact(q1, n, planeB - Vector3.Dot(q1 - b.Centre, n), 0x200u + (uint)(i * 8) + (uint)bit);
                    }

                    if (ClipToBox(in a, b.Corner(i), b.Corner(i | bit), out q0, out q1))
                    {
                        AddContact(q0, n, planeA + Vector3.Dot(q0 - a.Centre, n), 0x300u + (uint)(i * 8) + (uint)bit);
                        AddContact(q1, n, planeA + Vector3.Dot(q1 - a.Centre, n), 0x400u + (uint)(i * 8) + (uint)bit);
                    }
                }
            }
        }
    }

    /// <summary>The part of segment p0-p1 inside the box (grown by the margin), if any; the ends are world points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ClipToBox(in ShapeData box, Vector3 p0, Vector3 p1, out Vector3 q0, out Vector3 q1)
    {
        var o = box.ToLocal(p0);
        var d = box.ToLocal(p1) - o;
        var h = box.Half + new Vector3(Margin);
        float t0 = 0f, t1 = 1f;
        q0 = q1 = default;
        for (int i = 0; i < 3; i++)
        {
            float oi = Geometry.Get(o, i), di = Geometry.Get(d, i), hi = Geometry.Get(h, i);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            float ta = (-hi - oi) / di, tb = (hi - oi) / di;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }

            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
            {
                return false;
            }
        }

        // a whole edge inside was already covered by its corners
        if (t0 <= 0f && t1 >= 1f)
        {
            return false;
        }

        q0 = p0 + ((p1 - p0) * t0);
        q1 = p0 + ((p1 - p0) * t1);
        return true;
    }

    // ---- terrain

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void TerrainContacts()
    {
        if (terrains.Count == 0)
        {
            return;
        }

        for (int ti = 0; ti < terrains.Count; ti++)
        {
            var terrain = terrains[ti];
            if (terrain.Terrain == null)
            {
                continue;
            }

            var origin = terrain.Origin;
            int tLayer = terrain.SceneObject.Layer;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.IsTrigger || !IsActive(c.body) || !LayersCollide(c.SceneObject.Layer, tLayer))
                {
                    continue;
                }

                ulong key = PairKey(c.id, terrain.id);
                if (ignoredPairs.Count > 0 && ignoredPairs.Contains(key))
                {
                    continue;
                }

                ref var s = ref shapes[i];
                if (c.clearTerrain == terrain && c.clearEpoch == terrain.Epoch)
                {
                    var lmin = s.Min - origin;
                    var lmax = s.Max - origin;
                    if (lmin.X >= c.clearMin.X && lmin.Y >= c.clearMin.Y && lmin.Z >= c.clearMin.Z &&
                        lmax.X <= c.clearMax.X && lmax.Y <= c.clearMax.Y && lmax.Z <= c.clearMax.Z)
                    {
                        continue;
                    }
                }

                var centre = s.Centre - origin;
                if (terrain.Cell((int)MathF.Floor(centre.X), (int)MathF.Floor(centre.Y), (int)MathF.Floor(centre.Z)) == TerrainCell.Unknown)
                {
                    // inside ground that is not there yet: wait for it rather than climb out of it
                    c.body!.heldStep = stepIndex;
                    continue;
                }

                int stamp = (c.geometryStamp * 65599) + terrain.Epoch;
                BeginManifold(key, c, terrain, true, false);
                if (UseKept(key, i, -1, stamp))
                {
                    EndManifold(i, -1, stamp);
                    continue;
                }

                // nothing kept: the manifold starts again below, if the body is near solid cells at all
                int pairSlot = knownPair;
                manifoldCount--;
                current = -1;

                // touching it last step: near solid cells for sure, no need to look for them first
                bool touched = pairSlot >= 0 && pairStates[pairSlot].Seen == stepIndex - 1;
                if (!touched && !AnySolidNear(terrain, origin, s.Min, s.Max))
                {
                    // look once a little further, the way it is going: the next steps of a falling body read no cells
                    var ahead = Vector3.Clamp(c.body!.v * 0.15f, new Vector3(-1f), new Vector3(1f));
                    var wideMin = s.Min + Vector3.Min(ahead, Vector3.Zero) - new Vector3(0.25f);
                    var wideMax = s.Max + Vector3.Max(ahead, Vector3.Zero) + new Vector3(0.25f);
                    if (!AnySolidNear(terrain, origin, wideMin, wideMax))
                    {
                        c.clearTerrain = terrain;
                        c.clearEpoch = terrain.Epoch;
                        c.clearMin = wideMin - origin;
                        c.clearMax = wideMax - origin;
                    }

                    continue;
                }

                BeginManifold(key, c, terrain, true, false);
                knownPair = pairSlot;
                switch (s.Kind)
                {
                    case ShapeKind.Sphere:
                        SphereTerrain(terrain, origin, s.Centre, s.Radius, 0);
                        break;
                    case ShapeKind.Capsule:
                        SphereTerrain(terrain, origin, s.SegA, s.Radius, 1);
                        SphereTerrain(terrain, origin, s.SegB, s.Radius, 2);
                        if (Vector3.DistanceSquared(s.SegA, s.SegB) > s.Radius * s.Radius)
                        {
                            SphereTerrain(terrain, origin, (s.SegA + s.SegB) * 0.5f, s.Radius, 3);
                        }

                        break;
                    default:
                        BoxTerrain(terrain, origin, in s);
                        break;
                }

                EndManifold(i, -1, stamp);
            }
        }
    }

    /// <summary>Whether any cell within the margin of the bounds is solid (large bounds: assume so).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool AnySolidNear(TerrainCollider t, Vector3 origin, Vector3 min, Vector3 max)
    {
        if (max.Y - origin.Y + Margin < t.minY)
        {
            return true;
        }

        if (min.Y - origin.Y - Margin > t.maxY + 1)
        {
            return false;
        }

        int x0 = (int)MathF.Floor(min.X - origin.X - Margin), x1 = (int)MathF.Floor(max.X - origin.X + Margin);
        int y0 = (int)MathF.Floor(min.Y - origin.Y - Margin), y1 = (int)MathF.Floor(max.Y - origin.Y + Margin);
        int z0 = (int)MathF.Floor(min.Z - origin.Z - Margin), z1 = (int)MathF.Floor(max.Z - origin.Z + Margin);
        if ((x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > 64)
        {
            return true;
        }

        for (int y = y0; y <= y1; y++)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (SolidForBodies(t, x, y, z))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SolidForBodies(TerrainCollider t, int x, int y, int z) => t.Cell(x, y, z) != TerrainCell.Empty;

    private static uint CellFeature(int x, int y, int z, uint sub) =>
        ((uint)x * 73856093u) ^ ((uint)y * 19349663u) ^ ((uint)z * 83492791u) ^ (sub * 2654435761u);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SphereTerrain(TerrainCollider t, Vector3 origin, Vector3 centre, float r, uint sub)
    {
        var c = centre - origin;
        float reach = r + Margin;
        int x0 = (int)MathF.Floor(c.X - reach), x1 = (int)MathF.Floor(c.X + reach);
        int y0 = (int)MathF.Floor(c.Y - reach), y1 = (int)MathF.Floor(c.Y + reach);
        int z0 = (int)MathF.Floor(c.Z - reach), z1 = (int)MathF.Floor(c.Z + reach);
        for (int y = y0; y <= y1; y++)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (!SolidForBodies(t, x, y, z))
                    {
                        continue;
                    }

                    var q = new Vector3(Math.Clamp(c.X, x, x + 1), Math.Clamp(c.Y, y, y + 1), Math.Clamp(c.Z, z, z + 1));
                    var d = c - q;
                    float dist2 = d.LengthSquared();
                    if (dist2 > reach * reach)
                    {
                        continue;
                    }

                    Vector3 n;
                    float depth;
                    if (dist2 > 1e-12f)
                    {
                        // a face or edge shared with another solid cell is inside the ground: no contact there
                        if ((d.X < 0 && SolidForBodies(t, x - 1, y, z)) || (d.X > 0 && SolidForBodies(t, x + 1, y, z)) ||
                            (d.Y < 0 && SolidForBodies(t, x, y - 1, z)) || (d.Y > 0 && SolidForBodies(t, x, y + 1, z)) ||
                            (d.Z < 0 && SolidForBodies(t, x, y, z - 1)) || (d.Z > 0 && SolidForBodies(t, x, y, z + 1)))
                        {
                            continue;
                        }

                        float dist = MathF.Sqrt(dist2);
                        n = d / dist;
                        depth = r - dist;
                    }
                    else
                    {
                        if (!ExitFace(t, x, y, z, c, out n, out float exit))
                        {
                            continue;
                        }

                        depth = r + exit;
                        q = c - (n * exit);
                    }

                    AddContact(q + origin, n, depth, CellFeature(x, y, z, sub));
                }
            }
        }
    }

    /// <summary>The open face of a solid cell nearest to a point inside it (upwards wins near-ties).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ExitFace(TerrainCollider t, int x, int y, int z, Vector3 p, out Vector3 normal, out float depth)
    {
        float best = float.PositiveInfinity;
        normal = Vector3.UnitY;
        if (!SolidForBodies(t, x, y + 1, z))
        {
            best = y + 1 - p.Y - 0.05f;
            normal = Vector3.UnitY;
        }

        Check(t, x - 1, y, z, p.X - x, -Vector3.UnitX, ref best, ref normal);
        Check(t, x + 1, y, z, x + 1 - p.X, Vector3.UnitX, ref best, ref normal);
        Check(t, x, y, z - 1, p.Z - z, -Vector3.UnitZ, ref best, ref normal);
        Check(t, x, y, z + 1, z + 1 - p.Z, Vector3.UnitZ, ref best, ref normal);
        Check(t, x, y - 1, z, p.Y - y, -Vector3.UnitY, ref best, ref normal);
        if (float.IsPositiveInfinity(best))
        {
            // buried: climb out upwards
            depth = y + 1 - p.Y;
            normal = Vector3.UnitY;
            return true;
        }

        depth = normal == Vector3.UnitY ? y + 1 - p.Y : best;
        return true;

        static void Check(TerrainCollider t, int nx, int ny, int nz, float d, Vector3 n, ref float best, ref Vector3 normal)
        {
            if (d < best && !SolidForBodies(t, nx, ny, nz))
            {
                best = d;
                normal = n;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BoxTerrain(TerrainCollider t, Vector3 origin, in ShapeData s)
    {
        BoxCorners(t, origin, in s);

        // a box lying across a step or on a ridge touches the terrain's edges, not with its corners
        if (manifolds[current].Count < 3)
        {
            TerrainEdgesInBox(t, origin, in s);
        }
    }

    /// <summary>
    /// Convex edges of the ground (a cell edge with exactly one solid cell of the four around it) that
    /// cut into the box: the part of each edge inside the box gives contacts at its two ends, each
    /// pushing the box out of its nearest face.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TerrainEdgesInBox(TerrainCollider t, Vector3 origin, in ShapeData s)
    {
        var min = s.Min - origin - new Vector3(Margin);
        var max = s.Max - origin + new Vector3(Margin);
        if ((max.X - min.X) * (max.Y - min.Y) * (max.Z - min.Z) > 64f)
        {
            return;
        }

        for (int axis = 0; axis < 3; axis++)
        {
            // the two axes across the edge lines, and the one along them
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            int u0 = (int)MathF.Ceiling(Geometry.Get(min, u)), u1 = (int)MathF.Floor(Geometry.Get(max, u));
            int v0 = (int)MathF.Ceiling(Geometry.Get(min, v)), v1 = (int)MathF.Floor(Geometry.Get(max, v));
            int k0 = (int)MathF.Floor(Geometry.Get(min, axis)), k1 = (int)MathF.Floor(Geometry.Get(max, axis));
            for (int a = u0; a <= u1; a++)
            {
                for (int b = v0; b <= v1; b++)
                {
                    for (int k = k0; k <= k1; k++)
                    {
                        int solid = 0;
                        for (int q = 0; q < 4; q++)
                        {
                            int cu = a - 1 + (q & 1), cv = b - 1 + (q >> 1);
                            if (SolidForBodies(t, Pick(axis, 0, k, cu, cv), Pick(axis, 1, k, cu, cv), Pick(axis, 2, k, cu, cv)))
                            {
                                solid++;
                            }
                        }

                        if (solid != 1)
                        {
                            continue;
                        }

                        var p0 = origin + new Vector3(Pick(axis, 0, k, a, b), Pick(axis, 1, k, a, b), Pick(axis, 2, k, a, b));
                        var p1 = p0 + Geometry.Axis(axis, 1f);
                        EdgeInBox(in s, p0, p1, CellFeature(a, b, k, 128u + (uint)axis));
                    }
                }
            }
        }

        static int Pick(int axis, int want, int k, int cu, int cv)
        {
            // coordinate number `want` of the cell or point with `k` along `axis` and (cu, cv) across it
            if (want == axis)
            {
                return k;
            }

            return want == (axis + 1) % 3 ? cu : cv;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EdgeInBox(in ShapeData s, Vector3 p0, Vector3 p1, uint feature)
    {
        var o = s.ToLocal(p0);
        var d = s.ToLocal(p1) - o;
        var h = s.Half + new Vector3(Margin);
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Geometry.Get(o, i), di = Geometry.Get(d, i), hi = Geometry.Get(h, i);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi)
                {
                    return;
                }

                continue;
            }

            float a = (-hi - oi) / di, b = (hi - oi) / di;
            if (a > b)
            {
                (a, b) = (b, a);
            }

            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1)
            {
                return;
            }
        }

        // the ends of the clipped edge lie on the box's sides by construction: those faces do not count
        var along = Vector3.Abs(Vector3.Normalize(d));
        PointInBox(in s, o + (d * t0), feature, along);
        if (t1 - t0 > 1e-3f)
        {
            PointInBox(in s, o + (d * t1), feature ^ 0x55u, along);
        }
    }

    /// <summary>A ground point inside the box (local coordinates): out through the box's nearest face not along <paramref name="along"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PointInBox(in ShapeData s, Vector3 l, uint feature, Vector3 along)
    {
        float px = along.X > 0.7f ? float.PositiveInfinity : s.Half.X - MathF.Abs(l.X);
        float py = along.Y > 0.7f ? float.PositiveInfinity : s.Half.Y - MathF.Abs(l.Y);
        float pz = along.Z > 0.7f ? float.PositiveInfinity : s.Half.Z - MathF.Abs(l.Z);
        Vector3 n;
        float depth;
        if (px <= py && px <= pz)
        {
            n = s.AxisX * (l.X >= 0 ? -1f : 1f);
            depth = px;
        }
        else if (py <= pz)
        {
            n = s.AxisY * (l.Y >= 0 ? -1f : 1f);
            depth = py;
        }
        else
        {
            n = s.AxisZ * (l.Z >= 0 ? -1f : 1f);
            depth = pz;
        }

        AddContact(s.Centre + s.ToWorldDir(l), n, depth, feature);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BoxCorners(TerrainCollider t, Vector3 origin, in ShapeData s)
    {
        for (int i = 0; i < 8; i++)
        {
            var p = s.Corner(i) - origin;
            int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y), z = (int)MathF.Floor(p.Z);
            if (SolidForBodies(t, x, y, z))
            {
                if (ExitFace(t, x, y, z, p, out var n, out float depth))
                {
                    AddContact(p + origin, n, depth, CellFeature(x, y, z, (uint)i));
                }

                continue;
            }

            // close to a solid neighbour: a contact just before touching keeps resting boxes still
            float fx = p.X - x, fy = p.Y - y, fz = p.Z - z;
            if (fy < Margin && SolidForBodies(t, x, y - 1, z))
            {
                AddContact(p + origin, Vector3.UnitY, -fy, CellFeature(x, y - 1, z, (uint)i));
            }
            else if (fy > 1 - Margin && SolidForBodies(t, x, y + 1, z))
            {
                AddContact(p + origin, -Vector3.UnitY, fy - 1, CellFeature(x, y + 1, z, (uint)i));
            }

            if (fx < Margin && SolidForBodies(t, x - 1, y, z))
            {
                AddContact(p + origin, Vector3.UnitX, -fx, CellFeature(x - 1, y, z, (uint)i));
            }
            else if (fx > 1 - Margin && SolidForBodies(t, x + 1, y, z))
            {
                AddContact(p + origin, -Vector3.UnitX, fx - 1, CellFeature(x + 1, y, z, (uint)i));
            }

            if (fz < Margin && SolidForBodies(t, x, y, z - 1))
            {
                AddContact(p + origin, Vector3.UnitZ, -fz, CellFeature(x, y, z - 1, (uint)i));
            }
            else if (fz > 1 - Margin && SolidForBodies(t, x, y, z + 1))
            {
                AddContact(p + origin, -Vector3.UnitZ, fz - 1, CellFeature(x, y, z + 1, (uint)i));
            }
        }
    }
}
