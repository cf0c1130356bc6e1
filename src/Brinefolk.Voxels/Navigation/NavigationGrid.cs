using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Brinefolk.Voxels.Navigation;

/// <summary>
/// The walkable grid of a voxel world: one <see cref="ChunkNavCells"/> per generated chunk, built on
/// the main thread inside the world's update under a time budget, rebuilt when an edit touches the
/// chunk (and the chunk above or below when the edit sits on the shared face). A chunk's
/// <see cref="VoxelChunk.NavReady"/> is set once its cells exist. Paths, cell lookups and the
/// straight-line test work in voxel-world coordinates. Main thread only.
/// </summary>
public sealed class NavigationGrid
{
    public const int DefaultAgentHeight = 2;
    public const int DefaultMaxDrop = 2;
    public const int DefaultNodeBudget = 4096;
    public const int MaxNodeBudget = 65536;

    private readonly NavGridBuilder _builder;
    private readonly NavSearch _search;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    // Built in the order asked; edits jump the queue of freshly generated chunks.
    private readonly Queue<VoxelChunk> _fresh = new();
    private readonly List<VoxelChunk> _edited = new();
    private readonly HashSet<VoxelChunk> _queued = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<VoxelChunk> _editedSet = new(ReferenceEqualityComparer.Instance);
    private readonly AgentCrowd _crowd = new();

    internal NavigationGrid(VoxelWorld world, int agentHeight, int maxDrop)
    {
        World = world;
        if (maxDrop < 0 || maxDrop > agentHeight)
            throw new ArgumentOutOfRangeException(nameof(maxDrop), "a drop is 0 up to the agent height");
        _builder = new NavGridBuilder(world.Content, agentHeight);
        AgentHeight = agentHeight;
        MaxDrop = maxDrop;
        _search = new NavSearch(this, MaxNodeBudget);
    }

    public VoxelWorld World { get; }

    /// <summary>Voxels of head room a cell needs (the agents' height, rounded up).</summary>
    public int AgentHeight { get; }

    /// <summary>Largest drop, in voxels, taken in one step; steps up are always one voxel.</summary>
    public int MaxDrop { get; }

    /// <summary>Cells one search may touch before it gives up with the closest cell found.</summary>
    public int NodeBudget
    {
        get => _nodeBudget;
        set => _nodeBudget = Math.Clamp(value, 16, MaxNodeBudget);
    }
    private int _nodeBudget = DefaultNodeBudget;

    /// <summary>
    /// Weight on the distance estimate of the search: 1 gives shortest paths; the default 1.25 keeps
    /// paths within a quarter of the shortest (in practice within a few percent after string-pulling)
    /// and touches a fraction of the cells.
    /// </summary>
    public float SearchWeight
    {
        get => _search.Weight;
        set => _search.Weight = float.IsFinite(value) ? Math.Clamp(value, 1f, 3f) : 1.25f;
    }

    /// <summary>Main-thread time per frame spent building freshly generated chunks (at least one is built per frame).</summary>
    public double BuildBudgetMicros { get; set; } = 1000;

    public int PendingBuilds => _fresh.Count + _edited.Count;

    /// <summary>Chunks built or rebuilt since the grid was made.</summary>
    public long BuildCount { get; private set; }

    /// <summary>Time spent building in the last update, and the most any update took.</summary>
    public double LastUpdateMicros { get; private set; }
    public double MaxUpdateMicros { get; internal set; }

    /// <summary>Bumped whenever an already built chunk is rebuilt; agents look at their paths only then.</summary>
    public int Epoch { get; private set; }

    internal List<NavAgent> Agents => _crowd.All;

    internal AgentCrowd Crowd => _crowd;

    [Conditional("DEBUG")]
    private void AssertOwner() =>
        Debug.Assert(Environment.CurrentManagedThreadId == _ownerThread, "the navigation grid is used from its main thread only");

    private static int s_statsRegistered;

    /// <summary>
    /// Adds the --stats fields nav_pending (chunks waiting for cells) and nav_build_us_max (longest
    /// build time in one update since the previous stats line) for the current context's grid.
    /// </summary>
    public static void RegisterStats()
    {
        if (Interlocked.Exchange(ref s_statsRegistered, 1) != 0) return;
        Engine.Hosting.StatsFields.Register("nav_pending", () => Current()?.PendingBuilds ?? 0);
        Engine.Hosting.StatsFields.Register("nav_build_us_max", () =>
        {
            if (Current() is not { } g) return 0;
            double v = g.MaxUpdateMicros;
            g.MaxUpdateMicros = 0;
            return Math.Round(v);
        });
    }

    private static NavigationGrid? Current() => Engine.GameContext.CurrentOrNull?.Services.TryGet<NavigationGrid>();

    // --- hooks from the world ------------------------------------------------------------------

    internal void OnChunkGenerated(VoxelChunk chunk)
    {
        Queue(chunk);
        // A neighbour waiting for this chunk, or built with a guess about it, can now be built right.
        var k = chunk.Key;
        if (World.GetChunk(k.Offset(0, 1, 0)) is { IsGenerated: true } up && (up.NavCells is null || up.NavCells.GuessedBelow)) Queue(up);
        if (World.GetChunk(k.Offset(0, -1, 0)) is { IsGenerated: true } down && (down.NavCells is null || down.NavCells.GuessedAbove)) Queue(down);
    }

    internal void OnVoxelEdited(VoxelChunk chunk, int index)
    {
        MarkEdited(chunk);
        int y = VoxelChunk.YOf(index);
        // The top layer is the ground of the chunk above's bottom row; the bottom layers are the head
        // room of the chunk below's top rows.
        if (y == 15 && World.GetChunk(chunk.Key.Offset(0, 1, 0)) is { } up) MarkEdited(up);
        if (y <= AgentHeight - 2 && World.GetChunk(chunk.Key.Offset(0, -1, 0)) is { } down) MarkEdited(down);
    }

    internal void OnChunkReplaced(VoxelChunk chunk)
    {
        // Raw data can be a chunk's first contents.
        if (chunk.NavCells is null) OnChunkGenerated(chunk);
        else MarkEdited(chunk);
        if (World.GetChunk(chunk.Key.Offset(0, 1, 0)) is { } up) MarkEdited(up);
        if (World.GetChunk(chunk.Key.Offset(0, -1, 0)) is { } down) MarkEdited(down);
    }

    private void Queue(VoxelChunk chunk)
    {
        if (_queued.Add(chunk)) _fresh.Enqueue(chunk);
    }

    private void MarkEdited(VoxelChunk chunk)
    {
        // Without cells yet it is queued as fresh, or waits for a neighbour whose arrival queues it.
        if (!chunk.IsGenerated || chunk.NavCells is null) return;
        if (_editedSet.Add(chunk)) _edited.Add(chunk);
    }

    /// <summary>Queues every generated chunk without cells (when navigation is switched on late).</summary>
    internal void QueueExisting()
    {
        foreach (var c in World.Chunks.Values)
            if (c.IsGenerated && c.NavCells is null) Queue(c);
    }

    // --- building ------------------------------------------------------------------------------

    /// <summary>Per-frame step: rebuilds edited chunks, then builds fresh ones while the budget lasts.</summary>
    public void Update()
    {
        _frameNodes = 0;
        Process(BuildBudgetMicros);
    }

    /// <summary>
    /// Cells agents may search in one frame (between two updates); past it their plans wait for the next
    /// frame, so a crowd chasing a goal nobody can reach spreads its searches instead of stalling a frame.
    /// </summary>
    public int FrameNodeBudget { get; set; } = 8192;

    private int _frameNodes;

    /// <summary>Whether an agent may plan now, or should wait for the next frame's search budget.</summary>
    internal bool MayPlan => _frameNodes < FrameNodeBudget;

    /// <summary>Builds everything queued, whatever it costs (servers starting up, tests).</summary>
    public void BuildPending() => Process(double.PositiveInfinity);

    private void Process(double budgetMicros)
    {
        AssertOwner();
        if (_edited.Count == 0 && _fresh.Count == 0)
        {
            LastUpdateMicros = 0;
            return;
        }
        long start = Stopwatch.GetTimestamp();
        // Edits first and all of them: a mob must not walk into a hole that opened this frame.
        RebuildEdited();

        int built = 0;
        int n = _fresh.Count;
        while (n-- > 0 && _fresh.TryDequeue(out var c))
        {
            _queued.Remove(c);
            if (!IsLive(c)) continue;
            if (!NeighboursSettled(c))
            {
                // Waits for the chunk above or below; its generation queues this one again.
                continue;
            }
            Build(c, afterEdit: c.NavCells is not null);
            built++;
            if (built >= 1 && Stopwatch.GetElapsedTime(start).TotalMicroseconds >= budgetMicros) break;
        }
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        LastUpdateMicros = us;
        if (us > MaxUpdateMicros) MaxUpdateMicros = us;
    }

    private void RebuildEdited()
    {
        for (int i = 0; i < _edited.Count; i++)
        {
            var c = _edited[i];
            if (IsLive(c)) Build(c, afterEdit: true);
        }
        _edited.Clear();
        _editedSet.Clear();
    }

    private bool IsLive(VoxelChunk c) => c.IsGenerated && ReferenceEquals(World.GetChunk(c.Key), c);

    /// <summary>A neighbour that exists but is still being painted is worth waiting for.</summary>
    private bool NeighboursSettled(VoxelChunk c)
    {
        var k = c.Key;
        return World.GetChunk(k.Offset(0, 1, 0)) is not { IsGenerated: false }
            && World.GetChunk(k.Offset(0, -1, 0)) is not { IsGenerated: false };
    }

    private void Build(VoxelChunk c, bool afterEdit)
    {
        var k = c.Key;
        Side(k.Offset(0, -1, 0), out var below, out var belowSide);
        Side(k.Offset(0, 1, 0), out var above, out var aboveSide);
        var cells = c.NavCells ?? new ChunkNavCells(k);
        _builder.Build(c, below, belowSide, above, aboveSide, cells);
        c.NavCells = cells;
        c.NavReady = true;
        BuildCount++;
        if (afterEdit) Epoch++;
    }

    private void Side(ChunkKey key, out VoxelChunk? chunk, out NavGridBuilder.Side side)
    {
        if (key.cy < World.MinChunkY || key.cy > World.MaxChunkY)
        {
            chunk = null;
            side = NavGridBuilder.Side.Outside;
            return;
        }
        chunk = World.GetChunk(key);
        side = chunk is { IsGenerated: true } ? NavGridBuilder.Side.Known : NavGridBuilder.Side.Unknown;
    }

    /// <summary>Builds one chunk's cells now, as the update would (bench and tests).</summary>
    internal void BuildNow(VoxelChunk c) => Build(c, afterEdit: c.NavCells is not null);

    /// <summary>
    /// The same cells worked out one voxel at a time through the world's voxel lookups: the reference
    /// the fast builder is checked against, and the bench's naive figure.
    /// </summary>
    internal void BuildNaive(VoxelChunk c, ulong[] into)
    {
        var k = c.Key;
        int h = AgentHeight;
        for (int z = 0; z < 16; z++)
            for (int x = 0; x < 16; x++)
            {
                ulong col = 0;
                for (int y = 0; y < 16; y++)
                {
                    int wx = k.MinX + x, wy = k.MinY + y, wz = k.MinZ + z;
                    int self = NaiveClass(c, wx, wy, wz);
                    bool open = true;
                    for (int j = 0; j < h; j++)
                        if (NaiveClass(c, wx, wy + j, wz) == 1) { open = false; break; }
                    bool ground = NaiveClass(c, wx, wy - 1, wz) == 1;
                    if (open && ground) col |= 1UL << (ChunkNavCells.WalkShift + y);
                    if (self == 2) col |= 1UL << (ChunkNavCells.WaterShift + y);
                    if (open) col |= 1UL << (ChunkNavCells.OpenShift + y);
                    if (self == 1) col |= 1UL << (ChunkNavCells.SolidShift + y);
                }
                into[z * 16 + x] = col;
            }
    }

    // 0 room, 1 solid, 2 water; outside the chunk through the world, with the builder's rules for the unknown.
    private int NaiveClass(VoxelChunk c, int wx, int wy, int wz)
    {
        var key = ChunkKey.FromVoxel(wx, wy, wz);
        if (key.cy < World.MinChunkY) return 1;
        if (key.cy > World.MaxChunkY) return 0;
        var chunk = key == c.Key ? c : World.GetChunk(key);
        if (chunk is not { IsGenerated: true }) return 0;
        return _builder.Classify(chunk.Get(VoxelChunk.IndexOf(wx & 15, wy & 15, wz & 15)));
    }

    // --- reading cells -------------------------------------------------------------------------

    private struct CacheEntry
    {
        public int Stamp, Cx, Cy, Cz;
        public ChunkNavCells? Cells;
    }

    private readonly CacheEntry[] _cache = new CacheEntry[64];
    private int _stamp = 1;

    private long _cachedBuilds = -1;
    private int _cachedChunks = -1;

    /// <summary>
    /// Every query starts here: pending edits are built first (a query never sees ground older than
    /// the last edit), and cached chunk lookups are forgotten once chunks came, went or got cells.
    /// </summary>
    internal void BeginQuery()
    {
        AssertOwner();
        if (_edited.Count > 0) RebuildEdited();
        if (BuildCount == _cachedBuilds && World.ChunkCount == _cachedChunks) return;
        _cachedBuilds = BuildCount;
        _cachedChunks = World.ChunkCount;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_cache);
            _stamp = 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ChunkNavCells? CellsOf(int cx, int cy, int cz)
    {
        ref var e = ref _cache[(cx * 7 + cy * 13 + cz * 31) & 63];
        if (e.Stamp == _stamp && e.Cx == cx && e.Cy == cy && e.Cz == cz) return e.Cells;
        var cells = World.GetChunk(new ChunkKey(cx, cy, cz))?.NavCells;
        e.Stamp = _stamp;
        e.Cx = cx;
        e.Cy = cy;
        e.Cz = cz;
        e.Cells = cells;
        return cells;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal NavCellFlags Flags(int x, int y, int z)
    {
        var cells = CellsOf(x >> 4, y >> 4, z >> 4);
        return cells is null ? NavCellFlags.None : FlagsOf(cells.Columns[((z & 15) << 4) | (x & 15)], y & 15);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static NavCellFlags FlagsOf(ulong column, int localY)
    {
        ulong m = column >> localY;
        return (NavCellFlags)((uint)(m & 1) | (uint)((m >> 15) & 2) | (uint)((m >> 30) & 4) | (uint)((m >> 45) & 8));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Passable(NavCellFlags f, NavMode mode) =>
        ((mode & NavMode.Walk) != 0 && (f & (NavCellFlags.Walkable | NavCellFlags.Water)) == NavCellFlags.Walkable)
        || ((mode & NavMode.Swim) != 0 && (f & NavCellFlags.Water) != 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Passable(int x, int y, int z, NavMode mode) => Passable(Flags(x, y, z), mode);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsOpen(int x, int y, int z) => (Flags(x, y, z) & NavCellFlags.Open) != 0;

    /// <summary>Flags of the cell at voxel-world coordinates (none where no grid is built).</summary>
    public NavCellFlags CellFlags(int x, int y, int z)
    {
        BeginQuery();
        return Flags(x, y, z);
    }

    /// <summary>Whether an agent of the mode may stand in the cell.</summary>
    public bool IsPassable(NavCell cell, NavMode mode)
    {
        BeginQuery();
        return Passable(cell.X, cell.Y, cell.Z, mode);
    }

    /// <summary>
    /// The usable cell an agent with its feet at <paramref name="feet"/> stands in: the same column,
    /// from one voxel above down to <paramref name="below"/> voxels below, nearest first.
    /// </summary>
    public bool TryFindCell(Vector3d feet, NavMode mode, out NavCell cell, int below = 1)
    {
        BeginQuery();
        return FindCell(feet, mode, 0, below, out cell);
    }

    /// <summary>Whether a position is on the grid for the mode (the standing test agents use).</summary>
    public bool IsOnGrid(Vector3d feet, NavMode mode) => TryFindCell(feet, mode, out _);

    internal bool FindCell(Vector3d p, NavMode mode, int radius, int below, out NavCell cell)
    {
        cell = default;
        if (!VoxelWorld.IsValidPosition(p)) return false;
        int x0 = p.FloorX, z0 = p.FloorZ;
        // Feet resting on a floor can read a hair under it.
        int y0 = (int)Math.Floor(p.y + 0.05);
        for (int r = 0; r <= radius; r++)
        {
            bool found = false;
            double best = double.MaxValue;
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r) continue;
                    int x = x0 + dx, z = z0 + dz;
                    for (int y = y0 + 1; y >= y0 - below; y--)
                    {
                        if (!Passable(x, y, z, mode)) continue;
                        double ddx = x + 0.5 - p.x, ddz = z + 0.5 - p.z, ddy = y - p.y;
                        double d = ddx * ddx + ddz * ddz + ddy * ddy;
                        if (d < best)
                        {
                            best = d;
                            cell = new NavCell(x, y, z);
                            found = true;
                        }
                    }
                }
            if (found) return true;
        }
        return false;
    }

    // --- moves ---------------------------------------------------------------------------------

    /// <summary>
    /// The four masks of a column around height y (walkable, water, open and solid in 16-bit lanes, bit 8
    /// of each lane at y), good from <see cref="MaxDrop"/> below y to one above it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal ulong Window(int x, int y, int z)
    {
        // Moves only read from MaxDrop below to one above: most of the time that is one chunk layer.
        int cyLow = (y - MaxDrop) >> 4;
        if (cyLow == (y + 1) >> 4)
        {
            var one = CellsOf(x >> 4, cyLow, z >> 4);
            if (one is null) return 0;
            ulong word = one.Columns[((z & 15) << 4) | (x & 15)];
            int local = y & 15;
            if (local >= 8)
            {
                int sh = local - 8;
                return (word >> sh) & (0x0001_0001_0001_0001UL * ((1UL << (16 - sh)) - 1));
            }
            int up = 8 - local;
            return (word << up) & (0x0001_0001_0001_0001UL * (0xFFFFUL & ~((1UL << up) - 1)));
        }
        return WindowAcross(x, y, z);
    }

    /// <summary>The general window, stitched from the two chunk layers it spans.</summary>
    private ulong WindowAcross(int x, int y, int z)
    {
        int b = y - 8;
        int cy = b >> 4, shift = b & 15;
        int col = ((z & 15) << 4) | (x & 15);
        var lo = CellsOf(x >> 4, cy, z >> 4);
        ulong l = lo is null ? 0 : lo.Columns[col];
        if (shift == 0) return l;
        var hi = CellsOf(x >> 4, cy + 1, z >> 4);
        ulong h = hi is null ? 0 : hi.Columns[col];
        ulong keep = 0x0001_0001_0001_0001UL * ((1UL << (16 - shift)) - 1);
        return ((l >> shift) & keep) | ((h << (16 - shift)) & ~keep);
    }

    /// <summary>Cells of a window the mode may stand in (16 bits, bit 8 at the window's height).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint PassMask(ulong window, NavMode mode)
    {
        uint walk = (uint)window & 0xFFFF, water = (uint)(window >> 16) & 0xFFFF;
        uint m = (mode & NavMode.Walk) != 0 ? walk & ~water : 0;
        return (mode & NavMode.Swim) != 0 ? m | water : m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint OpenMask(ulong window) => (uint)(window >> 32) & 0xFFFF;

    /// <summary>
    /// Target heights of a straight (not diagonal) step into a column whose window at the same
    /// height is <paramref name="target"/>: level, one up (with head room to rise over the source,
    /// <paramref name="sourceOpenAbove"/>) and down to <see cref="MaxDrop"/> (with room to come down).
    /// A bit per height: bit 0 one up, bit 1 level, bit 1 + d a drop of d.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int StraightTargets(ulong target, uint pass, bool sourceOpenAbove)
    {
        int mask = (int)((pass >> 7) & 2);
        if (sourceOpenAbove && ((pass >> 9) & 1) != 0) mask |= 1;
        if (((OpenMask(target) >> 8) & 1) != 0)
        {
            // Drops of 1..MaxDrop sit at bits 7 down to 8 - MaxDrop; mirrored onto bits 2.. of the result.
            for (int d = 1; d <= MaxDrop; d++)
                mask |= (int)(((pass >> (8 - d)) & 1) << (1 + d));
        }
        return mask;
    }

    /// <summary>
    /// Target heights of a step from a cell into the next column (dx, dz each -1..1); see
    /// <see cref="StraightTargets"/>. Diagonals keep their height and need both side cells, so no
    /// corner is cut.
    /// </summary>
    internal int StepTargets(int x, int y, int z, int dx, int dz, NavMode mode)
    {
        int tx = x + dx, tz = z + dz;
        ulong tw = Window(tx, y, tz);
        uint tp = PassMask(tw, mode);
        if (dx != 0 && dz != 0)
            return ((tp >> 8) & 1) != 0 && ((PassMask(Window(tx, y, z), mode) >> 8) & 1) != 0
                && ((PassMask(Window(x, y, tz), mode) >> 8) & 1) != 0 ? 2 : 0;
        bool openAbove = ((OpenMask(Window(x, y, z)) >> 9) & 1) != 0;
        return StraightTargets(tw, tp, openAbove);
    }

    /// <summary>Whether an agent can go straight from one cell to another, column by column.</summary>
    public bool IsStraightWalkable(NavCell a, NavCell b, NavMode mode)
    {
        BeginQuery();
        return LineWalkable(a, b, mode);
    }

    internal bool LineWalkable(NavCell a, NavCell b, NavMode mode)
    {
        int x = a.X, y = a.Y, z = a.Z;
        int nx = Math.Abs(b.X - a.X), nz = Math.Abs(b.Z - a.Z);
        int sx = Math.Sign(b.X - a.X), sz = Math.Sign(b.Z - a.Z);
        int ix = 0, iz = 0, total = nx + nz;
        bool swim = (mode & NavMode.Swim) != 0;
        while (ix < nx || iz < nz)
        {
            // Which column border the centre line crosses next; equal means it goes through a corner.
            long ex = (1 + 2L * ix) * nz, ez = (1 + 2L * iz) * nx;
            int dx = 0, dz = 0;
            if (ex == ez) { dx = sx; dz = sz; ix++; iz++; }
            else if (ex < ez) { dx = sx; ix++; }
            else { dz = sz; iz++; }
            int targets = StepTargets(x, y, z, dx, dz, mode);
            if (targets == 0) return false;
            double want = a.Y + (b.Y - a.Y) * (double)(ix + iz) / Math.Max(1, total);
            y = PickHeight(y, targets, want);
            x += dx;
            z += dz;
        }
        if (y == b.Y) return true;
        if (!swim) return false;
        int step = Math.Sign(b.Y - y);
        while (y != b.Y)
        {
            y += step;
            if ((Flags(x, y, z) & NavCellFlags.Water) == 0) return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int PickHeight(int y, int targets, double want)
    {
        int best = y;
        double bestD = double.MaxValue;
        for (int bit = 0; bit <= MaxDrop + 1; bit++)
        {
            if ((targets & (1 << bit)) == 0) continue;
            int ty = y + 1 - bit;
            double d = Math.Abs(ty - want);
            if (d < bestD) { bestD = d; best = ty; }
        }
        return best;
    }

    // --- paths ---------------------------------------------------------------------------------

    /// <summary>
    /// Searches a path for the mode from <paramref name="from"/> to <paramref name="to"/> (feet
    /// positions, voxel-world coordinates) into <paramref name="path"/>. False when the start is not
    /// on the grid. A goal off the grid or out of reach gives a partial path to the closest cell found.
    /// </summary>
    public bool FindPath(Vector3d from, Vector3d to, NavMode mode, NavPath path, int nodeBudget = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        BeginQuery();
        path.Clear();
        path.Mode = mode;
        int budget = nodeBudget > 0 ? Math.Min(nodeBudget, MaxNodeBudget) : _nodeBudget;
        path.NodeBudget = budget;
        if (mode == NavMode.None || !VoxelWorld.IsValidPosition(from) || !VoxelWorld.IsValidPosition(to)
            || !FindCell(from, mode, 1, MaxDrop + 1, out var start))
        {
            path.Status = NavPathStatus.NoStart;
            return false;
        }
        bool goalOnGrid = FindCell(to, mode, 2, AgentHeight + 2, out var goal);
        if (!goalOnGrid) goal = new NavCell(to.FloorX, (int)Math.Floor(to.y + 0.05), to.FloorZ);
        _search.Run(start, goal, goalOnGrid, mode, budget, path);
        _frameNodes += path.NodesSearched;
        // The last corner is the asked point itself when it lies in the goal's column.
        if (path.Status == NavPathStatus.Complete && path.CornerCount > 1 && to.FloorX == path.End.X && to.FloorZ == path.End.Z)
            path.SetLastCorner(new Vector3d(to.x, path.End.Y, to.z));
        return true;
    }

    /// <summary>Whether the corners of a path from <paramref name="firstCorner"/> on, starting at <paramref name="feet"/>, still hold.</summary>
    internal bool PathHolds(NavPath path, Vector3d feet, int firstCorner)
    {
        BeginQuery();
        if (!FindCell(feet, path.Mode, 1, MaxDrop + 1, out var at)) return false;
        for (int i = firstCorner; i < path.CornerCount; i++)
        {
            var c = path.Corner(i);
            var next = new NavCell(c.FloorX, (int)Math.Round(c.y), c.FloorZ);
            if (!Passable(next.X, next.Y, next.Z, path.Mode) || !LineWalkable(at, next, path.Mode)) return false;
            at = next;
        }
        return true;
    }

    /// <summary>A breadth-first flood over the same moves with fresh collections each call: the bench's naive counterpart.</summary>
    internal int FloodFillSteps(NavCell start, NavCell goal, NavMode mode, int maxCells)
    {
        BeginQuery();
        var seen = new HashSet<NavCell> { start };
        var queue = new Queue<(NavCell Cell, int Steps)>();
        queue.Enqueue((start, 0));
        while (queue.Count > 0 && seen.Count < maxCells)
        {
            var (c, steps) = queue.Dequeue();
            if (c == goal) return steps;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int t = StepTargets(c.X, c.Y, c.Z, dx, dz, mode);
                    for (int bit = 0; bit <= MaxDrop + 1; bit++)
                        if ((t & (1 << bit)) != 0)
                        {
                            var n = new NavCell(c.X + dx, c.Y + 1 - bit, c.Z + dz);
                            if (seen.Add(n)) queue.Enqueue((n, steps + 1));
                        }
                }
        }
        return -1;
    }
}
