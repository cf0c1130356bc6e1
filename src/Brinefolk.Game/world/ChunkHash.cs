using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>A 64-bit hash of a chunk's voxels, to tell whether two peers hold the same chunk.</summary>
public static class ChunkHash
{
    public static ulong Of(VoxelChunk chunk)
    {
        ulong h = 14695981039346656037UL;
        if (chunk.IsUniform)
        {
            uint bits = chunk.UniformVoxel.Bits;
            for (int i = 0; i < VoxelChunk.VoxelCount; i++)
                h = (h ^ bits) * 1099511628211UL;
            return h;
        }
        foreach (var v in chunk.ReadVoxels(t_scratch ??= new Voxel[VoxelChunk.VoxelCount]))
            h = (h ^ v.Bits) * 1099511628211UL;
        return h;
    }

    [ThreadStatic] private static Voxel[]? t_scratch;
}
