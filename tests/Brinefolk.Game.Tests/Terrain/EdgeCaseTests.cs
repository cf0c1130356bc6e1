/*
 * Checks the painter at its limits: chunks under the floor, bedrock at whole and fractional floor
 * heights, a chunk buried in ground, an island without water, and a chunk that already holds
 * holes. The cases build a PaintedIsland, then read back voxels and compare them with the column's
 * ground level. The hole case fills a chunk by hand and passes it straight to the generator, since
 * the fixture's painter returns chunks of its own.
 */
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Terrain;

public class EdgeCaseTests
{
    /// <summary>
    /// A chunk is out of reach when its top edge is no higher than MinHeight. Layer -1 covers y -16
    /// to -1 and so ends at a floor of 0; layer 0 ends at 16, right at a floor of 16.
    /// </summary>
    [Theory]
    [InlineData(0f, -1)]
    [InlineData(0f, -3)]
    [InlineData(5f, -1)]
    [InlineData(16f, 0)]
    public void A_chunk_under_the_floor_returns_false_and_stays_empty(float minHeight, int cy)
    {
        var island = new PaintedIsland(seed: 3, size: 1, s => s.MinHeight = minHeight);
        var chunk = island.Painter.Paint(0, cy, 0, out bool any);
        Assert.False(any);
        Assert.False(chunk.AboveSurface);
        Assert.True(chunk.IsUniform);
        Assert.Equal(0, chunk.UniformVoxel.TypeIndex);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(5f, 5)]
    [InlineData(16f, 16)]
    [InlineData(7.5f, 7)]
    public void Bedrock_lies_once_per_column_at_the_floor_with_nothing_below(float minHeight, int bedrockY)
    {
        var island = new PaintedIsland(seed: 3, size: 1, s => s.MinHeight = minHeight);
        var bedrock = island.Content.BedrockVoxel!;
        foreach (var (x, z) in new[] { (0, 0), (40, -30), (-77, 12), (300, 300) })
        {
            if (island.Ground(x, z) <= minHeight)
                continue;
            // A fractional floor drops to the voxel that contains it, so 7.5 gives bedrock at 7.
            // Comparing the full list for y -32 to 95 also catches a second bedrock voxel.
            var ys = Enumerable.Range(-32, 128).Where(y => island.TypeAt(x, y, z) == bedrock).ToList();
            Assert.Equal([bedrockY], ys);
            for (int y = -32; y < bedrockY; y++)
                Assert.Equal(0, island.VoxelAt(x, y, z).TypeIndex);
        }
    }

    [Fact]
    public void Ground_above_the_chunk_fills_it_from_top_to_the_bedrock_limit()
    {
        var island = new PaintedIsland(seed: 77, size: 1);
        var chunk = island.Chunk(0, 0, 0);
        // Here i & 15 is x and i >> 4 is z. If a column ended at or below y 15, the opacity check
        // could meet open voxels or plants.
        for (int i = 0; i < 256; i++)
            Assert.True(island.Ground(i & 15, i >> 4) > 15);
        for (int i = 0; i < VoxelChunk.VoxelCount; i++)
        {
            var v = chunk.Get(i);
            Assert.Equal(15, v.Opacity);
            // Indexes 0 to 255 are the lowest layer, the only place bedrock may be.
            Assert.Equal(i < 256, v.TypeIndex == island.Content.BedrockVoxel!.Index);
        }
    }

    [Fact]
    public void Without_water_level_there_is_no_water()
    {
        var island = new PaintedIsland(seed: 77, size: 1, waterLevel: 0);
        var water = island.Content.WaterVoxel!.Index;
        for (int cz = -12; cz <= 12; cz += 3)
            for (int cx = -12; cx <= 12; cx += 3)
                for (int cy = 0; cy <= 2; cy++)
                {
                    var chunk = island.Chunk(cx, cy, cz);
                    for (int i = 0; i < VoxelChunk.VoxelCount; i++)
                        Assert.NotEqual(water, chunk.Get(i).TypeIndex);
                }
        // Sea-floor columns are bare ground now, open to the sky.
        int g = island.Ground(-190, 0);
        Assert.True(g < 24);
        Assert.Equal(0, island.VoxelAt(-190, g + 1, 0).TypeIndex);
        Assert.NotEqual(0, island.VoxelAt(-190, g, 0).TypeIndex);
    }

    [Fact]
    public void Holes_below_the_water_level_fill_with_water_and_holes_above_it_stay_open()
    {
        var island = new PaintedIsland(seed: 77, size: 1);
        int wl = island.WaterLevel;
        // A hole has type 0 but its own content value, which lets the painter tell it from an
        // empty voxel that it should fill with ground.
        var hole = new Voxel(0, Voxel.ContentHole, 0, 0);
        var chunk = new VoxelChunk(new ChunkKey(0, wl >> 4, 0));
        int below = (wl - 2) & 15, above = (wl + 3) & 15;
        // Both layers must lie in the same chunk, or the masked offsets would point at the wrong
        // heights.
        Assert.Equal(wl >> 4, (wl + 3) >> 4);
        for (int i = 0; i < 256; i++)
        {
            chunk.Set(below * 256 + i, hole);
            chunk.Set(above * 256 + i, hole);
        }
        Assert.True(island.Painter.Generator.PaintChunk(chunk));
        var water = island.Content.WaterVoxel!;
        for (int i = 0; i < 256; i++)
        {
            Assert.True(island.Ground(i & 15, i >> 4) > wl + 3);
            var w = chunk.Get(below * 256 + i);
            Assert.Equal(water.Index, w.TypeIndex);
            Assert.Equal(2, w.Opacity);
            Assert.Equal(water.Height, w.Flags);
            Assert.Equal(hole, chunk.Get(above * 256 + i));
            Assert.Equal(15, chunk.Get(i + 256 * 9).Opacity);
        }
    }
}
