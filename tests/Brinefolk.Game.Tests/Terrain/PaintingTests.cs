/*
 * Checks what the painter puts in each column and what it leaves to the world's request queues.
 * Column tests compare painted voxels with the ground level and biome the generator reports, and
 * ore is isolated by painting the same seed with and without it. Trees, and plants that would
 * stand in the next chunk up, are not written but queued while chunks are painted. Tests of those
 * must paint first and drain the queues afterwards. Minimum counts keep a test from passing on an
 * island where the feature never occurs.
 */
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Terrain;

public class PaintingTests
{
    /// <summary>
    /// Goes by the property on the definition, so it covers any voxel marked as part of a tree,
    /// whatever its name.
    /// </summary>
    private static bool IsTreePart(VoxelDefinition v) => v.Properties.ContainsKey("tree");

    [Fact]
    public void Columns_are_top_voxel_then_underground_by_altitude_down_to_one_bedrock_voxel_at_the_floor()
    {
        var island = new PaintedIsland(seed: 31, size: 1);
        var c = island.Content;
        var bedrock = c.BedrockVoxel!;
        // Ores of all biomes are accepted in any column, because a vein can start under one biome
        // and wander beneath another.
        var ores = c.Biomes.SelectMany(b => b.Ores).Select(o => o.Ore).ToHashSet();
        int wl = island.WaterLevel;
        int checkedLand = 0, checkedSea = 0;
        for (int z = -200; z <= 200; z += 23)
            for (int x = -200; x <= 200; x += 23)
            {
                var cell = island.Painter.Generator.GetColumn(x, z);
                // The painter falls back to the default biome in the same way, so the expected
                // voxels must come from there too.
                var biome = cell.Biome ?? c.DefaultBiome!;
                int g = cell.GroundLevel;
                Assert.Equal(0, island.VoxelAt(x, -1, z).TypeIndex);
                Assert.Same(bedrock, island.TypeAt(x, 0, z));
                // Stops below g because the ground voxel follows different rules, checked next.
                // Everything in between must be solid and must not be bedrock.
                for (int y = 1; y < g; y++)
                {
                    var v = island.VoxelAt(x, y, z);
                    var t = c.Voxels[v.TypeIndex];
                    Assert.Equal(15, v.Opacity);
                    Assert.NotSame(bedrock, t);
                    // Underground voxels are listed by altitude with an offset of 500, so y 3 is
                    // looked up at 503 and altitudes down to -500 have a slot.
                    Assert.True(ores.Contains(t) || biome.AllDirtVoxels[y + 500].Contains(t),
                        $"({x}, {y}, {z}): {t.Name} is not an underground voxel of {biome.Name} at that altitude");
                }
                var top = island.TypeAt(x, g, z);
                // Columns exactly at the water level match neither branch; the shore test covers
                // them.
                if (g > wl)
                {
                    // A vein that wanders under lower ground may surface; otherwise the top is a top variety.
                    Assert.True(ores.Contains(top) || biome.AllTopVoxels.Contains(top), $"({x}, {g}, {z}): top {top.Name} in {biome.Name}");
                    checkedLand++;
                }
                else if (g < wl)
                {
                    // Under water the ground voxel is the underground voxel, except on a chunk's top layer,
                    // where the water above belongs to the next chunk and the ground is painted as a surface.
                    bool ok = ores.Contains(top) || biome.AllDirtVoxels[g + 500].Contains(top)
                        || ((g & 15) == 15 && biome.AllTopVoxels.Contains(top));
                    Assert.True(ok, $"({x}, {g}, {z}): sea floor {top.Name} in {biome.Name}");
                    for (int y = g + 1; y <= wl; y++)
                    {
                        var t = island.TypeAt(x, y, z);
                        // A plant may take the place of the water just above the sea floor, so
                        // crossed plant voxels are accepted as well as water.
                        Assert.True(t == c.WaterVoxel || t.RenderType == RenderType.CutoutCross, $"({x}, {y}, {z}) holds {t.Name}");
                    }
                    checkedSea++;
                }
                // Starts two above the surface, since the voxel directly above may hold a plant.
                for (int y = Math.Max(g, wl) + 2; y < 128; y++)
                    Assert.Equal(0, island.VoxelAt(x, y, z).TypeIndex);
            }
        Assert.True(checkedLand > 20 && checkedSea > 20);
    }

    [Fact]
    public void Underground_changes_with_altitude_deep_stone_low_dirt_high()
    {
        var island = new PaintedIsland(seed: 31, size: 1);
        var grass = island.Content.GetBiome("Grassland")!;
        var deep = island.Content.GetVoxel("DeepStone")!;
        var dirt = island.Content.GetVoxel("Dirt")!;
        // The table is checked first, so a failure in the counts below points at the painting and
        // not at the biome's definition.
        Assert.Contains(deep, grass.AllDirtVoxels[500 + 3]);
        Assert.DoesNotContain(dirt, grass.AllDirtVoxels[500 + 3]);
        Assert.Contains(dirt, grass.AllDirtVoxels[500 + 30]);
        Assert.DoesNotContain(deep, grass.AllDirtVoxels[500 + 30]);

        int deepLow = 0, dirtHigh = 0;
        for (int z = -96; z < 96; z += 7)
            for (int x = -96; x < 96; x += 7)
            {
                if (island.TypeAt(x, 3, z) == deep)
                    deepLow++;
                int g = island.Ground(x, z);
                // With ground above 32, y 30 is at least three voxels down, so dirt found there
                // was picked as underground and not as a top voxel.
                if (g > 32 && island.TypeAt(x, 30, z) == dirt)
                    dirtHigh++;
            }
        // The grid has 28 by 28 columns, 784 in all, so deep stone must show up in more than about
        // one in eight.
        Assert.True(deepLow > 100 && dirtHigh > 20, $"deep stone low: {deepLow}, dirt high: {dirtHigh}");
    }

    [Fact]
    public void Ore_veins_only_replace_solid_voxels_and_appear_across_the_island()
    {
        var with = new PaintedIsland(seed: 9, size: 1);
        // The same seed gives the same ground, and ore is laid over finished columns, so any voxel
        // that differs between the two islands must come from a vein.
        var without = new PaintedIsland(seed: 9, size: 1, s => s.AddOre = false);
        var ores = with.Content.Biomes.SelectMany(b => b.Ores).Select(o => o.Ore!).ToHashSet();
        var kinds = new HashSet<string>();
        int changed = 0;
        for (int cz = -4; cz <= 4; cz++)
            for (int cx = -4; cx <= 4; cx++)
                for (int cy = 0; cy <= 3; cy++)
                {
                    var a = with.Chunk(cx, cy, cz);
                    var b = without.Chunk(cx, cy, cz);
                    for (int i = 0; i < VoxelChunk.VoxelCount; i++)
                    {
                        if (a.Get(i) == b.Get(i))
                            continue;
                        var ore = with.Content.Voxels[a.Get(i).TypeIndex];
                        Assert.Contains(ore, ores);
                        // The island without ore shows what the vein replaced: it must have been
                        // solid, which rules out air, water and plants, and must not have been
                        // bedrock.
                        Assert.Equal(15, b.Get(i).Opacity);
                        Assert.NotSame(with.Content.BedrockVoxel, with.Content.Voxels[b.Get(i).TypeIndex]);
                        kinds.Add(ore.Name);
                        changed++;
                    }
                }
        Assert.True(changed > 200, $"only {changed} ore voxels");
        // Veins of a single kind would still pass the count above, so at least three different
        // ores are required.
        Assert.True(kinds.Count >= 3, string.Join(", ", kinds));
    }

    [Fact]
    public void Trees_are_always_requested_on_ground_above_the_water_and_never_painted()
    {
        var island = new PaintedIsland(seed: 12, size: 1);
        for (int cz = -5; cz <= 5; cz++)
            for (int cx = -5; cx <= 5; cx++)
                for (int cy = 0; cy <= 4; cy++)
                {
                    // Painting through the cache happens once per chunk, so each chunk adds its
                    // requests once. The queues are read only after this loop has finished.
                    var chunk = island.Chunk(cx, cy, cz);
                    for (int i = 0; i < VoxelChunk.VoxelCount; i++)
                        Assert.False(IsTreePart(island.Content.Voxels[chunk.Get(i).TypeIndex]));
                }
        int trees = 0;
        while (island.World.Requests.TryTakeTree(out var t))
        {
            trees++;
            // A tree request names the ground voxel itself, not the one above it, and its source
            // is the chunk that holds that ground.
            Assert.Equal(island.Ground(t.X, t.Z), t.Y);
            Assert.True(t.Y > island.WaterLevel);
            Assert.Equal(t.Source, ChunkKey.FromVoxel(t.X, t.Y, t.Z));
            Assert.Contains(island.Content.Biomes, b => b.Trees.Any(e => e.Item == t.Model));
        }
        Assert.True(trees > 50, $"{trees} trees");
        int plants = 0;
        while (island.World.Requests.TryTakePlant(out var p))
        {
            plants++;
            // Asked for only when the ground voxel is on the top layer of the chunk being painted.
            Assert.Equal(15, (p.Y - 1) & 15);
            Assert.Equal(p.Source, ChunkKey.FromVoxel(p.X, p.Y - 1, p.Z));
            Assert.Equal(RenderType.CutoutCross, p.Voxel.RenderType);
        }
        Assert.True(plants > 0);
    }

    [Fact]
    public void Ground_at_the_water_level_gets_the_shore_voxel_and_nothing_grows_there()
    {
        var island = new PaintedIsland(seed: 12, size: 1);
        int wl = island.WaterLevel;
        int shoreColumns = 0;
        // Chunks -8 to 8 cover columns -128 to 143, the same range the check below walks. Only the
        // layer holding the water level is needed, because surface requests come from the chunk
        // that contains the ground.
        for (int cz = -8; cz <= 8; cz++)
            for (int cx = -8; cx <= 8; cx++)
                island.Chunk(cx, wl >> 4, cz);
        // Drained into sets of columns, as the loop below asks about one column at a time and a
        // queue can be read only once.
        var treeSpots = new HashSet<(int, int)>();
        while (island.World.Requests.TryTakeTree(out var t))
            treeSpots.Add((t.X, t.Z));
        var plantSpots = new HashSet<(int, int)>();
        while (island.World.Requests.TryTakePlant(out var p))
            plantSpots.Add((p.X, p.Z));
        for (int z = -128; z < 144; z++)
            for (int x = -128; x < 144; x++)
            {
                if (island.Ground(x, z) != wl)
                    continue;
                shoreColumns++;
                Assert.Same(island.Content.ShoreVoxel, island.TypeAt(x, wl, z));
                // A plant could appear in two ways: written into the voxel above, which this line
                // rules out, or queued for the next chunk, which the plant set rules out.
                Assert.Equal(0, island.VoxelAt(x, wl + 1, z).TypeIndex);
                Assert.DoesNotContain((x, z), treeSpots);
                Assert.DoesNotContain((x, z), plantSpots);
            }
        Assert.True(shoreColumns > 100, $"{shoreColumns} shore columns");
    }

    [Fact]
    public void Plants_and_underwater_plants_grow_only_while_vegetation_is_on()
    {
        // Paints a fresh island for each setting and counts plant voxels in its chunks. Queued
        // plants are not counted, because they are not in any painted chunk.
        int Plants(bool on, out int underwater)
        {
            var island = new PaintedIsland(seed: 12, size: 1);
            // Must come before the first Chunk call, since painted chunks are cached and would
            // keep their plants.
            island.World.VegetationEnabled = on;
            int n = 0;
            underwater = 0;
            for (int cz = -6; cz <= 6; cz++)
                for (int cx = -6; cx <= 6; cx++)
                    for (int cy = 0; cy <= 3; cy++)
                    {
                        var chunk = island.Chunk(cx, cy, cz);
                        for (int i = 0; i < VoxelChunk.VoxelCount; i++)
                        {
                            var t = island.Content.Voxels[chunk.Get(i).TypeIndex];
                            if (t.RenderType != RenderType.CutoutCross)
                                continue;
                            n++;
                            // Plants under water follow a separate rule with its own density, so
                            // they are counted apart; a large total could otherwise hide their
                            // absence.
                            if (t.Properties.ContainsKey("underwater"))
                                underwater++;
                        }
                    }
            return n;
        }

        // The first operand sets under before the second reads it, so the order of the two
        // matters.
        Assert.True(Plants(true, out int under) > 500 && under > 20);
        Assert.Equal(0, Plants(false, out _));
    }
}
