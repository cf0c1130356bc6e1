/*
 * Checks the outline of whole islands by walking outward from the centre along evenly spaced rays
 * and asking for the ground level at each step. The coast found on each ray then anchors the
 * checks for beach, sea and overall size. Only the voxels near the coast are painted; the size
 * comparison and the biome survey read column data alone, which lets them cover wide areas.
 */
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Terrain;

public class IslandShapeTests
{
    private const int Rays = 24;

    /// <summary>
    /// Turns a ray number and a distance into the nearest whole column. With 24 rays the step is 15
    /// degrees, so ray 3 at distance 100 gives (71, 71) and ray 6 gives (0, 100).
    /// </summary>
    private static (int X, int Z) OnRay(int ray, int r)
    {
        double a = ray * (2 * Math.PI / Rays);
        return ((int)Math.Round(r * Math.Cos(a)), (int)Math.Round(r * Math.Sin(a)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_size_is_land_in_the_middle_ringed_by_beach_at_the_water_level_with_sea_outside(int size)
    {
        var island = new PaintedIsland(seed: 77, size);
        int wl = island.WaterLevel;
        var shore = island.Content.ShoreVoxel!;
        var water = island.Content.WaterVoxel!;
        Assert.True(island.Ground(0, 0) > wl, "the centre should be land");

        var coasts = new List<int>();
        for (int ray = 0; ray < Rays; ray++)
        {
            // The coast: the last column along the ray that is not under water.
            int coast = 0;
            // Later hits overwrite earlier ones, so a bay or inland pool does not end the search.
            // The limit of 700 lies beyond the largest reach allowed below, 530 for size 2, so
            // land that spreads too far is still noticed.
            for (int r = 0; r < 700; r++)
            {
                var (x, z) = OnRay(ray, r);
                if (island.Ground(x, z) >= wl)
                    coast = r;
            }
            coasts.Add(coast);

            // A beach column sits at the water level near the coast, painted with the shore voxel.
            bool beach = false;
            // Searches the last 12 steps up to the coast and stops at the first column level with
            // the water. Rounding and uneven ground mean the coast column itself may be higher.
            for (int r = Math.Max(0, coast - 12); r <= coast && !beach; r++)
            {
                var (x, z) = OnRay(ray, r);
                if (island.Ground(x, z) == wl)
                {
                    Assert.Same(shore, island.TypeAt(x, wl, z));
                    Assert.Equal(0, island.VoxelAt(x, wl + 1, z).TypeIndex);
                    beach = true;
                }
            }
            Assert.True(beach, $"ray {ray}: no beach column at the water level near the coast at {coast}");

            // Past the coast: water up to the water level, over ground.
            var (sx, sz) = OnRay(ray, coast + 12);
            int g = island.Ground(sx, sz);
            // Moves outward until the ground is at least two voxels under the water level. A plant
            // at g + 1 then reaches wl - 1 at most, so the voxel at wl has to be water. If the
            // first column is deep enough, the loop does not run.
            for (int r = coast + 13; g >= wl - 1; r++)
            {
                // Past any underwater plants: they stand on the ground just below the water line.
                (sx, sz) = OnRay(ray, r);
                g = island.Ground(sx, sz);
            }
            var surface = island.VoxelAt(sx, wl, sz);
            Assert.Same(water, island.Content.Voxels[surface.TypeIndex]);
            Assert.Equal(2, surface.Opacity);
            Assert.Equal(water.Height, surface.Flags);
            Assert.Equal(0, island.VoxelAt(sx, wl + 1, sz).TypeIndex);
            Assert.Equal(15, island.VoxelAt(sx, g, sz).Opacity);
        }
        Assert.True(coasts.Min() > 20, $"size {size}: a coast only {coasts.Min()} from the centre");
        // The allowed reach grows by 100 per size: 330, 430 and 530.
        Assert.True(coasts.Max() < 100 * size + 330, $"size {size}: land reaches {coasts.Max()}");
    }

    [Fact]
    public void Bigger_sizes_give_bigger_islands()
    {
        double MeanCoast(int size)
        {
            var island = new PaintedIsland(seed: 5, size);
            double sum = 0;
            for (int ray = 0; ray < Rays; ray++)
            {
                int coast = 0;
                // Steps of 2 halve the work and can place a coast one column short, which is small
                // beside the 20 columns required between sizes.
                for (int r = 0; r < 700; r += 2)
                {
                    var (x, z) = OnRay(ray, r);
                    if (island.Ground(x, z) >= island.WaterLevel)
                        coast = r;
                }
                sum += coast;
            }
            return sum / Rays;
        }

        double s0 = MeanCoast(0), s1 = MeanCoast(1), s2 = MeanCoast(2);
        Assert.True(s0 + 20 < s1 && s1 + 20 < s2, $"mean coast distances {s0:F0}, {s1:F0}, {s2:F0}");
    }

    [Fact]
    public void The_island_has_every_named_biome_and_a_mountain()
    {
        var island = new PaintedIsland(seed: 77, size: 1);
        var seen = new HashSet<string>();
        int highest = int.MinValue;
        // Looks at every fourth column, 131 by 131 of them, so a biome must cover a fair patch to
        // be found reliably.
        for (int z = -260; z <= 260; z += 4)
            for (int x = -260; x <= 260; x += 4)
            {
                var cell = island.Painter.Generator.GetColumn(x, z);
                // A column may have no biome of its own; it still counts towards the highest
                // ground.
                if (cell.Biome is { } b)
                    seen.Add(b.Name);
                highest = Math.Max(highest, cell.GroundLevel);
            }
        foreach (var name in new[] { "Beach", "Jungle", "Mountain", "Grassland", "Highlands", "Ocean" })
            Assert.Contains(name, seen);
        Assert.True(highest > island.WaterLevel + 40, $"the highest ground is only {highest}");
    }
}
