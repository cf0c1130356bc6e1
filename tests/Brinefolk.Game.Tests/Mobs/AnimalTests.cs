/*
 * Checks how animals behave by running a server and one client together in a GameSession and
 * stepping both. Mobs are spawned and inspected inside Server.Run, which carries the work to the
 * server peer, while the client's copies are looked up by netId to see which clips they play. A
 * test waits with StepUntil for a condition under a step limit, then asserts on state, target,
 * position or damage. Steps are counted at 60 to the second, so 60 * 3 is three seconds. Only the
 * SwimPace theory needs no session, as it calls a plain function.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Content;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;
using Brinefolk.Net.Harness;

namespace Brinefolk.Game.Tests.Mobs;

public class AnimalTests
{
    /// <summary>
    /// The template is built first and then handed to the network server, both inside one Run on
    /// the server peer. The mob returned is the server's own object, so later reads of it also go
    /// through Server.Run, and a client's view has to be found by netId.
    /// </summary>
    private static NetworkMob Spawn(NetPeer server, string template, Vector3 at) => server.Run(() =>
    {
        var obj = Templates.Spawn(template, at, Quaternion.Identity)!;
        NetworkManager.singleton!.server!.Spawn(obj);
        return obj.GetComponent<NetworkMob>()!;
    });

    [Fact]
    public void A_player_four_and_a_half_away_wakes_a_panther_which_bites_but_not_a_gator_or_crab_and_a_parrot_takes_wing()
    {
        using var session = new GameSession(clients: 1);
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);

        // Shared by the calls to Near below, so a turn taken for one animal limits the turns open
        // to the next. The order of the three calls therefore affects where each animal lands.
        var used = new List<float>();
        Vector3 Near(Vector3 dir, float r)
        {
            // The exact flat distance, standing on the ground of that column (feet just above it).
            for (int k = 0; k < 24; k++)
            {
                // Candidates go round in steps of 15 degrees, measured from the dir passed in, so
                // turn 0 is dir itself.
                float turn = k * MathF.Tau / 24f;
                // IEEERemainder wraps the difference into -pi..pi, so a turn of 345 degrees counts
                // as 15 degrees from a taken 0, not 345. With 0 taken, 45 degrees (0.785) is still
                // refused and 60 degrees (1.047) is the first one allowed.
                if (used.Exists(u => MathF.Abs(MathF.IEEERemainder(u - turn, MathF.Tau)) < 0.8f))
                    continue;
                var d = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
                var exact = p + d * r;
                var g = GameSession.AirAboveGround(session.Server, exact);
                // Refuses a spot when the air found lies in another block column, or when its
                // ground is 1.1 or more above or below the player. The height limit keeps the true
                // distance close to the flat one: 4.5 flat with 1.1 of height is about 4.63.
                if (MathF.Floor(g.X) == MathF.Floor(exact.X) && MathF.Floor(g.Z) == MathF.Floor(exact.Z) && MathF.Abs(g.Y - 0.45f - p.Y) < 1.1f)
                {
                    used.Add(turn);
                    return new Vector3(exact.X, g.Y - 0.45f, exact.Z);
                }
            }
            throw new InvalidOperationException("no flat ground around the player for the test");
        }

        var panther = Spawn(session.Server, AnimalTemplates.Panther, Near(Vector3.UnitX, 4.5f));
        var gator = Spawn(session.Server, AnimalTemplates.Gator, Near(-Vector3.UnitX, 4.5f));
        var crab = Spawn(session.Server, AnimalTemplates.Crab, Near(Vector3.UnitZ, 4.5f));
        // Placed directly rather than through Near because it needs no ground: 20 up and 20 to the
        // side, about 28 from the player.
        var parrot = Spawn(session.Server, AnimalTemplates.Parrot, p + new Vector3(0, 20, -20));
        session.Server.Run(() => ((NetworkBiter)gator).huntNotice = 0f); // no wandering off on a hunt here
        // The three ground animals must be ready before the three seconds below start to count,
        // otherwise an Idle gator or crab would prove nothing. The parrot is not waited for.
        Assert.True(session.StepUntil(() => session.Server.Run(() => panther.isReady && gator.isReady && crab.isReady), 60 * 20));
        session.Step(60 * 3);
        session.Server.Run(() =>
        {
            Assert.Equal(MobState.EngagingPlayerMelee, panther.mobState);
            Assert.Equal(MobState.Idle, gator.mobState);
            Assert.Equal(MobState.Idle, crab.mobState);
            Assert.Equal(MobState.Flying, parrot.mobState);
        });
        // Every client sees what the server has.
        Assert.True(session.StepUntil(() => session.Clients[0].Find<NetworkMob>(parrot.netId) != null
            && session.Clients[0].Find<NetworkMob>(crab.netId) != null, 300));

        // The client's copies play the server's clips: the bird on the wing and moving, the hunter running.
        var client = session.Clients[0];
        var parrotCopy = client.Find<NetworkMob>(parrot.netId)!;
        // Taken before the wait for the clip, so the distance checked below covers that wait as
        // well as the 60 steps after it. It is a straight line between two points, not the length
        // of the path flown.
        var flyingFrom = client.Run(() => parrotCopy.Transform.Position);
        Assert.True(session.StepUntil(() => client.Run(() =>
            parrotCopy.GetComponent<Brinefolk.Engine.Animation.Animator>()!.GetCurrentStateInfo(0).IsName("Fly")), 120), "the client's parrot never flew");
        session.Step(60);
        Assert.True(client.Run(() => Vector3.Distance(parrotCopy.Transform.Position, flyingFrom)) > 2f, "the parrot hung still in the air");
        // The copy is looked up again at each try, since it may not have reached the client yet; a
        // null simply counts as not running.
        Assert.True(session.StepUntil(() => client.Find<NetworkMob>(panther.netId) is { } copy && client.Run(() =>
            copy.GetComponent<Brinefolk.Engine.Animation.Animator>()!.GetFloat("Speed")) == 1f, 120), "the client's panther never ran");
        var pantherCopy = client.Find<NetworkMob>(panther.netId)!;
        // Latched, because the attack clip and the damage need not fall on the same step. Testing
        // both at one instant could miss a clip that had already ended when the damage was
        // counted.
        bool bitSeen = false;

        // A bitten player: the panther closes in and its blow lands through the damage route.
        long before = session.Server.Run(() => serverPlayer.damageReceived);
        // The panther has been engaging for some seconds by now, so earlier bites may already be
        // in damageReceived. Only 40 more than the count read just above will pass.
        Assert.True(session.StepUntil(() =>
        {
            bitSeen |= client.Run(() => pantherCopy.GetComponent<Brinefolk.Engine.Animation.Animator>()!.GetCurrentStateInfo(2).IsName("Attack"));
            return session.Server.Run(() => serverPlayer.damageReceived) >= before + 40 && bitSeen;
        }, 60 * 10),
            "the panther never bit: " + session.Server.Run(() => $"{panther.mobState} at {Vector3.Distance(panther.Transform.Position, serverPlayer.Transform.Position)} last blow {panther.lastAttackTime} now {GameTime.Time} agent {panther.agent?.HasPath} {panther.agent?.IsOnGrid} health {serverPlayer.health.Value}"));

        // The crab turns on whoever hits it; a blow that kills shows the fall on the client.
        session.Server.Run(() => crab.ReceiveDamage(5, serverPlayer));
        // No step runs between the blow and this check, so ReceiveDamage itself has to set the
        // state and the target.
        Assert.Equal(MobState.EngagingPlayerMelee, crab.mobState);
        Assert.Same(serverPlayer, crab.target);
        var crabCopy = client.Find<NetworkMob>(crab.netId)!;
        session.Server.Run(() => crab.ReceiveDamage(1000, serverPlayer));
        Assert.True(session.StepUntil(() => client.Run(() =>
            crabCopy.GetComponent<Brinefolk.Engine.Animation.Animator>()!.GetCurrentStateInfo(0).IsName("Death")), 120), "the client's crab never fell dead");
    }
}

/// <summary>
/// Both cases share one setup and differ only in whether the shot names a player, so a different
/// outcome can only come from the shooter argument.
/// </summary>
public class PigTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // a bang nobody fired (a blast, a falling block) does not scare it
    public void A_pig_runs_off_from_a_players_shot_and_ignores_other_bangs(bool byPlayer, bool flees)
    {
        using var session = new GameSession(clients: 1);
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        var at = GameSession.AirAboveGround(session.Server, p + new Vector3(9, 0, 0)) - new Vector3(0, 0.5f, 0);
        var pig = session.Server.Run(() =>
        {
            var obj = Templates.Spawn(AnimalTemplates.Pig, at, Quaternion.Identity)!;
            var mob = obj.GetComponent<NetworkPig>()!;
            // Its runs go to places of the biome it stands in (the test's island has little grassland by the beach).
            var w = GameSession.World(session.Server);
            // Set before the object goes to the network server, so the pig never runs there with
            // another biome name.
            mob.huntBiome = w.GetBiome(w.SceneToWorld(at))!.Name;
            NetworkManager.singleton!.server!.Spawn(obj);
            return mob;
        });
        Assert.True(session.StepUntil(() => session.Server.Run(() => pig.isReady), 60 * 20), "the pig never got on its walkable grid");
        session.Step(60 * 2);
        // The baseline: the pig must be calm before the bang, or Fleeing afterwards could not be
        // put down to the shot.
        Assert.Equal(MobState.Idle, pig.mobState);
        session.Server.Run(() => GameSession.State(session.Server).NotifyShoot(p, byPlayer ? serverPlayer : null));
        session.Step(60 * 3);
        // Measured from the spawn point, not from the shot. A fleeing pig must end more than 2
        // away and a calm one less than 0.5, so a result in between fails either case.
        float moved = session.Server.Run(() => Vector3.Distance(pig.Transform.Position, at));
        if (flees)
        {
            Assert.Equal(MobState.Fleeing, pig.mobState);
            Assert.True(moved > 2f, $"the pig stood its ground ({moved:0.0} moved)");
        }
        else
        {
            Assert.Equal(MobState.Idle, pig.mobState);
            Assert.True(moved < 0.5f, $"the pig wandered {moved:0.0}");
        }
    }
}

public class PiranhaTests
{
    [Fact]
    public void A_piranha_goes_for_the_nearest_player_and_leaves_a_server_with_nobody_on_it()
    {
        using var session = new GameSession(clients: 1);
        var player = GameSession.LocalPlayer(session.Clients[0])!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        NetworkMob Spawn(Vector3 at) => session.Server.Run(() =>
        {
            var obj = Templates.Spawn(AnimalTemplates.Piranha, at, Quaternion.Identity)!;
            NetworkManager.singleton!.server!.Spawn(obj);
            return obj.GetComponent<NetworkMob>()!;
        });
        var fish = Spawn(p + new Vector3(0, -3, 20));
        // Being destroyed also ends the wait, so a fish that wrongly leaves fails promptly at the
        // target check instead of using up the three seconds.
        Assert.True(session.StepUntil(() => session.Server.Run(() => fish.mobState != MobState.Idle || fish.IsDestroyed), 60 * 3));
        Assert.Same(serverPlayer, fish.target);

        // With the only player gone, an idle piranha leaves at its first think.
        session.Server.Run(() => GameSession.State(session.Server).UnregisterPlayer(serverPlayer));
        // Spawned after the player is unregistered, so this fish has never had anyone to target,
        // unlike the first one.
        var lonely = Spawn(p + new Vector3(5, -3, 25));
        Assert.True(session.StepUntil(() => lonely.IsDestroyed, 60 * 3), "the piranha stayed on an empty server");
    }

    [Fact]
    public void A_piranha_behind_a_swimmer_comes_round_and_bites()
    {
        using var session = new GameSession(clients: 1);
        var client = session.Clients[0];
        var player = GameSession.LocalPlayer(client)!;
        var serverPlayer = session.Server.Find<NetworkPlayer>(player.netId)!;
        var p = session.Server.Run(() => serverPlayer.Transform.Position);
        var (swim, level) = session.Server.Run(() =>
        {
            var w = GameSession.World(session.Server);
            // Tries the edges dz = -r and dz = r of growing squares, so r = 2 looks at dx from -2
            // to 2 on two rows. The first column at least 5 deep wins, with the swimmer put 1
            // below the surface.
            for (int r = 0; r < 40; r++)
                for (int dx = -r; dx <= r; dx++)
                    foreach (int dz in new[] { -r, r })
                    {
                        var at = new Vector3(p.X + dx, w.WaterLevel - 1f, p.Z + dz);
                        if (w.GetWaterDepth(w.SceneToWorld(at)) >= 5)
                            return (at, (float)w.WaterLevel);
                    }
            throw new InvalidOperationException("no deep water near the beach");
        });
        // The move is made on the client and has to travel to the server. The wait below makes
        // sure the server has the swimmer in place before the fish is spawned.
        client.Run(() => player.Transform.Position = swim);
        Assert.True(session.StepUntil(() => session.Server.Run(() => Vector3.Distance(serverPlayer.Transform.Position, swim)) < 2f, 120));
        // Twelve off, its nose pointing away from the swimmer.
        var fishAt = new Vector3(swim.X + 12f, level - 1.5f, swim.Z);
        var fish = session.Server.Run(() =>
        {
            // A quarter turn about Y carries +Z to +X, while the swimmer lies towards -X from the
            // fish.
            var obj = Templates.Spawn(AnimalTemplates.Piranha, fishAt, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f))!;
            NetworkManager.singleton!.server!.Spawn(obj);
            return obj.GetComponent<NetworkPiranha>()!;
        });
        long before = session.Server.Run(() => serverPlayer.damageReceived);
        var trace = new System.Text.StringBuilder();
        int frame = 0;
        bool bit = session.StepUntil(() =>
        {
            // Samples once every 60 calls, so a failure message shows the chase second by second
            // without a line for each step.
            if (frame++ % 60 == 0)
                trace.Append(session.Server.Run(() => $" [{fish.mobState} f{fish.Transform.Position} p{serverPlayer.Transform.Position} d{fish.destination}]"));
            return session.Server.Run(() => serverPlayer.damageReceived) > before;
        }, 60 * 15);
        Assert.True(bit, "the piranha never bit: " + trace);
        Assert.True(session.Server.Run(() => fish.Transform.Position.Y) < level, "the piranha left the water");
    }

    /// <summary>
    /// The first four rows keep the distance at 10 to show the turn alone: dead ahead is full pace,
    /// 0.95 (about 18 degrees off) is half, and sideways or behind both give 0.05. The last two
    /// face the target and show arrival: half pace at 2, and still 0.1 at 0, so the pace does not
    /// drop to zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 1f)]
    [InlineData(0f, 10f, 0.05f)]
    [InlineData(0.95f, 10f, 0.5f)]
    [InlineData(-1f, 10f, 0.05f)]
    [InlineData(1f, 2f, 0.5f)]
    [InlineData(1f, 0f, 0.1f)]
    public void A_piranha_slows_into_its_turn_and_on_arrival(float cos, float distance, float pace) =>
        Assert.Equal(pace, NetworkPiranha.SwimPace(cos, distance), 4);
}
