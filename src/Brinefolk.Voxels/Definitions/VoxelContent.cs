namespace Brinefolk.Voxels;

/// <summary>
/// The voxel world's content: voxel types by index and name, items, tree models, biomes and the
/// terrain generator asset. Built once by <see cref="Load"/>; lookups never allocate.
/// </summary>
public sealed class VoxelContent
{
    private readonly Dictionary<string, VoxelDefinition> _voxelsByName;
    private readonly Dictionary<string, ItemDefinition> _itemsByName;
    private readonly Dictionary<VoxelDefinition, ItemDefinition> _itemsByVoxel;
    private readonly Dictionary<string, BiomeDefinition> _biomesByName;
    private readonly Dictionary<string, TreeModel> _treesByName;
    private readonly TerrainSettings _terrain;

    internal VoxelContent(
        List<VoxelDefinition> voxels,
        List<ItemDefinition> items,
        List<TreeModel> trees,
        List<BiomeDefinition> biomes,
        BiomeDefinition? defaultBiome,
        VoxelDefinition defaultVoxel,
        TerrainSettings terrain)
    {
        Voxels = voxels;
        Items = items;
        TreeModels = trees;
        Biomes = biomes;
        DefaultBiome = defaultBiome;
        DefaultVoxel = defaultVoxel;
        _terrain = terrain;
        _voxelsByName = voxels.ToDictionary(v => v.Name, StringComparer.Ordinal);
        _itemsByName = items.ToDictionary(i => i.Name, StringComparer.Ordinal);
        _itemsByVoxel = [];
        foreach (var item in items)
        {
            if (item.Category == ItemCategory.Voxel && item.VoxelType is { } v)
                _itemsByVoxel.TryAdd(v, item);
        }
        _biomesByName = biomes.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _treesByName = trees.ToDictionary(t => t.Name, StringComparer.Ordinal);
        for (int i = 0; i < biomes.Count; i++)
            biomes[i].Index = i;
        foreach (var b in biomes)
            b.BuildVarietyTables(defaultVoxel);
    }

    /// <summary>All voxel types; index 0 is "Empty".</summary>
    public IReadOnlyList<VoxelDefinition> Voxels { get; }
    public IReadOnlyList<ItemDefinition> Items { get; }
    public IReadOnlyList<TreeModel> TreeModels { get; }
    public IReadOnlyList<BiomeDefinition> Biomes { get; }
    public BiomeDefinition? DefaultBiome { get; }
    /// <summary>The fallback voxel for a biome without a top or underground voxel.</summary>
    public VoxelDefinition DefaultVoxel { get; }
    public VoxelDefinition Empty => Voxels[0];
    public VoxelDefinition? WaterVoxel => _terrain.WaterVoxel;
    public VoxelDefinition? ShoreVoxel => _terrain.ShoreVoxel;
    public VoxelDefinition? BedrockVoxel => _terrain.BedrockVoxel;

    /// <summary>A fresh, mutable copy of the terrain generator asset (steps, floor, water, switches).</summary>
    public TerrainSettings CreateTerrainSettings() => _terrain.Clone();

    public VoxelDefinition? GetVoxel(ushort index) => index < Voxels.Count ? Voxels[index] : null;
    public VoxelDefinition? GetVoxel(string name) => _voxelsByName.GetValueOrDefault(name);
    public bool TryGetVoxel(string name, out VoxelDefinition voxel) => _voxelsByName.TryGetValue(name, out voxel!);
    public ItemDefinition? GetItem(string name) => _itemsByName.GetValueOrDefault(name);
    public ItemDefinition? GetItem(ItemCategory category, string name) =>
        _itemsByName.TryGetValue(name, out var i) && i.Category == category ? i : null;
    /// <summary>The <see cref="ItemCategory.Voxel"/> item for a voxel type.</summary>
    public ItemDefinition? GetItemForVoxel(VoxelDefinition voxel) => _itemsByVoxel.GetValueOrDefault(voxel);
    public BiomeDefinition? GetBiome(string name) => _biomesByName.GetValueOrDefault(name);
    public TreeModel? GetTreeModel(string name) => _treesByName.GetValueOrDefault(name);

    /// <summary>Reads data/*.json from a folder. Throws <see cref="ContentException"/> naming the file and entry.</summary>
    public static VoxelContent Load(string dataDir) => ContentLoader.Load(dataDir);

    /// <summary>Like <see cref="Load"/>, but reports a refusal as a message instead of throwing.</summary>
    public static bool TryLoad(string dataDir, out VoxelContent? content, out string error)
    {
        try
        {
            content = Load(dataDir);
            error = "";
            return true;
        }
        catch (ContentException e)
        {
            content = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Loads the data folder shipped next to the binaries (or the repository's, when run from source).</summary>
    public static VoxelContent LoadDefault() => Load(FindDefaultDataDir());

    public static string FindDefaultDataDir()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            var dir = new DirectoryInfo(start);
            while (dir is not null)
            {
                var candidate = Path.Combine(dir.FullName, "data");
                if (File.Exists(Path.Combine(candidate, ContentLoader.VoxelsFile)))
                    return candidate;
                dir = dir.Parent;
            }
        }
        throw new ContentException(ContentLoader.VoxelsFile, "(file)",
            $"no data folder found next to {AppContext.BaseDirectory} or above it");
    }
}
