/*
 * Checks the default terrain generator on a real world built from the shipped content: the layers
 * it paints into chunks, and how it reacts to a changed island size. Make builds the world,
 * settings and generator for each test, so changing the settings in one leaves the other alone.
 */
namespace Brinefolk.Voxels.Tests.Generation;

public class DefaultGeneratorTests
{
    private static readonly VoxelContent Content = VoxelContent.LoadDefault();

    /// <summary>
    /// Install must come first because it gives the world its GeneratorFactory. The generator made
    /// by that factory then needs Init before it is asked for columns.
    /// </summary>
    private static (VoxelWorld World, TerrainSettings Settings, DefaultTerrainGenerator Generator) Make()
    {
        var settings = Content.CreateTerrainSettings();
        var world = new VoxelWorld(Content, 11);
        DefaultTerrainGenerator.Install(world, settings);
        var g = (DefaultTerrainGenerator)world.GeneratorFactory!();
        g.Init(world);
        return (world, settings, g);
    }

    [Fact]
    public void Plain_layers_top_then_underground_then_one_bedrock_voxel_with_water_over_the_sea()
    {
        var (world, _, g) = Make();
        var column = g.GetColumn(3, 5);
        // Dry land below 80 keeps water out of this column and keeps the voxel above ground inside
        // the stack, which spans y -16 to 95.
        Assert.True(column.GroundLevel > world.WaterLevel && column.GroundLevel < 80);
        var biome = column.Biome!;
        var stack = Enumerable.Range(-1, 7).Select(cy =>
        {
            var c = new VoxelChunk(new ChunkKey(0, cy, 0));
            // Content only where some column's ground or water reaches into the chunk.
            int top = Enumerable.Range(0, 256).Max(i => Math.Max(world.WaterLevel, g.GetColumn(i & 15, i >> 4).GroundLevel));
            // PaintChunk's result tells whether the chunk has content: false below y 0 and for
            // chunks that start above the highest ground or water.
            Assert.Equal(cy >= 0 && cy * 16 <= top, g.PaintChunk(c));
            return c;
        }).ToList();
        // The shift rounds down for negative heights: y -1 gives chunk -1, list position 0, and
        // local height 15.
        Voxel At(int y) => stack[(y >> 4) + 1].Get(3, y & 15, 5);
        Assert.Equal(0, At(-1).TypeIndex);
        Assert.Equal(Content.BedrockVoxel!.Index, At(0).TypeIndex);
        for (int y = 1; y < column.GroundLevel; y++)
            Assert.Equal(biome.VoxelDirt!.Index, At(y).TypeIndex);
        Assert.Equal(biome.VoxelTop!.Index, At(column.GroundLevel).TypeIndex);
        Assert.Equal(0, At(column.GroundLevel + 1).TypeIndex);

        var sea = new VoxelChunk(new ChunkKey(40, world.WaterLevel >> 4, 40));
        g.PaintChunk(sea);
        var surface = sea.Get(0, world.WaterLevel & 15, 0);
        Assert.Equal(Content.WaterVoxel!.Index, surface.TypeIndex);
        Assert.True(sea.AboveSurface);
    }

    [Fact]
    public void A_new_island_size_reaches_generators_made_before_it_and_bad_sizes_are_refused()
    {
        var (world, settings, g) = Make();
        // Counts land among 160 columns, sampled every 4 voxels along x with a small wobble in z.
        int Land(DefaultTerrainGenerator gen) => Enumerable.Range(0, 160).Count(k => gen.GetColumn(k * 4, k % 7).GroundLevel >= world.WaterLevel);
        int before = Land(g);

        // A refused size must leave the terrain as it was, hence the repeated count.
        Assert.False(settings.ApplyIslandSize(float.NaN, 0.1f));
        Assert.False(settings.ApplyIslandSize(100, float.PositiveInfinity));
        Assert.Equal(before, Land(g));

        Assert.True(settings.ApplyIslandSize(100, 0.075f));
        var fresh = new DefaultTerrainGenerator(settings);
        fresh.Init(world);
        // The older generator has already answered for some of these columns, so matching the
        // fresh one shows that it doesn't hold on to results from the old size.
        for (int x = 0; x < 400; x += 10)
            Assert.Equal(fresh.GetColumn(x, 7).GroundLevel, g.GetColumn(x, 7).GroundLevel);
        Assert.True(Land(g) > before + 10, $"{before} land columns before, {Land(g)} after");
    }
}
