/*
 * Tests where the player's held voxel lands when Build is called with an eye point and a
 * direction. Each test runs a server and one client, acts on the client and reads the result from
 * the server's world, so a placement counts only once it has travelled there. The cases cover
 * opaque, see-through and plant targets, and a spot taken up by the player's own body.
 */
using System.Numerics;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Player;

public class BuildTests
{
    /// <summary>
    /// Gives null where the voxel has no definition, which is how empty air reads in these tests.
    /// </summary>
    private static string? TypeAt(NetPeer peer, Vector3 scene) =>
        peer.Run(() => { var w = GameSession.World(peer); return w.GetVoxelDefinition(w.GetVoxel(w.SceneToWorld(scene)))?.Name; });

    public static TheoryData<string, string, string?> Aims => new()
    {
        // What stands at the spot, where the player looks from, and where the held voxel lands.
        { "Stone", "side", "west of it" },  // opaque: placed against the face
        { "Glass", "side", "in its place" }, // see-through: replaced
        { "TallGrass", "top", null },       // the top of a plant: nothing
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_held_voxel_goes_against_opaque_faces_replaces_see_through_ones_and_never_tops_a_plant(string standing, string from, string? lands)
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var spot = GameSession.AirAboveGround(c, c.Run(() => me.Transform.Position) + new Vector3(3, 0, 0));
        c.Run(() => me.PlaceVoxel(spot, standing));
        // Build aims in the client's world, so the target must have appeared there first.
        Assert.True(s.StepUntil(() => TypeAt(c, spot) == standing));
        var west = spot - Vector3.UnitX;
        string? westBefore = TypeAt(s.Server, west);

        // From the side, the eye is three units west and looks east, so it meets the west face and
        // "against it" means one cell west. From the top it looks straight down from 2.2 units
        // above the spot.
        var (eye, dir) = from == "side" ? (spot - 3 * Vector3.UnitX, Vector3.UnitX) : (spot + 2.2f * Vector3.UnitY, -Vector3.UnitY);
        bool placed = c.Run(() => me.Build(eye, dir));
        s.Step(20);
        Assert.Equal(lands != null, placed);
        switch (lands)
        {
            case "west of it":
                Assert.Equal(NetworkPlayer.DefaultVoxelName, TypeAt(s.Server, west));
                Assert.Equal(standing, TypeAt(s.Server, spot));
                break;
            case "in its place":
                Assert.Equal(NetworkPlayer.DefaultVoxelName, TypeAt(s.Server, spot));
                break;
            default:
                Assert.Equal(standing, TypeAt(s.Server, spot));
                // The west cell is compared with its earlier content and not with air, because
                // uneven ground may already fill it.
                Assert.Equal(westBefore, TypeAt(s.Server, west));
                break;
        }
        Assert.Equal(0, s.DesyncedChunks());
    }

    [Fact]
    public void A_voxel_is_never_placed_into_the_player_itself()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var spot = GameSession.AirAboveGround(c, c.Run(() => me.Transform.Position) + new Vector3(2, 0, 2));
        // Standing half a unit below the spot puts the body in the very cell that a voxel on the
        // ground would take.
        c.Run(() => me.Teleport(spot - new Vector3(0, 0.5f, 0)));
        s.Step(10);
        var modified = GameSession.ModifiedHashes(s.Server).Count;
        // Looking straight down at the ground under the own feet.
        bool placed = c.Run(() => me.Build(spot + new Vector3(0, 1.5f, 0), -Vector3.UnitY));
        s.Step(20);
        Assert.False(placed);
        Assert.Null(TypeAt(s.Server, spot));
        Assert.Equal(modified, GameSession.ModifiedHashes(s.Server).Count);
    }
}
