using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.World;

public class ChunkHashTests
{
    /// <summary>The hash peers compare, written out over plain voxels: it must not depend on how a chunk stores them.</summary>
    private static ulong PlainHash(ReadOnlySpan<Voxel> voxels)
    {
        ulong h = 14695981039346656037UL;
        foreach (var v in voxels) h = (h ^ v.Bits) * 1099511628211UL;
        return h;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(40)]
    [InlineData(600)]
    public void A_chunk_hashes_as_its_plain_voxels_in_every_storage_form(int kinds)
    {
        var v = new Voxel[VoxelChunk.VoxelCount];
        for (int i = 0; i < v.Length; i++) v[i] = new Voxel((ushort)(i * 7 / 5 % kinds + 1), 1, 15, (byte)(i % kinds / 300));
        var c = new VoxelChunk(default);
        c.CopyVoxelsFrom(v);
        Assert.Equal(kinds == 1, c.IsUniform);
        Assert.Equal(PlainHash(v), ChunkHash.Of(c));

        // The same voxels reached by edits (a uniform chunk grown voxel by voxel) hash the same.
        var edited = new VoxelChunk(default);
        edited.Fill(v[0]);
        for (int i = 0; i < v.Length; i++) edited.Set(i, v[i]);
        Assert.Equal(PlainHash(v), ChunkHash.Of(edited));
    }
}
