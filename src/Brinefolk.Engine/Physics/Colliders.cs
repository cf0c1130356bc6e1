using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brinefolk.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct AxisBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(AxisBox o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>
/// A shape that takes part in contacts, triggers and queries. It belongs to the nearest
/// <see cref="RigidBody"/> on its object or above it; without one it is static. Its layer is its
/// object's layer. Switching the component off takes it out of the world.
/// </summary>
public abstract class Collider : Component
{
    internal int index = -1;

    // the object's transform, kept at hand for the shape updates that look at every collider
    internal Transform? tf;
    internal int id;
    internal RigidBody? body;
    internal PhysicsWorld? world;
    internal int shapeVersion = -1;
    internal int shapeSlot = -1;

    // counts changes of size or placement on the object: contacts kept from before no longer hold
    internal int geometryStamp;

    // a box around this collider (terrain cells, relative to the terrain) known free of solid cells
    internal Vector3 clearMin, clearMax;
    internal int clearEpoch = -1;
    internal TerrainCollider? clearTerrain;
    internal int listenersSeen = -1;
    internal PhysicsListeners listeners;
    private bool isTrigger;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }

            isTrigger = value;
            body?.WakeUp();
        }
    }

    /// <summary>Friction coefficient; a pair uses the mean of its two sides.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>0 keeps no bounce, 1 bounces back at full speed; a pair uses the larger of its two sides.</summary>
    public float Bounciness { get; set; }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedBody => body;

    /// <summary>The object at the top of this collider's hierarchy.</summary>
    public SceneObject TopObject => Transform.Root.SceneObject;

    public int Layer => SceneObject.Layer;

    /// <summary>Whether the collider is in its context's physics world (active, enabled, not destroyed).</summary>
    public bool IsInWorld => index >= 0;

    /// <summary>World-space bounds, worked out from the transform as it is now.</summary>
    public AxisBox Bounds
    {
        get
        {
            var s = default(ShapeData);
            BuildShape(ref s);
            return new AxisBox(s.Min, s.Max);
        }
    }

    public override void OnEnable() => Context.Physics.Add(this);

    public override void OnDisable() => world?.Remove(this);

    public override void OnDestroy() => world?.Remove(this);

    /// <summary>Fills the world-space description of the shape from the transform.</summary>
    internal abstract void BuildShape(ref ShapeData s);

    /// <summary>World position of a local point, rotation and scale; a root object needs no matrices.</summary>
    internal void Pose(Vector3 local, out Vector3 point, out Quaternion rotation, out Vector3 scale)
    {
        var t = tf ?? Transform;
        if (t.parent == null)
        {
            rotation = t.LocalRotation;
            scale = Vector3.Abs(t.LocalScale);
            point = t.LocalPosition + Vector3.Transform(local * t.LocalScale, rotation);
            return;
        }

        if (ChainPose(t, local, out point, out rotation, out scale))
        {
            return;
        }

        rotation = t.Rotation;
        scale = Vector3.Abs(t.LossyScale);
        point = t.TransformPoint(local);
        RememberChain(t, local, point, rotation, scale);
    }

    // A collider below the top of its hierarchy (a hit zone on a bone) keeps its pose relative to the top: while
    // nothing below the top changes, a moved figure moves the shape without the matrices of every bone between,
    // and leaves those bones unread, so marking the next move stops at the top's children.
    private Transform? chainTop;
    private int chainEdits;
    private Vector3 chainTopScale, chainLocal, chainPoint, chainScale;
    private Quaternion chainRotation;

    // what the world's copy of the shape was taken from (see PhysicsWorld.UpdateShapes)
    internal Transform? shapeTop;
    internal int shapeTopVersion, shapeTopEdits;

    /// <summary>Notes what the shape just taken for the world followed; false when it did not come through the top.</summary>
    internal void NoteShapeTop()
    {
        shapeTop = chainTop;
        if (chainTop != null)
        {
            shapeTopVersion = chainTop.version;
            shapeTopEdits = chainTop.treeEdits;
        }
    }

    /// <summary>The world's copy still holds: taken through the top, and neither the top nor anything below it changed.</summary>
    internal bool ShapeTopStill()
    {
        var top = shapeTop!;
        return top.parent == null && top.version == shapeTopVersion && top.treeEdits == shapeTopEdits;
    }

    private bool ChainPose(Transform t, Vector3 local, out Vector3 point, out Quaternion rotation, out Vector3 scale)
    {
        point = default;
        rotation = default;
        scale = default;
        var x = chainTop;
        if (x == null || x.parent != null || x.treeEdits != chainEdits || local != chainLocal || x.LocalScale != chainTopScale)
        {
            chainTop = null;
            return false;
        }

        var topRotation = x.LocalRotation;
        rotation = Quaternion.Normalize(topRotation * chainRotation);
        point = x.LocalPosition + Vector3.Transform(chainPoint * chainTopScale, topRotation);
        scale = chainScale;
        return true;
    }

    private void RememberChain(Transform t, Vector3 local, Vector3 point, Quaternion rotation, Vector3 scale)
    {
        chainTop = null;
        var x = t;
        while (x.parent != null)
        {
            x = x.parent;
        }

        var topScale = x.LocalScale;
        if (topScale.X == 0f || topScale.Y == 0f || topScale.Z == 0f || !float.IsFinite(point.X + point.Y + point.Z))
        {
            return;
        }

        var inverse = Quaternion.Inverse(x.LocalRotation);
        chainEdits = x.treeEdits;
        chainTopScale = topScale;
        chainLocal = local;
        chainPoint = Vector3.Transform(point - x.LocalPosition, inverse) / topScale;
        chainRotation = inverse * rotation;
        chainScale = scale;
        chainTop = x;
    }

    internal void ShapeChanged()
    {
        shapeVersion = -1;
        geometryStamp++;
        world?.MarkQueryStale();
        body?.ShapeChanged();
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal static float Sane(float v, float min, float fallback) => float.IsFinite(v) && v >= min ? v : fallback;
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void BuildShape(ref ShapeData s)
    {
        Pose(center, out var c, out var rot, out var scale);
        s.Kind = ShapeKind.Box;
        s.Centre = c;
        s.Rotation = rot;
        s.Half = Vector3.Max(size * scale * 0.5f, new Vector3(1e-4f));
        s.Radius = 0f;
        s.FillAxes();
        var ext = (Vector3.Abs(s.AxisX) * s.Half.X) + (Vector3.Abs(s.AxisY) * s.Half.Y) + (Vector3.Abs(s.AxisZ) * s.Half.Z);
        s.Min = s.Centre - ext;
        s.Max = s.Centre + ext;
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            radius = Sane(value, 0f, radius);
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void BuildShape(ref ShapeData s)
    {
        Pose(center, out var c, out var rot, out var scale);
        s.Kind = ShapeKind.Sphere;
        s.Centre = c;
        s.Rotation = rot;
        s.Radius = MathF.Max(1e-4f, radius * MaxAbs(scale));
        s.Half = new Vector3(s.Radius);
        s.FillAxes();
        s.Min = s.Centre - s.Half;
        s.Max = s.Centre + s.Half;
    }
}

/// <summary>
/// A capsule: a segment along <see cref="Axis"/> (0 x, 1 y, 2 z) swept by a ball of <see cref="Radius"/>;
/// <see cref="Height"/> is end to end, caps included.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int axis = 1;
    private Vector3 center;

    public float Radius
    {
        get => radius;
        set
        {
            radius = Sane(value, 0f, radius);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = Sane(value, 0f, height);
            ShapeChanged();
        }
    }

    public int Axis
    {
        get => axis;
        set
        {
            axis = value is >= 0 and <= 2 ? value : 1;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal override void BuildShape(ref ShapeData s)
    {
        Pose(center, out var c, out var rot, out var scale);
        float along = axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z;
        float across = axis == 0 ? MathF.Max(scale.Y, scale.Z) : axis == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = MathF.Max(1e-4f, radius * across);
        float half = MathF.Max(0f, (height * along * 0.5f) - r);
        s.Kind = ShapeKind.Capsule;
        s.Centre = c;
        s.Rotation = rot;
        s.Radius = r;
        s.FillAxes();
        var dir = axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ;
        s.SegA = s.Centre - (dir * half);
        s.SegB = s.Centre + (dir * half);
        s.Half = axis == 0 ? new Vector3(half + r, r, r) : axis == 1 ? new Vector3(r, half + r, r) : new Vector3(r, r, half + r);
        s.Min = Vector3.Min(s.SegA, s.SegB) - new Vector3(r);
        s.Max = Vector3.Max(s.SegA, s.SegB) + new Vector3(r);
    }
}

/// <summary>What a terrain cell holds, as far as bodies and queries care.</summary>
public enum TerrainCell : byte
{
    Empty,
    Solid,
    /// <summary>Not known yet (not generated): bodies treat it as solid so nothing falls out of the world; queries see through it.</summary>
    Unknown,
}

/// <summary>
/// A grid of unit cells the physics world collides with, supplied by the room that owns the terrain.
/// Cell (x, y, z) spans [x, x + 1) × [y, y + 1) × [z, z + 1) from the terrain collider's position.
/// Called on the main thread only, during steps and queries.
/// </summary>
public interface ITerrainShape
{
    TerrainCell GetCell(int x, int y, int z);

    /// <summary>Lowest cell row that can hold anything solid; below it everything reads solid.</summary>
    int MinCellY { get; }

    /// <summary>Highest cell row that can hold anything solid; above it everything reads empty.</summary>
    int MaxCellY { get; }

    /// <summary>Changes whenever cells change, so resting bodies wake and look again.</summary>
    int Version { get; }
}

/// <summary>
/// The terrain as one static collider. Contacts, triggers and queries that touch the terrain report
/// this collider; <see cref="RayHit.Cell"/> tells which cell. Only the object's position is used: the
/// cell grid never rotates or scales.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private ITerrainShape? shapeSource;

    public ITerrainShape? Terrain
    {
        get => shapeSource;
        set
        {
            shapeSource = value;
            cacheEpoch++;
            CacheBand();
            ShapeChanged();
        }
    }

    internal Vector3 Origin => Transform.Position;

    internal override void BuildShape(ref ShapeData s)
    {
        s.Kind = ShapeKind.Terrain;
        s.Centre = Transform.Position;
        s.Rotation = Quaternion.Identity;
        s.FillAxes();
        s.Min = new Vector3(float.NegativeInfinity);
        s.Max = new Vector3(float.PositiveInfinity);
    }

    internal int minY = int.MinValue, maxY = int.MaxValue;

    /// <summary>Changes whenever cells read before may read differently (an edit, a new source, a new band).</summary>
    internal int Epoch => cacheEpoch;

    // Cells read recently, kept until the terrain's version changes: resting bodies ask for the same
    // few cells every step.
    // (one slot per cell read: key, epoch and value side by side, one memory line per look-up)
    private const int CacheSize = 16384;
    private readonly CachedCell[] cache = new CachedCell[CacheSize];
    private int cacheEpoch = 1;
    private int seenVersion = int.MinValue;

    /// <summary>Reads the band of rows and the version once per step or query rather than per cell.</summary>
    internal void CacheBand()
    {
        if (shapeSource == null)
        {
            return;
        }

        int lo = shapeSource.MinCellY, hi = shapeSource.MaxCellY;
        if (lo != minY || hi != maxY)
        {
            minY = lo;
            maxY = hi;
            cacheEpoch++;
        }

        int v = shapeSource.Version;
        if (v != seenVersion)
        {
            seenVersion = v;
            cacheEpoch++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal TerrainCell Cell(int x, int y, int z)
    {
        var t = shapeSource;
        if (t == null)
        {
            return TerrainCell.Empty;
        }

        if (y < minY)
        {
            return TerrainCell.Solid;
        }

        if (y > maxY)
        {
            return TerrainCell.Empty;
        }

        long key = ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
        int slot = (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 50) & (CacheSize - 1);
        ref var entry = ref cache[slot];
        if (entry.Stamp == cacheEpoch && entry.Key == key)
        {
            return entry.Value;
        }

        var cell = t.GetCell(x, y, z);
        if (cell != TerrainCell.Unknown)
        {
            entry.Key = key;
            entry.Stamp = cacheEpoch;
            entry.Value = cell;
        }

        return cell;
    }

    private struct CachedCell
    {
        public long Key;
        public int Stamp;
        public TerrainCell Value;
    }
}
