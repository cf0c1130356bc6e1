using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net.Harness;

namespace Brinefolk.Game.Tests.Riding;

/// <summary>What the server lets a rider do: a claim raises the pose cap to the mount's top speed, and no further.</summary>
public class MountClaimTests
{
    private static PlayerNetworkTransform SyncOn(NetPeer peer, NetworkPlayer player) =>
        peer.Run(() => GameSession.CopyOn(peer, player)!.SceneObject.GetComponent<PlayerNetworkTransform>()!);

    private static Vector3 Fly(GameSession s, NetPeer c, NetworkPlayer me, Vector3 p, float speed, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            p += new Vector3(speed / 60f, 0, 0);
            c.Run(() => me.Transform.Position = p);
            s.Step();
        }
        return p;
    }

    [Fact]
    public void A_dragon_claim_lets_the_rider_fly_at_dragon_speed_and_the_cap_falls_back_after_landing()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        // The claims here are the test's own: the rider's input would otherwise claim what it sees every frame.
        c.Run(() => me.GetComponent<RiderLink>()!.Enabled = false);
        var onServer = GameSession.CopyOn(s.Server, me)!;
        var sync = SyncOn(s.Server, me);
        s.Step(90);
        c.Run(() => me.firstPersonController!.Enabled = false);
        var p = c.Run(() => me.Transform.Position) + new Vector3(0, 30, 0);
        c.Run(() => me.Transform.Position = p);
        s.Step(90);
        int refusedBefore = s.Server.Run(() => sync.posesRefused);

        // Unclaimed, 35 m/s is more than anyone on foot or in ordinary flight can do.
        var held = s.Server.Run(() => onServer.serverPosition);
        p = Fly(s, c, me, p, 35f, 180);
        Assert.True(s.Server.Run(() => sync.posesRefused) > refusedBefore);
        Assert.True(s.StepUntil(() => Vector3.Distance(c.Run(() => me.Transform.Position), s.Server.Run(() => onServer.serverPosition)) < 2f, 120));

        // On the dragon the same speed is taken.
        c.Run(() => me.ClaimMount(MountKind.Dragon));
        s.Step(5);
        Assert.Equal(MountKind.Dragon, s.Server.Run(() => onServer.claimedMount));
        Assert.Equal(NetworkPlayer.DragonTopSpeed, s.Server.Run(() => sync.horizontalSpeed));
        p = c.Run(() => me.Transform.Position);
        s.Step(60);
        int refused = s.Server.Run(() => sync.posesRefused);
        p = Fly(s, c, me, p, 35f, 180);
        s.Step(10);
        Assert.Equal(refused, s.Server.Run(() => sync.posesRefused));
        Assert.True(Vector3.Distance(p, s.Server.Run(() => onServer.serverPosition)) < 0.5f);

        // Even on the dragon, twice its top speed is not followed.
        var stopped = s.Server.Run(() => onServer.serverPosition);
        p = Fly(s, c, me, p, 2 * NetworkPlayer.DragonTopSpeed + 10f, 240);
        Assert.True(s.Server.Run(() => sync.posesRefused) > refused);
        Assert.True(Vector3.Distance(stopped, s.Server.Run(() => onServer.serverPosition)) < NetworkPlayer.DragonTopSpeed * 4 + 50f);

        // Off the dragon: poses still on their way are taken for a second, then the cap is the walker's again.
        c.Run(() => me.ClaimMount(MountKind.OnFoot));
        s.Step(5);
        Assert.Equal(NetworkPlayer.DragonTopSpeed, s.Server.Run(() => sync.horizontalSpeed));
        s.Step(70);
        Assert.Equal(NetworkPlayer.HorseTopSpeed, s.Server.Run(() => sync.horizontalSpeed));
        Assert.Equal(NetworkPlayer.HorseTopSpeed, s.Server.Run(() => sync.riseSpeed));
    }

    [Fact]
    public void Nonsense_claims_are_refused_with_a_log_line_and_a_flood_of_claims_is_cut_to_the_rate()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        // The claims here are the test's own: the rider's input would otherwise claim what it sees every frame.
        c.Run(() => me.GetComponent<RiderLink>()!.Enabled = false);
        var onServer = GameSession.CopyOn(s.Server, me)!;
        var sync = SyncOn(s.Server, me);
        s.Step(30);

        foreach (var (kind, hide) in new[] { (3, 0), (-1, 0), (99, 0), (int.MaxValue, 0), (2, -1), (2, SkinLooks.Dragons.Count), (2, int.MinValue) })
        {
            c.Run(() => NetworkPlayer.s_cmdClaimMount.Send(me, kind, hide));
            s.Step(40);
        }
        Assert.Equal(7, s.Server.Run(() => onServer.mountClaimsRefused));
        Assert.True(s.Server.Log.Contains("a mount that does not exist"));
        Assert.True(s.Server.Log.Contains("a dragon hide that does not exist"));
        Assert.Equal(MountKind.OnFoot, s.Server.Run(() => onServer.claimedMount));
        Assert.Equal(22f, s.Server.Run(() => sync.horizontalSpeed));

        // Two hundred claims in one go: only a burst's worth is even looked at.
        int changesBefore = s.Server.Run(() => onServer.mountClaimsTaken);
        c.Run(() =>
        {
            for (int i = 0; i < 200; i++)
                NetworkPlayer.s_cmdClaimMount.Send(me, i % 2 == 0 ? 2 : 0, 0);
        });
        s.Step(5);
        Assert.InRange(s.Server.Run(() => onServer.mountClaimsTaken) - changesBefore, 1, 6);
    }

    [Fact]
    public void Dragon_fire_burns_the_voxel_under_the_rider_only_while_the_dragon_is_claimed()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        // The claims here are the test's own: the rider's input would otherwise claim what it sees every frame.
        c.Run(() => me.GetComponent<RiderLink>()!.Enabled = false);
        var onServer = GameSession.CopyOn(s.Server, me)!;
        s.Step(90);
        var eye = c.Run(() => me.Transform.Position) + new Vector3(0, 1.6f, 0);
        var down = -Vector3.UnitY;

        c.Run(() => me.BreatheFire(eye, down));
        s.Step(20);
        Assert.True(s.Server.Log.Contains("fire without riding the dragon"));
        Assert.Empty(GameSession.ModifiedHashes(s.Server));

        c.Run(() => me.ClaimMount(MountKind.Dragon));
        s.Step(20);
        c.Run(() => me.BreatheFire(eye, down));
        s.Step(20);
        Assert.Equal(1, s.Server.Run(() => onServer.dragonFireAccepted));
        Assert.NotEmpty(GameSession.ModifiedHashes(s.Server));
        // Everybody's copy of the island lost it, not only the server's.
        Assert.True(s.StepUntil(() => s.DesyncedChunks() == 0, 120));

        // Breathing faster than the dragon can is refused; so is fire from far off the rider.
        c.Run(() =>
        {
            me.BreatheFire(eye, down);
            me.BreatheFire(eye, down);
            me.BreatheFire(eye + new Vector3(200, 0, 0), down);
        });
        s.Step(3);
        Assert.True(s.Server.Log.Contains("fire faster than the dragon breathes"));
        Assert.True(s.Server.Log.Contains("fire that starts away from the player"));
        Assert.True(s.Server.Run(() => onServer.dragonFireAccepted) <= 2);
    }
}

public class RiderClaimTests
{
    [Fact]
    public void Dragon_fire_hurts_another_player_in_its_way_through_the_damage_route()
    {
        using var s = new GameSession(clients: 2);
        var a = s.Clients[0];
        var b = s.Clients[1];
        var rider = GameSession.LocalPlayer(a)!;
        var target = GameSession.LocalPlayer(b)!;
        a.Run(() => rider.GetComponent<RiderLink>()!.Enabled = false);
        Assert.True(s.StepUntil(() => b.Run(() => GameSession.CopyOn(b, rider)?.playerName.Value.Length > 0)));
        b.Run(() => Assert.True(target.TeleportToPlayer("")));
        var riderOnServer = GameSession.CopyOn(s.Server, rider)!;
        var targetOnServer = GameSession.CopyOn(s.Server, target)!;
        Assert.True(s.StepUntil(() => Vector3.Distance(s.Server.Run(() => riderOnServer.serverPosition), s.Server.Run(() => targetOnServer.serverPosition)) < 6f, 120));
        s.Step(30);
        float before = b.Run(() => target.GetComponent<healthSystem>()!._can);

        a.Run(() => rider.ClaimMount(MountKind.Dragon));
        s.Step(10);
        var eye = s.Server.Run(() => riderOnServer.serverPosition) + new Vector3(0, 1.6f, 0);
        var chest = s.Server.Run(() => targetOnServer.serverPosition) + new Vector3(0, 1.0f, 0);
        a.Run(() => rider.BreatheFire(eye, chest - eye));
        Assert.True(s.StepUntil(() => b.Run(() => target.GetComponent<healthSystem>()!._can) < before, 60), "the fire never reached the other player");
        Assert.Equal(1, s.Server.Run(() => riderOnServer.dragonFireAccepted));
        // The one hurt saw the breath on the rider's dragon too.
        Assert.True(s.StepUntil(() => b.Run(() => GameSession.CopyOn(b, rider)!.firesShown) == 1, 30));
    }

    [Fact]
    public void The_rider_claims_the_dragon_while_flying_on_it_and_the_other_player_sees_what_it_rides()
    {
        using var s = new GameSession(clients: 2);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var onServer = GameSession.CopyOn(s.Server, me)!;
        s.Step(60);
        var seen = GameSession.CopyOn(s.Clients[1], me)!;
        c.Run(() =>
        {
            HumanManager.dragonFlighBool = true;
            me.firstPersonController!.isFlying = true;
        });
        Assert.True(s.StepUntil(() => s.Server.Run(() => onServer.claimedMount) == MountKind.Dragon, 30));
        Assert.True(s.StepUntil(() => s.Clients[1].Run(() => seen.shownMount) == MountKind.Dragon, 30));
        Assert.Equal(MountKind.OnFoot, c.Run(() => me.shownMount)); // the rider's own copy has its own dragon
        c.Run(() =>
        {
            HumanManager.dragonFlighBool = false;
            me.firstPersonController!.isFlying = false;
            HumanManager.horseARideBool = true;
        });
        Assert.True(s.StepUntil(() => s.Server.Run(() => onServer.claimedMount) == MountKind.Horse, 30));
        Assert.True(s.StepUntil(() => s.Clients[1].Run(() => seen.shownMount) == MountKind.Horse, 30));
    }

    [Fact]
    public void Another_player_sees_the_dragon_in_the_hide_its_rider_chose_not_in_the_one_chosen_on_this_device()
    {
        using var s = new GameSession(clients: 2, windowed: true);
        var (a, b) = (s.Clients[0], s.Clients[1]);
        var rider = GameSession.LocalPlayer(a)!;
        a.Run(() => StoredKeys.MainDragonSkin.Set(2)); // the rider bought the jungle hide
        b.Run(() => StoredKeys.MainDragonSkin.Set(1)); // the one looking wears frost on its own dragons
        s.Step(60);
        var seen = GameSession.CopyOn(b, rider)!;
        a.Run(() =>
        {
            HumanManager.dragonFlighBool = true;
            rider.firstPersonController!.isFlying = true;
        });
        Assert.True(s.StepUntil(() => b.Run(() => seen.shownMount) == MountKind.Dragon, 60), "the other player never saw the dragon");
        s.Step(3);
        Assert.Equal(2, b.Run(() => seen.shownHide));
        var hides = b.Run(() => HideColours(seen.SceneObject));
        Assert.NotEmpty(hides);
        Assert.All(hides, c => Assert.Equal(SkinLooks.Dragons[2].Colour, c));

        // The looker's own dragons keep the hide chosen on its own device.
        var own = b.Run(() => HideColours(SceneObject.FindObjectsOfType<dragonSkinMeshSystem>()
            .First(d => d.riderHide == null).SceneObject));
        Assert.NotEmpty(own);
        Assert.All(own, c => Assert.Equal(SkinLooks.Dragons[1].Colour, c));
    }

    private static List<Color> HideColours(SceneObject root)
    {
        var list = new List<Brinefolk.Engine.Rendering.BoxRenderer>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list.Where(r => r.SceneObject.Name.StartsWith("Hide", StringComparison.Ordinal)).Select(r => r.Color).ToList();
    }
}
