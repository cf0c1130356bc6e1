namespace Brinefolk.Voxels.Navigation;

/// <summary>
/// A search result an agent keeps and refills: the corners left after string-pulling (the start
/// cell first, voxel-world coordinates) and the chunks the path crosses with their grid versions,
/// so an edit along the way is noticed. Grows its arrays once; refilling allocates nothing.
/// </summary>
public sealed class NavPath
{
    private Vector3d[] _corners = new Vector3d[16];
    private ChunkNavCells[] _chunks = new ChunkNavCells[8];
    private int[] _chunkVersions = new int[8];

    public NavPathStatus Status { get; internal set; }
    public int CornerCount { get; private set; }
    /// <summary>Cells the search touched (never more than its node budget).</summary>
    public int NodesSearched { get; internal set; }
    /// <summary>The budget the search ran with.</summary>
    public int NodeBudget { get; internal set; }
    /// <summary>The search stopped because it used up its budget, not because it ran out of cells.</summary>
    public bool BudgetExhausted { get; internal set; }
    public NavMode Mode { get; internal set; }
    /// <summary>Cells on the path before string-pulling.</summary>
    public int CellCount { get; internal set; }
    public NavCell Start { get; internal set; }
    public NavCell End { get; internal set; }

    public Vector3d Corner(int i) => (uint)i < (uint)CornerCount ? _corners[i] : throw new ArgumentOutOfRangeException(nameof(i));

    public ReadOnlySpan<Vector3d> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>Length along the corners.</summary>
    public double Length
    {
        get
        {
            double d = 0;
            for (int i = 1; i < CornerCount; i++) d += (_corners[i] - _corners[i - 1]).Length;
            return d;
        }
    }

    public void Clear()
    {
        Status = NavPathStatus.None;
        CornerCount = 0;
        NodesSearched = 0;
        BudgetExhausted = false;
        CellCount = 0;
        _chunkCount = 0;
    }

    internal void AddCorner(Vector3d p)
    {
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = p;
    }

    internal void SetLastCorner(Vector3d p) => _corners[CornerCount - 1] = p;

    private int _chunkCount;

    public int ChunkCount => _chunkCount;

    internal void NoteChunk(ChunkNavCells? cells)
    {
        if (cells is null) return;
        for (int i = _chunkCount - 1; i >= 0; i--)
            if (ReferenceEquals(_chunks[i], cells)) return;
        if (_chunkCount == _chunks.Length)
        {
            Array.Resize(ref _chunks, _chunks.Length * 2);
            Array.Resize(ref _chunkVersions, _chunkVersions.Length * 2);
        }
        _chunks[_chunkCount] = cells;
        _chunkVersions[_chunkCount++] = cells.Version;
    }

    /// <summary>Whether the grid of any chunk the path crosses was rebuilt (or dropped) since the search.</summary>
    public bool GroundChanged(VoxelWorld world)
    {
        for (int i = 0; i < _chunkCount; i++)
        {
            var c = _chunks[i];
            if (c.Version != _chunkVersions[i]) return true;
            if (!ReferenceEquals(world.GetChunk(c.Key)?.NavCells, c)) return true;
        }
        return false;
    }

    /// <summary>Takes the current versions as seen (after checking the path still holds).</summary>
    internal void AcceptGround()
    {
        for (int i = 0; i < _chunkCount; i++) _chunkVersions[i] = _chunks[i].Version;
    }
}
