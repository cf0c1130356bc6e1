using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The island's painter: turns the default generator's height map into water, shore, varied top
/// voxels, trees and plants, varied underground voxels by altitude, one bedrock voxel per column at the
/// floor and ore veins. One instance per generation thread; it touches only the chunk it is given and
/// its own state.
/// </summary>
public class TerrainGeneratorMoreVoxels : DefaultTerrainGenerator
{
    private const int TopLayer = 15 * 256;

    private int generation;
    // Which biomes this painter used in the current call. Kept per instance rather than on the shared
    // biome definitions, so painters on other threads can never mix up each other's ore passes.
    private int[] biomeGeneration = [];
    // Underground tables per biome as ready-made voxels (opacity 15, flags 0), one row of 100 slots
    // per altitude; uniformDirt[b][t] is set where all slots of a row agree, so no draw is needed.
    private uint[][][] dirtRows = [];
    private bool[][] uniformDirt = [];
    // mixedBelow[b][t]: how many rows below t need a draw, so a run of rows that needs none is seen at once.
    private int[][] mixedBelow = [];
    // The distinct underground rows of all biomes end to end; rowStart[b][t] is where biome b's row for
    // table t begins. layerStart holds, for the chunk being painted, the start of each biome's row for
    // each of its 16 layers, filled the first time the chunk meets that biome.
    private uint[] dirtFlat = [];
    private int[][] rowStart = [];
    private int[] layerStart = [];
    private BiomeTables[] tables = [];
    // The chunk's underground draws, layer by layer (see WorldRandom.Slots100Area), drawn up to the
    // highest layer filled. Always slots of some earlier draw, so a column whose rows are all uniform
    // may read them unrefreshed.
    private readonly byte[] areaSlots = new byte[VoxelChunk.VoxelCount];
    // Per column of an all-empty chunk: the top layer of its underground (−1: none) and its biome.
    private readonly sbyte[] fillTop = new sbyte[256];
    private readonly int[] fillBiome = new int[256];
    // Per column of the area whose corner is (areaX, areaZ): its world-random key and the draw at its
    // ground voxel, which picks the top voxel and what grows there. Chunks stacked in a column share them.
    private readonly uint[] areaKeys = new uint[256];
    private readonly int[] areaGround = new int[256];
    private readonly double[] groundDraws = new double[256];
    private int areaX, areaZ;
    private bool areaValid;

    /// <summary>What the column loop reads of a biome, gathered in one place and ready-packed.</summary>
    private sealed class BiomeTables
    {
        public required uint[] Top;
        public float TreeDensity, VegetationDensity, UnderwaterDensity;
        // Draws at or above this grow nothing on land, so most columns skip the growth call.
        public float GrowthLimit;
        public required WeightedTable<TreeModel> Trees;
        public required WeightedTable<VoxelDefinition> Plants, UnderwaterPlants;
    }

    /// <summary>
    /// A weighted pick list with its running sums taken once: the same float sums, in the same order,
    /// as <see cref="BiomeDefinition.Pick{T}"/> adds up on every call.
    /// </summary>
    private sealed class WeightedTable<T> where T : class
    {
        private readonly T[] items;
        private readonly float[] runs;
        private readonly float total;

        public WeightedTable(IReadOnlyList<WeightedEntry<T>> list, Func<T, uint>? pack = null)
        {
            items = new T[list.Count];
            runs = new float[list.Count];
            Bits = new uint[list.Count];
            float run = 0;
            for (int i = 0; i < list.Count; i++)
            {
                items[i] = list[i].Item;
                run += list[i].Weight;
                runs[i] = run;
                if (pack is not null && items[i] is not null)
                    Bits[i] = pack(items[i]);
            }
            total = run;
        }

        public bool Any => items.Length > 0;

        /// <summary>Each entry as a ready-made voxel (plants only).</summary>
        public uint[] Bits { get; }

        public T Item(int index) => items[index];

        /// <summary>Index of the picked entry, or −1 for an empty list.</summary>
        public int PickIndex(double value01)
        {
            int n = items.Length;
            if (n == 0)
                return -1;
            if (total <= 0)
                return 0;
            double target = value01 * total;
            var r = runs;
            for (int i = 0; i < r.Length; i++)
            {
                if (target < r[i])
                    return i;
            }
            return n - 1;
        }
    }

    public TerrainGeneratorMoreVoxels(TerrainSettings? settings = null)
        : base(settings)
    {
    }

    /// <summary>Sets the world's water level from the asset and makes the world build one of these per thread.</summary>
    public static new void Install(VoxelWorld world, TerrainSettings settings)
    {
        world.WaterLevel = settings.WaterLevel;
        world.GeneratorFactory = () => new TerrainGeneratorMoreVoxels(settings);
    }

    public int Generation => generation;

    public override void Init(VoxelWorld world)
    {
        if (world?.Content is not { } content)
            return;
        foreach (var biome in content.Biomes)
            biome?.BuildVarietyTables(content.DefaultVoxel);
        if (content.Biomes.Count > 0)
            content.DefaultBiome?.BuildVarietyTables(content.DefaultVoxel);
        base.Init(world);
        areaValid = false;
        biomeGeneration = new int[content.Biomes.Count];
        dirtRows = new uint[content.Biomes.Count][][];
        uniformDirt = new bool[content.Biomes.Count][];
        mixedBelow = new int[content.Biomes.Count][];
        foreach (var biome in content.Biomes)
        {
            var rows = new uint[BiomeDefinition.AltitudeTables][];
            var same = new bool[BiomeDefinition.AltitudeTables];
            uint[]? previous = null;
            IReadOnlyList<VoxelDefinition>? previousTable = null;
            for (int t = 0; t < rows.Length; t++)
            {
                var table = biome.AllDirtVoxels[t];
                if (!ReferenceEquals(table, previousTable))
                {
                    previous = new uint[BiomeDefinition.TopSlots];
                    for (int k = 0; k < previous.Length; k++)
                        previous[k] = Pack(table[k], 15, 0);
                    previousTable = table;
                }
                rows[t] = previous!;
                same[t] = biome.UniformDirtAt(t - BiomeDefinition.AltitudeOffset) is not null;
            }
            dirtRows[biome.Index] = rows;
            uniformDirt[biome.Index] = same;
            var below = new int[rows.Length + 1];
            for (int t = 0; t < rows.Length; t++)
                below[t + 1] = below[t] + (same[t] ? 0 : 1);
            mixedBelow[biome.Index] = below;
        }
        BuildFlatTables(content);
    }

    private void BuildFlatTables(VoxelContent content)
    {
        int count = content.Biomes.Count;
        var flat = new List<uint>();
        rowStart = new int[count][];
        tables = new BiomeTables[count];
        layerStart = new int[count * 16];
        foreach (var biome in content.Biomes)
        {
            var rows = dirtRows[biome.Index];
            var starts = new int[rows.Length];
            uint[]? previous = null;
            int start = 0;
            for (int t = 0; t < rows.Length; t++)
            {
                if (!ReferenceEquals(rows[t], previous))
                {
                    start = flat.Count;
                    flat.AddRange(rows[t]);
                    previous = rows[t];
                }
                starts[t] = start;
            }
            rowStart[biome.Index] = starts;
            var top = new uint[BiomeDefinition.TopSlots];
            for (int k = 0; k < top.Length; k++)
                top[k] = Pack(biome.AllTopVoxels[k], 15, 0);
            tables[biome.Index] = new BiomeTables
            {
                Top = top,
                TreeDensity = biome.TreeDensity,
                VegetationDensity = biome.VegetationDensity,
                UnderwaterDensity = biome.UnderwaterVegetationDensity,
                Trees = new WeightedTable<TreeModel>(biome.Trees),
                Plants = new WeightedTable<VoxelDefinition>(biome.Vegetation, PackPlant),
                UnderwaterPlants = new WeightedTable<VoxelDefinition>(biome.UnderwaterVegetation, PackPlant),
            };
            var bt = tables[biome.Index];
            float trees = bt.Trees.Any && bt.TreeDensity > 0 ? bt.TreeDensity : 0f;
            float plants = bt.Plants.Any && bt.VegetationDensity > 0 ? bt.VegetationDensity : 0f;
            bt.GrowthLimit = trees > plants ? trees : plants;
        }
        dirtFlat = [.. flat];
    }

    private static uint PackPlant(VoxelDefinition plant) => Pack(plant, plant.Opacity, 0);

    public override bool PaintChunk(VoxelChunk chunk)
    {
        var world = World;
        var content = Content;
        if (world is null || content is null)
            return false;
        RefreshSettings();

        var P = ScenePosition(chunk);
        double bottom = P.y - 8;
        int wl = world.WaterLevel > 0 ? world.WaterLevel : -1;

        // A chunk whose top layer lies under the floor stays empty, and the chunk whose bottom layer
        // is at the floor holds the bedrock. Both compare inclusively: with strict tests a floor on a
        // chunk boundary put the bedrock one voxel below it.
        if (P.y + 8 <= MinHeight)
        {
            chunk.AboveSurface = false;
            return false;
        }

        var bedrock = BedrockVoxel;
        int L = MinHeight + 8 >= P.y && bedrock is not null ? (int)(MinHeight - bottom + 1) * 256 - 1 : -1;

        generation++;
        FillHeightMap((int)(P.x - 8), (int)(P.z - 8));

        // Sky chunks are most of the world: when no column's ground or water reaches this far up,
        // every column is air here, nothing is written and no ore pass follows.
        int highest = wl;
        for (int i = 0; i < 256; i++)
        {
            int g0 = heightMap[i].GroundLevel;
            if (g0 > highest)
                highest = g0;
        }
        if (highest < (int)bottom)
        {
            chunk.AboveSurface = true;
            return false;
        }

        int minX = (int)(P.x - 8), minZ = (int)(P.z - 8);
        var draws0 = GroundDraws(minX, minZ);

        Interlocked.MemoryBarrier();
        var defaultBiome = content.DefaultBiome;
        Interlocked.MemoryBarrier();

        var water = WaterVoxel;
        var shore = ShoreVoxel;
        bool paintShore = PaintShore;
        bool vegetation = VegetationOn;
        bool above = false, hasContent = false;
        int bottomY = (int)bottom;
        uint waterV = water is null ? 0u : Pack(water, 2, water.Height);
        uint shoreV = shore is null ? 0u : Pack(shore, 15, 0);
        uint bedrockV = bedrock is null ? 0u : Pack(bedrock, 15, 0);
        // A chunk that starts all empty (every new chunk) has nothing below the ground to keep or to
        // flood, so its underground is written without looking at what is there.
        bool fresh = chunk.IsUniform && ContentOf(chunk.UniformVoxel.Bits) == Voxel.ContentEmpty;
        var v = BeginPaintBits(chunk);
        Span<int> slots = stackalloc int[16];
        int lowLayer = (L + 1) >> 8;
        var starts = layerStart;
        bool anyDraws = false;
        int highestFill = -1;
        var fillTop = this.fillTop;
        var fillBiome = this.fillBiome;
        if (fresh)
            fillTop.AsSpan().Fill(-1);
        int tLow = Math.Clamp(bottomY + BiomeDefinition.AltitudeOffset, 0, BiomeDefinition.AltitudeTables - 1);

        for (int i = 0; i < 256; i++)
        {
            int g = heightMap[i].GroundLevel;
            int s = wl > g ? wl : g;
            if (s < bottomY)
            {
                above = true;
                continue;
            }
            var biome = heightMap[i].Biome ?? defaultBiome;
            if (biome is null)
                continue;
            var bt = tables[biome.Index];

            int x = minX + (i & 15);
            int z = minZ + (i >> 4);
            int n = s - bottomY;
            if (n > 15)
                n = 15;
            int y = bottomY + n;
            int D = i + n * 256;

            if (y > g)
            {
                bool atSurface = y == s;
                do
                {
                    if (water is not null)
                        v[D] = waterV;
                    y--;
                    D -= 256;
                } while (!(y <= g || D < 0));
                if (atSurface)
                    above = true;

                float density = bt.UnderwaterDensity;
                if (vegetation && density > 0 && y == g && bt.UnderwaterPlants.Any)
                {
                    double r = draws0[i];
                    if (r < density)
                    {
                        var plants = bt.UnderwaterPlants;
                        int k = plants.PickIndex(r / density);
                        var plant = plants.Item(k);
                        if (D >= TopLayer)
                        {
                            if (plant is not null)
                                RequestPlant(chunk, x, y + 1, z, plant);
                        }
                        else if (plant is not null && OpacityOf(v[D + 256]) <= 14)
                        {
                            v[D + 256] = plants.Bits[k];
                            CreatedVegetation++;
                        }
                    }
                }
            }
            else if (y == g)
            {
                if (ContentOf(v[D]) == Voxel.ContentEmpty)
                {
                    if (y == wl && paintShore && shore is not null)
                    {
                        v[D] = shoreV;
                    }
                    else
                    {
                        // One draw serves both: the top voxel and, above the water, what grows on it.
                        double r = draws0[i];
                        int slot = (int)(BiomeDefinition.TopSlots * r);
                        v[D] = bt.Top[slot < 0 ? 0 : slot >= BiomeDefinition.TopSlots ? BiomeDefinition.TopSlots - 1 : slot];
                        if (y > wl && r < bt.GrowthLimit)
                            PaintGrowth(chunk, v, bt, D, x, y, z, r, vegetation);
                    }
                    D -= 256;
                    y--;
                }
                above = true;
            }

            int b = biome.Index;
            if (biomeGeneration[b] != generation)
            {
                biomeGeneration[b] = generation;
                var rs = rowStart[b];
                for (int ly = 0; ly < 16; ly++)
                {
                    int t = Math.Clamp(bottomY + ly + BiomeDefinition.AltitudeOffset, 0, BiomeDefinition.AltitudeTables - 1);
                    starts[b * 16 + ly] = rs[t];
                }
            }

            // A fresh chunk has no holes to flood.
            while (!fresh && D >= 0 && y <= wl && ContentOf(v[D]) == Voxel.ContentHole)
            {
                if (water is not null)
                    v[D] = waterV;
                y--;
                D -= 256;
            }
            if (D > L)
            {
                // Draws are only needed when some row between here and the chunk's bottom has variety;
                // where none has, every slot of every row holds the same voxel and any slot will do.
                int tTop = Math.Clamp(y + BiomeDefinition.AltitudeOffset, 0, BiomeDefinition.AltitudeTables - 1);
                var mixed = mixedBelow[b];
                bool draws = mixed[tTop + 1] != mixed[tLow];
                if (fresh)
                {
                    // Filled after the loop, all columns together; draws are taken for the whole chunk
                    // at once if any column needs them.
                    anyDraws |= draws;
                    fillTop[i] = (sbyte)(D >> 8);
                    if (D >> 8 > highestFill)
                        highestFill = D >> 8;
                    fillBiome[i] = b;
                    D = i + (lowLayer - 1) * 256;
                }
                else
                {
                    if (draws)
                        Random.Column(x, z).Slots100(bottomY + BiomeDefinition.AltitudeOffset, slots);
                    D = FillUnderground(v, D, y, L, wl, water is null ? 0u : waterV, water is not null, dirtRows[b], uniformDirt[b], slots);
                }
            }
            if (L >= 0 && D >= 0)
                v[D] = bedrockV;
            hasContent = true;
        }

        if (fresh)
        {
            if (anyDraws)
                Random.Slots100Area(areaKeys, bottomY + BiomeDefinition.AltitudeOffset, areaSlots, highestFill + 1);
            FillFresh(v, fillTop, fillBiome, lowLayer, dirtFlat, layerStart, areaSlots);
        }

        if (AddOre)
            PaintOres(chunk, content, P);

        EndPaint(chunk);
        chunk.AboveSurface = above;
        return hasContent;
    }

    /// <summary>The draws at each column's ground voxel for the area at (minX, minZ), reused while the area stays the same.</summary>
    private double[] GroundDraws(int minX, int minZ)
    {
        bool same = areaValid && areaX == minX && areaZ == minZ;
        for (int i = 0; i < 256 && same; i++)
            same = areaGround[i] == heightMap[i].GroundLevel;
        if (!same)
        {
            for (int i = 0; i < 256; i++)
                areaGround[i] = heightMap[i].GroundLevel;
            Random.AreaKeys(minX, minZ, areaKeys);
            Random.AreaValues(areaKeys, areaGround, groundDraws);
            areaX = minX;
            areaZ = minZ;
            areaValid = true;
        }
        return groundDraws;
    }

    /// <summary>
    /// The underground of an all-empty chunk, column by column from its top layer down to layer
    /// <paramref name="low"/>: slot slots[voxel] of the column biome's row for that layer.
    /// </summary>
    private static void FillFresh(Span<uint> v, sbyte[] top, int[] biome, int low, uint[] flat, int[] starts, byte[] slots)
    {
        if (v.Length < VoxelChunk.VoxelCount || top.Length < 256 || biome.Length < 256 || slots.Length < VoxelChunk.VoxelCount || low < 0)
            return;
        ref uint dst = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(v);
        ref byte slot = ref slots[0];
        for (int i = 0; i < 256; i++)
        {
            int t = top[i];
            if (t < low)
                continue;
            var rows = starts.AsSpan(biome[i] * 16, 16);
            for (int ly = t; ly >= low; ly--)
            {
                int k = i + ly * 256;
                System.Runtime.CompilerServices.Unsafe.Add(ref dst, k) = flat[rows[ly] + System.Runtime.CompilerServices.Unsafe.Add(ref slot, k)];
            }
        }
    }

    /// <summary>
    /// Step 9's second half: from D down to the bedrock limit L, empty voxels get the biome's underground
    /// voxel for their altitude and holes at or below the water level get water. Returns the final D.
    /// Kept apart from the column loop so its few locals stay in registers.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int FillUnderground(Span<uint> v, int D, int y, int L, int wl, uint waterV, bool hasWater,
        uint[][] rows, bool[] uniform, ReadOnlySpan<int> slots)
    {
        while (D > L)
        {
            uint here = v[D];
            int c = ContentOf(here);
            if (c == Voxel.ContentEmpty)
            {
                // The slot numbered 100 × the world-random value of (x, y + 500, z), in the table for
                // altitude y; a table with one voxel in every slot needs no draw.
                int t = y + BiomeDefinition.AltitudeOffset;
                t = t <= 0 ? 0 : t >= BiomeDefinition.AltitudeTables - 1 ? BiomeDefinition.AltitudeTables - 1 : t;
                var row = rows[t];
                v[D] = uniform[t] ? row[0] : row[slots[D >> 8]];
            }
            else if (c == Voxel.ContentHole && y <= wl && hasWater)
            {
                v[D] = waterV;
            }
            D -= 256;
            y--;
        }
        return D;
    }

    private void PaintGrowth(VoxelChunk chunk, Span<uint> v, BiomeTables bt, int D, int x, int y, int z, double r, bool vegetation)
    {
        float trees = bt.TreeDensity;
        if (trees > 0 && r < trees && bt.Trees.Any)
        {
            var model = bt.Trees.Item(bt.Trees.PickIndex(r / trees));
            if (model is not null)
                RequestTree(chunk, x, y, z, model);
            return;
        }
        float density = bt.VegetationDensity;
        var plants = bt.Plants;
        if (density > 0 && r < density && plants.Any)
        {
            int k = plants.PickIndex(r / density);
            var plant = plants.Item(k);
            if (plant is null)
                return;
            if (D >= TopLayer)
            {
                RequestPlant(chunk, x, y + 1, z, plant);
            }
            else if (vegetation)
            {
                v[D + 256] = plants.Bits[k];
                CreatedVegetation++;
            }
        }
    }

    private void PaintOres(VoxelChunk chunk, VoxelContent content, Vector3d P)
    {
        double r = Random.GetValue(P);
        // The chunk's own sequence: a shared one would hand out draws in thread order, and peers
        // would grow different veins.
        var draws = Random.SequenceAt(P);
        var biomes = content.Biomes;
        for (int b = 0; b < biomes.Count; b++)
        {
            var biome = biomes[b];
            if (biome is null || biomeGeneration[biome.Index] != generation)
                continue;
            OreEntry? entry = null;
            foreach (var o in biome.Ores)
            {
                if (o.Ore is not null && r >= o.LowestDraw && r <= o.HighestDraw)
                {
                    entry = o;
                    break;
                }
            }
            if (entry is null)
                continue;
            int veins = entry.MinVeins + (int)(draws.NextValue() * (entry.MaxVeins - entry.MinVeins + 1));
            if (veins <= 0)
                continue;
            var pivot = World!.Pivot;
            for (int k = 0; k < veins; k++)
            {
                var key = new Vector3d(P.x + k, P.y, P.z);
                var v = Random.GetVector(key);
                int px = (int)v.x, py = (int)v.y, pz = (int)v.z;
                var keyChunk = ChunkKey.FromPosition(new Vector3d(key.x - pivot.x, key.y, key.z - pivot.z)).Centre;
                var start = VoxelScenePosition(new Vector3d(keyChunk.x + pivot.x, keyChunk.y, keyChunk.z + pivot.z), px, py, pz);
                int span = entry.MaxVeinSize - entry.MinVeinSize + 1;
                // A data table with max < min would divide by zero here; fall back to the minimum.
                int size = span > 0 ? entry.MinVeinSize + (px + py * 256 + pz * 16) % span : entry.MinVeinSize;
                SpawnOre(chunk, entry.Ore!, start, px, py, pz, size, entry.MinDepth, entry.MaxDepth);
            }
        }
    }
}
