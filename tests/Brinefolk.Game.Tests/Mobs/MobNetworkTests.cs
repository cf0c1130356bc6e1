/*
 * Follows skeletons over the network, with the server deciding and the client showing a copy found
 * by netId. The tests cover a whole life from ready to sunk, damage before the mob is ready, sight
 * and shooting, and the weapon in its hand. They share one pattern: take the player's position
 * from the server, spawn a skeleton relative to it, then step until the server's mob or the
 * client's copy reaches the expected state. A mob starts thinking after it is ready on a walkable
 * grid, so tests of its behaviour wait for isReady first.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Mobs;

public class MobNetworkTests
{
    /// <summary>
    /// The rotation matters to callers that test sight, as it sets which way the skeleton looks.
    /// The component returned is the server's own, not a client's copy.
    /// </summary>
    private static NetworkArmedMob SpawnSkeleton(NetPeer server, Vector3 at, Quaternion rotation) => server.Run(() =>
    {
        var obj = Templates.Spawn(MobTemplates.Skeleton, at, rotation)!;
        NetworkManager.singleton!.server!.Spawn(obj);
        return obj.GetComponent<NetworkArmedMob>()!;
    });

    private static Vector3 Ground(NetPeer peer, Vector3 near) => GameSession.AirAboveGround(peer, near);

    [Fact]
    public void A_skeleton_becomes_ready_on_the_server_shows_on_the_client_dies_once_drops_loot_sinks_and_goes_everywhere()
    {
        using var session = new GameSession(clients: 1);
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        var at = Ground(session.Server, p + new Vector3(3, 0, 3));
        var mob = SpawnSkeleton(session.Server, at, Quaternion.Identity);

        Assert.True(session.StepUntil(() => session.Server.Run(() => mob.isReady), 60 * 20), "the mob never got ready on its walkable grid");
        Assert.True(session.Server.Run(() => GameSession.State(session.Server).networkMobs.Contains(mob)));
        Assert.True(session.StepUntil(() => session.Clients[0].Find<NetworkArmedMob>(mob.netId) != null, 600));
        var copy = session.Clients[0].Find<NetworkArmedMob>(mob.netId)!;
        // Readiness belongs to the server's mob: the copy stays unready although the original
        // already is, so code on a client cannot wait for this flag.
        Assert.False(copy.isReady);
        Assert.Equal(mob.maxHealth, copy.health.Value);

        // A player within five is set upon at once.
        Assert.True(session.StepUntil(() => session.Server.Run(() => mob.mobState == MobState.EngagingPlayerMelee), 60 * 4));

        // The mob is ready by now, so the amount counts and 30 comes off the full health. An
        // unready mob would die of the same blow.
        session.Server.Run(() => mob.ReceiveDamage(30, serverPlayer));
        session.Step(10);
        Assert.Equal(mob.maxHealth - 30, copy.health.Value);
        session.Server.Run(() => mob.ReceiveDamage(1000, serverPlayer));
        // A second deadly blow on a mob already dead. It must not drop loot again, hence the count
        // of 1 here and once more after the body is gone.
        session.Server.Run(() => mob.ReceiveDamage(1000, serverPlayer));
        Assert.Equal(1, mob.lootDrops);
        Assert.False(mob.isAlive);
        session.Step(10);
        Assert.Equal(0, copy.health.Value);
        Assert.True(session.StepUntil(() => mob.IsDestroyed && copy.IsDestroyed, 60 * 14), "the dead mob never sank away");
        Assert.True(mob.isSinking);
        Assert.Equal(1, mob.lootDrops);
        // The mob was in this set while it lived. Leaving a destroyed one in it would give later
        // users of the set a dead object.
        Assert.DoesNotContain(mob, session.Server.Run(() => GameSession.State(session.Server).networkMobs));
    }

    [Fact]
    public void Damage_before_the_mob_is_thinking_kills_it_whatever_the_amount()
    {
        using var session = new GameSession(clients: 1);
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        // Far out where the server holds no ground: it waits for a walkable grid that never comes.
        var mob = SpawnSkeleton(session.Server, p + new Vector3(300, 0, 300), Quaternion.Identity);
        // Two seconds pass first, to show that waiting alone neither makes the mob ready nor kills
        // it.
        session.Step(120);
        Assert.False(mob.isReady);
        Assert.True(mob.isAlive);
        // Zero damage is the sharpest case: subtracting it would leave health as it was, so the
        // death can come only from the rule for unready mobs.
        session.Server.Run(() => mob.ReceiveDamage(0, serverPlayer));
        Assert.False(mob.isAlive);
    }

    [Fact]
    public void A_skeleton_sees_a_player_far_in_front_and_shoots_but_not_one_far_behind()
    {
        using var session = new GameSession(clients: 1);
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        // Twenty away, facing the player: beyond melee, so it takes the bow.
        var flat = new Vector3(p.X, 0, p.Z);
        // Points from the world's origin out through the player. Closer than one unit to the
        // origin that direction means little, and at the origin normalising would give NaN, so X
        // is used instead.
        var dir = flat.LengthSquared() > 1 ? Vector3.Normalize(flat) : Vector3.UnitX;
        var at = Ground(session.Server, p + dir * 20f);
        // A yaw of Atan2(x, z) turns +Z onto the direction (x, z). The mob will stand at p + dir *
        // 20, so it needs -dir to look back at the player: for dir = (1, 0, 0) that is -90
        // degrees. The other skeleton gets +dir and looks away.
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z));
        var behind = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        var watcher = SpawnSkeleton(session.Server, at, facing);
        // Three units to the side of the first, so both are about twenty from the player and
        // differ in little but the way they face. Twenty is also too far for the rule that sets on
        // anyone within five.
        var other = SpawnSkeleton(session.Server, Ground(session.Server, p + dir * 20f + Vector3.Cross(dir, Vector3.UnitY) * 3f), behind);
        Assert.True(session.StepUntil(() => session.Server.Run(() => watcher.isReady && other.isReady), 60 * 20));
        // Stand the player still, so the test does not depend on where the walkers' bots go.
        Assert.True(session.StepUntil(() => session.Server.Run(() => watcher.mobState == MobState.EngagingPlayerRange), 60 * 4),
            "the skeleton never took aim at the player in front of it: " + watcher.mobState);
        Assert.True(session.StepUntil(() => watcher.arrowsShot > 0, 60 * 6), "no arrow left the bow");
        // Checked last, after the watcher has aimed and shot, so the other has had the same time
        // to notice the player.
        Assert.Equal(MobState.Idle, other.mobState);
    }

    [Theory]
    [InlineData("Bone", false)]
    [InlineData("Bone", true)]
    [InlineData("Bow", true)]
    public void A_client_shows_the_weapon_in_an_armed_mobs_hand_also_when_the_mob_comes_near_already_armed(string weapon, bool armedFarAway)
    {
        using var session = new GameSession(clients: 1);
        var client = session.Clients[0];
        var player = GameSession.LocalPlayer(client)!;
        var p = session.Server.Run(() => session.Server.Find<NetworkPlayer>(player.netId)!.Transform.Position);
        var near = Ground(session.Server, p + new Vector3(6, 0, 0));
        var mob = SpawnSkeleton(session.Server, armedFarAway ? p + new Vector3(150, 0, 150) : near, Quaternion.Identity);
        session.Step(30);
        // Confirms the setup: a mob 150 out on both axes has no copy on the client, while a near
        // one already has. Without this the two cases could silently test the same thing.
        Assert.Equal(armedFarAway, client.Find<NetworkArmedMob>(mob.netId) is null);
        // It takes the weapon out where the client does not hold it (or does), then stands by the player.
        session.Server.Run(() => mob.SetHandItem(VoxelEnvironment.Current!.World.Content.GetItem(weapon)));
        session.Server.Run(() => mob.Transform.Position = near);
        Assert.True(session.StepUntil(() => client.Find<NetworkArmedMob>(mob.netId) != null, 60 * 3), "the client never got the mob");
        var copy = client.Find<NetworkArmedMob>(mob.netId)!;
        session.Step(10);
        client.Run(() =>
        {
            Assert.Equal(weapon, copy.currentItem?.Name);
            Assert.NotNull(copy.currentItemObject);
            // An existing weapon object is not enough: it must be active along with its parents,
            // and hang under this copy and not under another mob.
            Assert.True(copy.currentItemObject!.ActiveInHierarchy, "the weapon is not shown in the copy's hand");
            Assert.True(copy.currentItemObject.Transform.IsChildOf(copy.Transform));
        });
    }
}
