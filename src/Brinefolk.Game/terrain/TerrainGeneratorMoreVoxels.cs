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
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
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

        Interlocked.MemoryBarrier();
        var defaultBiome = content.DefaultBiome;
        Interlocked.MemoryBarrier();

        var water = WaterVoxel;
        var shore = ShoreVoxel;
        bool paintShore = PaintShore;
        bool vegetation = VegetationOn;
        bool above = false, hasContent = false;
        int bottomY = (int)bottom;
        int minX = (int)(P.x - 8), minZ = (int)(P.z - 8);
        uint waterV = water is null ? 0u : Pack(water, 2, water.Height);
        var v = BeginPaintBits(chunk);
        Span<int> slots = stackalloc int[16];

        for (int i = 0; i < 256; i++)
        {
            int x = minX + (i & 15);
            int z = minZ + (i >> 4);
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

                float density = biome.UnderwaterVegetationDensity;
                if (vegetation && density > 0 && y == g && biome.HasUnderwaterVegetation)
                {
                    double r = Random.GetValue(x, y, z);
                    if (r < density)
                    {
                        var plant = biome.PickUnderwaterPlant(r / density);
                        if (D >= TopLayer)
                        {
                            if (plant is not null)
                                RequestPlant(chunk, x, y + 1, z, plant);
                        }
                        else if (plant is not null && OpacityOf(v[D + 256]) <= 14)
                        {
                            v[D + 256] = Pack(plant, plant.Opacity, 0);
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
                        v[D] = Pack(shore, 15, 0);
                    }
                    else
                    {
                        // One draw serves both: the top voxel and, above the water, what grows on it.
                        double r = Random.GetValue(x, y, z);
                        v[D] = Pack(biome.GetTopVoxel(r), 15, 0);
                        if (y > wl)
                            PaintGrowth(chunk, v, biome, D, x, y, z, r, vegetation);
                    }
                    D -= 256;
                    y--;
                }
                above = true;
            }

            biomeGeneration[biome.Index] = generation;

            while (D >= 0 && y <= wl && ContentOf(v[D]) == Voxel.ContentHole)
            {
                if (water is not null)
                    v[D] = waterV;
                y--;
                D -= 256;
            }
            if (D > L)
            {
                // Draws are only needed when some row between here and the chunk's bottom has variety.
                int tTop = Math.Clamp(y + BiomeDefinition.AltitudeOffset, 0, BiomeDefinition.AltitudeTables - 1);
                int tLow = Math.Clamp(bottomY + BiomeDefinition.AltitudeOffset, 0, BiomeDefinition.AltitudeTables - 1);
                var mixed = mixedBelow[biome.Index];
                if (mixed[tTop + 1] != mixed[tLow])
                    Random.Column(x, z).Slots100(bottomY + BiomeDefinition.AltitudeOffset, slots);
                D = FillUnderground(v, D, y, L, wl, water is null ? 0u : waterV, water is not null, dirtRows[biome.Index], uniformDirt[biome.Index], slots);
            }
            if (L >= 0 && D >= 0)
                v[D] = Pack(bedrock!, 15, 0);
            hasContent = true;
        }

        if (AddOre)
            PaintOres(chunk, content, P);

        EndPaint(chunk);
        chunk.AboveSurface = above;
        return hasContent;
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

    private void PaintGrowth(VoxelChunk chunk, Span<uint> v, BiomeDefinition biome, int D, int x, int y, int z, double r, bool vegetation)
    {
        float trees = biome.TreeDensity;
        if (trees > 0 && r < trees && biome.HasTrees)
        {
            var model = biome.PickTree(r / trees);
            if (model is not null)
                RequestTree(chunk, x, y, z, model);
            return;
        }
        float plants = biome.VegetationDensity;
        if (plants > 0 && r < plants && biome.HasVegetation)
        {
            var plant = biome.PickPlant(r / plants);
            if (plant is null)
                return;
            if (D >= TopLayer)
            {
                RequestPlant(chunk, x, y + 1, z, plant);
            }
            else if (vegetation)
            {
                v[D + 256] = Pack(plant, plant.Opacity, 0);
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
