using System.Collections.Concurrent;

namespace Brinefolk.Voxels;

public sealed partial class VoxelWorld
{
    private readonly object _queueLock = new();
    private readonly List<VoxelChunk> _pending = new();
    private readonly ConcurrentQueue<(VoxelChunk Target, VoxelChunk Painted)> _painted = new();
    private readonly List<Thread> _workers = new();
    private readonly List<IDetailGenerator> _detailGenerators = new();
    private volatile bool _stopping;
    private int _inFlight;
    private ITerrainGenerator? _mainGenerator;
    private ChunkKey _focusKey;
    private ChunkKey[] _ringOffsets = [];
    private int _ringRadius = -1;

    /// <summary>Makes one terrain generator per generation thread (and one for the main thread).</summary>
    public Func<ITerrainGenerator>? GeneratorFactory { get; set; }

    /// <summary>Generation threads started by <see cref="Start"/>; 0 paints on the main thread inside <see cref="Update"/>.</summary>
    public int GenerationThreads { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    /// <summary>Finished chunks handed over per <see cref="Update"/>, so a frame never stalls on a burst.</summary>
    public int MaxHandoversPerFrame { get; set; } = 8;
    /// <summary>New chunk requests made per <see cref="Update"/>.</summary>
    public int MaxRequestsPerFrame { get; set; } = 64;
    /// <summary>Horizontal radius, in chunks, generated around the focus.</summary>
    public int ViewDistance { get; set; } = 6;
    /// <summary>The world counts as initialised once this radius around the focus is generated.</summary>
    public int InitialRadius { get; set; } = 1;

    /// <summary>Centre of generation (the local camera; a dedicated server adds its players as extra foci).</summary>
    public Vector3d Focus { get; set; }
    public List<Vector3d> ExtraFoci { get; } = new();
    /// <summary>Radius generated around the extra foci; 0 uses <see cref="ViewDistance"/>.</summary>
    public int ExtraFociDistance { get; set; }

    public bool IsStarted { get; private set; }
    public int PendingGenerationCount { get { lock (_queueLock) return _pending.Count + _inFlight; } }

    /// <summary>Registers a detail generator; returns the index the world assigns it.</summary>
    public int AddDetailGenerator(IDetailGenerator generator)
    {
        ArgumentNullException.ThrowIfNull(generator);
        _detailGenerators.Add(generator);
        try { generator.Init(); }
        catch (Exception e) { VoxelLog.Warn($"Detail generator {generator.GetType().Name} failed to initialise: {e.Message}"); }
        return _detailGenerators.Count - 1;
    }

    public IReadOnlyList<IDetailGenerator> DetailGenerators => _detailGenerators;

    /// <summary>
    /// Paint every saved chunk when the save is read, so they are all there at once: a server hands
    /// its modified chunks to every player who joins, wherever they stand.
    /// </summary>
    public bool GenerateSavedChunksAtStart { get; set; }

    private void GenerateSavedChunks()
    {
        if (_savedDiffs.Count == 0 || MainGenerator is null) return;
        var keys = new List<ChunkKey>(_savedDiffs.Keys);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        foreach (var key in keys) EnsureGenerated(GetOrCreateChunk(key));
        SavedStamp = EditStamp;
        VoxelLog.Info($"Saved chunks painted: {keys.Count} in {sw.ElapsedMilliseconds} ms.");
    }

    /// <summary>Starts generation threads (and loads the save, when a save directory is set).</summary>
    public void Start()
    {
        if (IsStarted) return;
        IsStarted = true;
        if (SaveDirectory is not null && LoadSave() && GenerateSavedChunksAtStart) GenerateSavedChunks();
        if (GeneratorFactory is null) return;
        for (int i = 0; i < GenerationThreads; i++)
        {
            var t = new Thread(WorkerLoop) { IsBackground = true, Name = $"voxel-gen-{i}" };
            _workers.Add(t);
            t.Start();
        }
    }

    public void Dispose()
    {
        _stopping = true;
        lock (_queueLock) Monitor.PulseAll(_queueLock);
        foreach (var t in _workers) t.Join(TimeSpan.FromSeconds(5));
        _workers.Clear();
    }

    private void QueueGeneration(VoxelChunk chunk)
    {
        lock (_queueLock)
        {
            _pending.Add(chunk);
            Monitor.Pulse(_queueLock);
        }
    }

    private bool RemovePending(VoxelChunk chunk)
    {
        lock (_queueLock) return _pending.Remove(chunk);
    }

    private void WorkerLoop()
    {
        ITerrainGenerator? generator = null;
        try
        {
            generator = GeneratorFactory!();
            generator.Init(this);
        }
        catch (Exception e)
        {
            VoxelLog.Warn($"Terrain generator failed to initialise on {Thread.CurrentThread.Name}: {e.Message}");
            generator = null;
        }
        while (!_stopping)
        {
            VoxelChunk? target;
            lock (_queueLock)
            {
                while (_pending.Count == 0 && !_stopping) Monitor.Wait(_queueLock);
                if (_stopping) return;
                target = TakeNearestLocked();
                _inFlight++;
            }
            var painted = new VoxelChunk(target.Key);
            Paint(generator, painted);
            _painted.Enqueue((target, painted));
            lock (_queueLock) _inFlight--;
        }
    }

    private VoxelChunk TakeNearestLocked()
    {
        var f = _focusKey;
        int best = 0;
        long bestD = long.MaxValue;
        for (int i = 0; i < _pending.Count; i++)
        {
            var k = _pending[i].Key;
            long dx = k.cx - f.cx, dy = k.cy - f.cy, dz = k.cz - f.cz;
            long d = dx * dx + dy * dy + dz * dz;
            if (d < bestD) { bestD = d; best = i; }
        }
        var c = _pending[best];
        _pending[best] = _pending[^1];
        _pending.RemoveAt(_pending.Count - 1);
        return c;
    }

    private void Paint(ITerrainGenerator? generator, VoxelChunk chunk)
    {
        if (generator is null) return;
        try
        {
            generator.PaintChunk(chunk);
        }
        catch (Exception e)
        {
            VoxelLog.Warn($"Painting chunk {chunk.Key} failed: {e.Message}; the chunk stays empty.");
            chunk.Fill(Voxel.Empty);
        }
    }

    private ITerrainGenerator? MainGenerator
    {
        get
        {
            if (_mainGenerator is null && GeneratorFactory is not null)
            {
                try
                {
                    var g = GeneratorFactory();
                    g.Init(this);
                    _mainGenerator = g;
                }
                catch (Exception e)
                {
                    VoxelLog.Warn($"Terrain generator failed to initialise: {e.Message}");
                }
            }
            return _mainGenerator;
        }
    }

    /// <summary>Paints what the generator alone makes for a chunk (no trees from neighbours, no edits).</summary>
    internal void PaintBase(VoxelChunk scratch) => Paint(MainGenerator, scratch);

    /// <summary>Generates a chunk now, on the calling (main) thread, if it is not generated yet.</summary>
    public void EnsureGenerated(VoxelChunk chunk)
    {
        if (chunk.IsGenerated) return;
        RemovePending(chunk);
        var painted = new VoxelChunk(chunk.Key);
        Paint(MainGenerator, painted);
        chunk.TakeStorageFrom(painted);
        FinishGenerated(chunk);
    }

    /// <summary>Per-frame step: request chunks around the foci and hand over finished ones.</summary>
    public void Update()
    {
        _focusKey = IsValidPosition(Focus) ? ChunkKey.FromPosition(Focus) : default;
        int budget = MaxRequestsPerFrame;
        budget = RequestAroundFocus(0, Focus, ViewDistance, budget);
        int extra = ExtraFociDistance > 0 ? ExtraFociDistance : ViewDistance;
        for (int i = 0; i < ExtraFoci.Count && budget > 0; i++) budget = RequestAroundFocus(i + 1, ExtraFoci[i], extra, budget);

        if (_workers.Count == 0) PaintPendingOnMainThread(MaxHandoversPerFrame);
        HandOver(MaxHandoversPerFrame);

        if (!IsInitialised && IsAreaGenerated(Focus, InitialRadius)) MarkInitialised();
        if (UnloadFarChunks && (_frame++ & 63) == 0) UnloadFarFromFoci(Math.Max(ViewDistance, ExtraFociDistance) + 2);
        Navigation?.Update();
    }

    private int _frame;

    private void PaintPendingOnMainThread(int max)
    {
        for (int i = 0; i < max; i++)
        {
            VoxelChunk target;
            lock (_queueLock)
            {
                if (_pending.Count == 0) return;
                target = TakeNearestLocked();
            }
            if (target.IsGenerated) continue;
            var painted = new VoxelChunk(target.Key);
            Paint(MainGenerator, painted);
            _painted.Enqueue((target, painted));
        }
    }

    private int HandOver(int max)
    {
        int n = 0;
        while (n < max && _painted.TryDequeue(out var item))
        {
            var (target, painted) = item;
            // Filled meanwhile from raw data or a synchronous paint, or unloaded: the painted copy is stale.
            if (target.IsGenerated || !ReferenceEquals(_chunks.GetValueOrDefault(target.Key), target)) continue;
            target.TakeStorageFrom(painted);
            FinishGenerated(target);
            n++;
        }
        return n;
    }

    private void FinishGenerated(VoxelChunk chunk)
    {
        ApplySavedDifference(chunk);
        chunk.IsGenerated = true;
        DrainGenerationRequests(chunk);
        if (Headless) chunk.IsRendered = true;
        if (DetailGeneratorsEnabled)
        {
            foreach (var g in _detailGenerators)
            {
                try { g.AddDetail(chunk); }
                catch (Exception e) { VoxelLog.Warn($"Detail generator {g.GetType().Name} failed on chunk {chunk.Key}: {e.Message}"); }
            }
        }
        Navigation?.OnChunkGenerated(chunk);
        ChunkGenerated?.Invoke(chunk);
    }

    /// <summary>
    /// What a focus's last full walk covered: while the focus stays in that chunk column with the same
    /// radius and layers, and no chunk has been dropped since, every chunk around it still exists
    /// and the walk would request nothing.
    /// </summary>
    private struct FocusWalk
    {
        public bool Done;
        public ChunkKey Centre;
        public int Radius, MinY, MaxY;
        public int DropStamp;
    }

    private FocusWalk[] _focusWalks = new FocusWalk[4];
    /// <summary>Bumped whenever a chunk leaves the world, so every focus walks again.</summary>
    private int _chunkDropStamp;

    /// <summary>Walks skipped because a focus's area was known complete (for tests).</summary>
    internal long SkippedFocusWalks { get; private set; }

    private int RequestAroundFocus(int slot, Vector3d centre, int radius, int budget)
    {
        if (budget <= 0 || !IsValidPosition(centre)) return budget;
        if (slot >= _focusWalks.Length) Array.Resize(ref _focusWalks, Math.Max(slot + 1, _focusWalks.Length * 2));
        var ck = ChunkKey.FromPosition(centre);
        radius = Math.Clamp(radius, 0, 64);
        ref var walk = ref _focusWalks[slot];
        if (walk.Done && walk.Centre.cx == ck.cx && walk.Centre.cz == ck.cz && walk.Radius == radius && walk.MinY == MinChunkY
            && walk.MaxY == MaxChunkY && walk.DropStamp == _chunkDropStamp)
        {
            SkippedFocusWalks++;
            return budget;
        }
        int left = RequestAround(centre, radius, budget, out bool complete);
        walk = new FocusWalk
        {
            Done = complete, Centre = ck, Radius = radius, MinY = MinChunkY, MaxY = MaxChunkY, DropStamp = _chunkDropStamp,
        };
        return left;
    }

    private int RequestAround(Vector3d centre, int radius, int budget) => RequestAround(centre, radius, budget, out _);

    /// <summary><paramref name="complete"/>: the whole area was walked, so every chunk in it now exists.</summary>
    private int RequestAround(Vector3d centre, int radius, int budget, out bool complete)
    {
        complete = false;
        if (budget <= 0 || !IsValidPosition(centre)) return budget;
        var ck = ChunkKey.FromPosition(centre);
        var offsets = RingOffsets(radius);
        for (int o = 0; o < offsets.Length; o++)
        {
            var off = offsets[o];
            for (int cy = MinChunkY; cy <= MaxChunkY; cy++)
            {
                var key = new ChunkKey(ck.cx + off.cx, cy, ck.cz + off.cz);
                if (_chunks.ContainsKey(key)) continue;
                GetOrCreateChunk(key);
                if (--budget <= 0)
                {
                    complete = o == offsets.Length - 1 && cy == MaxChunkY;
                    return 0;
                }
            }
        }
        complete = true;
        return budget;
    }

    /// <summary>Horizontal offsets within a radius, nearest first; rebuilt only when the radius changes.</summary>
    private ChunkKey[] RingOffsets(int radius)
    {
        radius = Math.Clamp(radius, 0, 64);
        if (radius == _ringRadius) return _ringOffsets;
        var list = new List<ChunkKey>();
        for (int dz = -radius; dz <= radius; dz++)
            for (int dx = -radius; dx <= radius; dx++)
                if (dx * dx + dz * dz <= radius * radius) list.Add(new ChunkKey(dx, 0, dz));
        list.Sort(static (a, b) => (a.cx * a.cx + a.cz * a.cz).CompareTo(b.cx * b.cx + b.cz * b.cz));
        _ringOffsets = list.ToArray();
        _ringRadius = radius;
        return _ringOffsets;
    }

    private bool IsAreaGenerated(Vector3d centre, int radius)
    {
        if (!IsValidPosition(centre)) return false;
        var ck = ChunkKey.FromPosition(centre);
        radius = Math.Clamp(radius, 0, 64);
        for (int dz = -radius; dz <= radius; dz++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                if (dx * dx + dz * dz > radius * radius) continue;
                for (int cy = MinChunkY; cy <= MaxChunkY; cy++)
                    if (_chunks.GetValueOrDefault(new ChunkKey(ck.cx + dx, cy, ck.cz + dz)) is not { IsGenerated: true }) return false;
            }
        return true;
    }

    /// <summary>
    /// Generates every chunk within <paramref name="radius"/> chunks (horizontally, all layers) of a
    /// point and hands them all over before returning. For servers and tests. False on timeout.
    /// </summary>
    public bool GenerateAround(Vector3d centre, int radius, TimeSpan timeout)
    {
        if (!CheckPosition(centre, "Generate around")) return false;
        if (radius < 0 || radius > 64)
        {
            VoxelLog.Warn($"Generate around: radius {radius} is outside 0..64; ignored.");
            return false;
        }
        if (!IsStarted) Start();
        _focusKey = ChunkKey.FromPosition(centre);
        RequestAround(centre, radius, int.MaxValue);
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (_workers.Count == 0) PaintPendingOnMainThread(int.MaxValue);
            HandOver(int.MaxValue);
            if (IsAreaGenerated(centre, radius)) break;
            if (DateTime.UtcNow > deadline)
            {
                VoxelLog.Warn($"Generate around {centre}: timed out after {timeout.TotalSeconds:0.#} s.");
                return false;
            }
            Thread.Sleep(1);
        }
        if (!IsInitialised) MarkInitialised();
        Navigation?.BuildPending();
        return true;
    }
}
