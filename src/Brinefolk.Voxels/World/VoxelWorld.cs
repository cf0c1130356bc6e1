using System.Numerics;

namespace Brinefolk.Voxels;

/// <summary>
/// The voxel world: chunk store, generation scheduling, queries, edits, ray casts, raw data and
/// saves. Everything public is main-thread only unless it says otherwise; generation threads only
/// ever touch the chunk object they paint.
/// </summary>
public sealed partial class VoxelWorld : IDisposable
{
    /// <summary>Positions beyond this many voxels from the origin on any axis are refused.</summary>
    public const double MaxCoordinate = 1_000_000;

    private readonly Dictionary<ChunkKey, VoxelChunk> _chunks = new();
    private int _nextPoolIndex;

    public VoxelWorld(VoxelContent content, int seed)
    {
        Content = content;
        Seed = seed;
    }

    public VoxelContent Content { get; }
    public int Seed { get; }

    /// <summary>Water surface as an integer height; 0 or below means no water.</summary>
    public int WaterLevel { get; set; }

    /// <summary>Scene coordinates are voxel-world coordinates plus the pivot's x and z.</summary>
    public Vector3d Pivot { get; set; }

    /// <summary>Chunk layers that exist (by chunk y); nothing is generated outside them.</summary>
    public int MinChunkY { get; set; } = -1;
    public int MaxChunkY { get; set; } = 5;

    // --- switches -------------------------------------------------------------------------

    public bool DetailGeneratorsEnabled { get; set; }
    /// <summary>Only chunks in the camera's view are drawn (a dedicated server turns this off).</summary>
    public bool RenderOnlyInView { get; set; } = true;
    public bool ServerMode { get; set; }
    public bool UnloadFarChunks { get; set; } = true;
    /// <summary>Headless: a chunk counts as rendered as soon as it is generated and collision-ready.</summary>
    public bool Headless { get; set; }
    /// <summary>Plants are written into chunks only while this is on.</summary>
    public bool VegetationEnabled { get; set; } = true;
    /// <summary>Off: edits raise no chunk-changed event (a server applying a hit its clients also apply).</summary>
    public bool EventCapture { get; set; } = true;
    /// <summary>
    /// Edits only land in chunks already generated (a server: what a player may edit lies within the
    /// range generated around it, and an edit elsewhere would otherwise paint and keep a far chunk).
    /// </summary>
    public bool EditsNeedGeneratedChunks { get; set; }
    /// <summary>Nothing is consumed from the inventory while building in this mode (read by the game).</summary>
    public bool BuildMode { get; set; }

    // --- players and hooks ----------------------------------------------------------------

    /// <summary>The player object the voxel world currently follows (the catch-up requester).</summary>
    public object? CurrentPlayer { get; set; }
    /// <summary>The world's own player, which the attack ray ignores.</summary>
    public object? OwnPlayer { get; set; }
    public IColliderQuery? Colliders { get; set; }
    public IVoxelEffects? Effects { get; set; }

    // --- events ---------------------------------------------------------------------------

    public bool IsInitialised { get; private set; }
    public event Action? Initialised;
    /// <summary>Raised for each chunk whose contents an edit changed, while event capture is on.</summary>
    public event Action<VoxelChunk>? ChunkChanged;
    /// <summary>After a voxel took damage: chunk, voxel index, damage.</summary>
    public event Action<VoxelChunk, int, float>? VoxelDamaged;
    /// <summary>A collectable voxel broke: its type and centre (voxel-world coordinates).</summary>
    public event Action<VoxelDefinition, Vector3d>? CollectableDropped;
    /// <summary>A chunk was handed over from generation.</summary>
    public event Action<VoxelChunk>? ChunkGenerated;

    private void RaiseChunkChanged(VoxelChunk chunk)
    {
        if (EventCapture) ChunkChanged?.Invoke(chunk);
    }

    private void MarkInitialised()
    {
        if (IsInitialised) return;
        IsInitialised = true;
        Initialised?.Invoke();
    }

    // --- coordinates ----------------------------------------------------------------------

    public Vector3d SceneToWorld(Vector3 scene) => new(scene.X - Pivot.x, scene.Y, scene.Z - Pivot.z);
    public Vector3d SceneToWorld(Vector3d scene) => new(scene.x - Pivot.x, scene.y, scene.z - Pivot.z);
    public Vector3 WorldToScene(Vector3d world) => new((float)(world.x + Pivot.x), (float)world.y, (float)(world.z + Pivot.z));
    public Vector3d WorldToSceneD(Vector3d world) => new(world.x + Pivot.x, world.y, world.z + Pivot.z);

    /// <summary>Finite and within <see cref="MaxCoordinate"/> on every axis.</summary>
    public static bool IsValidPosition(Vector3d p) =>
        p.IsFinite && Math.Abs(p.x) <= MaxCoordinate && Math.Abs(p.y) <= MaxCoordinate && Math.Abs(p.z) <= MaxCoordinate;

    private static bool CheckPosition(Vector3d p, string what)
    {
        if (IsValidPosition(p)) return true;
        VoxelLog.Warn($"{what}: position {p} is not finite or lies outside the world; ignored.");
        return false;
    }

    /// <summary>Snaps a point to the voxel that contains it (the voxel's minimum corner).</summary>
    public static Vector3d SnapToVoxel(Vector3d p) => p.Floor();

    public static Vector3d VoxelPositionOf(VoxelChunk chunk, int index) =>
        new(chunk.Key.MinX + VoxelChunk.XOf(index), chunk.Key.MinY + VoxelChunk.YOf(index), chunk.Key.MinZ + VoxelChunk.ZOf(index));

    public static Vector3d VoxelCentreOf(VoxelChunk chunk, int index) => VoxelPositionOf(chunk, index) + new Vector3d(0.5, 0.5, 0.5);

    // --- chunk store ----------------------------------------------------------------------

    public int ChunkCount => _chunks.Count;
    public IReadOnlyDictionary<ChunkKey, VoxelChunk> Chunks => _chunks;

    /// <summary>The chunk with this key, or null (never creates).</summary>
    public VoxelChunk? GetChunk(ChunkKey key) => _chunks.GetValueOrDefault(key);

    /// <summary>The chunk containing a position, or null; invalid positions give null with a log line.</summary>
    public VoxelChunk? GetChunkAt(Vector3d position)
    {
        if (!CheckPosition(position, "Chunk lookup")) return null;
        return _chunks.GetValueOrDefault(ChunkKey.FromPosition(position));
    }

    /// <summary>
    /// The chunk containing a position, created if missing. A new chunk is queued for generation;
    /// it is not yet <see cref="VoxelChunk.IsGenerated"/>.
    /// </summary>
    public VoxelChunk? GetOrCreateChunkAt(Vector3d position)
    {
        if (!CheckPosition(position, "Chunk lookup")) return null;
        return GetOrCreateChunk(ChunkKey.FromPosition(position));
    }

    public VoxelChunk GetOrCreateChunk(ChunkKey key)
    {
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new VoxelChunk(key) { PoolIndex = _nextPoolIndex++ };
            _chunks.Add(key, chunk);
            QueueGeneration(chunk);
        }
        return chunk;
    }

    /// <summary>Fills <paramref name="into"/> with every chunk edited since generation (cleared first).</summary>
    public void GetModifiedChunks(List<VoxelChunk> into)
    {
        into.Clear();
        foreach (var c in _chunks.Values)
            if (c.Modified) into.Add(c);
        into.Sort(static (a, b) => a.PoolIndex.CompareTo(b.PoolIndex));
    }

    /// <summary>Asks meshers to rebuild a chunk (and every neighbour whose mesh holds its border) by bumping versions.</summary>
    public void RedrawChunk(VoxelChunk chunk, bool includeNeighbours = true)
    {
        chunk.BumpVersion();
        if (!includeNeighbours) return;
        var k = chunk.Key;
        for (int dy = -1; dy <= 1; dy++)
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if ((dx | dy | dz) != 0) _chunks.GetValueOrDefault(k.Offset(dx, dy, dz))?.BumpVersion();
    }

    /// <summary>Drops chunks farther than <paramref name="radius"/> chunks (horizontally) from a point; modified ones are kept.</summary>
    public int UnloadChunksFartherThan(Vector3d centre, int radius)
    {
        if (!CheckPosition(centre, "Unload")) return 0;
        _unloadCentres.Clear();
        _unloadCentres.Add(ChunkKey.FromPosition(centre));
        return UnloadFarFrom(_unloadCentres, radius);
    }

    private readonly List<ChunkKey> _unloadCentres = new();
    private readonly List<ChunkKey> _unloadScratch = new();

    /// <summary>
    /// Drops unmodified chunks farther than <paramref name="radius"/> chunks (horizontally) from the
    /// focus and from every extra focus (the players a server keeps); edited chunks stay.
    /// </summary>
    public int UnloadFarFromFoci(int radius)
    {
        _unloadCentres.Clear();
        if (IsValidPosition(Focus)) _unloadCentres.Add(ChunkKey.FromPosition(Focus));
        foreach (var f in ExtraFoci)
            if (IsValidPosition(f)) _unloadCentres.Add(ChunkKey.FromPosition(f));
        return _unloadCentres.Count == 0 ? 0 : UnloadFarFrom(_unloadCentres, radius);
    }

    private int UnloadFarFrom(List<ChunkKey> centres, int radius)
    {
        long r2 = (long)radius * radius;
        _unloadScratch.Clear();
        foreach (var (key, chunk) in _chunks)
        {
            if (chunk.Modified || !chunk.IsGenerated) continue;
            bool near = false;
            foreach (var c in centres)
            {
                long dx = key.cx - c.cx, dz = key.cz - c.cz;
                if (dx * dx + dz * dz <= r2) { near = true; break; }
            }
            if (!near) _unloadScratch.Add(key);
        }
        foreach (var k in _unloadScratch) _chunks.Remove(k);
        int n = _unloadScratch.Count;
        if (n > 0) _chunkDropStamp++;
        _unloadScratch.Clear();
        return n;
    }

    // --- time of day ----------------------------------------------------------------------

    private float _timeOfDay = 12f;

    /// <summary>Hours, 0 up to 24.</summary>
    public float TimeOfDay => _timeOfDay;
    /// <summary>Real seconds for one full day; 0 keeps the clock still.</summary>
    public float DayLengthSeconds { get; set; }
    public Quaternion SunRotation { get; private set; } = SunRotationFor(12f);

    public bool SetTimeOfDay(float hours, float minutes = 0)
    {
        if (!float.IsFinite(hours) || !float.IsFinite(minutes))
        {
            VoxelLog.Warn("Time of day: hours and minutes must be finite numbers; ignored.");
            return false;
        }
        double h = (hours + minutes / 60.0) % 24.0;
        if (h < 0) h += 24.0;
        _timeOfDay = (float)h;
        SunRotation = SunRotationFor(_timeOfDay);
        return true;
    }

    /// <summary>Sets the sun directly (a client taking the server's sun).</summary>
    public bool SetSunRotation(Quaternion rotation)
    {
        float len = rotation.Length();
        if (!float.IsFinite(len) || len < 1e-6f)
        {
            VoxelLog.Warn("Sun rotation: not a usable rotation; ignored.");
            return false;
        }
        SunRotation = Quaternion.Normalize(rotation);
        return true;
    }

    public void AdvanceTime(double deltaSeconds)
    {
        if (DayLengthSeconds <= 0 || !double.IsFinite(deltaSeconds) || deltaSeconds <= 0) return;
        SetTimeOfDay(_timeOfDay + (float)(deltaSeconds / DayLengthSeconds * 24.0));
    }

    /// <summary>Sun pitch follows the hour: rising in the east at 6, overhead at 12.</summary>
    public static Quaternion SunRotationFor(float hours)
    {
        float pitch = (hours - 6f) / 24f * MathF.Tau;
        return Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2f, pitch, 0f);
    }
}
