/*
 * Tests the questions a VoxelWorld answers without changing anything, such as terrain height,
 * water depth and biome, along with setting the time of day and the sun. Generated paints the area
 * around the origin, and expected heights come from StripeGenerator.Ground rather than from the
 * world under test. Bad input must give a neutral answer or a refusal and leave the state as it
 * was.
 */
namespace Brinefolk.Voxels.Tests.World;

public class QueryTests
{
    private static VoxelWorld Generated()
    {
        var w = TestWorlds.Make(threads: 0);
        Assert.True(w.GenerateAround(new Vector3d(0, 0, 0), 1, TimeSpan.FromSeconds(30)));
        return w;
    }

    [Fact]
    public void Terrain_height_is_ground_plus_one_and_water_counts_only_when_asked()
    {
        using var w = Generated();
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++)
            {
                int g = StripeGenerator.Ground(x, z);
                // The fractions check that x and z are floored to a column. The y value does not
                // affect the height: 80 here and 0 in the digging test both work.
                var p = new Vector3d(x + 0.3, 80, z + 0.6);
                Assert.Equal(g + 1, w.GetTerrainHeight(p));
                // A water surface lies at 0.9 of its top voxel. With ground 10 and water level 12,
                // the wet height is 12.9, the dry height 11 and the depth 2.
                double wet = w.WaterLevel > g ? w.WaterLevel + 0.9 : g + 1;
                Assert.Equal(wet, w.GetTerrainHeight(p, includeWater: true), 9);
                Assert.Equal(Math.Max(0, w.WaterLevel - g), w.GetWaterDepth(p));
                Assert.Equal(w.WaterLevel > g, w.IsWaterAt(new Vector3d(x, w.WaterLevel, z)));
            }
    }

    [Fact]
    public void Digging_lowers_the_height_and_the_biome_falls_back_to_the_default()
    {
        using var w = Generated();
        int g = StripeGenerator.Ground(5, 5);
        Assert.True(w.DestroyVoxel(new Vector3d(5, g, 5)));
        // The top voxel was at g, so the one below is now the highest and the height drops from g
        // + 1 to g.
        Assert.Equal(g, w.GetTerrainHeight(new Vector3d(5, 0, 5)));
        Assert.Same(w.Content.DefaultBiome, w.GetBiome(new Vector3d(5, 0, 5)));
    }

    [Fact]
    public void Queries_on_bad_positions_answer_neutrally_with_a_log_line()
    {
        using var w = Generated();
        using var log = new TestWorlds.LogCapture();
        var nan = new Vector3d(double.NaN, 0, 0);
        Assert.Equal(0, w.GetTerrainHeight(nan));
        Assert.Equal(0, w.GetWaterDepth(nan));
        Assert.Null(w.GetBiome(nan));
        Assert.False(w.IsWaterAt(nan));
        // Four queries but three lines, so not every query logs its own refusal.
        Assert.Equal(3, log.Lines.Count);
    }

    [Fact]
    public void Time_of_day_wraps_refuses_non_finite_and_sun_follows()
    {
        var w = TestWorlds.Empty();
        Assert.True(w.SetTimeOfDay(25, 30));
        // 25 hours and 30 minutes make 25.5, which wraps past 24 to 1.5.
        Assert.Equal(1.5f, w.TimeOfDay, 4);
        // Read after the valid change, so that the refused calls can be shown to leave the sun
        // alone.
        var sun = w.SunRotation;
        using var log = new TestWorlds.LogCapture();
        Assert.False(w.SetTimeOfDay(float.NaN));
        Assert.False(w.SetSunRotation(new System.Numerics.Quaternion(float.NaN, 0, 0, 1)));
        Assert.Equal(sun, w.SunRotation);
        Assert.Equal(2, log.Lines.Count);
        var noon = VoxelWorld.SunRotationFor(12);
        // Rotates the forward axis +Z to get the direction in which the light travels.
        var down = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, noon);
        Assert.True(down.Y < -0.99f); // at noon the sun shines straight down
    }
}
