/*
 * Tests walking in a real world with stone walls placed by the test: a skeleton must go round a
 * wall it can pass, and give up on a player it cannot reach. SkeletonAcross sets the scene in a
 * fixed order: player to dry ground, walls, then skeleton, then the wait until it is ready. Each
 * test passes in its own walls, built from Column, and then watches the mob while the session
 * steps. The watching conditions also record the path as they go, so the final assertions can tell
 * how the mob got there.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Mobs;

public class MobPathTests
{
    /// <summary>
    /// Player is the server's position of the player, taken once before the walls are built, and
    /// distances are measured from it. Dir points from there to the skeleton's side and Side is
    /// level and square to it, so walls and offsets can be given in these two directions.
    /// </summary>
    private sealed record Scene(GameSession Session, NetworkArmedMob Mob, Vector3 Player, Vector3 Dir, Vector3 Side);

    /// <summary>A skeleton eight inland of the player, facing it, after <paramref name="build"/> has walled things.</summary>
    private static Scene SkeletonAcross(GameSession session, Action<VoxelWorld, Vector3, Vector3, Vector3> build)
    {
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var beach = session.Server.Run(() => serverPlayer.Transform.Position);
        // Runs from the beach to the world's origin, which serves as inland. A player almost at
        // the origin gets X instead, as a near-zero vector has no usable direction.
        var flat = new Vector3(-beach.X, 0, -beach.Z);
        var dir = flat.LengthSquared() > 1 ? Vector3.Normalize(flat) : Vector3.UnitX;
        // A few steps inland, on dry ground (the shore's water is no floor for a walker).
        var spot = GameSession.AirAboveGround(session.Server, beach + dir * 6f) - new Vector3(0, 0.5f, 0);
        // The client moves its own player and the server follows over the network, so the test
        // must wait until the server's copy is within half a unit. Reading p any earlier would
        // place walls and skeleton around the old spot.
        session.Clients[0].Run(() => player.Transform.Position = spot);
        Assert.True(session.StepUntil(() => session.Server.Run(() => Vector3.Distance(serverPlayer.Transform.Position, spot)) < 0.5f, 120),
            "the player never stood on the dry spot");
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        var side = Vector3.Cross(dir, Vector3.UnitY);
        // The walls go up before the skeleton is spawned, so it gets ready in a world that already
        // has them.
        session.Server.Run(() => build(GameSession.World(session.Server), p, dir, side));
        session.Step(5);
        var at = GameSession.AirAboveGround(session.Server, p + dir * 8f) - new Vector3(0, 0.5f, 0);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z));
        var mob = session.Server.Run(() =>
        {
            var obj = Templates.Spawn(MobTemplates.Skeleton, at, facing)!;
            NetworkManager.singleton!.server!.Spawn(obj);
            return obj.GetComponent<NetworkArmedMob>()!;
        });
        Assert.True(session.StepUntil(() => session.Server.Run(() => mob.isReady), 60 * 20), "the skeleton never got on its walkable grid");
        return new Scene(session, mob, p, dir, side);
    }

    /// <summary>Stone from the ground up <paramref name="height"/> voxels in the column of a scene point.</summary>
    private static void Column(VoxelWorld w, Vector3 at, int height)
    {
        var stone = w.Content.GetVoxel("Stone")!;
        var c = w.SceneToWorld(at);
        // Read once before the loop, because placed stone could raise the height being measured.
        // Floor plus 0.5 aims at voxel centres: x = -3.2 gives -3.5, and ground at 12 gives stones
        // at 12.5, 13.5 and so on.
        double ground = w.GetTerrainHeight(c);
        for (int k = 0; k < height; k++)
            w.PlaceVoxel(new Vector3d(Math.Floor(c.x) + 0.5, Math.Floor(ground) + 0.5 + k, Math.Floor(c.z) + 0.5), stone, playSound: false);
    }

    [Fact]
    public void A_skeleton_walks_round_a_wall_to_the_player_it_sees()
    {
        using var session = new GameSession(clients: 1);
        var s = SkeletonAcross(session, (w, p, dir, side) =>
        {
            // Half steps are shorter than a voxel, so neighbouring points fall in the same or
            // touching columns even when the wall runs aslant to the grid. It reaches five to
            // either side, halfway between player and skeleton.
            for (float k = -5f; k <= 5f; k += 0.5f)
                Column(w, p + dir * 4f + side * k, 4);
        });
        float widest = 0;
        bool reached = session.StepUntil(() => session.Server.Run(() =>
        {
            var q = s.Mob.Transform.Position - s.Player;
            // The offset along Side tells how far the mob strayed from the straight line. Going
            // straight through would keep it near 0, while rounding a wall that ends at 5 takes it
            // past 4.5.
            widest = Math.Max(widest, MathF.Abs(Vector3.Dot(q, s.Side)));
            return new Vector2(q.X, q.Z).Length() < 3.2f;
        }), 60 * 30);
        Assert.True(reached, $"the skeleton never reached the player: {s.Mob.mobState} at {s.Mob.Transform.Position}, player at {s.Player}, way {s.Mob.agent!.PathStatus} to {s.Mob.agent.Destination} has {s.Mob.agent.HasPath} widest {widest} t={session.Server.Run(() => GameTime.Time)}");
        Assert.True(widest > 4.5f, $"it reached the player without going round the wall (widest {widest:0.0})");
    }

    [Fact]
    public void A_skeleton_gives_up_on_a_player_its_way_cannot_reach_and_walks_home()
    {
        using var session = new GameSession(clients: 1);
        // A closed ring of stone, four out and three high, round the player.
        var s = SkeletonAcross(session, (w, p, dir, side) =>
        {
            // Draws the four sides of a square, four out along Dir and Side, so the ring turns
            // with the scene.
            for (int i = -4; i <= 4; i++)
                foreach (var (a, b) in new[] { (i, -4), (i, 4), (-4, i), (4, i) })
                    Column(w, p + dir * a + side * b, 3);
        });
        bool engaged = false, gaveUp = false;
        float nearest = float.MaxValue;
        // The result is dropped on purpose: the flags are asserted one by one below, so a failure
        // tells whether the mob never attacked or never gave up.
        session.StepUntil(() => session.Server.Run(() =>
        {
            engaged |= s.Mob.mobState == MobState.EngagingPlayerMelee;
            var q = s.Mob.Transform.Position - s.Player;
            nearest = Math.Min(nearest, new Vector2(q.X, q.Z).Length());
            // Walking home counts only after an attack has been seen and once the target is
            // cleared, so a mob that never noticed the player cannot pass.
            gaveUp |= engaged && s.Mob.mobState == MobState.ReturnToStartPosition && s.Mob.target is null;
            return gaveUp;
        }), 60 * 20);
        Assert.True(engaged, "the skeleton never went for the player");
        Assert.True(gaveUp, $"the skeleton kept at a player it cannot reach: {s.Mob.mobState}");
        Assert.True(nearest > 3.5f, $"the skeleton got inside the ring ({nearest:0.0} from the player)");
    }
}
