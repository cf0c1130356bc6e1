/*
 * Generates a headless voxel island for three pairs of radius and slope, then checks where the
 * mounts are put on it. The dragon and the horses each stand at an offset from one home point, and
 * OnGround turns each offset into a place on the terrain.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Riding;

public class MountPlacesTests
{
    [Theory]
    [InlineData(0f, 0.15f)]
    [InlineData(50f, 0.1f)]
    [InlineData(100f, 0.075f)]
    public void The_mounts_stand_on_dry_nearly_level_ground_of_every_island_size(float radius, float slope)
    {
        using var ctx = new GameContext("places");
        using var _ = ctx.MakeCurrent();
        var content = VoxelContent.LoadDefault();
        var settings = content.CreateTerrainSettings();
        settings.ApplyIslandSize(radius, slope);
        using var world = new VoxelWorld(content, VoxelEnvironment.IslandSeed) { GenerationThreads = 0, Headless = true };
        TerrainGeneratorMoreVoxels.Install(world, settings);

        var home = MountPlaces.Home(world);
        Assert.Equal(home, MountPlaces.Home(world)); // the same on every device
        int water = world.WaterLevel;
        var spots = new List<Vector3> { home + MountPlaces.DragonOffset };
        spots.AddRange(MountPlaces.HorseOffsets.Select(o => home + o));
        foreach (var spot in spots)
        {
            var p = MountPlaces.OnGround(world, spot, 0f);
            // A spot exactly at the water level fails: with water at 30, ground at 31 is the
            // lowest that passes.
            Assert.True(p.Y >= water + 1, $"{spot} stands in the sea ({p.Y} against water {water})");
            Assert.InRange(Math.Abs(p.Y - home.Y), 0f, 4f);
        }
    }
}
