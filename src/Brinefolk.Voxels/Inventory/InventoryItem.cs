namespace Brinefolk.Voxels;

/// <summary>One inventory entry: an item and how many of it. The default value is the empty entry.</summary>
public readonly record struct InventoryItem(ItemDefinition? item, float quantity)
{
    public static InventoryItem Empty => default;

    public bool IsEmpty => item is null || quantity <= 0;

    public override string ToString() => item is null ? "(empty)" : $"{item.Name} x{quantity}";
}
