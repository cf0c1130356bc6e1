/*
 * Checks how a biome turns voxel probabilities into 100-slot tables and how lookups read them. The
 * tests build a small BiomeDefinition, call BuildVarietyTables, which must come before the tables
 * are read, and then count slots or look up single values. Weighted picks are separate:
 * BiomeDefinition.Pick works straight from a list.
 */
namespace Brinefolk.Voxels.Tests.Definitions;

public class BiomeTableTests
{
    private static VoxelDefinition V(string name, ushort index) => new() { Name = name, Index = index, TextureTop = "t", TextureSide = "t", TextureBottom = "t" };

    private static readonly VoxelDefinition Top = V("Top", 1), Dirt = V("Dirt", 2), A = V("A", 3), B = V("B", 4), C = V("C", 5), Fallback = V("Fallback", 6);

    /// <summary>
    /// The running sum is 0.255, 0.755, then 1.255 clamped to 1, which ends the runs at slots 25,
    /// 75 and 100. A, B and C so get 25, 50 and 25 slots, and Top gets none.
    /// </summary>
    [Fact]
    public void Top_slots_follow_the_running_probability_clamped_to_one_and_truncated()
    {
        var biome = new BiomeDefinition
        {
            Name = "t",
            VoxelTop = Top,
            VoxelTopAdditional = [new(A, 0.255f), new(B, 0.5f), new(C, 0.5f)],
        };
        biome.BuildVarietyTables(Fallback);
        var slots = biome.AllTopVoxels;
        Assert.Equal(100, slots.Count);
        Assert.Equal(25, slots.Count(v => v == A));
        Assert.Equal(50, slots.Count(v => v == B));
        Assert.Equal(25, slots.Count(v => v == C));
        Assert.DoesNotContain(Top, slots);
        Assert.Same(A, biome.GetTopVoxel(0.0));
        Assert.Same(A, biome.GetTopVoxel(0.2499));
        Assert.Same(B, biome.GetTopVoxel(0.25));
        Assert.Same(C, biome.GetTopVoxel(0.99999));

        // With no VoxelTop set, the 90 slots that A leaves over go to the fallback voxel.
        var plain = new BiomeDefinition { Name = "p", VoxelTopAdditional = [new(A, 0.1f)] };
        plain.BuildVarietyTables(Fallback);
        Assert.Equal(90, plain.AllTopVoxels.Count(v => v == Fallback));
    }

    /// <summary>
    /// Both bounds are inclusive: A starts at 10 and B ends at -5. C has no bounds and applies at
    /// every altitude.
    /// </summary>
    [Theory]
    [InlineData(-500, false, true)]
    [InlineData(-5, false, true)]
    [InlineData(-4, false, false)]
    [InlineData(9, false, false)]
    [InlineData(10, true, false)]
    [InlineData(499, true, false)]
    public void Underground_entries_apply_between_their_altitude_bounds_where_0_means_no_bound(int altitude, bool hasA, bool hasB)
    {
        var biome = new BiomeDefinition
        {
            Name = "t",
            VoxelDirt = Dirt,
            VoxelDirtAdditional = [new(A, 0.3f, 10, 0), new(B, 0.3f, 0, -5), new(C, 0.1f, 0, 0)],
        };
        biome.BuildVarietyTables(Fallback);
        // Table 0 belongs to altitude -500, so altitude 499 reads table 999.
        var table = biome.AllDirtVoxels[altitude + 500];
        Assert.Equal(hasA, table.Contains(A));
        Assert.Equal(hasB, table.Contains(B));
        Assert.Equal(10, table.Count(v => v == C));
        // C takes 10 slots, and A or B takes 30 where it applies. Their ranges don't overlap, so
        // Dirt keeps 60 or 90.
        Assert.Equal(hasA || hasB ? 60 : 90, table.Count(v => v == Dirt));
    }

    [Fact]
    public void Underground_lookups_clamp_altitudes_outside_the_tables()
    {
        // A fits just the lowest table and B just the highest, so a hit on either shows which end
        // the altitude was clamped to.
        var biome = new BiomeDefinition { Name = "t", VoxelDirt = Dirt, VoxelDirtAdditional = [new(A, 1f, 0, -500), new(B, 1f, 499, 0)] };
        biome.BuildVarietyTables(Fallback);
        Assert.Same(A, biome.GetDirtVoxel(-10_000, 0.5));
        Assert.Same(B, biome.GetDirtVoxel(10_000, 0.5));
        Assert.Same(Dirt, biome.GetDirtVoxel(0, 0.5));
        // A fractional altitude goes down to -500. Cutting -499.5 towards zero would give -499 and
        // return Dirt.
        Assert.Same(A, biome.GetDirtVoxel(-499.5, 0.5));
    }

    /// <summary>
    /// Weights 1, 2 and 1 of 4 split the range at 0.25 and 0.75. A value exactly on a boundary
    /// belongs to the next entry.
    /// </summary>
    [Theory]
    [InlineData(0.0, "A")]
    [InlineData(0.249, "A")]
    [InlineData(0.25, "B")]
    [InlineData(0.999, "C")]
    public void Weighted_picks_follow_the_share_of_each_weight(double value, string expected)
    {
        var list = new List<WeightedEntry<VoxelDefinition>> { new(A, 1), new(B, 2), new(C, 1) };
        Assert.Equal(expected, BiomeDefinition.Pick(list, value)!.Name);
        Assert.Null(BiomeDefinition.Pick(new List<WeightedEntry<VoxelDefinition>>(), value));
    }
}
