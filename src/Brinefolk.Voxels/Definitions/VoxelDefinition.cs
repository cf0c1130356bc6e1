namespace Brinefolk.Voxels;

/// <summary>
/// One voxel type. Loaded from data/voxels.json; index 0 is always the built-in "Empty" (air).
/// Everything is fixed after load except <see cref="CanBeCollected"/>, which hit code flips for one call.
/// </summary>
public sealed record VoxelDefinition
{
    /// <summary>Name of the built-in air type at index 0.</summary>
    public const string EmptyName = "Empty";

    public ushort Index { get; init; }
    public required string Name { get; init; }
    public RenderType RenderType { get; init; } = RenderType.Opaque;
    /// <summary>0..15; 15 blocks light and counts as solid for veins and ray filters.</summary>
    public byte Opacity { get; init; } = 15;
    /// <summary>1 for solid / filled, 0 for empty.</summary>
    public byte Content { get; init; } = 1;
    public int ResistancePoints { get; init; } = 10;
    public bool CanBeCollected { get; set; } = true;
    /// <summary>Damaging one of these summons mobs from the repeating spawner.</summary>
    public bool IsSacred { get; init; }
    public string TextureTop { get; init; } = "";
    public string TextureSide { get; init; } = "";
    public string TextureBottom { get; init; } = "";
    /// <summary>Base colour the texture painter starts from (also the minimap colour).</summary>
    public VoxelColor Color { get; init; } = VoxelColor.White;
    /// <summary>Tint applied when a player places this voxel.</summary>
    public VoxelColor Tint { get; init; } = VoxelColor.White;
    /// <summary>For water: the amount written into a water voxel's flags.</summary>
    public byte Height { get; init; }
    public bool PlaceFacingPlayer { get; init; }
    public string? PromotesToName { get; init; }
    public VoxelDefinition? PromotesTo { get; internal set; }
    public string? DropItemName { get; init; }
    public ItemDefinition? DropItem { get; internal set; }
    public string BuildSound { get; init; } = "";
    public string DestroySound { get; init; } = "";
    public string FootstepSound { get; init; } = "";
    public string UseSound { get; init; } = "";
    /// <summary>Icon texture name for inventory slots.</summary>
    public string Icon { get; init; } = "";
    public IReadOnlyDictionary<string, string> Properties { get; init; } = EmptyProperties;

    internal static readonly IReadOnlyDictionary<string, string> EmptyProperties =
        new Dictionary<string, string>(StringComparer.Ordinal);

    public bool IsEmptyType => Index == 0;
    public bool IsSolid => Opacity >= 15;
    public bool SupportsTextureRotation => RenderType is RenderType.Opaque or RenderType.Cutout;

    public static VoxelDefinition CreateEmpty() => new()
    {
        Index = 0,
        Name = EmptyName,
        RenderType = RenderType.Empty,
        Opacity = 0,
        Content = 0,
        ResistancePoints = 0,
        CanBeCollected = false,
    };

    // Records compare by value by default; definitions are identities.
    public bool Equals(VoxelDefinition? other) => ReferenceEquals(this, other);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
