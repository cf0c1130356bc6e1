/*
 * Grows the same painted island twice, once with no generation threads and once with four, and
 * demands that both worlds hold the same chunks with the same hashes. Generate builds each world
 * from shared content, equal settings and one seed, so the thread count is the only input that
 * differs. A separate generator then works out one column, and the world has to report the same
 * height and biome for it.
 */
using Brinefolk.IslandTool;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Terrain;

public class WorldGenerationTests
{
    private static VoxelWorld Generate(int threads)
    {
        var content = PaintedIsland.SharedContent.Value;
        var settings = content.CreateTerrainSettings();
        settings.ApplyIslandSize(50, 0.1f);
        var world = new VoxelWorld(content, 2024) { GenerationThreads = threads, Headless = true };
        TerrainGeneratorMoreVoxels.Install(world, settings);
        Assert.True(world.GenerateAround(new Vector3d(8, 30, 8), 2, TimeSpan.FromSeconds(120)));
        return world;
    }

    [Fact]
    public void The_world_grows_the_same_island_with_its_trees_on_one_thread_or_several()
    {
        using var one = Generate(threads: 0);
        using var many = Generate(threads: 4);
        var content = one.Content;
        int wood = 0, compared = 0;
        for (int cz = -2; cz <= 2; cz++)
            for (int cx = -2; cx <= 2; cx++)
                for (int cy = one.MinChunkY; cy <= one.MaxChunkY; cy++)
                {
                    var key = new ChunkKey(cx, cy, cz);
                    var a = one.GetChunk(key);
                    var b = many.GetChunk(key);
                    // A chunk absent from one world must be absent from the other, so the null
                    // check on a below covers b as well.
                    Assert.Equal(a is null, b is null);
                    if (a is null)
                        continue;
                    Assert.Equal(IslandPainter.HashChunk(a!), IslandPainter.HashChunk(b!));
                    compared++;
                    for (int i = 0; i < VoxelChunk.VoxelCount; i++)
                    {
                        var t = content.Voxels[a!.Get(i).TypeIndex];
                        if (t.Properties.TryGetValue("tree", out var part) && part == "wood")
                            wood++;
                    }
                }
        // Guards against an empty pass: had nearly every chunk been null, the loop would have
        // proved nothing.
        Assert.True(compared > 40, $"{compared} chunks");
        Assert.True(wood > 20, $"only {wood} wood voxels grew");

        var painter = new TerrainGeneratorMoreVoxels(content.CreateTerrainSettings());
        painter.Init(one);
        int g = painter.GetColumn(5, 9).GroundLevel;
        // The reported height is the top face of the ground voxel: a ground level of 30 gives 31.
        Assert.Equal(g + 1, one.GetTerrainHeight(new Vector3d(5.5, 0, 9.5)));
        Assert.Same(painter.GetColumn(5, 9).Biome, one.GetBiome(new Vector3d(5.5, g, 9.5)));
    }
}
