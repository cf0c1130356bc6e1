namespace Brinefolk.Voxels;

/// <summary>
/// Box-against-voxel movement for a character: an axis-aligned box with its feet at a point, moved one
/// axis at a time. Every move checks every voxel layer the box would sweep through, so no distance is
/// too long to stop at the first wall. Works in voxel-world coordinates.
/// </summary>
public sealed class CharacterBody
{
    // Gap kept between the box and what it rests against, so the next check starts outside the wall.
    internal const double Skin = 1e-3;
    private const double Eps = 1e-6;

    private readonly VoxelWorld _world;
    private bool[] _solidByType = [];
    private bool[] _waterByType = [];

    public CharacterBody(VoxelWorld world)
    {
        _world = world;
        RefreshTypes();
    }

    public VoxelWorld World => _world;

    /// <summary>Feet: bottom centre of the box.</summary>
    public Vector3d Position { get; set; }

    /// <summary>Half the box's width and depth.</summary>
    public double HalfWidth { get; set; } = 0.3;
    public double Height { get; set; } = 1.8;

    /// <summary>Chunks not generated yet hold the character still instead of letting it fall through them.</summary>
    public bool UnknownIsSolid { get; set; } = true;

    /// <summary>Re-reads which voxel types block and which are water (after definitions were added).</summary>
    public void RefreshTypes()
    {
        var voxels = _world.Content.Voxels;
        _solidByType = new bool[voxels.Count];
        _waterByType = new bool[voxels.Count];
        for (int i = 0; i < voxels.Count; i++)
        {
            var d = voxels[i];
            _waterByType[i] = d.RenderType == RenderType.Water;
            _solidByType[i] = !d.IsEmptyType && d.Content == Voxel.ContentSolid
                && d.RenderType is not (RenderType.Water or RenderType.CutoutCross or RenderType.Empty);
        }
    }

    /// <summary>Whether the voxel at integer coordinates stops a character.</summary>
    public bool IsSolid(int x, int y, int z)
    {
        var key = ChunkKey.FromVoxel(x, y, z);
        if (key.cy < _world.MinChunkY) return true;
        if (key.cy > _world.MaxChunkY) return false;
        var chunk = _world.GetChunk(key);
        if (chunk is null || !chunk.IsGenerated) return UnknownIsSolid;
        var v = chunk.Get(VoxelChunk.IndexOf(x & 15, y & 15, z & 15));
        if (v.IsVoid) return false;
        var solid = _solidByType;
        return v.TypeIndex < solid.Length ? solid[v.TypeIndex] : true;
    }

    public bool IsWater(int x, int y, int z)
    {
        var key = ChunkKey.FromVoxel(x, y, z);
        var chunk = _world.GetChunk(key);
        if (chunk is null || !chunk.IsGenerated) return false;
        var v = chunk.Get(VoxelChunk.IndexOf(x & 15, y & 15, z & 15));
        if (v.IsVoid) return false;
        var water = _waterByType;
        return v.TypeIndex < water.Length && water[v.TypeIndex];
    }

    public bool IsWaterAt(Vector3d p) => IsWater(p.FloorX, p.FloorY, p.FloorZ);

    /// <summary>Whether the box with its feet at <paramref name="feet"/> overlaps any blocking voxel.</summary>
    public bool Overlaps(Vector3d feet) => Overlaps(feet, HalfWidth, Height);

    public bool Overlaps(Vector3d feet, double halfWidth, double height)
    {
        int x0 = (int)Math.Floor(feet.x - halfWidth + Eps), x1 = (int)Math.Ceiling(feet.x + halfWidth - Eps) - 1;
        int y0 = (int)Math.Floor(feet.y + Eps), y1 = (int)Math.Ceiling(feet.y + height - Eps) - 1;
        int z0 = (int)Math.Floor(feet.z - halfWidth + Eps), z1 = (int)Math.Ceiling(feet.z + halfWidth - Eps) - 1;
        for (int y = y0; y <= y1; y++)
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    if (IsSolid(x, y, z)) return true;
        return false;
    }

    /// <summary>Whether the box overlaps the voxel cell with this minimum corner.</summary>
    public bool OverlapsCell(Vector3d cell)
    {
        double cx = Math.Floor(cell.x), cy = Math.Floor(cell.y), cz = Math.Floor(cell.z);
        var p = Position;
        return p.x + HalfWidth > cx + Eps && p.x - HalfWidth < cx + 1 - Eps
            && p.y + Height > cy + Eps && p.y < cy + 1 - Eps
            && p.z + HalfWidth > cz + Eps && p.z - HalfWidth < cz + 1 - Eps;
    }

    /// <summary>
    /// Moves along one axis (0 x, 1 y, 2 z) by up to <paramref name="delta"/>, stopping short of the
    /// first blocking layer. Returns the distance actually moved; <paramref name="blocked"/> tells
    /// whether something stopped it.
    /// </summary>
    public double MoveAxis(int axis, double delta, out bool blocked)
    {
        blocked = false;
        if (delta == 0 || !double.IsFinite(delta)) return 0;
        var p = Position;
        double lo, hi;
        switch (axis)
        {
            case 0: lo = p.x - HalfWidth; hi = p.x + HalfWidth; break;
            case 1: lo = p.y; hi = p.y + Height; break;
            default: lo = p.z - HalfWidth; hi = p.z + HalfWidth; break;
        }

        double moved = delta;
        if (delta > 0)
        {
            int first = (int)Math.Ceiling(hi - Eps);
            int last = (int)Math.Ceiling(hi + delta - Eps) - 1;
            for (int layer = first; layer <= last; layer++)
            {
                if (LayerBlocked(axis, layer, p))
                {
                    moved = Math.Max(0, layer - Skin - hi);
                    blocked = true;
                    break;
                }
            }
        }
        else
        {
            int first = (int)Math.Floor(lo + Eps) - 1;
            int last = (int)Math.Floor(lo + delta + Eps);
            for (int layer = first; layer >= last; layer--)
            {
                if (LayerBlocked(axis, layer, p))
                {
                    moved = Math.Min(0, layer + 1 + Skin - lo);
                    blocked = true;
                    break;
                }
            }
        }

        Position = axis switch
        {
            0 => new Vector3d(p.x + moved, p.y, p.z),
            1 => new Vector3d(p.x, p.y + moved, p.z),
            _ => new Vector3d(p.x, p.y, p.z + moved),
        };
        return moved;
    }

    // The box's cross-section at one layer of the moving axis.
    private bool LayerBlocked(int axis, int layer, Vector3d p)
    {
        int x0 = (int)Math.Floor(p.x - HalfWidth + Eps), x1 = (int)Math.Ceiling(p.x + HalfWidth - Eps) - 1;
        int y0 = (int)Math.Floor(p.y + Eps), y1 = (int)Math.Ceiling(p.y + Height - Eps) - 1;
        int z0 = (int)Math.Floor(p.z - HalfWidth + Eps), z1 = (int)Math.Ceiling(p.z + HalfWidth - Eps) - 1;
        switch (axis)
        {
            case 0:
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        if (IsSolid(layer, y, z)) return true;
                return false;
            case 1:
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                        if (IsSolid(x, layer, z)) return true;
                return false;
            default:
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                        if (IsSolid(x, y, layer)) return true;
                return false;
        }
    }
}
