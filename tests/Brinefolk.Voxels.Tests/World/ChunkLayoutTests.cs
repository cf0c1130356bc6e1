/*
 * Pins down the layout that other code relies on: the four-byte voxel, the order of voxels within
 * a chunk, the mapping from positions to chunk keys, and the offset between scene and world
 * coordinates. It also covers how a chunk moves between a single shared value and an array.
 * Changing the voxel bits or the index order would affect code that handles voxels as raw uints.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brinefolk.Voxels.Tests.World;

public class ChunkLayoutTests
{
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(65535, 2, 15, 255)]
    [InlineData(7, 1, 0, 15)]
    [InlineData(300, 0, 9, 1)]
    public void Voxel_packs_into_four_bytes_and_keeps_every_field(int type, int content, int opacity, int flags)
    {
        // Type uses 16 bits and flags 8, which leaves 8 for content and opacity together. The row
        // with 65535, 2, 15 and 255 would show one field spilling into another.
        Assert.Equal(4, Unsafe.SizeOf<Voxel>());
        var v = new Voxel((ushort)type, (byte)content, (byte)opacity, (byte)flags);
        Assert.Equal((ushort)type, v.TypeIndex);
        Assert.Equal((byte)content, v.Content);
        Assert.Equal((byte)opacity, v.Opacity);
        Assert.Equal((byte)flags, v.Flags);
        Assert.Equal(v, Voxel.FromBits(v.Bits));
    }

    [Fact]
    public void Hole_is_not_empty_but_is_void_only_without_a_type()
    {
        var hole = new Voxel(0, Voxel.ContentHole, 0, 0);
        Assert.False(hole.IsEmpty); // the painter leaves holes open instead of filling them
        Assert.True(hole.IsVoid);
        Assert.True(Voxel.Empty.IsEmpty);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(15, 0, 0, 15)]
    [InlineData(0, 0, 15, 240)]
    [InlineData(0, 15, 0, 3840)]
    [InlineData(3, 2, 1, 2 * 256 + 1 * 16 + 3)]
    public void Index_is_y256_plus_z16_plus_x(int x, int y, int z, int index)
    {
        // For (3,2,1) the index is 2 * 256 + 1 * 16 + 3 = 531, and the three Of methods have to
        // undo it. x is the fastest axis, so a run along x is contiguous.
        Assert.Equal(index, VoxelChunk.IndexOf(x, y, z));
        Assert.Equal((x, y, z), (VoxelChunk.XOf(index), VoxelChunk.YOf(index), VoxelChunk.ZOf(index)));
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.0, 0, 0, 0)]
    [InlineData(15.99, 16.0, -0.01, 0, 1, -1)]
    [InlineData(-16.0, -16.5, 31.0, -1, -2, 1)]
    public void Chunk_key_of_a_position_floors_including_negatives(double x, double y, double z, int cx, int cy, int cz)
    {
        // Rounding toward zero would be wrong below zero: -16.5 / 16 is about -1.03 and must give
        // -2, whose centre is at -2 * 16 + 8 = -24.
        var k = ChunkKey.FromPosition(new Vector3d(x, y, z));
        Assert.Equal(new ChunkKey(cx, cy, cz), k);
        Assert.Equal(new Vector3d(cx * 16 + 8, cy * 16 + 8, cz * 16 + 8), k.Centre);
    }

    [Fact]
    public void Uniform_chunk_has_no_array_until_a_differing_write()
    {
        var c = new VoxelChunk(new ChunkKey(0, 0, 0));
        var stone = new Voxel(5, 1, 15, 0);
        c.Fill(stone);
        // Writing the value that is already there must not cost the chunk its uniform form.
        c.Set(100, stone);
        Assert.True(c.IsUniform);
        Assert.Equal(stone, c.Get(4095));

        var water = new Voxel(9, 1, 2, 15);
        c.Set(100, water);
        Assert.False(c.IsUniform);
        Assert.Equal(water, c.Get(100));
        Assert.Equal(stone, c.Get(99)); // the old uniform value survives the switch to an array
        Assert.Equal(stone, c.Get(4095));

        var all = new Voxel[4096];
        all.AsSpan().Fill(water);
        c.CopyVoxelsFrom(all);
        Assert.True(c.IsUniform); // a full copy of one value drops the array again
    }

    [Fact]
    public void Edits_bump_version_and_out_of_range_index_throws_for_both_storages()
    {
        var c = new VoxelChunk(default);
        int v0 = c.Version;
        c.Set(0, new Voxel(1, 1, 15, 0));
        Assert.True(c.Version > v0);
        // By now c holds an array while u below is still uniform. Both refuse a bad index but with
        // different exception types, so a caller cannot catch just one of them.
        Assert.Throws<IndexOutOfRangeException>(() => c.Get(4096));
        var u = new VoxelChunk(default);
        Assert.Throws<ArgumentOutOfRangeException>(() => u.Get(-1));
    }

    [Fact]
    public void Scene_and_world_coordinates_differ_by_the_pivot_x_and_z_only()
    {
        var w = TestWorlds.Empty();
        w.Pivot = new Vector3d(100, 50, -20);
        // The pivot is subtracted from x and z: 101.5 - 100 = 1.5 and -19 + 20 = 1. Height stays 7
        // although the pivot's y is 50.
        var world = w.SceneToWorld(new Vector3(101.5f, 7f, -19f));
        Assert.Equal(new Vector3d(1.5, 7, 1), world);
        Assert.Equal(new Vector3(101.5f, 7f, -19f), w.WorldToScene(world));
    }
}
