/*
 * Sends a real server and its clients input that the normal game would not produce, and checks
 * that worlds stay unchanged while refusals are logged or counted. Most tests skip the player's
 * own methods and send the raw commands, or call the client's receiving methods directly, so that
 * the receiver's checks are what is tested. Typically a test records the state, sends the bad
 * input, steps the session and compares. Several then send something valid to show that the
 * connection or the rule still lets it through.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;
using Brinefolk.Net.Harness;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Player;

/// <summary>What a modified client can send: the server (and other clients) change nothing and say why.</summary>
public class CommandValidationTests
{
    private static string? TypeAt(NetPeer peer, Vector3 scene) =>
        peer.Run(() => { var w = GameSession.World(peer); return w.GetVoxelDefinition(w.GetVoxel(w.SceneToWorld(scene)))?.Name; });

    /// <summary>
    /// Each row holds a label, the distance, the amount, the rotation and the text expected in the
    /// log. The last two rows carry the same numbers, and only the label tells the test which bad
    /// name to build.
    /// </summary>
    public static TheoryData<string, float, float, int, string> BadPlacements => new()
    {
        { "far away", 60f, 1f, 0, "out of reach" },
        { "rotation 4", 2f, 1f, 4, "out of range" },
        { "amount 0", 2f, 0f, 0, "out of range" },
        { "amount above 1", 2f, 2.5f, 0, "out of range" },
        { "unknown type", 2f, 1f, 0, "unknown voxel type" },
        { "name too long", 2f, 1f, 0, "unknown voxel type" },
    };

    [Theory]
    [MemberData(nameof(BadPlacements))]
    public void Bad_placements_change_nothing_and_are_logged(string what, float distance, float amount, int rotation, string logged)
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var at = c.Run(() => me.Transform.Position);
        // The far spot is taken straight at the player's height, and only near spots are moved to
        // free air above the ground.
        var spot = distance > 20 ? at + new Vector3(distance, 0, 0) : GameSession.AirAboveGround(s.Server, at + new Vector3(distance, 0, 0));
        string? before = TypeAt(s.Server, spot);
        string name = what == "unknown type" ? "NoSuchVoxel" : what == "name too long" ? new string('S', 200) : "Stone";
        // The raw command is sent in place of PlaceVoxel, so the client's own method has no chance
        // to correct the values.
        c.Run(() => NetworkPlayer.s_cmdPlaceVoxel.Send(me, spot, name, amount, rotation));
        // The log line marks the moment the server handled the command. Checking the world earlier
        // could pass merely because nothing had arrived.
        Assert.True(s.StepUntil(() => s.Server.Log.Contains(logged)), what + ": no log line");
        s.Step(5);
        Assert.Equal(before, TypeAt(s.Server, spot));
        Assert.Empty(GameSession.ModifiedHashes(s.Server));
    }

    [Fact]
    public void A_not_finite_number_is_dropped_before_the_game_sees_it()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var spot = GameSession.AirAboveGround(s.Server, c.Run(() => me.Transform.Position) + new Vector3(2, 0, 0));
        // One bad number sits in a plain float and the next inside a vector, so both kinds of
        // argument are covered.
        c.Run(() => NetworkPlayer.s_cmdPlaceVoxel.Send(me, spot, "Stone", float.NaN, 0));
        c.Run(() => NetworkPlayer.s_cmdPlaceVoxel.Send(me, new Vector3(float.PositiveInfinity, 0, 0), "Stone", 1f, 0));
        s.Step(20);
        Assert.Empty(GameSession.ModifiedHashes(s.Server));
        Assert.Contains(s.Server.Log.Lines, l => l.Level >= LogLevel.Warn);
        // The connection still works afterwards.
        c.Run(() => me.PlaceVoxel(spot, "Stone"));
        Assert.True(s.StepUntil(() => TypeAt(s.Server, spot) == "Stone"));
    }

    [Fact]
    public void Ray_attacks_are_capped_paced_and_must_start_at_the_player()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        // The accepted and refused hits are counted on the server's copy of the player, not on the
        // client's.
        var srvMe = GameSession.CopyOn(s.Server, me)!;
        var spot = GameSession.AirAboveGround(c, c.Run(() => me.Transform.Position) + new Vector3(2, 0, 0));
        c.Run(() => me.PlaceVoxel(spot, "DiamondOre")); // resistance 35
        Assert.True(s.StepUntil(() => TypeAt(c, spot) == "DiamondOre"));
        s.Harness.StepSeconds(1);
        // Straight down onto it from above, so no ground lies between.
        var eye = spot + new Vector3(0, 2.2f, 0);
        var dir = -Vector3.UnitY;

        void Hit(Vector3 origin, Vector3 direction, float length, int damage) =>
            c.Run(() => NetworkPlayer.s_cmdRaycastWeapon.Send(me, origin, direction, length, damage, "", false, Vector3.Zero, Quaternion.Identity));

        // A huge damage is cut to the bare-hand cap: one hit of 20 does not break a 35 voxel.
        Hit(eye, dir, 8f, 1_000_000);
        s.Step(10);
        // The hit counts as accepted although its damage was a million: too much damage is cut,
        // not refused.
        Assert.Equal(1, srvMe.hitsAccepted);
        Assert.Equal("DiamondOre", TypeAt(s.Server, spot));
        Assert.Equal("DiamondOre", TypeAt(c, spot));

        // The four hits below go out with no step between them, and each must raise this count by
        // exactly one.
        int refused = srvMe.hitsRefused;
        Hit(eye, dir, 8f, 20); // too soon after the last one
        Hit(eye + new Vector3(0, 40, 0), dir, 8f, 20); // from far above the player
        Hit(eye, dir, 8f, -50); // negative damage would heal
        Hit(eye, Vector3.Zero, 8f, 20);
        s.Step(10);
        Assert.Equal(refused + 4, srvMe.hitsRefused);
        Assert.Equal(1, srvMe.hitsAccepted);

        // A paced second hit breaks it (20 + 20 ≥ 35) everywhere.
        s.Harness.StepSeconds(0.6);
        // The first hit left 35 - 20 = 15, so this one finishes the voxel. Its length of 1000 does
        // not get it refused.
        Hit(eye, dir, 1000f, 20);
        Assert.True(s.StepUntil(() => TypeAt(s.Server, spot) is null && TypeAt(c, spot) is null),
            $"accepted {srvMe.hitsAccepted} refused {srvMe.hitsRefused} server {TypeAt(s.Server, spot)} client {TypeAt(c, spot)} above {TypeAt(s.Server, spot + Vector3.UnitY)} pos {c.Run(() => me.Transform.Position)} spot {spot}");
        Assert.Equal(0, s.DesyncedChunks());
    }

    [Fact]
    public void The_catch_up_answers_only_the_asker_about_its_own_player_and_only_once()
    {
        using var s = new GameSession(clients: 2);
        var c1 = s.Clients[0];
        var c2 = s.Clients[1];
        var me1 = GameSession.LocalPlayer(c1)!;
        var spot = GameSession.AirAboveGround(c1, c1.Run(() => me1.Transform.Position) + new Vector3(2, 0, 0));
        c1.Run(() => me1.PlaceVoxel(spot, "Stone"));
        Assert.True(s.StepUntil(() => TypeAt(c2, spot) == "Stone"));
        // Read after the stone has reached client 2, so the count holds what was sent up to then
        // and must not grow.
        long sent = GameSession.State(s.Server).chunksSent;

        // Client 2 asks again (already answered) and names client 1's player (not its own).
        var ws2 = GameSession.State(c2);
        var other = GameSession.CopyOn(c2, me1)!.netIdentity!;
        var own = GameSession.LocalPlayer(c2)!.netIdentity!;
        // Three requests follow: for a player that belongs to the other client, for the own player
        // a second time, and for no player at all. None may cause another chunk to be sent.
        c2.Run(() => WorldState.s_cmdRequestChangedChunks.Send(ws2, other));
        c2.Run(() => WorldState.s_cmdRequestChangedChunks.Send(ws2, own));
        c2.Run(() => WorldState.s_cmdRequestChangedChunks.Send(ws2, null!));
        s.Step(10);
        Assert.Equal(sent, GameSession.State(s.Server).chunksSent);
        Assert.True(s.Server.Log.Contains("the requester is not its player"));
        Assert.True(s.Server.Log.Contains("already answered"));
    }

    /// <summary>
    /// Each row holds a label, the real array length, the length claimed for it and a height
    /// offset. The claimed length is wrong in the first three rows; in the others it fits within
    /// the array and something else is bad.
    /// </summary>
    public static TheoryData<string, int, int, float> BadChunkData => new()
    {
        { "length above the array", 100, 50, 0f },
        { "negative length", 100, -1, 0f },
        { "zero length", 100, 0, 0f },
        { "array above the buffer", 40000, 100, 0f },
        { "garbage bytes", 100, 100, 0f },
        { "far below the world", 100, 100, -5000f },
    };

    [Theory]
    [MemberData(nameof(BadChunkData))]
    public void Bad_chunk_data_at_a_client_changes_no_chunk(string what, int arrayLength, int incLength, float y)
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var at = c.Run(() => me.Transform.Position);
        // The chunk object itself is kept along with its hash, so the later check looks at the
        // same chunk even if others are added.
        var before = c.Run(() =>
        {
            var w = GameSession.World(c);
            var chunk = w.GetChunkAt(w.SceneToWorld(at))!;
            return (chunk, hash: ChunkHash.Of(chunk), count: w.ChunkCount);
        });
        var data = new byte[arrayLength];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(5).NextBytes(data);
        c.Run(() => GameSession.State(c).ApplyChunkData(at + new Vector3(0, y, 0), data, incLength, "RpcSetChunkData"));
        c.Run(() =>
        {
            Assert.Equal(before.hash, ChunkHash.Of(before.chunk));
            Assert.False(before.chunk.Modified, what);
            // One additional chunk is tolerated, but the existing one must keep its hash and stay
            // unmodified.
            Assert.True(GameSession.World(c).ChunkCount <= before.count + 1);
        });
        Assert.Contains(c.Log.Lines, l => l.Level == LogLevel.Warn);
    }

    [Fact]
    public void Bad_voxel_hits_and_suns_at_a_client_are_ignored()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        var at = c.Run(() => me.Transform.Position);
        c.Run(() =>
        {
            var w = GameSession.World(c);
            var chunk = w.GetChunkAt(w.SceneToWorld(at))!;
            var cp = w.WorldToScene(chunk.Position);
            ulong hash = ChunkHash.Of(chunk);
            // Each call spoils one argument and keeps the rest plausible: the second argument too
            // high, then negative, then a negative damage, then a chunk position 4000 units up. A
            // false result alone is not enough, so the hash is compared as well.
            Assert.False(me.DamageVoxel(cp, 4096, at, Vector3.UnitY, at, 50, true));
            Assert.False(me.DamageVoxel(cp, -1, at, Vector3.UnitY, at, 50, true));
            Assert.False(me.DamageVoxel(cp, 0, at, Vector3.UnitY, at, -5, true));
            Assert.False(me.DamageVoxel(cp + new Vector3(0, 4000, 0), 0, at, Vector3.UnitY, at, 50, true));
            Assert.Equal(hash, ChunkHash.Of(chunk));

            var sun = w.SunRotation;
            var ws = WorldState.instance!;
            // A quaternion of length zero has no direction to normalise and NaN spoils any
            // arithmetic, so both must leave the sun alone.
            ws.ApplySunDirection(new Quaternion(0, 0, 0, 0));
            ws.ApplySunDirection(new Quaternion(float.NaN, 0, 0, 1));
            Assert.Equal(sun, w.SunRotation);
            // Wrong length alone is accepted: (0, 0, 0, 2) divided by its length 2 is (0, 0, 0,
            // 1), the identity.
            ws.ApplySunDirection(new Quaternion(0, 0, 0, 2));
            Assert.Equal(Quaternion.Identity, w.SunRotation);
        });
    }

    [Fact]
    public void The_sun_is_sent_to_a_client_that_asks_but_a_flood_of_requests_is_cut()
    {
        using var s = new GameSession(clients: 2);
        var c1 = s.Clients[0];
        var sun = Quaternion.Normalize(new Quaternion(0.3f, 0.1f, 0.2f, 0.9f));
        s.Server.Run(() => Assert.True(GameSession.World(s.Server).SetSunRotation(sun)));
        var ws1 = GameSession.State(c1);
        s.Harness.StepSeconds(1.2);
        // Earlier requests may have logged this text already, so only lines added by the flood are
        // counted.
        int before = s.Server.Log.Lines.Count(l => l.Text.Contains("asked again"));
        for (int i = 0; i < 20; i++)
            c1.Run(() => WorldState.s_cmdRequestSunDirection.Send(ws1));
        // A dot product above 0.9999 means that the two rotations differ by less than about 1.6
        // degrees, which leaves room for rounding on the way.
        Assert.True(s.StepUntil(() => s.Clients.All(c => Quaternion.Dot(c.Run(() => GameSession.World(c).SunRotation), sun) > 0.9999f)));
        // One answer; the repeats within the budget are refused one by one, the rest as one counted line.
        int repeats = s.Server.Log.Lines.Count(l => l.Text.Contains("asked again")) - before;
        // Of twenty requests one is answered, so at most 18 single refusals leave at least one for
        // the counted line.
        Assert.InRange(repeats, 1, 18);
        Assert.Contains(s.Server.Log.Lines, l => l.Text.Contains("refused occasional commands from connection"));
    }
}
