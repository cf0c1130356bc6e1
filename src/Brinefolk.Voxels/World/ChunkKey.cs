namespace Brinefolk.Voxels;

/// <summary>Integer address of a chunk: it covers voxels key*16 .. key*16+15 on each axis.</summary>
public readonly struct ChunkKey : IEquatable<ChunkKey>
{
    public const int Size = 16;

    public readonly int cx;
    public readonly int cy;
    public readonly int cz;

    public ChunkKey(int cx, int cy, int cz)
    {
        this.cx = cx;
        this.cy = cy;
        this.cz = cz;
    }

    /// <summary>Centre of the chunk in voxel-world coordinates.</summary>
    public Vector3d Centre => new(cx * 16.0 + 8.0, cy * 16.0 + 8.0, cz * 16.0 + 8.0);

    /// <summary>World voxel coordinate of the chunk's minimum corner voxel.</summary>
    public int MinX => cx * 16;
    public int MinY => cy * 16;
    public int MinZ => cz * 16;

    public static ChunkKey FromVoxel(int vx, int vy, int vz) => new(vx >> 4, vy >> 4, vz >> 4);

    /// <summary>Key of the chunk containing a position. The caller checks the position is finite and in range.</summary>
    public static ChunkKey FromPosition(Vector3d p) => FromVoxel(p.FloorX, p.FloorY, p.FloorZ);

    public ChunkKey Offset(int dx, int dy, int dz) => new(cx + dx, cy + dy, cz + dz);

    public bool Equals(ChunkKey other) => cx == other.cx && cy == other.cy && cz == other.cz;
    public override bool Equals(object? obj) => obj is ChunkKey k && Equals(k);
    public override int GetHashCode() => (cx * 73856093) ^ (cy * 19349663) ^ (cz * 83492791);
    public static bool operator ==(ChunkKey a, ChunkKey b) => a.Equals(b);
    public static bool operator !=(ChunkKey a, ChunkKey b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"[{cx}, {cy}, {cz}]");
}
