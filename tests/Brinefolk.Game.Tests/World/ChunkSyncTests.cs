/*
 * Checks that voxel edits made by one client end up the same on the server and the other peers. A
 * GameSession runs the peers, an edit is made inside Run on the peer that owns the player, and
 * StepUntil advances the network until the voxel shows up elsewhere. DesyncedChunks then compares
 * chunk hashes, which also catches differences away from the edited spot. Late joiners are covered
 * by starting the second client after the edits.
 */
using System.Numerics;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.World;

public class ChunkSyncTests
{
    /// <summary>
    /// Runs inside the peer's own context, as each peer has its own world, and converts the scene
    /// position to that world's coordinates before the lookup.
    /// </summary>
    private static Voxel VoxelAt(NetPeer peer, Vector3 scene) =>
        peer.Run(() => { var w = GameSession.World(peer); return w.GetVoxel(w.SceneToWorld(scene)); });

    private static string? TypeAt(NetPeer peer, Vector3 scene) =>
        peer.Run(() => { var w = GameSession.World(peer); return w.GetVoxelDefinition(w.GetVoxel(w.SceneToWorld(scene)))?.Name; });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Placed_and_broken_voxels_reach_every_peer_and_hashes_agree(bool host)
    {
        using var s = new GameSession(clients: 2, host: host);
        var c1 = s.Clients[0];
        var me = GameSession.LocalPlayer(c1)!;
        var spot = GameSession.AirAboveGround(c1, c1.Run(() => me.Transform.Position) + new Vector3(2, 0, 0));

        c1.Run(() => me.PlaceVoxel(spot, "Stone"));
        Assert.True(s.StepUntil(() => s.Harness.Peers.All(p => TypeAt(p, spot) == "Stone")), "the placed voxel did not reach everyone");
        Assert.Equal(0, s.DesyncedChunks());

        // Hits from straight above it, spaced past the hit delay, until it breaks everywhere.
        var eye = spot + new Vector3(0, 2.2f, 0);
        // Ends as soon as the voxel is void on all peers; otherwise 40 hits 0.55 s apart give up
        // after 22 simulated seconds, and the check below names the peer that still has it.
        for (int i = 0; i < 40 && !s.Harness.Peers.All(p => VoxelAt(p, spot).IsVoid); i++)
        {
            c1.Run(() => me.ExecutePrimaryAttack(eye, -Vector3.UnitY));
            s.Harness.StepSeconds(0.55);
        }
        Assert.All(s.Harness.Peers, p => Assert.True(VoxelAt(p, spot).IsVoid, p.Name + " still has the voxel"));
        s.Step(5);
        Assert.Equal(0, s.DesyncedChunks());
    }

    [Fact]
    public void A_late_joiner_gets_exactly_the_modified_chunks_then_the_ordinary_pushes()
    {
        using var s = new GameSession(clients: 2, startClients: false);
        s.StartClient(0);
        var c1 = s.Clients[0];
        var me = GameSession.LocalPlayer(c1)!;
        var basePos = c1.Run(() => me.Transform.Position);
        // Three edits in three different chunks.
        var spots = new[] { new Vector3(0, 0, 0), new Vector3(16, 0, 0), new Vector3(0, 0, 16) }
            .Select(o => GameSession.AirAboveGround(c1, basePos + new Vector3(1, 0, 1) + o * 0.5f)).ToList();
        var keys = new HashSet<ChunkKey>();
        foreach (var spot in spots)
        {
            // Hovering above the spot (the server keeps blocks out of bodies); a second lets the
            // server take the jump as a walk.
            c1.Run(() =>
            {
                me.firstPersonController!.Enabled = false;
                me.Teleport(spot + new Vector3(0, 2, 0));
            });
            s.Step(60);
            c1.Run(() => me.PlaceVoxel(spot, "Stone"));
            s.Step(3);
        }
        Assert.True(s.StepUntil(() => spots.All(p => TypeAt(s.Server, p) == "Stone")));
        // Counted on the server instead of assumed to be three: the spots aim 8 units apart while
        // a chunk is 16 wide, so edits can share a chunk. It must be read before the second client
        // joins.
        int modified = GameSession.ModifiedHashes(s.Server).Count;

        s.StartClient(1);
        var c2 = s.Clients[1];
        Assert.True(s.StepUntil(() => GameSession.State(c2).chunksReceived >= modified));
        s.Step(10);
        // The wait above accepts more than enough; after ten further steps the exact count shows
        // that no unmodified or repeated chunk was sent.
        Assert.Equal(modified, GameSession.State(c2).chunksReceived);
        Assert.All(spots, p => Assert.Equal("Stone", TypeAt(c2, p)));
        Assert.Equal(0, s.DesyncedChunks());

        // A later change arrives through the ordinary push.
        var later = GameSession.AirAboveGround(c1, spots[0] + new Vector3(1, 0, 0));
        c1.Run(() => me.PlaceVoxel(later, "Stone"));
        Assert.True(s.StepUntil(() => TypeAt(c2, later) == "Stone"));
    }

    [Fact]
    public void A_host_never_asks_itself_for_the_catch_up()
    {
        using var s = new GameSession(clients: 1, host: true);
        s.Step(30);
        // No voxel is edited here, so the joined client has no changed chunks to fetch either and
        // the count stays at zero.
        Assert.Equal(0, GameSession.State(s.Server).chunksSent);
        Assert.False(s.Server.Log.Contains("CmdRequestChangedChunks"));
    }

    [Fact]
    public void Over_udp_on_loopback_edits_and_the_late_join_arrive_too()
    {
        using var s = new GameSession(clients: 2, udp: true, startClients: false);
        s.StartClient(0);
        var c1 = s.Clients[0];
        var me = GameSession.LocalPlayer(c1)!;
        var spot = GameSession.AirAboveGround(c1, c1.Run(() => me.Transform.Position) + new Vector3(2, 0, 0));
        c1.Run(() => me.PlaceVoxel(spot, "Brick"));
        // Real sockets deliver by the clock and not by frames, so the frame limit is raised far
        // above the default 1200.
        Assert.True(s.StepUntil(() => TypeAt(s.Server, spot) == "Brick" && TypeAt(c1, spot) == "Brick", 100000));

        s.StartClient(1);
        Assert.True(s.StepUntil(() => TypeAt(s.Clients[1], spot) == "Brick", 100000));
        Assert.Equal(0, s.DesyncedChunks());
    }
}
