namespace Brinefolk.Voxels;

/// <summary>A named string property of an item; values change in place at run time (weapon swaps).</summary>
public sealed class ItemProperty
{
    public ItemProperty(string name, string value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }
    public string Value { get; set; }
}

/// <summary>
/// One inventory item type. Loaded from data/items.json, plus one automatic <see cref="ItemCategory.Voxel"/>
/// item per collectable voxel type. Title, icon and property values may be changed in place by game code.
/// </summary>
public sealed class ItemDefinition
{
    public required string Name { get; init; }
    public string Title { get; set; } = "";
    public ItemCategory Category { get; init; } = ItemCategory.General;
    public VoxelDefinition? VoxelType { get; internal set; }
    public string? VoxelTypeName { get; init; }
    public string Model { get; init; } = "";
    /// <summary>Icon texture name.</summary>
    public string Icon { get; set; } = "";
    public string IconPrefab { get; init; } = "";
    public VoxelColor Color { get; init; } = VoxelColor.White;
    /// <summary>Template spawned when the item is dropped or thrown.</summary>
    public string Prefab { get; init; } = "";
    public string Prefab2 { get; init; } = "";
    public string Prefab3 { get; init; } = "";
    public string UseSound { get; init; } = "";
    public bool CanBePicked { get; init; } = true;
    public PickMode PickMode { get; init; } = PickMode.PickOnApproach;
    public string PickupSound { get; init; } = "";
    public string BuildSound { get; init; } = "";
    public IReadOnlyList<ItemProperty> Properties { get; init; } = [];
    public byte LightIntensity { get; init; } = 15;

    public string GetTitleOrName() => string.IsNullOrEmpty(Title) ? Name : Title;

    /// <summary>Finds a property by name, ignoring case; null when absent.</summary>
    public ItemProperty? FindProperty(string name)
    {
        foreach (var p in Properties)
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
                return p;
        }
        return null;
    }

    public override string ToString() => Name;
}
