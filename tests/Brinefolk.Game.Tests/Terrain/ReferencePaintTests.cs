/*
 * Paints the same chunks twice, once with the real painter and once with the nested Reference, and
 * compares content flags, surface flags, voxels and requests. Reference.Paint goes column by
 * column from the top down, through water, surface and underground to bedrock, and then Ores runs
 * veins through the finished chunk. Both sides share one column generator, so ground levels and
 * biomes are common input and only the painting is under test. Random draws are looked up by
 * position and seed, so both can reach the same values without drawing in the same order.
 */
using Brinefolk.IslandTool;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Terrain;

/// <summary>
/// The painter is tuned (whole-word stores, batched draws, skipped draws, cached rows); this plain,
/// slow rendering of the same rules, written voxel by voxel, checks that the tuning changed nothing.
/// </summary>
public class ReferencePaintTests
{
    private sealed class Reference(IslandPainter island)
    {
        private readonly VoxelContent _c = island.Content;
        private readonly TerrainSettings _s = island.Settings;
        private readonly WorldRandom _r = new(island.World.Seed);
        private readonly TerrainGeneratorMoreVoxels _columns = island.Generator;
        /// <summary>
        /// Maps each biome to the last paint that met it. Comparing with _generation tells Ores
        /// which biomes occur in the current chunk without clearing the map each time.
        /// </summary>
        private readonly Dictionary<BiomeDefinition, int> _marks = [];
        private int _generation;
        public readonly List<string> Requests = [];

        private static Voxel V(VoxelDefinition d, byte opacity, byte flags) => new(d.Index, d.Content, opacity, flags);

        public bool Paint(VoxelChunk chunk)
        {
            var P = chunk.Position;
            double bottom = P.y - 8;
            // Without water the level becomes -1, so ground at 0 or higher is never treated as
            // flooded.
            int wl = island.World.WaterLevel > 0 ? island.World.WaterLevel : -1;
            if (P.y + 8 <= _s.MinHeight)
            {
                chunk.AboveSurface = false;
                return false;
            }
            // L is the last index of the bedrock layer, or -1 when this chunk has none. With a
            // floor of 0 and bottom 0 it is 1 * 256 - 1 = 255, so the underground loop stops on
            // layer 0. With -1 that loop runs out through the bottom of the chunk.
            int L = _s.MinHeight + 8 >= P.y && _s.BedrockVoxel is not null ? (int)(_s.MinHeight - bottom + 1) * 256 - 1 : -1;
            _generation++;
            bool above = false, content = false;
            var water = _s.WaterVoxel!;
            for (int i = 0; i < 256; i++)
            {
                int x = (int)(P.x - 8) + i % 16, z = (int)(P.z - 8) + i / 16;
                var cell = _columns.GetColumn(x, z);
                int g = cell.GroundLevel;
                int s = Math.Max(wl, g);
                // Ground and water both end below this chunk, so the column stays open and counts
                // only towards AboveSurface.
                if (s < bottom)
                {
                    above = true;
                    continue;
                }
                var biome = cell.Biome ?? _c.DefaultBiome;
                if (biome is null)
                    continue;
                // Starts at the surface, or at the top layer when the surface is higher. With
                // bottom 32, a surface at 40 gives layer 8 and one at 60 gives layer 15. Three
                // cases follow: y above g is water, y equal to g is the surface, and y below g
                // goes straight to the underground.
                int n = Math.Min(15, (int)(s - bottom));
                double y = bottom + n;
                int D = i + n * 256;
                if (y > g)
                {
                    // Taken before the loop lowers y. If the water goes on into the next chunk,
                    // this column has no open surface here.
                    bool atSurface = y == s;
                    do
                    {
                        chunk.Set(D, V(water, 2, water.Height));
                        y -= 1;
                        D -= 256;
                    } while (!(y <= g || D < 0));
                    if (atSurface)
                        above = true;
                    float density = biome.UnderwaterVegetationDensity;
                    // After the loop y equals g only if the ground was reached. That includes
                    // ground in the top layer of the chunk below: D is then negative, and D + 256
                    // is layer 0 of this chunk, where the plant goes.
                    if (island.World.VegetationEnabled && _s.Vegetation && density > 0 && y == g && biome.UnderwaterVegetation.Count > 0)
                    {
                        double r = _r.GetValue(x, y, z);
                        if (r < density)
                        {
                            // Dividing by the density stretches the accepted draws back over 0 to
                            // 1: with density 0.2, a draw of 0.05 picks at 0.25.
                            var plant = biome.PickUnderwaterPlant(r / density)!;
                            if (D >= 3840)
                                Requests.Add($"plant {x} {y + 1} {z} {plant.Name}");
                            else if (chunk.Get(D + 256).Opacity <= 14)
                                chunk.Set(D + 256, V(plant, plant.Opacity, 0));
                        }
                    }
                }
                else if (y == g)
                {
                    // A voxel that is already filled is left alone, and y and D stay put so the
                    // loops below deal with it.
                    if (chunk.Get(D).IsEmpty)
                    {
                        if (y == wl && _s.PaintShore)
                        {
                            chunk.Set(D, V(_s.ShoreVoxel!, 15, 0));
                        }
                        else
                        {
                            chunk.Set(D, V(biome.GetTopVoxel(_r.GetValue(x, y, z)), 15, 0));
                            if (y > wl)
                            {
                                double r = _r.GetValue(x, y, z);
                                // Trees and plants share one draw, with trees first. With tree
                                // density 0.01 and plant density 0.2, a draw of 0.005 asks for a
                                // tree and 0.1 gives a plant.
                                if (biome.TreeDensity > 0 && r < biome.TreeDensity && biome.Trees.Count > 0)
                                {
                                    Requests.Add($"tree {x} {y} {z} {biome.PickTree(r / biome.TreeDensity)!.Name}");
                                }
                                else if (biome.VegetationDensity > 0 && r < biome.VegetationDensity && biome.Vegetation.Count > 0)
                                {
                                    var plant = biome.PickPlant(r / biome.VegetationDensity)!;
                                    // Index 3840 is 15 * 256, the start of the top layer. A plant
                                    // above it would lie outside this chunk, so it is requested
                                    // instead of written.
                                    if (D >= 3840)
                                        Requests.Add($"plant {x} {y + 1} {z} {plant.Name}");
                                    else if (island.World.VegetationEnabled && _s.Vegetation)
                                        chunk.Set(D + 256, V(plant, plant.Opacity, 0));
                                }
                            }
                        }
                        D -= 256;
                        y -= 1;
                    }
                    above = true;
                }
                _marks[biome] = _generation;
                // Floods holes that lie directly under the surface, going down until the first
                // voxel that is no hole or until y passes out of the chunk.
                while (D >= 0 && y <= wl && chunk.Get(D).Content == 2)
                {
                    chunk.Set(D, V(water, 2, water.Height));
                    y -= 1;
                    D -= 256;
                }
                while (D > L)
                {
                    var here = chunk.Get(D);
                    // The underground draw is taken at y + 500, so it is separate from the surface
                    // draws made at the plain position.
                    if (here.IsEmpty)
                        chunk.Set(D, V(biome.GetDirtVoxel(y, _r.GetValue(x, y + 500, z)), 15, 0));
                    else if (y <= wl && here.Content == 2)
                        chunk.Set(D, V(water, 2, water.Height));
                    D -= 256;
                    y -= 1;
                }
                // D is now in the bedrock layer if the column reached it. A negative D means the
                // column ended below the chunk.
                if (L >= 0 && D >= 0)
                    chunk.Set(D, V(_s.BedrockVoxel!, 15, 0));
                content = true;
            }
            if (_s.AddOre)
                Ores(chunk, P);
            chunk.AboveSurface = above;
            return content;
        }

        private void Ores(VoxelChunk chunk, Vector3d P)
        {
            double r = _r.GetValue(P);
            // One sequence serves all biomes and moves on once for each biome that has a matching
            // ore, so the order of the biomes affects how many veins each gets.
            var draws = _r.SequenceAt(P);
            foreach (var biome in _c.Biomes)
            {
                if (!_marks.TryGetValue(biome, out int mark) || mark != _generation)
                    continue;
                // Takes the first ore whose range contains the chunk's draw, both ends included.
                // If no range matches, the biome gets no veins in this chunk.
                var e = biome.Ores.FirstOrDefault(o => o.Ore is not null && r >= o.LowestDraw && r <= o.HighestDraw);
                if (e is null)
                    continue;
                // Spreads the draw over the inclusive range: with 2 to 4 veins, a draw of 0.5
                // gives 2 + (int)1.5 = 3.
                int veins = e.MinVeins + (int)(draws.NextValue() * (e.MaxVeins - e.MinVeins + 1));
                for (int k = 0; k < veins; k++)
                {
                    var key = new Vector3d(P.x + k, P.y, P.z);
                    var vec = _r.GetVector(key);
                    int px = (int)vec.x, py = (int)vec.y, pz = (int)vec.z;
                    var centre = ChunkKey.FromPosition(key).Centre;
                    var pos = new Vector3d(centre.x - 8 + px, centre.y - 8 + py, centre.z - 8 + pz);
                    // The start position also sets the vein size. With sizes 4 to 9, a start at
                    // (3, 1, 2) gives 3 + 256 + 32 = 291, and 291 % 6 = 3, so the vein gets 7
                    // steps.
                    int size = e.MinVeinSize + (px + py * 256 + pz * 16) % (e.MaxVeinSize - e.MinVeinSize + 1);
                    int c = px + pz * 16, index = c + py * 256;
                    // Depth is measured from the ground above the starting column for the whole
                    // vein, even after it has moved sideways.
                    int ground = _columns.GetColumn((int)(P.x - 8) + px, (int)(P.z - 8) + pz).GroundLevel;
                    for (int step = 0; step < size && index >= 0 && index < 4096; step++)
                    {
                        int depth = (int)(ground - pos.y);
                        if (depth < e.MinDepth || depth > e.MaxDepth)
                            break;
                        var here = chunk.Get(index);
                        // Air, water, plants and bedrock are passed over but still use up a step,
                        // so size limits the steps taken and not the ore laid.
                        if (here.Opacity == 15 && here.TypeIndex != _s.BedrockVoxel!.Index)
                            chunk.Set(index, V(e.Ore!, 15, 0));
                        // Index and pos must move together, since one addresses the voxel and the
                        // other feeds the depth and the next draw. A draw of 0.5 gives (int)2.5 =
                        // 2, one step back in z; results below 1 fall to the default and go down.
                        switch ((int)(5 * _r.GetValue(pos)))
                        {
                            case 1: index += 1; pos += new Vector3d(1, 0, 0); break;
                            case 2: index -= 16; pos -= new Vector3d(0, 0, 1); break;
                            case 3: index -= 1; pos -= new Vector3d(1, 0, 0); break;
                            case 4: index += 16; pos += new Vector3d(0, 0, 1); break;
                            default: index -= 256; pos -= new Vector3d(0, 1, 0); break;
                        }
                    }
                }
            }
        }
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 808)]
    [InlineData(2, -3)]
    public void The_tuned_painter_paints_exactly_what_the_plain_rules_say(int size, int seed)
    {
        var island = new IslandPainter(PaintedIsland.SharedContent.Value, seed, size);
        var reference = new Reference(island);
        // Half the width of the tested square in chunks, sized to take in the island, its slope
        // and some open sea.
        int half = (int)(IslandPainter.Sizes[size].Radius + 12 / IslandPainter.Sizes[size].Slope + 40) / 16;
        int painted = 0;
        for (int cz = -half; cz <= half; cz += 3)
            for (int cx = -half; cx <= half; cx += 2)
                for (int cy = -1; cy <= 5; cy++)
                {
                    var fast = island.Paint(cx, cy, cz, out bool fastContent);
                    var slow = new VoxelChunk(new ChunkKey(cx, cy, cz));
                    bool slowContent = reference.Paint(slow);
                    Assert.Equal(slowContent, fastContent);
                    Assert.Equal(slow.AboveSurface, fast.AboveSurface);
                    for (int i = 0; i < VoxelChunk.VoxelCount; i++)
                    {
                        // Compared by hand so that the message is built only for a mismatch.
                        if (slow.Get(i) != fast.Get(i))
                            Assert.Fail($"chunk ({cx}, {cy}, {cz}) voxel {i}: plain {slow.Get(i)}, tuned {fast.Get(i)}");
                    }
                    painted++;
                }
        // Trees and plants come from separate queues, while Reference mixes them in one list, so
        // both lists are sorted before comparing. The texts must match exactly, including the
        // whole-number form of Reference's double y.
        var tuned = new List<string>();
        while (island.World.Requests.TryTakeTree(out var t))
            tuned.Add($"tree {t.X} {t.Y} {t.Z} {t.Model.Name}");
        while (island.World.Requests.TryTakePlant(out var p))
            tuned.Add($"plant {p.X} {p.Y} {p.Z} {p.Voxel.Name}");
        tuned.Sort(StringComparer.Ordinal);
        reference.Requests.Sort(StringComparer.Ordinal);
        Assert.Equal(reference.Requests, tuned);
        // Guards against an empty comparison, where too few chunks or requests would match without
        // proving anything.
        Assert.True(painted > 100 && tuned.Count > 10);
    }
}
