namespace Brinefolk.Voxels;

/// <summary>A top-voxel variety: takes `Probability` of the 100 top slots.</summary>
public sealed record TopVoxelEntry(VoxelDefinition Voxel, float Probability);

/// <summary>An underground variety admitted between two altitudes (a bound of 0 means no bound).</summary>
public sealed record DirtVoxelEntry(VoxelDefinition Voxel, float Probability, int MinAltitude, int MaxAltitude);

/// <summary>An entry of a weighted pick list (trees, plants).</summary>
public sealed record WeightedEntry<T>(T Item, float Weight);

/// <summary>
/// One ore kind of a biome, fields in table order: the ore voxel, the chunk-draw range (inclusive),
/// the depth range below the column's ground, the vein size range and the vein count range.
/// </summary>
public sealed record OreEntry(
    VoxelDefinition? Ore,
    float LowestDraw,
    float HighestDraw,
    int MinDepth,
    int MaxDepth,
    int MinVeinSize,
    int MaxVeinSize,
    int MinVeins,
    int MaxVeins);

/// <summary>
/// A biome: what grows and lies on and under its columns. The variety tables turn every top and
/// underground choice into one position-keyed random value and a table lookup.
/// </summary>
public sealed class BiomeDefinition
{
    public const int TopSlots = 100;
    public const int AltitudeTables = 1000;
    public const int AltitudeOffset = 500;

    private readonly object _tableLock = new();
    private volatile bool _tablesBuilt;
    private VoxelDefinition[] _allTopVoxels = [];
    private VoxelDefinition[][] _allDirtVoxels = [];
    private VoxelDefinition?[] _uniformDirt = [];

    /// <summary>Position in the content's biome list (also the index of per-generator marks).</summary>
    public int Index { get; internal set; }
    public required string Name { get; init; }
    /// <summary>Colour for maps and debug views.</summary>
    public VoxelColor Color { get; init; } = VoxelColor.White;
    public VoxelDefinition? VoxelTop { get; init; }
    public VoxelDefinition? VoxelDirt { get; init; }
    public IReadOnlyList<TopVoxelEntry> VoxelTopAdditional { get; init; } = [];
    public IReadOnlyList<DirtVoxelEntry> VoxelDirtAdditional { get; init; } = [];
    public float TreeDensity { get; init; }
    public IReadOnlyList<WeightedEntry<TreeModel>> Trees { get; init; } = [];
    public float VegetationDensity { get; init; }
    public IReadOnlyList<WeightedEntry<VoxelDefinition>> Vegetation { get; init; } = [];
    public float UnderwaterVegetationDensity { get; init; }
    public IReadOnlyList<WeightedEntry<VoxelDefinition>> UnderwaterVegetation { get; init; } = [];
    public IReadOnlyList<OreEntry> Ores { get; init; } = [];

    /// <summary>
    /// Last generation in which a column of this biome was painted. Kept for tools; painters use
    /// marks of their own so that several generation threads never share this field.
    /// </summary>
    public int BiomeGeneration { get; set; }

    /// <summary>The 100 top slots; empty until <see cref="BuildVarietyTables"/>.</summary>
    public IReadOnlyList<VoxelDefinition> AllTopVoxels => _allTopVoxels;
    /// <summary>1000 altitude tables (altitude −500..499) of 100 slots; equal neighbours share one array.</summary>
    public IReadOnlyList<IReadOnlyList<VoxelDefinition>> AllDirtVoxels => _allDirtVoxels;

    public bool HasTrees => Trees.Count > 0;
    public bool HasVegetation => Vegetation.Count > 0;
    public bool HasUnderwaterVegetation => UnderwaterVegetation.Count > 0;

    /// <summary>Builds the top and underground tables once; later calls do nothing. Thread-safe.</summary>
    public void BuildVarietyTables(VoxelDefinition defaultVoxel)
    {
        if (_tablesBuilt)
            return;
        lock (_tableLock)
        {
            if (_tablesBuilt)
                return;
            var top = VoxelTop ?? defaultVoxel;
            _allTopVoxels = BuildSlots(top, VoxelTopAdditional.Select(e => (e.Voxel, e.Probability)));

            var dirt = VoxelDirt ?? defaultVoxel;
            var tables = new VoxelDefinition[AltitudeTables][];
            VoxelDefinition[]? previous = null;
            for (int t = 0; t < AltitudeTables; t++)
            {
                int a = t - AltitudeOffset;
                var admitted = VoxelDirtAdditional
                    .Where(e => (e.MinAltitude == 0 || a >= e.MinAltitude) && (e.MaxAltitude == 0 || a <= e.MaxAltitude))
                    .Select(e => (e.Voxel, e.Probability));
                var slots = BuildSlots(dirt, admitted);
                // Most altitudes admit the same entries: share the array to keep the tables small.
                if (previous is not null && previous.AsSpan().SequenceEqual(slots))
                    slots = previous;
                tables[t] = slots;
                previous = slots;
            }
            _allDirtVoxels = tables;
            _uniformDirt = tables.Select(t => t.All(v => v == t[0]) ? t[0] : null).ToArray();
            _tablesBuilt = true;
        }
    }

    private static VoxelDefinition[] BuildSlots(VoxelDefinition fill, IEnumerable<(VoxelDefinition Voxel, float Probability)> entries)
    {
        var slots = new VoxelDefinition[TopSlots];
        int next = 0;
        float sum = 0;
        foreach (var (voxel, p) in entries)
        {
            sum += p;
            float clamped = Math.Clamp(sum, 0f, 1f);
            int end = (int)(clamped * TopSlots);
            for (; next < end; next++)
                slots[next] = voxel;
        }
        for (; next < TopSlots; next++)
            slots[next] = fill;
        return slots;
    }

    /// <summary>Top voxel for a world-random value in [0, 1).</summary>
    public VoxelDefinition GetTopVoxel(double random01) => _allTopVoxels[Slot(random01)];

    /// <summary>Underground voxel at altitude <paramref name="y"/> for a world-random value in [0, 1).</summary>
    public VoxelDefinition GetDirtVoxel(double y, double random01)
    {
        double t = y + AltitudeOffset;
        int table = t <= 0 ? 0 : t >= AltitudeTables - 1 ? AltitudeTables - 1 : (int)t;
        return _allDirtVoxels[table][Slot(random01)];
    }

    /// <summary>The underground voxel at altitude <paramref name="y"/> when every slot of its table holds it, else null.</summary>
    public VoxelDefinition? UniformDirtAt(int y) => _uniformDirt[Table(y)];

    /// <summary>Underground voxel at whole-number altitude <paramref name="y"/>; same result as the double form.</summary>
    public VoxelDefinition GetDirtVoxel(int y, double random01) => _allDirtVoxels[Table(y)][Slot(random01)];

    private static int Table(int y)
    {
        int t = y + AltitudeOffset;
        return t <= 0 ? 0 : t >= AltitudeTables - 1 ? AltitudeTables - 1 : t;
    }

    private static int Slot(double random01)
    {
        int s = (int)(TopSlots * random01);
        return s < 0 ? 0 : s >= TopSlots ? TopSlots - 1 : s;
    }

    public TreeModel? PickTree(double value01) => Pick(Trees, value01);
    public VoxelDefinition? PickPlant(double value01) => Pick(Vegetation, value01);
    public VoxelDefinition? PickUnderwaterPlant(double value01) => Pick(UnderwaterVegetation, value01);

    /// <summary>Weighted pick: the first entry whose running share of the total weight exceeds the value.</summary>
    public static T? Pick<T>(IReadOnlyList<WeightedEntry<T>> list, double value01) where T : class
    {
        int n = list.Count;
        if (n == 0)
            return null;
        float total = 0;
        for (int i = 0; i < n; i++)
            total += list[i].Weight;
        if (total <= 0)
            return list[0].Item;
        double target = value01 * total;
        float run = 0;
        for (int i = 0; i < n; i++)
        {
            run += list[i].Weight;
            if (target < run)
                return list[i].Item;
        }
        return list[n - 1].Item;
    }

    public override string ToString() => Name;
}
