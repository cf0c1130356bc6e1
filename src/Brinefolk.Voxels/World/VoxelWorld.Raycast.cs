using System.Numerics;

namespace Brinefolk.Voxels;

public sealed partial class VoxelWorld
{
    /// <summary>Longest ray the world walks; longer requests are shortened to it.</summary>
    public const double MaxRayLength = 1024;

    /// <summary>The last voxel ray hit (debug window).</summary>
    public VoxelHit LastHit { get; private set; }

    /// <summary>
    /// Walks the voxels along a ray (voxel-world coordinates), face by face so it never skips one,
    /// and reports the first voxel with opacity ≥ <paramref name="minOpacity"/>, or, by
    /// <paramref name="mode"/>, a nearer ordinary collider (negative voxel index).
    /// </summary>
    public bool RayCast(Vector3d origin, Vector3d direction, double maxLength, out VoxelHit hit,
        byte minOpacity = 0, ColliderMode mode = ColliderMode.VoxelsOnly, int layerMask = -1, bool createChunks = false)
    {
        hit = default;
        if (!IsValidPosition(origin) || !direction.IsFinite || !double.IsFinite(maxLength) || maxLength < 0)
        {
            VoxelLog.Warn($"Ray cast from {origin} along {direction} ({maxLength}): not finite or outside the world; nothing hit.");
            return false;
        }
        double len = direction.Length;
        if (len < 1e-12)
        {
            VoxelLog.Warn("Ray cast: zero direction; nothing hit.");
            return false;
        }
        var d = direction / len;
        maxLength = Math.Min(maxLength, MaxRayLength);

        bool found = WalkVoxels(origin, d, maxLength, minOpacity, createChunks, out hit);

        if (mode != ColliderMode.VoxelsOnly && Colliders is not null)
        {
            double limit = found ? hit.Distance : maxLength;
            var ignore = mode == ColliderMode.AllIgnorePlayer ? OwnPlayer : null;
            if (Colliders.Raycast(WorldToScene(origin), d.ToVector3(), (float)limit, layerMask, ignore,
                    out float cd, out var cp, out var cn, out var collider) && cd <= limit)
            {
                found = true;
                hit = new VoxelHit
                {
                    VoxelIndex = -1,
                    Distance = cd,
                    Point = SceneToWorld(cp),
                    Normal = cn,
                    Collider = collider,
                };
            }
        }
        if (found) LastHit = hit;
        return found;
    }

    /// <summary>Ray cast taking scene coordinates (converted through the pivot).</summary>
    public bool RayCastScene(Vector3 origin, Vector3 direction, float maxLength, out VoxelHit hit,
        byte minOpacity = 0, ColliderMode mode = ColliderMode.VoxelsOnly, int layerMask = -1, bool createChunks = false) =>
        RayCast(SceneToWorld(origin), direction, maxLength, out hit, minOpacity, mode, layerMask, createChunks);

    private bool WalkVoxels(Vector3d o, Vector3d d, double maxLength, byte minOpacity, bool createChunks, out VoxelHit hit)
    {
        var walk = new VoxelRayWalk(o, d);
        int sx = walk.StepX, sy = walk.StepY, sz = walk.StepZ;

        // A ray that starts inside a voxel reports it against the face it leaves through the back of.
        var normal = Math.Abs(d.x) >= Math.Abs(d.y) && Math.Abs(d.x) >= Math.Abs(d.z) ? new Vector3(-sx, 0, 0)
            : Math.Abs(d.y) >= Math.Abs(d.z) ? new Vector3(0, -sy, 0) : new Vector3(0, 0, -sz);
        double t = 0;
        VoxelChunk? chunk = null;
        ChunkKey chunkKey = default;
        bool haveKey = false;
        int guard = (int)(maxLength * 3) + 8;

        while (guard-- > 0)
        {
            var key = ChunkKey.FromVoxel(walk.X, walk.Y, walk.Z);
            if (!haveKey || key != chunkKey)
            {
                chunkKey = key;
                haveKey = true;
                chunk = _chunks.GetValueOrDefault(key);
                if (createChunks && key.cy >= MinChunkY && key.cy <= MaxChunkY)
                {
                    chunk ??= GetOrCreateChunk(key);
                    EnsureGenerated(chunk);
                }
                if (chunk is { IsGenerated: false }) chunk = null;
            }
            if (chunk is not null)
            {
                int index = VoxelChunk.IndexOf(walk.X & 15, walk.Y & 15, walk.Z & 15);
                var v = chunk.Get(index);
                if (!v.IsVoid && v.Opacity >= minOpacity)
                {
                    hit = walk.Hit(chunk, index, v, o, d, t, normal);
                    return true;
                }
            }
            t = walk.Next(out normal);
            if (t > maxLength) break;
        }
        hit = default;
        return false;
    }

    /// <summary>Hit record from wire values (chunk, voxel index, centre, point, normal); null when the index is out of range.</summary>
    public static VoxelHit? BuildHitRecord(VoxelChunk chunk, int voxelIndex, Vector3d centre, Vector3d point, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        if ((uint)voxelIndex >= VoxelChunk.VoxelCount) return null;
        return new VoxelHit
        {
            Chunk = chunk,
            VoxelIndex = voxelIndex,
            VoxelPosition = VoxelPositionOf(chunk, voxelIndex),
            Center = centre,
            Point = point,
            Normal = normal,
            Distance = Vector3d.Distance(centre, point),
            Voxel = chunk.Get(voxelIndex),
        };
    }
}
