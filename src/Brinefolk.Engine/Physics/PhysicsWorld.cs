using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Brinefolk.Engine;

/// <summary>
/// The physics of one game context: its bodies, colliders and terrain, the layer matrix, the fixed
/// step and the queries. Reached as <see cref="GameContext.Physics"/> (or <see cref="Physics"/> for the
/// current context). Main thread only.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const int MaxContactsPerPair = 8;

    internal const float Margin = 0.02f;
    internal const float Slop = 0.005f;
    internal const float Baumgarte = 0.2f;

    // Bodies found deep in each other part at this speed at most, instead of flying apart.
    internal const float MaxPushOut = 3f;

    // A pass that moves a pair's impulses by less than this (in total) ends the solving of that pair.
    internal const float SettledImpulse = 2e-4f;

    // how far (units, and the cosine of half the angle) a trembling body may stray and still count as staying put
    internal const float AnchorReach = 0.15f;
    internal const float AnchorTurnCos = 0.9888f;

    private readonly GameContext ctx;
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<TerrainCollider> terrains = new();
    private readonly uint[] layerCollides = new uint[32];
    private readonly HashSet<ulong> ignoredPairs = new();
    private readonly BroadGrid grid = new();
    private ShapeData[] shapes = new ShapeData[256];

    // per collider: awake body or moved since the last look; two quiet colliders are not paired
    // (bit 1: awake body, bit 2: shape moved since the last look)
    private byte[] live = new byte[256];
    private int liveCount;
    private int nextId = 1;
    private int stepIndex;
    private bool gridValid;

    // colliders came or went (slots shifted) or the cell size changed: the grid is built anew
    private bool gridRebuild = true;
    private int gridFrame = -1;
    private bool relink;
    private bool relinkAll;
    private readonly List<RigidBody> addedBodies = new();
    private readonly List<Collider> relinkScratch = new();
    private int terrainVersionSum;

    internal PhysicsWorld(GameContext ctx)
    {
        this.ctx = ctx;
        Array.Fill(layerCollides, uint.MaxValue);
    }

    /// <summary>The physics world of the current context.</summary>
    public static PhysicsWorld Current => GameContext.Current.Physics;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries see trigger colliders when they do not say otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Velocity passes of the contact solver per step.</summary>
    public int SolverIterations { get; set; } = 6;

    /// <summary>Seconds a body stays below its sleep threshold before it sleeps.</summary>
    public float SleepDelay { get; set; } = 0.5f;

    /// <summary>Spin a body loses per second while it touches something (rolling resistance).</summary>
    public float RollingResistance { get; set; } = 6f;

    public int BodyCount => bodies.Count;

    public int ColliderCount => colliders.Count + terrains.Count;

    /// <summary>Bodies awake at the end of the last step.</summary>
    public int AwakeCount { get; private set; }

    /// <summary>Contact points solved in the last step.</summary>
    public int ContactCount => contactCount;

    /// <summary>Cell size of the broad phase; about twice the typical body size works best.</summary>
    public float CellSize
    {
        get => grid.CellSize;
        set
        {
            if (float.IsFinite(value) && value > 0.05f)
            {
                grid.CellSize = value;
                grid.InvCell = 1f / value;
                gridValid = false;
                gridRebuild = true;
            }
        }
    }

    // ---- layers and pairs

    /// <summary>Switches contacts and triggers between two layers off (or back on).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            Log.Warn($"physics: layers {layerA} and {layerB} must be 0..31; nothing changed");
            return;
        }

        if (ignore)
        {
            layerCollides[layerA] &= ~(1u << layerB);
            layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerCollides[layerA] |= 1u << layerB;
            layerCollides[layerB] |= 1u << layerA;
        }

        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (layerCollides[layerA] & (1u << layerB)) == 0;

    /// <summary>The layers a layer collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? (int)layerCollides[layer] : 0;

    /// <summary>Stops (or restarts) contacts and triggers between two given colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        EnsureId(a);
        EnsureId(b);
        ulong key = PairKey(a.id, b.id);
        if (ignore)
        {
            ignoredPairs.Add(key);
        }
        else
        {
            ignoredPairs.Remove(key);
        }

        a.body?.WakeUp();
        b.body?.WakeUp();
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.id != 0 && b.id != 0 && ignoredPairs.Contains(PairKey(a.id, b.id));

    internal bool LayersCollide(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (layerCollides[a] & (1u << b)) != 0;

    internal static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    private void EnsureId(Collider c)
    {
        if (c.id == 0)
        {
            c.id = nextId++;
        }
    }

    // ---- registration

    internal void Add(Collider c)
    {
        if (c.index >= 0)
        {
            return;
        }

        EnsureId(c);
        c.world = this;
        if (c is TerrainCollider t)
        {
            c.index = terrains.Count;
            terrains.Add(t);
            return;
        }

        c.index = colliders.Count;
        c.tf = c.Transform;
        colliders.Add(c);
        c.body = FindBody(c);
        c.body?.ShapeChanged();
        c.body?.WakeUp();
        gridValid = false;
        gridRebuild = true;
    }

    internal void Remove(Collider c)
    {
        if (c.index < 0)
        {
            return;
        }

        if (c is TerrainCollider t)
        {
            RemoveAt(terrains, t.index);
            c.index = -1;
            WakeAll();
            return;
        }

        int i = c.index;
        RemoveAt(colliders, i);
        c.index = -1;
        c.body?.ShapeChanged();
        c.body?.WakeUp();
        c.body = null;
        gridValid = false;
        gridRebuild = true;
    }

    // Removal keeps the order of the rest, so one machine steps in one order.
    private static void RemoveAt<T>(List<T> list, int i)
        where T : class
    {
        list.RemoveAt(i);
        for (int k = i; k < list.Count; k++)
        {
            switch (list[k])
            {
                case Collider c:
                    c.index = k;
                    break;
                case RigidBody b:
                    b.index = k;
                    break;
            }
        }
    }

    internal void Add(RigidBody b)
    {
        if (b.index >= 0)
        {
            return;
        }

        b.world = this;
        b.tf = b.Transform;
        b.index = bodies.Count;
        b.poseKnown = false;
        b.kinematicPrevKnown = false;
        b.massDirty = true;
        b.WakeUp();
        bodies.Add(b);
        addedBodies.Add(b);
        relink = true;
        gridValid = false;
    }

    internal void Remove(RigidBody b)
    {
        if (b.index < 0)
        {
            return;
        }

        RemoveAt(bodies, b.index);
        b.index = -1;
        relink = true;
        gridValid = false;
    }

    private static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.parent)
        {
            var comps = t.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody { index: >= 0 } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    /// <summary>An object in the scene got a new parent: its colliders may belong to another body now.</summary>
    internal void HierarchyChanged()
    {
        if (colliders.Count > 0)
        {
            relink = true;
            relinkAll = true;
        }
    }

    private void Relink()
    {
        relink = false;
        if (relinkAll)
        {
            relinkAll = false;
            addedBodies.Clear();
            for (int i = 0; i < colliders.Count; i++)
            {
                Rebind(colliders[i]);
            }

            return;
        }

        // only colliders of a body that left, or below one that came, can change hands
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body is { index: < 0 })
            {
                Rebind(c);
            }
        }

        for (int k = 0; k < addedBodies.Count; k++)
        {
            var b = addedBodies[k];
            if (b.index < 0 || b.owner is null)
            {
                continue;
            }

            relinkScratch.Clear();
            b.SceneObject.GetComponentsInChildren(relinkScratch, true);
            for (int i = 0; i < relinkScratch.Count; i++)
            {
                var c = relinkScratch[i];
                if (c.world == this && c.index >= 0 && c is not TerrainCollider)
                {
                    Rebind(c);
                }
            }
        }

        addedBodies.Clear();
        relinkScratch.Clear();
    }

    private static void Rebind(Collider c)
    {
        var b = FindBody(c);
        if (b != c.body)
        {
            // only the bodies that gained or lost a collider need their mass worked out again
            c.body?.ShapeChanged();
            c.body = b;
            b?.ShapeChanged();
        }
    }

    internal void MarkQueryStale() => gridValid = false;

    /// <summary>Stopwatch ticks spent per phase (bodies and shapes, pairs, terrain, solver, moves, callbacks), summed over steps.</summary>
    internal readonly long[] PhaseTicks = new long[7];

    /// <summary>Wakes every body (after a layer or terrain change).</summary>
    public void WakeAll()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].WakeUp();
        }
    }

    /// <summary>Mass, inertia and centre of mass from the body's first solid collider.</summary>
    internal void ComputeMassProperties(RigidBody b)
    {
        Collider? first = null;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body == b && !c.IsTrigger)
            {
                first = c;
                break;
            }
        }

        first ??= FirstColliderOf(b);
        float m = b.Mass;
        var t = b.Transform;
        if (first == null)
        {
            b.comLocal = Vector3.Zero;
            b.invInertiaLocal = new Vector3(1f / (0.4f * m * 0.25f));
            b.thinnest = float.PositiveInfinity;
            return;
        }

        var s = default(ShapeData);
        first.BuildShape(ref s);
        b.comLocal = t.InverseTransformPoint(s.Centre);
        b.thinnest = s.Thinnest;

        // inertia in the body's frame; the collider's own rotation relative to the body is ignored
        Vector3 inertia;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                inertia = new Vector3(0.4f * m * s.Radius * s.Radius);
                break;
            default:
                var size = s.Half * 2f;
                inertia = new Vector3(
                    m / 12f * ((size.Y * size.Y) + (size.Z * size.Z)),
                    m / 12f * ((size.X * size.X) + (size.Z * size.Z)),
                    m / 12f * ((size.X * size.X) + (size.Y * size.Y)));
                break;
        }

        b.invInertiaLocal = new Vector3(1f / MathF.Max(inertia.X, 1e-6f), 1f / MathF.Max(inertia.Y, 1e-6f), 1f / MathF.Max(inertia.Z, 1e-6f));
    }

    private static Collider? FirstColliderOf(RigidBody b)
    {
        var comps = b.SceneObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { IsInWorld: true } c)
            {
                return c;
            }
        }

        return null;
    }

    // ---- shapes and the broad phase

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void UpdateShapes(bool forStep = true)
    {
        int n = colliders.Count;
        if (shapes.Length < n)
        {
            Array.Resize(ref shapes, Math.Max(n, shapes.Length * 2));
        }

        if (live.Length < shapes.Length)
        {
            Array.Resize(ref live, shapes.Length);
        }

        if (forStep)
        {
            liveCount = 0;
        }

        for (int i = 0; i < n; i++)
        {
            ref var s = ref shapes[i];
            var c = colliders[i];
            var t = c.tf!;

            // unmoved colliders (the static ones, sleeping bodies) keep last step's shape
            // (a limb's collider leaves its bones unread, so a move of its figure need not reach its own
            // version: it also looks at the top it was taken from)
            byte moved = 0;
            if (c.shapeVersion != t.version || c.shapeSlot != i || (c.shapeTop != null && !c.ShapeTopStill()))
            {
                c.BuildShape(ref s);
                c.shapeVersion = t.version;
                c.shapeSlot = i;
                c.NoteShapeTop();
                moved = 2;
            }

            if (forStep)
            {
                live[i] = IsActive(c.body) ? (byte)(1 | moved) : moved;
                liveCount += live[i] != 0 ? 1 : 0;
            }
            else
            {
                // a query only needs the shapes and the grid; the step works out who is awake
                live[i] = moved;
            }
        }

        // moving items one by one is cheaper than a new build even when all of them fall: most keep their cells
        bool full = gridRebuild || grid.WantsRebuild;
        if (full)
        {
            grid.Begin(n);
        }

        for (int i = 0; i < n; i++)
        {
            ref var s = ref shapes[i];
            if (full)
            {
                grid.Insert(i, s.Min - new Vector3(Margin), s.Max + new Vector3(Margin));
            }
            else if ((live[i] & 2) != 0)
            {
                grid.Move(i, s.Min - new Vector3(Margin), s.Max + new Vector3(Margin));
            }
        }

        if (full)
        {
            grid.EndBuild();
            gridRebuild = false;
        }

        gridValid = true;
        gridFrame = ctx.Clock.FrameCount;
    }

    /// <summary>Queries see colliders where they were at the first query of the frame; call this after moving colliders to query them at once.</summary>
    public void SyncTransforms()
    {
        if (relink)
        {
            Relink();
        }

        UpdateShapes(forStep: false);
    }

    private void EnsureQueryGrid()
    {
        if (!gridValid || gridFrame != ctx.Clock.FrameCount)
        {
            SyncTransforms();
        }
    }

    // ---- the fixed step

    /// <summary>One fixed step; the loop runs it after the fixed-step callbacks.</summary>
    /// <remarks>
    /// The step's loops and the ray walk are compiled fully at their first call: left to warm up, a busy
    /// machine can run them unoptimised for seconds, at two or three times the cost.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt)
    {
        if (bodies.Count == 0 && colliders.Count == 0 && pairCount == 0)
        {
            return;
        }

        stepIndex++;
        if (relink)
        {
            Relink();
        }

        int tv = 0;
        for (int i = 0; i < terrains.Count; i++)
        {
            terrains[i].CacheBand();
            tv += terrains[i].Terrain?.Version ?? 0;
        }

        if (tv != terrainVersionSum)
        {
            terrainVersionSum = tv;
            WakeAll();
        }

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        ReadBodies(dt);
        long tr = System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateShapes();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        PhaseTicks[6] += tr - t0;
        contactCount = 0;
        manifoldCount = 0;
        FindPairs();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        TerrainContacts();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Solve(dt);
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Integrate(dt);
        UpdateSleep(dt);
        gridValid = false;
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        RaiseEvents();
        long t6 = System.Diagnostics.Stopwatch.GetTimestamp();
        PhaseTicks[0] += t1 - t0;
        PhaseTicks[1] += t2 - t1;
        PhaseTicks[2] += t3 - t2;
        PhaseTicks[3] += t4 - t3;
        PhaseTicks[4] += t5 - t4;
        PhaseTicks[5] += t6 - t5;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void ReadBodies(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.EnsureMass();
            var t = b.tf!;

            // a body at the top of its hierarchy reads its local pose: no matrices to rebuild
            bool root = t.parent == null;
            var pos = root ? t.LocalPosition : t.Position;
            var r = root ? t.LocalRotation : t.Rotation;
            if (b.IsKinematic)
            {
                b.kinematicVelocity = b.kinematicPrevKnown && dt > 0f ? (pos - b.kinematicPrev) / dt : Vector3.Zero;
                b.kinematicMoved = b.kinematicVelocity.LengthSquared() > 1e-10f;
                b.kinematicPrev = pos;
                b.kinematicPrevKnown = true;
                b.rot = r;
                b.com = Vector3.Transform(b.comLocal, r) + pos;
                continue;
            }

            if (!float.IsFinite(pos.X + pos.Y + pos.Z + r.X + r.Y + r.Z + r.W))
            {
                // a pose that is not a number would spread through every contact: back to the last good one
                var back = b.poseKnown ? b.writtenPos : Vector3.Zero;
                var backRot = b.poseKnown ? b.writtenRot : Quaternion.Identity;
                if (!b.warnedBadPose)
                {
                    b.warnedBadPose = true;
                    Log.Warn($"RigidBody on '{b.SceneObject.Name}': position {pos} is not a number; put back at {back}");
                }

                t.SetPositionAndRotation(back, backRot);
                pos = root ? t.LocalPosition : t.Position;
                r = root ? t.LocalRotation : t.Rotation;
                b.v = b.w = Vector3.Zero;
                b.writtenPos = pos;
                b.writtenRot = r;
                b.poseKnown = true;
            }

            if (!b.poseKnown || pos != b.writtenPos || r != b.writtenRot)
            {
                // moved by hand since the last step: start from there
                b.poseKnown = true;
                b.writtenPos = pos;
                b.writtenRot = r;
                if (b.sleeping && b.stillTime >= 0f)
                {
                    b.WakeUp();
                }
            }

            if (b.sleeping)
            {
                // a sleeping body has not moved since it fell asleep: its pose and inertia still hold
                b.force = b.torque = Vector3.Zero;
                continue;
            }

            b.rot = r;
            b.com = Vector3.Transform(b.comLocal, r) + pos;
            b.invInertiaWorld = WorldInertia(r, b.invInertiaLocal);

            var v = b.v;
            if (b.UseGravity)
            {
                v += g * dt;
            }

            v += b.force * (b.invMass * dt);
            b.w += b.invInertiaWorld.Apply(b.torque) * dt;
            b.force = b.torque = Vector3.Zero;
            if (b.Drag > 0f)
            {
                v *= 1f / (1f + (b.Drag * dt));
            }

            if (b.AngularDrag > 0f)
            {
                b.w *= 1f / (1f + (b.AngularDrag * dt));
            }

            b.v = v;
        }
    }

    /// <summary>R · diag(d) · Rᵀ from the rotated axes, cheaper than two matrix products.</summary>
    private static SymmetricInertia WorldInertia(Quaternion r, Vector3 d)
    {
        var ax = Vector3.Transform(Vector3.UnitX, r);
        var ay = Vector3.Transform(Vector3.UnitY, r);
        var az = Vector3.Transform(Vector3.UnitZ, r);
        float m11 = (d.X * ax.X * ax.X) + (d.Y * ay.X * ay.X) + (d.Z * az.X * az.X);
        float m22 = (d.X * ax.Y * ax.Y) + (d.Y * ay.Y * ay.Y) + (d.Z * az.Y * az.Y);
        float m33 = (d.X * ax.Z * ax.Z) + (d.Y * ay.Z * ay.Z) + (d.Z * az.Z * az.Z);
        float m12 = (d.X * ax.X * ax.Y) + (d.Y * ay.X * ay.Y) + (d.Z * az.X * az.Y);
        float m13 = (d.X * ax.X * ax.Z) + (d.Y * ay.X * ay.Z) + (d.Z * az.X * az.Z);
        float m23 = (d.X * ax.Y * ax.Z) + (d.Y * ay.Y * ay.Z) + (d.Z * az.Y * az.Z);
        return new SymmetricInertia(m11, m22, m33, m12, m13, m23);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void Integrate(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || b.sleeping)
            {
                continue;
            }

            if (b.heldStep == stepIndex)
            {
                b.v = b.w = Vector3.Zero;
                continue;
            }

            var move = b.v * dt;
            float dist = move.Length();
            if (dist > 1e-9f && (b.ContinuousCollision || dist > b.thinnest))
            {
                var dir = move / dist;
                Sweep(b, dir, ref dist);
                move = dir * dist;
            }

            b.com += move;
            var w = b.w;
            if (w.LengthSquared() > 1e-14f)
            {
                var q = new Quaternion(w.X, w.Y, w.Z, 0f) * b.rot;
                b.rot = Quaternion.Normalize(new Quaternion(
                    b.rot.X + (0.5f * dt * q.X),
                    b.rot.Y + (0.5f * dt * q.Y),
                    b.rot.Z + (0.5f * dt * q.Z),
                    b.rot.W + (0.5f * dt * q.W)));
            }

            var pos = b.com - Vector3.Transform(b.comLocal, b.rot);
            var t = b.tf!;
            if (t.parent == null)
            {
                t.SetLocalPositionAndRotation(pos, b.rot);
                b.writtenPos = t.LocalPosition;
                b.writtenRot = t.LocalRotation;
            }
            else
            {
                t.SetPositionAndRotation(pos, b.rot);
                b.writtenPos = t.Position;
                b.writtenRot = t.Rotation;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    private void UpdateSleep(float dt)
    {
        int awake = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsKinematic || b.sleeping)
            {
                continue;
            }

            if (b.touchedStep == stepIndex && RollingResistance > 0f)
            {
                // rolling on something costs a little spin, so balls come to rest instead of rolling for ever
                b.w *= 1f / (1f + (RollingResistance * dt));
                if (b.v.LengthSquared() < 0.25f)
                {
                    b.v *= 1f / (1f + (RollingResistance * 0.5f * dt));
                }
            }

            if (b.heldStep == stepIndex)
            {
                b.sleeping = true;
                continue;
            }

            float th = b.SleepThreshold;
            if (b.v.LengthSquared() < th * th && b.w.LengthSquared() < th * th * 4f)
            {
                b.stillTime += dt;
                if (b.stillTime >= SleepDelay)
                {
                    b.sleeping = true;
                    b.v = b.w = Vector3.Zero;
                    continue;
                }
            }
            else
            {
                b.stillTime = 0f;
            }

            // wedged between cells or bodies, the push-out can keep a body trembling in place above the
            // threshold: one that touches something and has not gone anywhere for twice the delay sleeps too
            if (b.touchedStep == stepIndex &&
                Vector3.DistanceSquared(b.com, b.anchorPos) < AnchorReach * AnchorReach &&
                MathF.Abs(Quaternion.Dot(b.rot, b.anchorRot)) > AnchorTurnCos)
            {
                b.anchorTime += dt;
                if (b.anchorTime >= SleepDelay * 2f)
                {
                    b.sleeping = true;
                    b.v = b.w = Vector3.Zero;
                    continue;
                }
            }
            else
            {
                b.anchorPos = b.com;
                b.anchorRot = b.rot;
                b.anchorTime = 0f;
            }

            awake++;
        }

        AwakeCount = awake;
    }

    internal static bool IsActive(RigidBody? b) => b != null && !b.IsKinematic && !b.sleeping;
}

/// <summary>A symmetric 3 × 3 matrix (a body's inverse inertia in world axes): six numbers, applied by hand.</summary>
internal readonly struct SymmetricInertia(float xx, float yy, float zz, float xy, float xz, float yz)
{
    public static readonly SymmetricInertia Identity = new(1f, 1f, 1f, 0f, 0f, 0f);

    public readonly float XX = xx, YY = yy, ZZ = zz, XY = xy, XZ = xz, YZ = yz;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Apply(Vector3 v) => new(
        (XX * v.X) + (XY * v.Y) + (XZ * v.Z),
        (XY * v.X) + (YY * v.Y) + (YZ * v.Z),
        (XZ * v.X) + (YZ * v.Y) + (ZZ * v.Z));
}
