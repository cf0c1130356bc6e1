/*
 * Loads the shipped data unchanged and checks that the names and special voxels looked up
 * elsewhere are present, so a renamed or removed entry fails here.
 */
namespace Brinefolk.Voxels.Tests.Definitions;

public class ShippedContentTests
{
    [Fact]
    public void Shipped_data_loads_with_the_names_the_game_looks_up()
    {
        var c = VoxelContent.LoadDefault();
        Assert.Equal(VoxelDefinition.EmptyName, c.Voxels[0].Name);
        // An index must equal its list position, with the empty voxel at 0, because chunks store
        // voxels by index.
        for (int i = 0; i < c.Voxels.Count; i++)
            Assert.Equal(i, c.Voxels[i].Index);
        Assert.NotNull(c.GetItem("HandVoxel"));
        var tnt = c.GetItem(ItemCategory.Voxel, "TNT");
        Assert.NotNull(tnt);
        Assert.Same(c.GetVoxel("TNT"), tnt!.VoxelType);
        foreach (var biome in new[] { "Jungle", "Beach", "Mountain", "Grassland", "Highlands" })
            Assert.NotNull(c.GetBiome(biome));
        Assert.Contains(c.Voxels, v => v.IsSacred);
        Assert.NotNull(c.WaterVoxel);
        Assert.NotNull(c.ShoreVoxel);
        Assert.NotNull(c.BedrockVoxel);
        Assert.NotNull(c.DefaultBiome);
        Assert.NotNull(c.CreateTerrainSettings().IslandStep);
    }
}
