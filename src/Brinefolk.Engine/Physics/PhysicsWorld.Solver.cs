/*
 * Turns one step's contact manifolds into velocity changes, stops fast bodies short of what they
 * would pass through, and tells components about pairs that begin, keep or stop touching. Solve
 * reads and writes body velocities through the shared manifolds, contacts and pairStates arrays,
 * and leaves its final impulses both in the contacts and in the pair's cache for the next step.
 * Sweep shortens a single body's move and records the hit as a manifold of its own. RaiseEvents
 * walks the pair table, queues events and hands them to Dispatch, where Fill reads the contact
 * impulses and lever arms that Solve wrote, so for solved contacts it has to run after Solve.
 * Velocities and impulses follow one sign rule: A relative to B, with positive impulses pushing A
 * along the normal and B against it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brinefolk.Engine;

public sealed partial class PhysicsWorld
{
    // ---- sequential impulses with warm starting

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void Solve(float dt)
    {
        // dt must be above zero, because its inverse scales both the push-out speed and the gap
        // allowance below.
        float invDt = 1f / dt;
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            ref var st = ref pairStates[man.Pair];
            var ba = man.BodyA;
            var bb = man.BodyB;
            bool dynA = man.DynA, dynB = man.DynB;
            // A kinematic body takes no impulses, so its velocity is constant during the solve. It
            // is folded into KinN, KinT1 and KinT2 once, and the passes only add those numbers.
            var kinA = !dynA && ba is { IsKinematic: true } ? ba.kinematicVelocity : Vector3.Zero;
            var kinB = !dynB && bb is { IsKinematic: true } ? bb.kinematicVelocity : Vector3.Zero;
            var kin = kinA - kinB;
            float imA = dynA ? ba!.invMass : 0f, imB = dynB ? bb!.invMass : 0f;
            for (int k = man.First; k < man.First + man.Count; k++)
            {
                ref var c = ref contacts[k];
                var n = c.Normal;
                c.RA = ba != null ? c.Point - ba.com : Vector3.Zero;
                c.RB = bb != null ? c.Point - bb.com : Vector3.Zero;
                Tangents(n, out c.T1, out c.T2);
                // Inverse effective mass of the three rows: the inverse masses of the moving sides
                // plus, for each moving side, how easily an impulse at that lever arm spins it.
                float kn = imA + imB, k1 = kn, k2 = kn;
                if (dynA)
                {
                    var ii = ba!.invInertiaWorld;
                    c.AN = Vector3.Cross(c.RA, n);
                    c.AT1 = Vector3.Cross(c.RA, c.T1);
                    c.AT2 = Vector3.Cross(c.RA, c.T2);
                    c.IAN = ii.Apply(c.AN);
                    c.IAT1 = ii.Apply(c.AT1);
                    c.IAT2 = ii.Apply(c.AT2);
                    kn += Vector3.Dot(c.AN, c.IAN);
                    k1 += Vector3.Dot(c.AT1, c.IAT1);
                    k2 += Vector3.Dot(c.AT2, c.IAT2);
                }
                else
                {
                    // The two-sided loop and Push use these vectors without asking which side
                    // moves, so the side that stays put needs zeros here.
                    c.AN = c.AT1 = c.AT2 = c.IAN = c.IAT1 = c.IAT2 = Vector3.Zero;
                }

                if (dynB)
                {
                    var ii = bb!.invInertiaWorld;
                    c.BN = Vector3.Cross(c.RB, n);
                    c.BT1 = Vector3.Cross(c.RB, c.T1);
                    c.BT2 = Vector3.Cross(c.RB, c.T2);
                    c.IBN = ii.Apply(c.BN);
                    c.IBT1 = ii.Apply(c.BT1);
                    c.IBT2 = ii.Apply(c.BT2);
                    kn += Vector3.Dot(c.BN, c.IBN);
                    k1 += Vector3.Dot(c.BT1, c.IBT1);
                    k2 += Vector3.Dot(c.BT2, c.IBT2);
                }
                else
                {
                    c.BN = c.BT1 = c.BT2 = c.IBN = c.IBT1 = c.IBT2 = Vector3.Zero;
                }

                // A row that nothing can move gets mass 0, which turns its corrections into zero
                // instead of dividing by zero.
                c.MassN = kn > 1e-12f ? 1f / kn : 0f;
                c.MassT1 = k1 > 1e-12f ? 1f / k1 : 0f;
                c.MassT2 = k2 > 1e-12f ? 1f / k2 : 0f;
                c.KinN = Vector3.Dot(kin, n);
                c.KinT1 = Vector3.Dot(kin, c.T1);
                c.KinT2 = Vector3.Dot(kin, c.T2);
                // Measured before this contact's own warm start, because Push changes the
                // velocities that Along reads.
                float vn = Along(in man, in c, n, c.AN, c.BN) + c.KinN;
                // The bias is the normal speed the row aims for. Beyond Slop it is a capped
                // push-out speed, and between 0 and Slop it is zero, so resting contacts are not
                // pushed apart. A negative depth is a gap, and the bias then permits just the
                // approach that closes it in one step: depth -0.01 with dt 0.02 gives -0.5.
                float bias = c.Depth > Slop ? MathF.Min(Baumgarte * invDt * (c.Depth - Slop), MaxPushOut) : c.Depth < 0f ? c.Depth * invDt : 0f;
                // Only an approach faster than 1 bounces, which keeps resting contacts from
                // jittering. With vn -4 and restitution 0.5 the target is 2. The larger of bounce
                // and push-out wins; they are not added.
                if (vn < -1f && man.Restitution > 0f)
                {
                    bias = MathF.Max(bias, -man.Restitution * vn);
                }

                c.Bias = bias;

                // warm start from the same feature last step
                c.Pn = c.Pt1 = c.Pt2 = 0f;
                {
                    // the same feature usually sits at the same place in the list as last step
                    int at = k - man.First;
                    // Starts at the guessed slot if its feature matches, so the loop ends at once;
                    // otherwise it scans from 0. A feature with no match keeps zero impulses.
                    int q = at < st.CacheCount && st.Cache[at].Feature == c.Feature ? at : 0;
                    for (; q < st.CacheCount; q++)
                    {
                        ref var e = ref st.Cache[q];
                        if (e.Feature == c.Feature)
                        {
                            c.Pn = e.Pn * 0.95f;
                            // Friction is cached as a world-space vector because the tangents are
                            // rebuilt from the current normal. The dot products express the old
                            // impulse along the new tangents.
                            c.Pt1 = Vector3.Dot(e.Friction, c.T1) * 0.95f;
                            c.Pt2 = Vector3.Dot(e.Friction, c.T2) * 0.95f;
                            break;
                        }
                    }
                }

                if (c.Pn != 0f)
                {
                    // The starting impulse has to reach the bodies as well as c.Pn, since the
                    // passes apply only the difference from the accumulated value.
                    Push(in man, n, c.IAN, c.IBN, c.Pn);
                }

                if (c.Pt1 != 0f)
                {
                    Push(in man, c.T1, c.IAT1, c.IBT1, c.Pt1);
                }

                if (c.Pt2 != 0f)
                {
                    Push(in man, c.T2, c.IAT2, c.IBT2, c.Pt2);
                }
            }
        }

        // At least one pass runs whatever the setting, and 64 caps the cost.
        int iterations = Math.Clamp(SolverIterations, 1, 64);
        for (int it = 0; it < iterations; it++)
        {
            for (int m = 0; m < manifoldCount; m++)
            {
                ref var man = ref manifolds[m];
                // A settled pair sits out the remaining passes, even if other pairs still move its
                // bodies. Nothing in this method clears the flag.
                if (man.Settled)
                {
                    continue;
                }

                float mu = man.Friction;
                int end = man.First + man.Count;
                float change = 0f;
                bool dynA = man.DynA, dynB = man.DynB;
                var ba = man.BodyA;
                var bb = man.BodyB;

                // the two bodies' velocities live in locals while this pair's contacts are solved
                Vector3 va = default, wa = default, vb = default, wb = default;
                float ima = 0f, imb = 0f;
                if (dynA)
                {
                    va = ba!.v;
                    wa = ba.w;
                    ima = ba.invMass;
                }

                if (dynB)
                {
                    vb = bb!.v;
                    wb = bb.w;
                    imb = bb.invMass;
                }

                // With B unmoved, its velocity terms are zero and can be left out. The reverse
                // case, only B moving, goes through the two-sided loop with A's velocities,
                // inverse mass and angular vectors at zero.
                if (dynA && !dynB)
                {
                    // against the ground or anything else that does not move here: only A's side of each row
                    for (int k = man.First; k < end; k++)
                    {
                        ref var c = ref contacts[k];
                        // Friction is solved before the normal row, so its limit comes from the
                        // normal impulse of the previous pass or the warm start, and the normal
                        // row has the last word on this contact. Friction must not be negative,
                        // since Math.Clamp throws when its lower bound exceeds the upper.
                        float limit = mu * c.Pn;
                        float v1 = Vector3.Dot(va, c.T1) + Vector3.Dot(wa, c.AT1) + c.KinT1;
                        // The accumulated impulse is clamped, not the correction, so a later pass
                        // can take back what an earlier one gave. With mu 0.5 and Pn 10 the limit
                        // is 5: if Pt1 is 4 and the correction is 3, n1 is 5 and only d1 = 1 is
                        // applied.
                        float n1 = Math.Clamp(c.Pt1 - (v1 * c.MassT1), -limit, limit);
                        float d1 = n1 - c.Pt1;
                        c.Pt1 = n1;
                        // Uses the same velocities as the first tangent row; both friction changes
                        // are then applied together.
                        float v2 = Vector3.Dot(va, c.T2) + Vector3.Dot(wa, c.AT2) + c.KinT2;
                        float n2 = Math.Clamp(c.Pt2 - (v2 * c.MassT2), -limit, limit);
                        float d2 = n2 - c.Pt2;
                        c.Pt2 = n2;
                        va += ((c.T1 * d1) + (c.T2 * d2)) * ima;
                        wa += (c.IAT1 * d1) + (c.IAT2 * d2);

                        float vn = Vector3.Dot(va, c.Normal) + Vector3.Dot(wa, c.AN) + c.KinN;
                        // The total normal impulse stays at or above zero, so contacts push but
                        // never pull. A single change may be negative: with Pn 3 and a correction
                        // of -5, np is 0 and dp is -3.
                        float np = MathF.Max(c.Pn + ((c.Bias - vn) * c.MassN), 0f);
                        float dp = np - c.Pn;
                        c.Pn = np;
                        change += MathF.Abs(d1) + MathF.Abs(d2) + MathF.Abs(dp);
                        va += c.Normal * dp * ima;
                        wa += c.IAN * dp;
                    }

                    // Leaves the two-sided loop below with an empty range, so these contacts are
                    // not solved twice.
                    end = man.First;
                }

                for (int k = man.First; k < end; k++)
                {
                    ref var c = ref contacts[k];

                    // friction, bounded by the normal impulse
                    float limit = mu * c.Pn;
                    // The same rows as above with B's share subtracted; B receives the opposite of
                    // each impulse given to A.
                    float v1 = Vector3.Dot(va - vb, c.T1) + Vector3.Dot(wa, c.AT1) - Vector3.Dot(wb, c.BT1) + c.KinT1;
                    float n1 = Math.Clamp(c.Pt1 - (v1 * c.MassT1), -limit, limit);
                    float d1 = n1 - c.Pt1;
                    c.Pt1 = n1;
                    float v2 = Vector3.Dot(va - vb, c.T2) + Vector3.Dot(wa, c.AT2) - Vector3.Dot(wb, c.BT2) + c.KinT2;
                    float n2 = Math.Clamp(c.Pt2 - (v2 * c.MassT2), -limit, limit);
                    float d2 = n2 - c.Pt2;
                    c.Pt2 = n2;
                    var fp = (c.T1 * d1) + (c.T2 * d2);
                    va += fp * ima;
                    vb -= fp * imb;
                    wa += (c.IAT1 * d1) + (c.IAT2 * d2);
                    wb -= (c.IBT1 * d1) + (c.IBT2 * d2);

                    float vn = Vector3.Dot(va - vb, c.Normal) + Vector3.Dot(wa, c.AN) - Vector3.Dot(wb, c.BN) + c.KinN;
                    float np = MathF.Max(c.Pn + ((c.Bias - vn) * c.MassN), 0f);
                    float dp = np - c.Pn;
                    c.Pn = np;
                    change += MathF.Abs(d1) + MathF.Abs(d2) + MathF.Abs(dp);
                    var pn = c.Normal * dp;
                    va += pn * ima;
                    vb -= pn * imb;
                    wa += c.IAN * dp;
                    wb -= c.IBN * dp;
                }

                // Written back before the next manifold is solved, because it may share a body and
                // must start from these velocities.
                if (dynA)
                {
                    ba!.v = va;
                    ba.w = wa;
                }

                if (dynB)
                {
                    bb!.v = vb;
                    bb.w = wb;
                }

                // warm-started resting contacts usually settle after the first pass or two (kept ones, whose
                // contacts and warm start are last step's own, may already after the first)
                if ((it > 0 || man.FromKept) && change < SettledImpulse)
                {
                    man.Settled = true;
                }
            }
        }

        // keep what each feature needed for next step's warm start
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var man = ref manifolds[m];
            ref var st = ref pairStates[man.Pair];
            // The cache is overwritten in contact order, which makes the same-position guess work
            // next step and forgets features that are gone. Its array must hold at least Count
            // entries.
            st.CacheCount = man.Count;
            for (int k = 0; k < man.Count; k++)
            {
                ref var c = ref contacts[man.First + k];
                ref var e = ref st.Cache[k];
                e.Feature = c.Feature;
                e.Pn = c.Pn;
                e.Friction = (c.T1 * c.Pt1) + (c.T2 * c.Pt2);
            }
        }

        // Ends the contact list where the last manifold's run ends, which relies on runs being
        // laid out in manifold order.
        contactCount = manifoldCount > 0 ? manifolds[manifoldCount - 1].First + manifolds[manifoldCount - 1].Count : 0;
    }

    /// <summary>Velocity of A relative to B along a row, moved sides only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Along(in Manifold m, in Contact c, Vector3 dir, Vector3 ra, Vector3 rb)
    {
        // Kinematic motion is left out here; Solve adds it through KinN.
        float v = 0f;
        if (m.DynA)
        {
            var a = m.BodyA!;
            v += Vector3.Dot(a.v, dir) + Vector3.Dot(a.w, ra);
        }

        if (m.DynB)
        {
            var b = m.BodyB!;
            v -= Vector3.Dot(b.v, dir) + Vector3.Dot(b.w, rb);
        }

        return v;
    }

    /// <summary>
    /// Applies an impulse directly to the bodies, forward on A and backward on B, so momentum
    /// between two moving bodies is kept. The angular arguments must already be multiplied by the
    /// inverse inertia, as IAN and IBN are.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Push(in Manifold m, Vector3 dir, Vector3 ia, Vector3 ib, float impulse)
    {
        if (m.DynA)
        {
            var a = m.BodyA!;
            a.v += dir * (impulse * a.invMass);
            a.w += ia * impulse;
        }

        if (m.DynB)
        {
            var b = m.BodyB!;
            b.v -= dir * (impulse * b.invMass);
            b.w -= ib * impulse;
        }
    }

    /// <summary>
    /// Builds two unit tangents perpendicular to a unit normal. The test picks the cross direction
    /// that cannot be close to zero length: if |X| is at most 0.57, the Y and Z part is at least
    /// about 0.82 long, so Normalize is well defined. For n = (0, 1, 0) the result is t1 = (0, 0,
    /// -1) and t2 = (-1, 0, 0).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) > 0.57f ? new Vector3(n.Y, -n.X, 0f) : new Vector3(0f, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>Velocity of A relative to B at the contact.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 RelativeVelocity(in Manifold m, Vector3 ra, Vector3 rb)
    {
        // Unlike Along, this gives the full vector and includes the velocity of a kinematic side.
        // A missing body counts as standing still.
        var va = Vector3.Zero;
        var vb = Vector3.Zero;
        if (m.BodyA is { } a)
        {
            va = m.DynA ? a.v + Vector3.Cross(a.w, ra) : a.IsKinematic ? a.kinematicVelocity : Vector3.Zero;
        }

        if (m.BodyB is { } b)
        {
            vb = m.DynB ? b.v + Vector3.Cross(b.w, rb) : b.IsKinematic ? b.kinematicVelocity : Vector3.Zero;
        }

        return va - vb;
    }

    // ---- swept moves for fast bodies

    /// <summary>Shortens a fast body's move so its leading side stops at the first thing in its way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sweep(RigidBody b, Vector3 dir, ref float dist)
    {
        // A body without shapes has no extent to sweep, so its move is left as it is.
        if (b.firstShape < 0)
        {
            return;
        }

        var self = colliders[b.firstShape];
        ref var s = ref shapes[b.firstShape];
        float reach = s.Reach(dir);
        // Slightly thinner than the shape, so the cast does not catch on surfaces the body merely
        // slides along, with a floor for very thin shapes.
        float radius = MathF.Max(1e-3f, s.Thinnest * 0.9f);
        var filter = new QueryFilter(GetLayerCollisionMask(self.SceneObject.Layer), false, b, self);
        // The cast starts at the centre of mass, while the leading side is already reach ahead of
        // it, so it has to cover dist plus reach.
        if (!CastCore(b.com, dir, radius, dist + reach, in filter, out var hit, null, out _, coarse: true))
        {
            return;
        }

        // The cast's front has travelled Distance plus radius; taking off reach leaves the free
        // way of the leading side, less half a Margin. Distance 2, radius 0.4, reach 0.5 and a
        // Margin of 0.02 would allow 1.89. A body already too close gets 0, not a backward move.
        float allowed = MathF.Max(0f, hit.Distance + radius - reach - (Margin * 0.5f));
        // The obstacle lies beyond this step's move, so neither velocity nor touching state
        // changes.
        if (allowed >= dist)
        {
            return;
        }

        dist = allowed;
        if (hit.Collider.body is { IsKinematic: false } other)
        {
            // another body: they meet without bouncing, the momentum along the normal shared between them
            // (left alone, a body whose move the sweep cut short would keep its speed and hang there)
            if (other.sleeping)
            {
                other.WakeUp();
            }

            float vn = Vector3.Dot(b.v - other.v, hit.Normal);
            if (vn < 0f)
            {
                // Must come before other.invMass is read for the shared impulse.
                other.EnsureMass();
                // This j brings the closing speed to exactly zero. With both inverse masses 1 and
                // vn -6, j is 3: b gains 3 along the normal and the other body loses 3.
                float j = -vn / (b.invMass + other.invMass);
                b.v += hit.Normal * (j * b.invMass);
                other.v -= hit.Normal * (j * other.invMass);
            }
        }
        else
        {
            // Only the part going into the surface is removed, so sliding survives: (3, -8, 0)
            // against normal (0, 1, 0) becomes (3, 0, 0).
            float vn = Vector3.Dot(b.v, hit.Normal);
            if (vn < 0f)
            {
                b.v -= hit.Normal * vn;
            }

            // a strike at speed ends the spin too, so the body lands where the sweep found room for it
            b.w = Vector3.Zero;
        }

        // the swept hit counts as touching for the callbacks of this step
        BeginManifold(PairKey(self.id, hit.Collider.id), self, hit.Collider, false, false);
        AddContact(hit.Point, hit.Normal, 0f, 0xFFFFFFFFu);
        EndManifold();
    }

    // ---- callbacks

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void RaiseEvents()
    {
        // Events are gathered first and sent after the loop, so no callback runs while pairs are
        // being moved between slots.
        events.Clear();
        int i = 0;
        while (i < pairCount)
        {
            ref var st = ref pairStates[i];
            if (st.Seen == stepIndex)
            {
                // Only stays are skipped. A first touch goes on even without listeners, because
                // Touching must be set for later steps.
                if (st.Touching && ((ListenersOf(st.A) | ListenersOf(st.B)) & (st.Trigger ? PhysicsListeners.TriggerStay : PhysicsListeners.CollisionStay)) == 0)
                {
                    // a stay nobody listens to
                    i++;
                    continue;
                }

                events.Add(new PairEvent
                {
                    Kind = st.Touching ? PairEventKind.Stay : PairEventKind.Enter,
                    Trigger = st.Trigger,
                    A = st.A,
                    B = st.B,
                    Manifold = st.Manifold,
                });
                // Set after the event is built, since Kind is chosen from the old value: Enter on
                // the first step, Stay afterwards.
                st.Touching = true;
                i++;
                continue;
            }

            if (st.Touching && Frozen(st.A, st.B))
            {
                // both sides at rest: still touching, nothing to report
                st.Seen = stepIndex;
                // The stored index belongs to an earlier step's manifolds and could now name
                // another pair's, so it is cleared.
                st.Manifold = -1;
                i++;
                continue;
            }

            if (st.Touching)
            {
                // An ended pair has no manifold this step; -1 makes Fill report no contacts and
                // zero impulse.
                events.Add(new PairEvent { Kind = PairEventKind.Exit, Trigger = st.Trigger, A = st.A, B = st.B, Manifold = -1 });
            }

            // the last pair takes this slot
            pairIndex.Remove(st.Key);
            // The key is removed before this copy replaces it. With five pairs and i at 1, pair 4
            // moves into slot 1 and its index entry follows. i does not advance, so the moved pair
            // is examined next. Pair indices held by this step's manifolds may be stale from here
            // on.
            int last = --pairCount;
            if (i != last)
            {
                st = pairStates[last];
                pairIndex[st.Key] = i;
            }

            // Clears the vacated slot so it keeps no references to colliders or cached data.
            pairStates[last] = default;
        }

        for (int k = 0; k < events.Count; k++)
        {
            Dispatch(events[k]);
        }
    }

    /// <summary>Neither an awake body, nor a kinematic one that moved, nor a static collider moved by hand.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Quiet(Collider c)
    {
        if (c is TerrainCollider)
        {
            return true;
        }

        var b = c.body;
        if (b == null)
        {
            // A collider without a body is quiet unless its live entry is nonzero; an index past
            // the array's end counts as quiet too.
            return c.index >= live.Length || live[c.index] == 0;
        }

        return !IsActive(b) && !(b.IsKinematic && b.kinematicMoved);
    }

    /// <summary>
    /// Decides whether a touching pair that was not seen this step may stay touching. Leaving the
    /// world, a layer change or an ignored pair makes it false, so the pair then gets its Exit even
    /// while both sides rest.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Frozen(Collider a, Collider b)
    {
        if (!a.IsInWorld || !b.IsInWorld || !Quiet(a) || !Quiet(b))
        {
            return false;
        }

        return LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer) &&
               (ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a.id, b.id)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Dispatch(in PairEvent e)
    {
        // Read when the event is sent, not when it was queued, so listeners added by earlier
        // callbacks in this step can count.
        var flagsA = ListenersOf(e.A);
        var flagsB = ListenersOf(e.B);
        if (e.Trigger)
        {
            var want = e.Kind switch
            {
                PairEventKind.Enter => PhysicsListeners.TriggerEnter,
                PairEventKind.Stay => PhysicsListeners.TriggerStay,
                _ => PhysicsListeners.TriggerExit,
            };
            if ((flagsA & want) != 0)
            {
                SendTrigger(e.A, e.B, e.Kind, want);
            }

            if ((flagsB & want) != 0)
            {
                SendTrigger(e.B, e.A, e.Kind, want);
            }

            return;
        }

        var wantC = e.Kind switch
        {
            PairEventKind.Enter => PhysicsListeners.CollisionEnter,
            PairEventKind.Stay => PhysicsListeners.CollisionStay,
            _ => PhysicsListeners.CollisionExit,
        };
        if ((flagsA & wantC) != 0)
        {
            // collisionA and collisionB are refilled for later events, so a receiver that wants
            // the data beyond its callback has to copy it.
            Fill(collisionA, e, false);
            SendCollision(e.A, collisionA, e.Kind, wantC);
        }

        if ((flagsB & wantC) != 0)
        {
            Fill(collisionB, e, true);
            SendCollision(e.B, collisionB, e.Kind, wantC);
        }
    }

    /// <summary>
    /// Describes the contact from the receiver's side: for B, normals, impulse and relative
    /// velocity are turned round. The fields are reset first because the object is reused and the
    /// early return must leave it empty.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Fill(Collision col, in PairEvent e, bool forB)
    {
        col.Collider = forB ? e.A : e.B;
        col.ContactCount = 0;
        col.Impulse = Vector3.Zero;
        col.RelativeVelocity = Vector3.Zero;
        if (e.Manifold < 0 || e.Manifold >= manifoldCount)
        {
            return;
        }

        ref var m = ref manifolds[e.Manifold];
        float sign = forB ? -1f : 1f;
        var impulse = Vector3.Zero;
        int n = Math.Min(m.Count, MaxContactsPerPair);
        for (int k = 0; k < n; k++)
        {
            ref var c = ref contacts[m.First + k];
            // Depth is positive when overlapping and is passed on negated: a depth of 0.01 becomes
            // -0.01.
            col.SetContact(k, new ContactPoint(c.Point, c.Normal * sign, -c.Depth));
            impulse += ((c.Normal * c.Pn) + (c.T1 * c.Pt1) + (c.T2 * c.Pt2)) * sign;
        }

        col.ContactCount = n;
        col.Impulse = impulse;
        if (n > 0)
        {
            ref var c0 = ref contacts[m.First];
            // The result is the other side's velocity relative to the receiver, at the first
            // contact and with the bodies' current velocities. If A falls at -2 onto a still B, A
            // is told +2 and B is told -2.
            col.RelativeVelocity = -RelativeVelocity(in m, c0.RA, c0.RB) * sign;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static PhysicsListeners ListenersOf(Collider c)
    {
        var o = c.SceneObject;
        int seen = o.components.Count;
        var bo = c.body?.SceneObject;
        if (bo != null && bo != o)
        {
            // Packs both component counts into one number to compare with the cached one: 3 on the
            // collider's object and 2 on the body's give 131075. The listener flags are rebuilt
            // only when that number differs.
            seen += bo.components.Count << 16;
        }

        if (c.listenersSeen != seen)
        {
            c.listenersSeen = seen;
            c.listeners = ListenerCache.For(o) | (bo != null && bo != o ? ListenerCache.For(bo) : PhysicsListeners.None);
        }

        return c.listeners;
    }

    /// <summary>
    /// The collider's own object hears first, then the body's object if it is a different one, so
    /// no component is called twice.
    /// </summary>
    private void SendTrigger(Collider self, Collider other, PairEventKind kind, PhysicsListeners want)
    {
        SendTriggerTo(self.SceneObject, other, kind, want);
        var bo = self.body?.SceneObject;
        if (bo != null && bo != self.SceneObject)
        {
            SendTriggerTo(bo, other, kind, want);
        }
    }

    private void SendTriggerTo(SceneObject o, Collider other, PairEventKind kind, PhysicsListeners want)
    {
        var comps = o.components;
        // Count is read again on each round because a callback may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            // The collider's flags are a union over its objects, so each component's type is
            // checked again. The enabled state is also read here, so one switched off by an
            // earlier callback is passed over.
            if (!comp.activeAndEnabled || (ListenerCache.Get(comp.GetType()) & want) == 0)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case PairEventKind.Enter:
                        comp.OnTriggerEnter(other);
                        break;
                    case PairEventKind.Stay:
                        comp.OnTriggerStay(other);
                        break;
                    default:
                        comp.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                // A throwing component is reported under its callback's name, such as
                // OnTriggerEnter, and the remaining components still get their call.
                ctx.Lifecycle.Report(comp, "OnTrigger" + kind, ex);
            }
        }
    }

    /// <summary>
    /// Same delivery order as SendTrigger; both objects receive the same Collision instance, so
    /// changes made by one receiver are seen by the next.
    /// </summary>
    private void SendCollision(Collider self, Collision col, PairEventKind kind, PhysicsListeners want)
    {
        SendCollisionTo(self.SceneObject, col, kind, want);
        var bo = self.body?.SceneObject;
        if (bo != null && bo != self.SceneObject)
        {
            SendCollisionTo(bo, col, kind, want);
        }
    }

    private void SendCollisionTo(SceneObject o, Collision col, PairEventKind kind, PhysicsListeners want)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.activeAndEnabled || (ListenerCache.Get(comp.GetType()) & want) == 0)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case PairEventKind.Enter:
                        comp.OnCollisionEnter(col);
                        break;
                    case PairEventKind.Stay:
                        comp.OnCollisionStay(col);
                        break;
                    default:
                        comp.OnCollisionExit(col);
                        break;
                }
            }
            catch (Exception ex)
            {
                // Caught per component, so one failure does not stop the remaining receivers or
                // the events still queued.
                ctx.Lifecycle.Report(comp, "OnCollision" + kind, ex);
            }
        }
    }
}
