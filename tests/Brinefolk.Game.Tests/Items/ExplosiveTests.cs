/*
 * Checks bombs and TNT in a session where a server and its clients are stepped together: when they
 * go off, whom they hurt, and that the clients end with the server's voxels. Server objects are
 * reached inside Server.Run, where the server's own scene and statistics are current. ServerCopy
 * turns a client's player into the server's object for it, Away finds a spot clear of that player,
 * and Blasts reads a running counter, so the tests compare it with a value taken beforehand.
 * DesyncedChunks at 0 means that no chunk differs between the server and the clients.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Tests.World;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Items;

public class ExplosiveTests
{
    /// <summary>
    /// The result is taken as not null, so the server must already have its copy; the tests step
    /// the session first.
    /// </summary>
    private static NetworkPlayer ServerCopy(GameSession s, NetworkPlayer p) => GameSession.CopyOn(s.Server, p)!;

    /// <summary>Dry ground some way from the first player, with room for a blast that reaches nobody.</summary>
    private static Vector3 Away(GameSession s, NetworkPlayer p, float by = 14f) =>
        GameSession.AirAboveGround(s.Server, s.Server.Run(() => ServerCopy(s, p).Transform.Position) + new Vector3(by, 0, 0));

    private static long Blasts(GameSession s) => s.Server.Run(() => ItemStats.For(s.Server.Context).blasts);

    [Fact]
    public void A_thrown_bomb_blasts_once_when_its_fuse_ends_and_every_client_ends_with_the_servers_voxels()
    {
        using var s = new GameSession(clients: 2);
        var me = GameSession.LocalPlayer(s.Clients[0])!;
        s.Step(5);
        var at = Away(s, me);
        long blasts = Blasts(s);
        float countdown = s.Server.Run(() =>
        {
            var bomb = GameSession.World(s.Server).Content.GetItem("Bomb")!;
            new ItemActions().ThrowBomb(ServerCopy(s, me), at, Vector3.Zero, bomb);
            return SceneObject.FindObjectOfType<BombExploder>()!.countdown;
        });
        // Half a second is taken off the fuse next, so it has to be longer than that for the check
        // before the blast to mean anything.
        Assert.True(countdown > 1f);
        // Stops 0.5 s short of the fuse's end. The next second ends 0.5 s past it, and two more
        // seconds would show a second blast.
        s.Harness.StepSeconds(countdown - 0.5);
        Assert.Equal(blasts, Blasts(s));
        s.Harness.StepSeconds(1.0);
        Assert.Equal(blasts + 1, Blasts(s));
        s.Harness.StepSeconds(2.0);
        Assert.Equal(blasts + 1, Blasts(s));
        Assert.Null(s.Server.Run(() => SceneObject.FindObjectOfType<BombExploder>()));
        Assert.NotEmpty(GameSession.ModifiedHashes(s.Server));
        Assert.Equal(0, s.DesyncedChunks());
    }

    [Fact]
    public void An_unarmed_bomb_goes_off_when_a_player_touches_it_and_hurts_that_player()
    {
        using var s = new GameSession(clients: 1);
        var me = GameSession.LocalPlayer(s.Clients[0])!;
        s.Step(5);
        long blasts = Blasts(s);
        s.Server.Run(() =>
        {
            var p = ServerCopy(s, me);
            var obj = Templates.Spawn(ItemTemplates.Bomb, p.Transform.Position + new Vector3(0, 0.5f, 0), Quaternion.Identity)!;
            obj.GetComponent<NetworkItem>()!.itemDefinition = GameSession.World(s.Server).Content.GetItem("Bomb");
            var bomb = obj.GetComponent<BombExploder>()!;
            // The owner is the same player who touches the bomb, so being its thrower gives no
            // protection.
            bomb.owner = p;
            s.Server.Server.Spawn(obj);
        });
        // The thrower's own body sets it off once the bomb has left the hand.
        Assert.True(s.StepUntil(() => Blasts(s) > blasts, 60));
        Assert.Equal(blasts + 1, Blasts(s));
        Assert.True(s.Server.Run(() => ServerCopy(s, me).damageReceived) > 0);
        s.Harness.StepSeconds(2);
        Assert.Equal(blasts + 1, Blasts(s));
    }

    [Fact]
    public void A_tnt_charge_blasts_a_crater_that_is_the_same_on_the_server_and_every_client()
    {
        using var s = new GameSession(clients: 2);
        var me = GameSession.LocalPlayer(s.Clients[0])!;
        s.Step(5);
        var at = Away(s, me, 16f) + new Vector3(0, -1, 0); // in the ground's top voxel
        long before = s.Server.Run(() => BlastChunks.For(s.Server.Context).chunkCalls);
        s.Server.Run(() => TntCharge.Light(at));
        // After 2 s the charge is still burning and no voxel has changed; by 6 s in all the crater
        // is there.
        s.Harness.StepSeconds(2.0);
        Assert.Empty(GameSession.ModifiedHashes(s.Server));
        s.Harness.StepSeconds(4.0);
        Assert.NotEmpty(GameSession.ModifiedHashes(s.Server));
        Assert.Equal(0, s.DesyncedChunks());
        // The counter runs on for the whole session, so only its rise since the charge was lit is
        // judged.
        long calls = s.Server.Run(() => BlastChunks.For(s.Server.Context).chunkCalls) - before;
        // One call per changed chunk at the end, not one per blast step.
        Assert.InRange(calls, 1, 8);
        var world = GameSession.World(s.Server);
        Assert.True(s.Server.Run(() => world.GetVoxel(world.SceneToWorld(at)).IsVoid));
    }

    [Fact]
    public void A_player_who_joins_after_a_blast_sees_the_same_crater()
    {
        // Both clients are declared but started by hand, so the second can join after the crater
        // exists.
        using var s = new GameSession(clients: 2, startClients: false);
        s.StartClient(0);
        var me = GameSession.LocalPlayer(s.Clients[0])!;
        s.Step(5);
        var at = Away(s, me, 12f);
        s.Server.Run(() =>
        {
            var bomb = GameSession.World(s.Server).Content.GetItem("Bomb")!;
            new ItemActions().ThrowBomb(ServerCopy(s, me), at, Vector3.Zero, bomb);
            // Set off at once instead of waiting for the fuse.
            SceneObject.FindObjectOfType<BombExploder>()!.Explode();
        });
        s.Step(5);
        Assert.NotEmpty(GameSession.ModifiedHashes(s.Server));
        s.StartClient(1);
        // The newcomer starts without the changes, so the session is stepped until they have
        // reached it, 600 steps at most.
        Assert.True(s.StepUntil(() => s.DesyncedChunks() == 0, 600), "the late joiner's island differs from the server's");
    }

    [Fact]
    public void A_bomb_thrown_from_the_hand_flies_blasts_and_is_gone()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        s.Step(5);
        c.Run(() =>
        {
            var bomb = GameSession.World(c).Content.GetItem("Bomb")!;
            me.inventory!.SelectItem(bomb);
            me.SetHandItem(bomb);
        });
        s.Harness.StepSeconds(3);
        long blasts = Blasts(s);
        // Thrown up and ahead, as a player aiming over the beach would.
        Assert.True(c.Run(() => me.ExecutePrimaryAttack(me.EyePosition, Vector3.Normalize(me.Transform.Forward + new Vector3(0, 0.6f, 0)))));
        // The three waits follow one bomb: on the server it appears, then it blasts, then its
        // object goes.
        Assert.True(s.StepUntil(() => s.Server.Run(() => SceneObject.FindObjectOfType<BombExploder>()) != null, 120), "no bomb left the hand");
        Assert.True(s.StepUntil(() => Blasts(s) > blasts, 600), "the bomb never went off");
        Assert.True(s.StepUntil(() => s.Server.Run(() => SceneObject.FindObjectOfType<BombExploder>()) == null, 200));
        Assert.True(c.Run(() => ItemStats.For(c.Context).clientBlasts) > 0, "the client never saw the blast");
    }
}
