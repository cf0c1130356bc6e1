using System.Numerics;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Player;

public class MovementAuthorityTests
{
    private static PlayerNetworkTransform SyncOn(NetPeer peer, NetworkPlayer player) =>
        peer.Run(() => GameSession.CopyOn(peer, player)!.SceneObject.GetComponent<PlayerNetworkTransform>()!);

    [Fact]
    public void A_forged_teleport_is_put_back_with_one_call_and_an_edit_where_it_claimed_to_be_is_refused()
    {
        using var s = new GameSession(clients: 2);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var onServer = GameSession.CopyOn(s.Server, me)!;
        var sync = SyncOn(s.Server, me);
        s.Step(90); // well settled, so the walking allowance is full
        var start = s.Server.Run(() => onServer.serverPosition);

        // A modified client claims to stand 300 m away and keeps claiming it.
        var far = start + new Vector3(300, 0, 40);
        c.Run(() => me.firstPersonController!.Enabled = false);
        for (int i = 0; i < 30; i++)
        {
            c.Run(() => me.Transform.Position = far + new Vector3(i * 0.01f, 0, 0));
            s.Step();
        }
        Assert.True(Vector3.Distance(start, s.Server.Run(() => onServer.serverPosition)) < 2f, "the server took the teleport");
        int refused = s.Server.Run(() => sync.posesRefused), corrections = s.Server.Run(() => sync.corrections);
        Assert.True(refused >= 3, $"only {refused} poses refused");
        // Half a second of claims got one correction per interval, not one per pose.
        Assert.InRange(corrections, 1, 2);
        Assert.True(s.Server.Log.Contains("pose(s) refused"));
        // The other player never saw it there.
        var other = GameSession.CopyOn(s.Clients[1], me)!;
        Assert.True(Vector3.Distance(s.Clients[1].Run(() => other.Transform.Position), far) > 100f);

        // The correction put the owner back; it may walk on from there.
        Assert.True(s.StepUntil(() => Vector3.Distance(start, c.Run(() => me.Transform.Position)) < 2f, 60), "the owner was not put back");
        c.Run(() => me.firstPersonController!.Enabled = true);

        // An edit at the claimed spot is out of reach of the accepted pose, and nothing gets generated there.
        var before = GameSession.ModifiedHashes(s.Server).Count;
        c.Run(() => me.PlaceVoxel(far, "Glass"));
        s.Step(10);
        Assert.Equal(before, GameSession.ModifiedHashes(s.Server).Count);
        Assert.True(s.Server.Log.Contains("out of reach"));
        Assert.Null(s.Server.Run(() => GameSession.World(s.Server).GetChunkAt(GameSession.World(s.Server).SceneToWorld(far))));
    }

    [Fact]
    public void Walking_and_falling_are_taken_but_a_speed_hack_is_not()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var onServer = GameSession.CopyOn(s.Server, me)!;
        var sync = SyncOn(s.Server, me);
        s.Step(90);
        c.Run(() => me.firstPersonController!.Enabled = false);
        var p = c.Run(() => me.Transform.Position);

        // Running speed (9 m/s) for two seconds, then a drop of 20 m: all taken.
        for (int i = 0; i < 120; i++)
        {
            p += new Vector3(9f / 60f, 0, 0);
            c.Run(() => me.Transform.Position = p);
            s.Step();
        }
        p -= new Vector3(0, 20, 0);
        c.Run(() => me.Transform.Position = p);
        s.Step(10);
        Assert.Equal(0, s.Server.Run(() => sync.posesRefused));
        Assert.True(Vector3.Distance(p, s.Server.Run(() => onServer.serverPosition)) < 0.01f);

        // Five times the fastest speed: after the one-second allowance is spent, the server stops following.
        var stopped = s.Server.Run(() => onServer.serverPosition);
        for (int i = 0; i < 240; i++)
        {
            p += new Vector3(110f / 60f, 0, 0);
            c.Run(() => me.Transform.Position = p);
            s.Step();
        }
        var held = s.Server.Run(() => onServer.serverPosition);
        Assert.True(s.Server.Run(() => sync.posesRefused) > 0);
        // Four seconds at 110 m/s would be 440 m; the server followed at most one burst plus walking pace.
        Assert.True(Vector3.Distance(stopped, held) < 120f, $"the server followed {Vector3.Distance(stopped, held):0} m");
    }

    [Fact]
    public void Tp_to_a_player_is_done_by_the_server_and_the_new_pose_is_taken_from_there()
    {
        using var s = new GameSession(clients: 2);
        var c1 = s.Clients[0];
        var me = GameSession.LocalPlayer(c1)!;
        var friend = GameSession.LocalPlayer(s.Clients[1])!;
        Assert.True(s.StepUntil(() => c1.Run(() => GameSession.CopyOn(c1, friend)?.playerName.Value.Length > 0)));
        var onServer = GameSession.CopyOn(s.Server, me)!;
        var friendOnServer = GameSession.CopyOn(s.Server, friend)!;
        c1.Run(() => Assert.True(me.TeleportToPlayer("")));
        Assert.True(s.StepUntil(() =>
            Vector3.Distance(s.Server.Run(() => onServer.serverPosition), s.Server.Run(() => friendOnServer.serverPosition)) < NetworkPlayer.TeleportGap + 2f, 120));
        s.Step(30);
        Assert.Equal(0, SyncOn(s.Server, me).posesRefused);
        // Asking again at once is refused: a client cannot hop around the island every frame.
        c1.Run(() => NetworkPlayer.s_cmdTeleportTo.Send(me, ""));
        c1.Run(() => NetworkPlayer.s_cmdTeleportTo.Send(me, ""));
        s.Step(5);
        Assert.True(s.Server.Log.Contains("asked again within"));
    }

    [Fact]
    public void The_server_places_no_voxel_into_a_player_or_an_opaque_voxel_but_every_type_stays_placeable()
    {
        using var s = new GameSession(clients: 2);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var other = GameSession.LocalPlayer(s.Clients[1])!;
        s.Step(60);
        var world = GameSession.World(s.Server);
        string? TypeAt(Vector3 scene) => s.Server.Run(() => world.GetVoxelDefinition(world.GetVoxel(world.SceneToWorld(scene)))?.Name);

        // Into the other player's body (it stands next to me): refused.
        var spot = GameSession.AirAboveGround(c, c.Run(() => me.Transform.Position) + new Vector3(2, 0, 0));
        var otherOnServer = GameSession.CopyOn(s.Server, other)!;
        s.Server.Run(() => otherOnServer.ServerPlace(spot - new Vector3(0, 0.5f, 0), 0f));
        s.Step(5);
        s.Clients[1].Run(() => other.firstPersonController!.Enabled = false);
        s.Step(20);
        c.Run(() => me.PlaceVoxel(spot, "Stone"));
        c.Run(() => me.PlaceVoxel(spot + Vector3.UnitY, "Stone"));
        s.Step(10);
        Assert.Null(TypeAt(spot));
        Assert.Null(TypeAt(spot + Vector3.UnitY));
        Assert.True(s.Server.Log.Contains("stands"));
        // Water and plants may go where a player is: they hold nobody up.
        c.Run(() => me.PlaceVoxel(spot, "TallGrass"));
        s.Step(10);
        Assert.Equal("TallGrass", TypeAt(spot));

        // Into an opaque voxel: refused; the plant is replaced by a solid block once nobody stands there.
        s.Server.Run(() => otherOnServer.ServerPlace(spot + new Vector3(6, 0, 6), 0f));
        s.Step(20);
        c.Run(() => me.PlaceVoxel(spot, "Stone"));
        s.Step(10);
        Assert.Equal("Stone", TypeAt(spot));
        c.Run(() => me.PlaceVoxel(spot, "Glass"));
        s.Step(10);
        Assert.Equal("Stone", TypeAt(spot));
        Assert.True(s.Server.Log.Contains("is held by Stone"));

        // Every voxel type of the world can still be placed somewhere free.
        var names = s.Server.Run(() => world.Content.Voxels.Where(v => !v.IsEmptyType).Select(v => v.Name).ToList());
        int Refusals() => s.Server.Log.Lines.Count(l => l.Text.Contains("CmdPlaceVoxel"));
        // Refusals within a second are counted into one line written when the second is over.
        s.Harness.StepSeconds(1.1);
        int refusedBefore = Refusals();
        for (int i = 0; i < names.Count; i++)
        {
            var at = spot + new Vector3(i % 7 - 3, 2, i / 7 - 3);
            c.Run(() => me.PlaceVoxel(at, names[i]));
            s.Step(2);
            Assert.Equal(names[i], TypeAt(at));
        }
        Assert.Equal(refusedBefore, Refusals());
    }

    [Fact]
    public void A_forged_sweep_across_the_island_makes_the_server_generate_and_keep_nothing_new()
    {
        using var s = new GameSession(clients: 1, bots: true);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var onServer = GameSession.CopyOn(s.Server, me)!;
        var world = GameSession.World(s.Server);
        var pilot = c.Run(() => me.SceneObject.GetComponent<BotPilot>()!);
        s.Step(60);
        c.Run(() => pilot.forgeSweep = true);
        s.Step(30);
        int chunks = s.Server.Run(() => world.ChunkCount);
        int modified = GameSession.ModifiedHashes(s.Server).Count;
        var stood = s.Server.Run(() => onServer.serverPosition);

        // Ten seconds of claims all over the island, a voxel placed at each.
        s.Step(600);
        Assert.True(c.Run(() => pilot.forged) > 500);
        Assert.True(Vector3.Distance(stood, s.Server.Run(() => onServer.serverPosition)) < 2f);
        Assert.Equal(modified, GameSession.ModifiedHashes(s.Server).Count);
        Assert.InRange(s.Server.Run(() => world.ChunkCount), 0, chunks + 8);
    }
}
