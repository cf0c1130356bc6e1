/*
 * Answers ray, moving-ball and overlap queries against the world's colliders and terrains. The
 * public methods check their input, fold layer mask and trigger setting into a QueryFilter, and
 * hand over to CastCore or OverlapCore. Both call EnsureQueryGrid and NextStamp first, then try
 * the terrains, the grid's large list and finally the grid cells near the query. A collider can be
 * listed in several cells, so TestCast and TestOverlap mark it with the current stamp and skip it
 * when they meet it again. Those stamps are shared by the whole world, so one query has to finish
 * before the next begins. Two brute-force counterparts at the end give a slow figure to compare
 * with.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brinefolk.Engine;

/// <summary>
/// Carries the conditions a collider must meet, so that Accept and AcceptTerrain can be run per
/// candidate without a long argument list. A null IgnoreBody or Self switches that condition off,
/// which is what the public queries do through Filter.
/// </summary>
internal readonly struct QueryFilter(int mask, bool triggers, RigidBody? ignoreBody, Collider? self)
{
    /// <summary>
    /// One bit per layer: layer 5 is tested as 1 &lt;&lt; 5 = 32, so a mask of 32 lets it in and a
    /// mask of 31 does not. The default of -1 has all bits set and lets every layer in.
    /// </summary>
    public readonly int Mask = mask;
    public readonly bool Triggers = triggers;
    public readonly RigidBody? IgnoreBody = ignoreBody;

    /// <summary>Colliders this one ignores by pair are skipped (swept moves).</summary>
    public readonly Collider? Self = self;
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Stands in for an infinite maximum distance in terrain casts, because TerrainCast sizes its
    /// step limit from the distance: 4096 gives 4096 * 3 + 8 = 12296 steps, where infinity would
    /// give the full million.
    /// </summary>
    private const float UnlimitedTerrainReach = 4096f;
    /// <summary>
    /// Holds, per collider index, the number of the last query that looked at it. Comparing with
    /// queryStamp tells whether it was already seen, with no need to clear the array between
    /// queries. Zero means not seen, since live stamps start at 1.
    /// </summary>
    private int[] stamps = new int[256];
    private int queryStamp;
    private RayHit[]? allScratch;

    /// <summary>
    /// Settles the trigger choice once per query: Collide always lets triggers in, UseGlobal
    /// follows QueriesHitTriggers as it stands at the time of the call, and any other value keeps
    /// them out.
    /// </summary>
    private QueryFilter Filter(int mask, TriggerQuery triggers) =>
        new(mask, triggers == TriggerQuery.Collide || (triggers == TriggerQuery.UseGlobal && QueriesHitTriggers), null, null);

    // ---- public queries

    /// <summary>Closest hit along a ray (terrain included); a ray that starts inside a shape does not see that shape.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        hit = default;
        // Normalises direction in place, so everything after this line may treat ray parameters as
        // distances. When it refuses the input, hit stays at its default with Distance 0, whereas
        // a plain miss leaves Distance at infinity; callers should go by the return value.
        if (!Usable(origin, ref direction, ref maxDistance))
        {
            return false;
        }

        var f = Filter(layerMask, triggers);
        return CastCore(origin, direction, 0f, maxDistance, in f, out hit, null, out _);
    }

    public bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1,
        TriggerQuery triggers = TriggerQuery.UseGlobal) => RayCast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every hit along a ray into <paramref name="results"/>, nearest first; returns how many (at most the buffer's length).</summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal) =>
        CastAll(origin, direction, 0f, results, maxDistance, layerMask, triggers);

    /// <summary>Closest hit of a ball of <paramref name="radius"/> moved along a direction.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        hit = default;
        if (!Usable(origin, ref direction, ref maxDistance) || !float.IsFinite(radius) || radius < 0f)
        {
            return false;
        }

        var f = Filter(layerMask, triggers);
        return CastCore(origin, direction, radius, maxDistance, in f, out hit, null, out _);
    }

    /// <summary>Every hit of a moving ball into a buffer allocated by the caller, nearest first.</summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RayHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        if (!float.IsFinite(radius) || radius < 0f)
        {
            return 0;
        }

        return CastAll(origin, direction, radius, results, maxDistance, layerMask, triggers);
    }

    /// <summary>
    /// Runs CastCore in its collecting mode, where the nearest hit is dropped and the buffer and
    /// count are the result. The early return on an empty buffer matters to Keep, which reads the
    /// last filled slot once the buffer is full and so needs at least one.
    /// </summary>
    private int CastAll(Vector3 origin, Vector3 direction, float radius, RayHit[] results, float maxDistance, int layerMask, TriggerQuery triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Usable(origin, ref direction, ref maxDistance))
        {
            return 0;
        }

        var f = Filter(layerMask, triggers);
        CastCore(origin, direction, radius, maxDistance, in f, out _, results, out int count);
        return count;
    }

    /// <summary>Colliders overlapping a ball, into a buffer; returns how many.</summary>
    public int OverlapSphere(Vector3 centre, float radius, Collider[] results, int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Finite(centre) || !float.IsFinite(radius) || radius < 0f)
        {
            return 0;
        }

        var s = default(ShapeData);
        s.Kind = ShapeKind.Sphere;
        s.Centre = centre;
        s.Rotation = Quaternion.Identity;
        s.FillAxes();
        s.Radius = radius;
        // Half only serves the bounds here; the exact test of a ball goes by Centre and Radius.
        // Min and Max must be filled because OverlapCore picks its cells from them and TestOverlap
        // rejects by them.
        s.Half = new Vector3(radius);
        s.Min = centre - s.Half;
        s.Max = centre + s.Half;
        return OverlapCore(in s, results, Filter(layerMask, triggers));
    }

    /// <summary>Colliders overlapping a turned box, into a buffer; returns how many.</summary>
    public int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, Collider[] results, int layerMask = -1,
        TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Finite(centre) || !Finite(halfExtents))
        {
            return 0;
        }

        var s = default(ShapeData);
        s.Kind = ShapeKind.Box;
        s.Centre = centre;
        // The rotation has to be in place before FillAxes, and the axes before the bounds below. A
        // unit quaternion keeps the axes at length one, which the box tests need to measure in
        // world units.
        s.Rotation = Quaternion.Normalize(rotation);
        s.FillAxes();
        // Negative extents are taken as their size. Distance2To and ClosestOnBox clamp between
        // -Half and Half, which only works when Half is not negative.
        s.Half = Vector3.Abs(halfExtents);
        // Sums how far each turned half axis reaches along the world axes, giving the tightest
        // upright bounds. A box with half extents (2, 1, 1) turned 45 degrees about Z reaches
        // 0.707 * 2 + 0.707 * 1 = 2.12 along X.
        var ext = (Vector3.Abs(s.AxisX) * s.Half.X) + (Vector3.Abs(s.AxisY) * s.Half.Y) + (Vector3.Abs(s.AxisZ) * s.Half.Z);
        s.Min = centre - ext;
        s.Max = centre + ext;
        return OverlapCore(in s, results, Filter(layerMask, triggers));
    }

    /// <summary>Whether anything in the mask overlaps the ball.</summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = -1, TriggerQuery triggers = TriggerQuery.UseGlobal)
    {
        // The buffer's length of one is what makes this cheap: OverlapCore stops as soon as the
        // buffer is full, so the search ends at the first overlap. Reusing the field avoids an
        // allocation per check.
        var one = oneScratch;
        return OverlapSphere(centre, radius, one, layerMask, triggers) > 0;
    }

    private readonly Collider[] oneScratch = new Collider[1];

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Usable(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        // NaN needs its own test because NaN < 0 is false. Positive infinity is let through on
        // purpose as the value for an unlimited cast.
        if (!Finite(origin) || !Finite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }

        // A direction shorter than this has no dependable heading and would blow up in the
        // division. Dividing by the length means the caller's vector sets only the heading: (0, 0,
        // 5) with a maximum of 10 reaches 10 units, not 50.
        float len = direction.Length();
        if (len < 1e-9f)
        {
            return false;
        }

        direction /= len;
        return true;
    }

    // ---- the cast behind all of them

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Accept(int i, in QueryFilter f)
    {
        var c = colliders[i];
        if (c.IsTrigger && !f.Triggers)
        {
            return false;
        }

        if ((f.Mask & (1 << (c.SceneObject.Layer & 31))) == 0)
        {
            return false;
        }

        if (f.IgnoreBody != null && c.body == f.IgnoreBody)
        {
            return false;
        }

        // Pairs are looked up by the ids of both colliders. The test for an empty set comes first
        // so the common case costs no key or hash lookup.
        return f.Self == null || ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(f.Self.id, c.id));
    }

    /// <summary>
    /// Follows the layer and pair rules of Accept, without the trigger and body conditions. It also
    /// turns away colliders with no Terrain, which TerrainCast relies on when it reads that
    /// property without a check.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool AcceptTerrain(TerrainCollider t, in QueryFilter f)
    {
        if (t.Terrain == null || (f.Mask & (1 << (t.SceneObject.Layer & 31))) == 0)
        {
            return false;
        }

        return f.Self == null || ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(f.Self.id, t.id));
    }

    /// <summary>
    /// Starts a new query by making every earlier stamp stale. It must run once before any TestCast
    /// or TestOverlap, or colliders seen by the previous query would be skipped.
    /// </summary>
    private void NextStamp()
    {
        // Grows to at least double, so adding colliders one by one does not resize on each query.
        // New entries are 0 and therefore count as not seen.
        if (stamps.Length < colliders.Count)
        {
            Array.Resize(ref stamps, Math.Max(colliders.Count, stamps.Length * 2));
        }

        queryStamp++;
        // Before the counter can overflow, the old marks are wiped and counting restarts at 1.
        // Without the wipe, marks left from the first round would match the reused numbers and
        // hide colliders.
        if (queryStamp == int.MaxValue)
        {
            Array.Clear(stamps);
            queryStamp = 1;
        }
    }

    /// <summary>
    /// Casts a ball (radius 0: a ray). With <paramref name="all"/> null, keeps the nearest hit; otherwise
    /// fills the buffer nearest first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool CastCore(Vector3 o, Vector3 d, float radius, float maxDistance, in QueryFilter f, out RayHit best, RayHit[]? all, out int count, bool coarse = false)
    {
        EnsureQueryGrid();
        NextStamp();
        best = default;
        // Infinity lets the first hit win the comparison in Keep, and it stays there when nothing
        // is hit.
        best.Distance = float.PositiveInfinity;
        count = 0;
        bool any = false;
        var g = grid;

        // terrain first: it is usually the nearest thing
        for (int ti = 0; ti < terrains.Count; ti++)
        {
            var t = terrains[ti];
            t.CacheBand();
            if (!AcceptTerrain(t, in f))
            {
                continue;
            }

            float reach = float.IsPositiveInfinity(maxDistance) ? UnlimitedTerrainReach : maxDistance;
            if (TerrainCast(t, o, d, radius, MathF.Min(reach, best.Distance), out var th, coarse))
            {
                Keep(ref best, th, all, ref count, ref any);
            }
        }

        // These items are tested whatever the path of the cast. This has to come before the return
        // on an empty grid below, since a world may hold nothing but such items.
        for (int l = 0; l < g.LargeCount; l++)
        {
            TestCast(g.Large[l], o, d, radius, maxDistance, in f, ref best, all, ref count, ref any);
        }

        if (g.UsedCount == 0)
        {
            return any;
        }

        // clip the cast to the grid's bounds, then walk its cells
        var bmin = g.BoundsMin - new Vector3(radius);
        // The bounds grow by the radius because a ball can touch a shape at the edge while its
        // centre passes outside. The 1e7 cap gives unlimited casts a finite end for the walk.
        var bmax = g.BoundsMax + new Vector3(radius);
        if (!ClipToBox(o, d, bmin, bmax, MathF.Min(maxDistance, 1e7f), out float t0, out float t1))
        {
            return any;
        }

        // Number of neighbouring cells to search on each side of the centre's cell. Radius 0.5
        // with cells 4 wide gives ceiling(0.125) = 1, so 27 cells per step. A coarse cast searches
        // only the centre's own cell and so does not see shapes listed solely in the cells beside
        // it.
        int spread = radius <= 0f || coarse ? 0 : (int)MathF.Ceiling(radius * g.InvCell);
        var start = o + (d * t0);
        int x = g.Cell(start.X), y = g.Cell(start.Y), z = g.Cell(start.Z);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float cs = g.CellSize;
        // Distance along the cast between two cell borders on this axis. An axis the cast does not
        // move along gets infinity and is thus never chosen for a step.
        float tdx = sx != 0 ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
        float tdy = sy != 0 ? cs / MathF.Abs(d.Y) : float.PositiveInfinity;
        float tdz = sz != 0 ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
        // Distance from the cast's origin, not from the clipped start, to the first border
        // crossed, so it can be compared with hit distances. With cells 4 wide, start.X = 5, d.X =
        // 0.5 and t0 = 2, the cell is 1 and its far border is 8, giving 2 + 3 / 0.5 = 8.
        float tmx = sx != 0 ? t0 + ((((sx > 0 ? x + 1 : x) * cs) - start.X) / d.X) : float.PositiveInfinity;
        float tmy = sy != 0 ? t0 + ((((sy > 0 ? y + 1 : y) * cs) - start.Y) / d.Y) : float.PositiveInfinity;
        float tmz = sz != 0 ? t0 + ((((sz > 0 ? z + 1 : z) * cs) - start.Z) / d.Z) : float.PositiveInfinity;
        int guard = 100000;
        while (guard-- > 0)
        {
            if (spread == 0)
            {
                for (int e = g.Head(x, y, z); e >= 0; e = g.EntryNext[e])
                {
                    TestCast(g.EntryItem[e], o, d, radius, maxDistance, in f, ref best, all, ref count, ref any);
                }
            }
            else
            {
                for (int dz = -spread; dz <= spread; dz++)
                {
                    for (int dy = -spread; dy <= spread; dy++)
                    {
                        for (int dx = -spread; dx <= spread; dx++)
                        {
                            for (int e = g.Head(x + dx, y + dy, z + dz); e >= 0; e = g.EntryNext[e])
                            {
                                TestCast(g.EntryItem[e], o, d, radius, maxDistance, in f, ref best, all, ref count, ref any);
                            }
                        }
                    }
                }
            }

            float next = MathF.Min(tmx, MathF.Min(tmy, tmz));
            // Nothing first met in later cells can be touched before next, so a nearest-only cast
            // may stop once its hit is no farther than that. When collecting, the walk must go on
            // to t1, because farther hits are wanted too.
            if (next > t1 || (all == null && best.Distance <= next))
            {
                break;
            }

            // Steps over the closest border. On a tie X goes before Y and Y before Z, and the
            // other axis follows in the next round at the same distance.
            if (tmx <= tmy && tmx <= tmz)
            {
                x += sx;
                tmx += tdx;
            }
            else if (tmy <= tmz)
            {
                y += sy;
                tmy += tdy;
            }
            else
            {
                z += sz;
                tmz += tdz;
            }
        }

        return any;
    }

    /// <summary>
    /// Records a hit in both forms: best always follows the nearest, and the buffer, when given,
    /// stays sorted by distance. Hits may arrive in any order, since cells list colliders without
    /// regard to distance.
    /// </summary>
    private static void Keep(ref RayHit best, in RayHit h, RayHit[]? all, ref int count, ref bool any)
    {
        any = true;
        if (h.Distance < best.Distance)
        {
            best = h;
        }

        if (all == null)
        {
            return;
        }

        // sorted insert; when full the farthest falls off
        int n = count;
        // A full buffer turns away a hit that is no nearer than its last entry, so among equal
        // distances the earlier one stays.
        if (n == all.Length && h.Distance >= all[n - 1].Distance)
        {
            return;
        }

        // Starts at the free slot, or at the last one when full, and shifts farther hits up by
        // one. With 2, 5, 9 in a full buffer of three, a hit at 4 moves 5 over 9 and lands
        // between, leaving 2, 4, 5.
        int i = n < all.Length ? n : n - 1;
        while (i > 0 && all[i - 1].Distance > h.Distance)
        {
            all[i] = all[i - 1];
            i--;
        }

        all[i] = h;
        if (count < all.Length)
        {
            count++;
        }
    }

    /// <summary>
    /// Tests one collider by growing it by the ball's radius and casting the centre as a ray. The
    /// index serves colliders, shapes and stamps alike, so the three must stay in step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestCast(int i, Vector3 o, Vector3 d, float radius, float maxDistance, in QueryFilter f, ref RayHit best,
        RayHit[]? all, ref int count, ref bool any)
    {
        if (stamps[i] == queryStamp)
        {
            return;
        }

        // Marked before the filter runs, so a refused collider is not filtered again in the next
        // cell either.
        stamps[i] = queryStamp;
        if (!Accept(i, in f))
        {
            return;
        }

        ref var s = ref shapes[i];
        float t;
        Vector3 n;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                // A distance of zero or less is no hit, which leaves out shapes already touched at
                // the start. A ball of radius 0.5 heading for the middle of a sphere of radius 1,
                // 10 units ahead, meets the grown radius 1.5 at t = 8.5.
                if (!Geometry.RaySphere(o, d, s.Centre, s.Radius + radius, out t) || t <= 0f)
                {
                    return;
                }

                n = Vectors.NormalizedOrZero(o + (d * t) - s.Centre);
                break;
            case ShapeKind.Capsule:
                if (!Geometry.RayCapsule(o, d, s.SegA, s.SegB, s.Radius + radius, out t, out n) || t <= 0f)
                {
                    return;
                }

                break;
            default:
                var lo = s.ToLocal(o);
                // Turns the direction into the box's own frame. The axes have unit length, so t is
                // the same distance there as in the world.
                var ld = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
                if (!Geometry.RayBoxLocal(lo, ld, s.Half + new Vector3(radius), out t, out var nl) || t <= 0f)
                {
                    return;
                }

                // A box grown by the radius has sharp corners, but the ball's centre really traces
                // rounded ones. The first test is therefore only a quick rejection, and this one
                // corrects t and the normal or drops a cast that slips past a corner. A ray needs
                // no rounding.
                if (radius > 0f && !Geometry.RoundBoxRefine(lo, ld, s.Half, radius, ref t, ref nl))
                {
                    return;
                }

                n = s.ToWorldDir(nl);
                break;
        }

        if (t > maxDistance)
        {
            return;
        }

        var h = new RayHit
        {
            Distance = t,
            Normal = n,
            Point = o + (d * t) - (n * radius),
            Collider = colliders[i],
        };
        Keep(ref best, in h, all, ref count, ref any);
    }

    /// <summary>
    /// Narrows the range from 0 to maxDistance to the part of the ray inside the box, one axis at a
    /// time. On success t0 and t1 are entry and exit; an origin inside the box keeps t0 at 0.
    /// </summary>
    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = Geometry.Get(o, i), di = Geometry.Get(d, i), lo = Geometry.Get(min, i), hi = Geometry.Get(max, i);
            // A ray nearly parallel to these two sides never crosses them in a useful way, and
            // dividing by di would give huge or undefined values. It only has to lie between them.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi)
                {
                    return false;
                }

                continue;
            }

            // For sides at 0 and 10, an origin of -5 and a direction of 1, entry is 5 and exit is
            // 15. A negative direction meets the far side first, hence the swap below.
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b)
            {
                (a, b) = (b, a);
            }

            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Walks the terrain's cells along the cast. A ball checks the solid cells around each cell the
    /// centre passes (as boxes grown by the radius); cells it starts in are not hits.
    /// </summary>
    private bool TerrainCast(TerrainCollider t, Vector3 origin, Vector3 d, float radius, float maxDistance, out RayHit hit, bool coarse = false)
    {
        hit = default;
        var src = t.Terrain!;
        // Works in the terrain's own frame, where cells are one unit wide and the floor of a
        // coordinate is its cell.
        var o = origin - t.Origin;
        int x = (int)MathF.Floor(o.X), y = (int)MathF.Floor(o.Y), z = (int)MathF.Floor(o.Z);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sy = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float tdx = sx != 0 ? 1f / MathF.Abs(d.X) : float.PositiveInfinity;
        float tdy = sy != 0 ? 1f / MathF.Abs(d.Y) : float.PositiveInfinity;
        float tdz = sz != 0 ? 1f / MathF.Abs(d.Z) : float.PositiveInfinity;
        // Distance to the first border on this axis. At o.X = 2.25 with d.X = 0.5, tdx is 2 and
        // the border at 3 is (3 - 2.25) * 2 = 1.5 away.
        float tmx = sx != 0 ? ((sx > 0 ? x + 1 - o.X : o.X - x) * tdx) : float.PositiveInfinity;
        float tmy = sy != 0 ? ((sy > 0 ? y + 1 - o.Y : o.Y - y) * tdy) : float.PositiveInfinity;
        float tmz = sz != 0 ? ((sz > 0 ? z + 1 - o.Z : o.Z - z) * tdz) : float.PositiveInfinity;
        int spread = radius <= 0f || coarse ? 0 : (int)MathF.Ceiling(radius);
        float bestT = float.PositiveInfinity;
        Vector3 bestN = default;
        (int, int, int) bestCell = default;
        int minY = src.MinCellY, maxY = src.MaxCellY;
        float tCell = 0f;
        // Lets a ray leave the solid ground it starts in. The flag drops at the first open cell,
        // so for solid, solid, open, solid the hit is the fourth cell.
        bool startSolid = radius <= 0f && QuerySolid(t, x, y, z);
        // A unit direction crosses at most about 1.73 borders per unit of distance, so three per
        // unit plus eight is enough to reach the end, up to the cap of a million.
        int guard = (int)MathF.Min(1_000_000f, (maxDistance * 3f) + 8f);
        while (guard-- > 0)
        {
            if (radius <= 0f)
            {
                bool solid = QuerySolid(t, x, y, z);
                if (solid && !startSolid)
                {
                    // tCell is the distance at which the ray entered this cell, so it is the hit
                    // distance itself. The normal was already set by the step that crossed the
                    // face.
                    bestT = tCell;
                    bestCell = (x, y, z);
                    break;
                }

                startSolid &= solid;
            }
            else
            {
                for (int cz = z - spread; cz <= z + spread; cz++)
                {
                    for (int cy = y - spread; cy <= y + spread; cy++)
                    {
                        for (int cx = x - spread; cx <= x + spread; cx++)
                        {
                            if (!QuerySolid(t, cx, cy, cz))
                            {
                                continue;
                            }

                            var c = new Vector3(cx + 0.5f, cy + 0.5f, cz + 0.5f);
                            // The sharp-cornered test gives a distance no later than the true
                            // contact, so a cell that cannot beat bestT is dropped before the
                            // dearer refinement. Refining can move tb farther out, which is why it
                            // is compared again.
                            if (Geometry.RayBoxLocal(o - c, d, new Vector3(0.5f + radius), out float tb, out var nb) && tb > 0f && tb < bestT &&
                                Geometry.RoundBoxRefine(o - c, d, new Vector3(0.5f), radius, ref tb, ref nb) && tb < bestT)
                            {
                                bestT = tb;
                                bestN = nb;
                                bestCell = (cx, cy, cz);
                            }
                        }
                    }
                }
            }

            float next = MathF.Min(tmx, MathF.Min(tmy, tmz));
            if (next > maxDistance || bestT <= next)
            {
                break;
            }

            // leaving the band of rows that can hold anything, heading away from it
            if ((y > maxY + spread && sy >= 0) || (y < minY - spread - 1 && sy <= 0))
            {
                break;
            }

            tCell = next;
            if (tmx <= tmy && tmx <= tmz)
            {
                x += sx;
                tmx += tdx;
                // A ray's normal faces back across the border just crossed, so it is rewritten on
                // each step. A ball keeps the normal found by its box test.
                bestN = radius <= 0f ? new Vector3(-sx, 0, 0) : bestN;
            }
            else if (tmy <= tmz)
            {
                y += sy;
                tmy += tdy;
                bestN = radius <= 0f ? new Vector3(0, -sy, 0) : bestN;
            }
            else
            {
                z += sz;
                tmz += tdz;
                bestN = radius <= 0f ? new Vector3(0, 0, -sz) : bestN;
            }
        }

        // A ball can find a cell near its path whose contact lies past the limit, so the distance
        // is checked once more here.
        if (float.IsPositiveInfinity(bestT) || bestT > maxDistance)
        {
            return false;
        }

        hit.Distance = bestT;
        hit.Normal = bestN;
        // At contact the centre is one radius off the surface, so stepping back along the normal
        // gives the touched point. It starts from the world origin, not from the local o.
        hit.Point = origin + (d * bestT) - (bestN * radius);
        hit.Collider = t;
        hit.Cell = bestCell;
        return true;
    }

    private static bool QuerySolid(TerrainCollider t, int x, int y, int z) => t.Cell(x, y, z) == TerrainCell.Solid;

    // ---- overlaps

    private int OverlapCore(in ShapeData q, Collider[] results, QueryFilter f)
    {
        // Fills results in the order found: terrains, large items, then grid cells, not by
        // distance. Each loop checks for a free slot before testing, because TestOverlap writes
        // without checking.
        EnsureQueryGrid();
        NextStamp();
        int count = 0;
        for (int ti = 0; ti < terrains.Count && count < results.Length; ti++)
        {
            var t = terrains[ti];
            t.CacheBand();
            if (AcceptTerrain(t, in f) && TerrainOverlap(t, in q))
            {
                results[count++] = t;
            }
        }

        var g = grid;
        for (int l = 0; l < g.LargeCount && count < results.Length; l++)
        {
            TestOverlap(g.Large[l], in q, in f, results, ref count);
        }

        int x0 = g.Cell(q.Min.X), y0 = g.Cell(q.Min.Y), z0 = g.Cell(q.Min.Z);
        int x1 = g.Cell(q.Max.X), y1 = g.Cell(q.Max.Y), z1 = g.Cell(q.Max.Z);
        long cells = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) * ((long)z1 - z0 + 1);
        // Past 512 cells it is cheaper to go through all colliders than to look up each cell: 8 *
        // 8 * 8 still walks the grid, 9 * 8 * 8 = 576 does not. The product is taken in long so
        // wide queries do not overflow, and stamps keep the large items from being reported twice.
        if (cells > 512)
        {
            for (int i = 0; i < colliders.Count && count < results.Length; i++)
            {
                TestOverlap(i, in q, in f, results, ref count);
            }

            return count;
        }

        for (int z = z0; z <= z1; z++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    for (int e = g.Head(x, y, z); e >= 0 && count < results.Length; e = g.EntryNext[e])
                    {
                        TestOverlap(g.EntryItem[e], in q, in f, results, ref count);
                    }
                }
            }
        }

        return count;
    }

    private void TestOverlap(int i, in ShapeData q, in QueryFilter f, Collider[] results, ref int count)
    {
        if (stamps[i] == queryStamp)
        {
            return;
        }

        stamps[i] = queryStamp;
        ref var s = ref shapes[i];
        // Upright bounds are compared first since they are cheap and throw out most far shapes
        // before the filter and exact test. Bounds that just touch are kept, in line with the
        // exact tests.
        if (s.Min.X > q.Max.X || q.Min.X > s.Max.X || s.Min.Y > q.Max.Y || q.Min.Y > s.Max.Y || s.Min.Z > q.Max.Z || q.Min.Z > s.Max.Z)
        {
            return;
        }

        if (Accept(i, in f) && Overlap(in q, in s))
        {
            results[count++] = colliders[i];
        }
    }

    // ---- exact overlap tests (triggers and overlap queries)

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool Overlap(in ShapeData a, in ShapeData b)
    {
        // The order of these cases narrows what the helpers must handle: balls are settled first,
        // so SegmentNear sees only capsules and boxes, and BoxesOverlap only boxes. Balls of
        // radius 1 and 2 with centres 3 apart leave a gap of 1 to the surface, and 1 <= 1 counts
        // as overlap.
        if (a.Kind == ShapeKind.Sphere)
        {
            return Distance2To(in b, a.Centre) <= a.Radius * a.Radius;
        }

        if (b.Kind == ShapeKind.Sphere)
        {
            return Distance2To(in a, b.Centre) <= b.Radius * b.Radius;
        }

        if (a.Kind == ShapeKind.Capsule)
        {
            return SegmentNear(in b, a.SegA, a.SegB, a.Radius);
        }

        if (b.Kind == ShapeKind.Capsule)
        {
            return SegmentNear(in a, b.SegA, b.SegB, b.Radius);
        }

        return BoxesOverlap(in a, in b);
    }

    /// <summary>Squared distance from a point to a box, ball or capsule's surface (0 inside); a ball's radius is subtracted.</summary>
    private static float Distance2To(in ShapeData s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                float d = MathF.Max(0f, Vector3.Distance(p, s.Centre) - s.Radius);
                return d * d;
            }

            case ShapeKind.Capsule:
            {
                float d = MathF.Max(0f, Vector3.Distance(p, Geometry.ClosestOnSegment(s.SegA, s.SegB, p)) - s.Radius);
                return d * d;
            }

            default:
            {
                var l = s.ToLocal(p);
                // Clamping the local point gives the nearest point of the box, or the point itself
                // when inside, hence 0. With Half at 1, the point (3, 0.5, 0) clamps to (1, 0.5,
                // 0) and gives 4.
                var q = Vector3.Clamp(l, -s.Half, s.Half);
                return Vector3.DistanceSquared(l, q);
            }
        }
    }

    private static Vector3 ClosestOnBox(in ShapeData s, Vector3 p)
    {
        var l = Vector3.Clamp(s.ToLocal(p), -s.Half, s.Half);
        return s.Centre + s.ToWorldDir(l);
    }

    /// <summary>Whether a segment comes within <paramref name="r"/> of a shape.</summary>
    private static bool SegmentNear(in ShapeData s, Vector3 a, Vector3 b, float r)
    {
        if (s.Kind == ShapeKind.Capsule)
        {
            Geometry.ClosestSegmentSegment(a, b, s.SegA, s.SegB, out var p, out var q);
            float rr = r + s.Radius;
            return Vector3.DistanceSquared(p, q) <= rr * rr;
        }

        // box: alternate closest points a few times (converges fast for a segment and a box)
        var onSeg = Geometry.ClosestOnSegment(a, b, s.Centre);
        for (int i = 0; i < 4; i++)
        {
            var onBox = ClosestOnBox(in s, onSeg);
            var next = Geometry.ClosestOnSegment(a, b, onBox);
            // Stops when the point has moved less than 1e-5 units, the limit being squared, since
            // further rounds would change nothing that matters.
            if (Vector3.DistanceSquared(next, onSeg) < 1e-10f)
            {
                break;
            }

            onSeg = next;
        }

        return Distance2To(in s, onSeg) <= r * r;
    }

    /// <summary>
    /// Separating axis test: two boxes are apart exactly when their projections are apart on one of
    /// 15 axes, the three face directions of each and the nine cross products of their edges. The
    /// faces go first as they need no cross product.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool BoxesOverlap(in ShapeData a, in ShapeData b)
    {
        var t = b.Centre - a.Centre;
        Span<Vector3> axes = [a.AxisX, a.AxisY, a.AxisZ, b.AxisX, b.AxisY, b.AxisZ];
        for (int i = 0; i < 6; i++)
        {
            if (Separated(in a, in b, t, axes[i]))
            {
                return false;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            for (int j = 3; j < 6; j++)
            {
                var axis = Vector3.Cross(axes[i], axes[j]);
                // Edges that are nearly parallel give a cross product close to zero, which is
                // mostly rounding noise and could report a false gap. The face axes already cover
                // that case.
                if (axis.LengthSquared() > 1e-8f && Separated(in a, in b, t, axis))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// The axis need not have unit length, as both sides scale with it alike. Along X, boxes of
    /// half width 1 with centres 2.5 apart are separate because 2.5 &gt; 2; at exactly 2 they touch
    /// and count as overlapping.
    /// </summary>
    private static bool Separated(in ShapeData a, in ShapeData b, Vector3 t, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(t, axis)) > ProjectedHalf(in a, axis) + ProjectedHalf(in b, axis);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ProjectedHalf(in ShapeData s, Vector3 axis) =>
        (MathF.Abs(Vector3.Dot(s.AxisX, axis)) * s.Half.X) + (MathF.Abs(Vector3.Dot(s.AxisY, axis)) * s.Half.Y) +
        (MathF.Abs(Vector3.Dot(s.AxisZ, axis)) * s.Half.Z);

    private static bool TerrainOverlap(TerrainCollider t, in ShapeData q)
    {
        var origin = t.Origin;
        int x0 = (int)MathF.Floor(q.Min.X - origin.X), x1 = (int)MathF.Floor(q.Max.X - origin.X);
        int y0 = (int)MathF.Floor(q.Min.Y - origin.Y), y1 = (int)MathF.Floor(q.Max.Y - origin.Y);
        int z0 = (int)MathF.Floor(q.Min.Z - origin.Z), z1 = (int)MathF.Floor(q.Max.Z - origin.Z);
        if (((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) * ((long)z1 - z0 + 1) > 65536)
        {
            return false;
        }

        // One unit cube is set up once and only its centre moves from cell to cell, since cells
        // share size and orientation.
        var cell = default(ShapeData);
        cell.Kind = ShapeKind.Box;
        cell.Rotation = Quaternion.Identity;
        cell.FillAxes();
        cell.Half = new Vector3(0.5f);
        for (int y = y0; y <= y1; y++)
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    if (!QuerySolid(t, x, y, z))
                    {
                        continue;
                    }

                    cell.Centre = origin + new Vector3(x + 0.5f, y + 0.5f, z + 0.5f);
                    // The cell range comes from the upright bounds, so a solid cell in it may
                    // still miss a ball or a turned box; the exact test decides. One overlapping
                    // cell is enough for the answer.
                    if (Overlap(in q, in cell))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }
}

// Brute-force counterparts, so the benchmark can print the naive figure beside the real one.
public sealed partial class PhysicsWorld
{
    /// <summary>Overlapping bound pairs, found through the grid (as the step does) or by testing every pair.</summary>
    internal int CountBoundPairs(bool bruteForce)
    {
        UpdateShapes();
        int n = colliders.Count;
        int count = 0;
        if (bruteForce)
        {
            for (int i = 0; i < n; i++)
            {
                ref var a = ref shapes[i];
                for (int j = i + 1; j < n; j++)
                {
                    ref var b = ref shapes[j];
                    if (a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z)
                    {
                        count++;
                    }
                }
            }

            return count;
        }

        var g = grid;
        for (int u = 0; u < g.UsedCount; u++)
        {
            int slot = g.UsedSlots[u];
            g.SlotCell(slot, out int cx, out int cy, out int cz);
            for (int e1 = g.SlotHead(slot); e1 >= 0; e1 = g.EntryNext[e1])
            {
                int i = g.EntryItem[e1];
                // Starting after e1 takes each pair in the cell once and never pairs an entry with
                // itself.
                for (int e2 = g.EntryNext[e1]; e2 >= 0; e2 = g.EntryNext[e2])
                {
                    int j = g.EntryItem[e2];
                    // Two colliders may share several cells, so the pair is counted only in the
                    // lowest one they share, given by the larger of their minimum cells on each
                    // axis. Minimum X cells of 2 and 4 count the pair at 4.
                    if (Math.Max(g.MinX[i], g.MinX[j]) != cx || Math.Max(g.MinY[i], g.MinY[j]) != cy || Math.Max(g.MinZ[i], g.MinZ[j]) != cz)
                    {
                        continue;
                    }

                    ref var a = ref shapes[i];
                    ref var b = ref shapes[j];
                    if (a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z)
                    {
                        count++;
                    }
                }
            }
        }

        return count;
    }

    /// <summary>The closest collider hit by testing every collider (terrain left out).</summary>
    internal bool RayCastBruteForce(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        // Goes straight to TestCast, so it has to do what the usual path does beforehand: take a
        // new stamp, normalise the direction and start the distance at infinity. A zero direction
        // is not caught here, so callers must pass a usable one.
        EnsureQueryGrid();
        NextStamp();
        direction = Vector3.Normalize(direction);
        var f = Filter(-1, TriggerQuery.UseGlobal);
        hit = default;
        hit.Distance = float.PositiveInfinity;
        int count = 0;
        bool any = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            TestCast(i, origin, direction, 0f, maxDistance, in f, ref hit, null, ref count, ref any);
        }

        return any;
    }
}
