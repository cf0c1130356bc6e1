namespace Brinefolk.Voxels.Navigation;

/// <summary>
/// The walkable grid of one chunk: one 64-bit word per column (index z*16 + x) holding four 16-bit
/// masks by local height: walkable (bits 0-15), water (16-31), open (32-47) and solid (48-63). A
/// whole column answers in one read, and "nearest walkable cell near this height" is a bit scan.
/// </summary>
public sealed class ChunkNavCells
{
    public const int WalkShift = 0;
    public const int WaterShift = 16;
    public const int OpenShift = 32;
    public const int SolidShift = 48;

    internal readonly ulong[] Columns = new ulong[VoxelChunk.LayerSize];

    internal ChunkNavCells(ChunkKey key) => Key = key;

    public ChunkKey Key { get; }

    /// <summary>Bumped on every rebuild; agents compare it to notice that their path's ground changed.</summary>
    public int Version { get; internal set; }

    /// <summary>Built while the chunk above was not known: its bottom voxels were taken as air.</summary>
    public bool GuessedAbove { get; internal set; }

    /// <summary>Built while the chunk below was not known: the bottom layer has no ground.</summary>
    public bool GuessedBelow { get; internal set; }

    public ulong Column(int x, int z) => Columns[z * 16 + x];

    /// <summary>Flags of the cell at local coordinates.</summary>
    public NavCellFlags FlagsAt(int x, int y, int z) => NavigationGrid.FlagsOf(Columns[z * 16 + x], y);

    /// <summary>Walkable cells in the chunk (for tests and the stats line).</summary>
    public int CountWalkable()
    {
        int n = 0;
        foreach (var c in Columns) n += System.Numerics.BitOperations.PopCount(c & 0xFFFF);
        return n;
    }
}
