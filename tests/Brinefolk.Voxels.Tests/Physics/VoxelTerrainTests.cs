/*
 * Checks the two ways a voxel world meets the physics engine: VoxelTerrainShape tells physics what
 * each cell is, and PhysicsColliderQuery lets voxel rays find colliders. Each test builds its own
 * PlayerFixture, whose flat world is generated before the constructor returns, places a few
 * objects, then reads cells, steps frames or casts rays. The shape or query has to be attached to
 * the world before the frames or rays that rely on it.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels.Tests.Player;
using Brinefolk.Voxels.Tests.World;

namespace Brinefolk.Voxels.Tests.Physics;

public class VoxelTerrainTests
{
    [Fact]
    public void Cells_are_solid_by_what_the_voxel_is_and_unknown_where_nothing_is_generated()
    {
        using var f = new PlayerFixture(groundTop: 10, waterLevel: 12);
        f.Place("Glass", 3, 13, 3);
        f.Place("TallGrass", 4, 13, 3);
        f.Place("OakLeaves", 5, 13, 3);
        var shape = new VoxelTerrainShape(f.World);
        Assert.Equal(TerrainCell.Solid, shape.GetCell(0, 9, 0));
        Assert.Equal(TerrainCell.Empty, shape.GetCell(0, 11, 0)); // water
        Assert.Equal(TerrainCell.Empty, shape.GetCell(0, 14, 0)); // air
        Assert.Equal(TerrainCell.Solid, shape.GetCell(3, 13, 3));
        Assert.Equal(TerrainCell.Empty, shape.GetCell(4, 13, 3));
        Assert.Equal(TerrainCell.Solid, shape.GetCell(5, 13, 3));
        Assert.Equal(TerrainCell.Unknown, shape.GetCell(500, 9, 500));
    }

    [Fact]
    public void A_box_sinks_through_water_to_the_ground_and_falls_again_when_the_voxel_under_it_goes()
    {
        using var f = new PlayerFixture(groundTop: 10, waterLevel: 12);
        f.Controller.Enabled = false;
        VoxelTerrainShape.Attach(f.World);
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(3.5f, 16f, 3.5f);
        o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        var body = o.AddComponent<RigidBody>();
        f.Run(4, 1 / 50.0);
        // Half of the 0.8 box above the ground top at 10 puts the centre at 10.4; resting on the
        // water's surface it would be near 13.4.
        Assert.InRange(body.Position.Y, 10.38f, 10.42f);
        Assert.True(body.IsSleeping);

        // The box spans 3.1 to 3.9 in x and z, so it fits the one-voxel hole and drops by 1 to
        // 9.4. It was asleep, so removing the voxel has to wake it.
        Assert.True(f.World.PlaceVoxel(new Vector3d(3, 9, 3), f.World.Content.Empty, playSound: false));
        f.Run(3, 1 / 50.0);
        Assert.InRange(body.Position.Y, 9.38f, 9.42f);
    }

    [Fact]
    public void Voxel_rays_see_physics_colliders_in_front_of_voxels_but_not_their_own_player()
    {
        using var f = new PlayerFixture(groundTop: 10);
        var query = new PhysicsColliderQuery(f.Context.Physics);
        f.World.Colliders = query;
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0.5f, 11f, 5.5f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        f.Place("Stone", 0, 10, 8);
        f.World.OwnPlayer = f.Controller.SceneObject;
        f.Frame();

        // Along z the crate's front face at 5 comes before the stone's at 8, so the mode decides
        // which of them is reported.
        var from = new Vector3d(0.5, 10.5, 0.5);
        Assert.True(f.World.RayCast(from, new Vector3d(0, 0, 1), 20, out var hit, mode: ColliderMode.All));
        Assert.True(hit.IsCollider);
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
        Assert.True(f.World.RayCast(from, new Vector3d(0, 0, 1), 20, out hit, mode: ColliderMode.VoxelsOnly));
        Assert.False(hit.IsCollider);

        // the player's own capsule stands at the ray's start: ignored when the mode says so
        Assert.True(f.World.RayCast(new Vector3d(0.5, 11, -3), new Vector3d(0, 0, 1), 20, out hit, mode: ColliderMode.AllIgnorePlayer));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
        Assert.True(query.OverlapBox(new Vector3(0.5f, 11f, 5.5f), new Vector3(0.3f), Quaternion.Identity, -1));
        // This probe spans y 13.7 to 14.3, clear of the crate's top at 11.5.
        Assert.False(query.OverlapBox(new Vector3(0.5f, 14f, 5.5f), new Vector3(0.3f), Quaternion.Identity, -1));
    }
}
