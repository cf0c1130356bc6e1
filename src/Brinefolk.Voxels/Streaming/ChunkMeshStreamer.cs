using Brinefolk.Voxels.Meshing;

namespace Brinefolk.Voxels.Streaming;

/// <summary>
/// Keeps chunk meshes around a viewer: finds chunks that need a (new) mesh nearest first, meshes them
/// on worker threads and takes a bounded number of results per frame, so walking never stalls a frame.
/// A chunk is re-meshed when its version changes (edits bump the neighbours they touch) or when the
/// light falling into it from above changes. Meshes beyond the view distance are dropped. A headless
/// world builds no meshes: there the world marks chunks rendered itself.
/// Everything public is main-thread only.
/// </summary>
public sealed class ChunkMeshStreamer : IDisposable
{
    private sealed class State
    {
        public required VoxelChunk Chunk;
        public int SeenVersion = int.MinValue;
        public readonly byte[] Columns = new byte[256];
        public int MeshedVersion = int.MinValue;
        public bool LightDirty;
        public bool InFlight;
        public ChunkMesh? Mesh;
    }

    // A job carries its own copy of the chunk and its neighbours' border voxels, made on the main
    // thread when it starts: workers never read a live chunk the game may be editing.
    private sealed class Job
    {
        public readonly VoxelChunk?[] Around = new VoxelChunk?[27];
        public readonly ChunkNeighbourhood Hood = new();
        public VoxelChunk? Chunk;
        public ChunkKey Key;
        public int Version;
        public ChunkMesh? Result;
        public string? Error;
    }

    private readonly VoxelWorld _world;
    private readonly VoxelMeshTables _tables;
    private readonly Dictionary<ChunkKey, State> _states = new();
    private readonly List<State> _stateList = new();
    private readonly Dictionary<ChunkKey, ChunkMesh> _meshes = new();
    private readonly Queue<Job> _todo = new();
    private readonly Queue<Job> _done = new();
    private readonly Stack<Job> _pool = new();
    private readonly object _lock = new();
    private readonly List<Thread> _threads = new();
    private readonly HashSet<ChunkKey> _failedLogged = new();
    private readonly List<ChunkKey> _drop = new();
    private readonly byte[] _sums = new byte[ChunkNeighbourhood.Layer];
    private readonly ChunkMesher? _inlineMesher;
    private (int dx, int dy, int dz)[] _offsets = [];
    private int _offsetRadius = -1, _offsetLayers = -1;
    private int _inFlight;
    private int _frame;
    private volatile bool _stopping;

    /// <param name="workerThreads">0 meshes on the calling thread inside <see cref="Update"/> (tests).</param>
    public ChunkMeshStreamer(VoxelWorld world, VoxelMeshTables tables, int workerThreads = -1)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _tables = tables ?? throw new ArgumentNullException(nameof(tables));
        if (workerThreads < 0) workerThreads = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
        WorkerThreads = workerThreads;
        if (workerThreads == 0)
        {
            _inlineMesher = new ChunkMesher(tables);
        }
        for (int i = 0; i < workerThreads; i++)
        {
            var t = new Thread(WorkerLoop) { IsBackground = true, Name = $"voxel-mesh-{i}" };
            _threads.Add(t);
            t.Start();
        }
    }

    public VoxelWorld World => _world;
    public VoxelMeshTables Tables => _tables;
    public int WorkerThreads { get; }

    /// <summary>Horizontal radius, in chunks, of the meshed area.</summary>
    public int ViewDistance { get; set; } = 6;
    /// <summary>New mesh jobs started per frame.</summary>
    public int MaxJobsPerFrame { get; set; } = 6;
    /// <summary>Finished meshes taken per frame.</summary>
    public int MaxResultsPerFrame { get; set; } = 6;
    /// <summary>Jobs queued or running at once; kept short so a moving viewer's nearest chunks go first.</summary>
    public int MaxInFlight { get; set; } = 8;

    /// <summary>The current mesh of every meshed chunk.</summary>
    public IReadOnlyDictionary<ChunkKey, ChunkMesh> Meshes => _meshes;
    /// <summary>Chunks waiting for a mesh that could be meshed now, plus jobs in flight (the stats' mesh_queue).</summary>
    public int QueueLength { get; private set; }
    public int InFlight => _inFlight;

    /// <summary>A chunk got a new mesh (also when it became empty).</summary>
    public event Action<ChunkMesh>? MeshChanged;
    /// <summary>A chunk's mesh was dropped (too far, or the chunk unloaded).</summary>
    public event Action<ChunkKey>? MeshRemoved;

    /// <summary>The per-frame step: takes results, watches versions, starts jobs nearest first, drops far meshes.</summary>
    public void Update(Vector3d viewer)
    {
        if (_world.Headless || _stopping) return;
        if (!VoxelWorld.IsValidPosition(viewer)) return;
        TakeResults();
        WatchVersions();
        var centre = ChunkKey.FromPosition(viewer);
        Schedule(centre);
        if (_inlineMesher is not null) RunInline();
        if ((_frame++ % 30) == 0) DropFar(centre);
    }

    // --- results ----------------------------------------------------------------------------

    private void TakeResults()
    {
        for (int i = 0; i < MaxResultsPerFrame; i++)
        {
            Job? job;
            lock (_lock)
            {
                if (!_done.TryDequeue(out job)) return;
            }
            _inFlight--;
            if (_states.TryGetValue(job.Key, out var st) && ReferenceEquals(st.Chunk, job.Chunk))
            {
                st.InFlight = false;
                st.MeshedVersion = job.Version;
                if (job.Result is { } mesh)
                {
                    st.Mesh = mesh;
                    _meshes[job.Key] = mesh;
                    st.Chunk.IsRendered = true;
                    MeshChanged?.Invoke(mesh);
                }
                else if (_failedLogged.Add(job.Key))
                {
                    // Keep drawing the old mesh (if any); the next edit of the chunk tries again.
                    VoxelLog.Warn($"Meshing chunk {job.Key} failed: {job.Error}; it keeps its previous mesh.");
                }
            }
            Release(job);
        }
    }

    private void Release(Job job)
    {
        job.Chunk = null;
        job.Result = null;
        job.Error = null;
        _pool.Push(job);
    }

    // --- versions and light -------------------------------------------------------------------

    private void WatchVersions()
    {
        foreach (var st in _stateList) Refresh(st);
    }

    /// <summary>Recomputes a chunk's column opacities when it changed; light below it is redone if they differ.</summary>
    private void Refresh(State st)
    {
        int v = st.Chunk.Version;
        if (v == st.SeenVersion || !st.Chunk.IsGenerated) return;
        st.SeenVersion = v;
        Span<byte> cols = stackalloc byte[256];
        SkyLight.ColumnOpacity(st.Chunk, cols);
        if (cols.SequenceEqual(st.Columns)) return;
        cols.CopyTo(st.Columns);
        var k = st.Chunk.Key;
        for (int cy = k.cy - 1; cy >= _world.MinChunkY; cy--)
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if (_states.TryGetValue(new ChunkKey(k.cx + dx, cy, k.cz + dz), out var below)) below.LightDirty = true;
    }

    private State? StateOf(ChunkKey key)
    {
        if (_states.TryGetValue(key, out var st))
        {
            if (ReferenceEquals(_world.GetChunk(key), st.Chunk)) return st;
            Forget(key, st);
        }
        var chunk = _world.GetChunk(key);
        if (chunk is null || !chunk.IsGenerated) return null;
        st = new State { Chunk = chunk };
        _states.Add(key, st);
        _stateList.Add(st);
        Refresh(st);
        return st;
    }

    private void Forget(ChunkKey key, State st)
    {
        _states.Remove(key);
        _stateList.Remove(st);
        if (_meshes.Remove(key)) MeshRemoved?.Invoke(key);
    }

    // --- scheduling ---------------------------------------------------------------------------

    private void Schedule(ChunkKey centre)
    {
        var offsets = Offsets();
        int budget = MaxJobsPerFrame;
        int waiting = 0;
        foreach (var (dx, dy, dz) in offsets)
        {
            int cy = centre.cy + dy;
            if (cy < _world.MinChunkY || cy > _world.MaxChunkY) continue;
            var key = new ChunkKey(centre.cx + dx, cy, centre.cz + dz);
            var chunk = _world.GetChunk(key);
            if (chunk is null || !chunk.IsGenerated) continue;
            var st = StateOf(key);
            if (st is null || st.InFlight) continue;
            if (st.MeshedVersion == chunk.Version && !st.LightDirty) continue;
            if (!NeighboursReady(key)) continue;
            waiting++;
            if (budget <= 0 || _inFlight >= MaxInFlight) continue;
            budget--;
            Start(st);
        }
        QueueLength = waiting + _inFlight;
    }

    private bool NeighboursReady(ChunkKey key)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            int cy = key.cy + dy;
            if (cy < _world.MinChunkY || cy > _world.MaxChunkY) continue;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if (_world.GetChunk(new ChunkKey(key.cx + dx, cy, key.cz + dz)) is not { IsGenerated: true }) return false;
        }
        return true;
    }

    private void Start(State st)
    {
        var key = st.Chunk.Key;
        var job = _pool.Count > 0 ? _pool.Pop() : new Job();
        job.Key = key;
        job.Version = st.Chunk.Version;
        job.Chunk = st.Chunk;
        for (int dy = -1; dy <= 1; dy++)
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    job.Around[(dy + 1) * 9 + (dz + 1) * 3 + dx + 1] = _world.GetChunk(key.Offset(dx, dy, dz));
        // The copy the worker meshes: the chunk and one voxel of each of its 26 neighbours, as they are now.
        job.Hood.Load(job.Around);
        job.Hood.Version = job.Version;
        Array.Clear(job.Around);
        // Light arriving from above: the opacity of every chunk above, in the 3×3 columns around.
        Array.Clear(_sums);
        for (int cy = key.cy + 1; cy <= _world.MaxChunkY; cy++)
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    if (StateOf(new ChunkKey(key.cx + dx, cy, key.cz + dz)) is { } above)
                        ChunkNeighbourhood.AddColumns(_sums, above.Columns, dx, dz);
        var sky = job.Hood.SkyTop;
        for (int i = 0; i < _sums.Length; i++) sky[i] = (byte)(15 - _sums[i]);
        st.InFlight = true;
        st.LightDirty = false;
        _inFlight++;
        lock (_lock)
        {
            _todo.Enqueue(job);
            Monitor.Pulse(_lock);
        }
    }

    private (int, int, int)[] Offsets()
    {
        int r = Math.Clamp(ViewDistance, 1, 32);
        int layers = _world.MaxChunkY - _world.MinChunkY;
        if (r == _offsetRadius && layers == _offsetLayers) return _offsets;
        var list = new List<(int, int, int)>();
        for (int dz = -r; dz <= r; dz++)
            for (int dx = -r; dx <= r; dx++)
                if (dx * dx + dz * dz <= r * r)
                    for (int dy = -layers; dy <= layers; dy++) list.Add((dx, dy, dz));
        list.Sort(static (a, b) => (a.Item1 * a.Item1 + a.Item2 * a.Item2 + a.Item3 * a.Item3).CompareTo(b.Item1 * b.Item1 + b.Item2 * b.Item2 + b.Item3 * b.Item3));
        _offsets = list.ToArray();
        _offsetRadius = r;
        _offsetLayers = layers;
        return _offsets;
    }

    private void DropFar(ChunkKey centre)
    {
        int r = Math.Clamp(ViewDistance, 1, 32) + 1;
        _drop.Clear();
        foreach (var (key, st) in _states)
        {
            long dx = key.cx - centre.cx, dz = key.cz - centre.cz;
            bool far = dx * dx + dz * dz > (long)r * r;
            if (far || !ReferenceEquals(_world.GetChunk(key), st.Chunk)) _drop.Add(key);
        }
        foreach (var key in _drop)
        {
            var st = _states[key];
            if (st.InFlight) continue;
            st.Chunk.IsRendered = false;
            Forget(key, st);
        }
    }

    // --- workers ------------------------------------------------------------------------------

    private void WorkerLoop()
    {
        var mesher = new ChunkMesher(_tables);
        while (true)
        {
            Job? job;
            lock (_lock)
            {
                while (_todo.Count == 0 && !_stopping) Monitor.Wait(_lock);
                if (_stopping) return;
                job = _todo.Dequeue();
            }
            Run(job, mesher);
            lock (_lock) _done.Enqueue(job);
        }
    }

    private void RunInline()
    {
        while (true)
        {
            Job? job;
            lock (_lock)
            {
                if (!_todo.TryDequeue(out job)) return;
            }
            Run(job, _inlineMesher!);
            lock (_lock) _done.Enqueue(job);
        }
    }

    private static void Run(Job job, ChunkMesher mesher)
    {
        try
        {
            job.Result = mesher.Mesh(job.Hood);
        }
        catch (Exception e)
        {
            job.Result = null;
            job.Error = e.Message;
        }
    }

    public void Dispose()
    {
        _stopping = true;
        lock (_lock) Monitor.PulseAll(_lock);
        foreach (var t in _threads) t.Join(TimeSpan.FromSeconds(5));
        _threads.Clear();
    }
}
