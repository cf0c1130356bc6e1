/*
 * Plays a client that keeps claiming to be somewhere else, and checks that the server neither
 * believes the poses nor accepts edits made from them. The pose command and component indexes are
 * not public, so they are read by reflection. After joining and letting the island settle, the
 * test records position and chunk count, sends false poses paired with placements for two seconds,
 * and compares the server's state with the record.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;
using Brinefolk.Net.Harness;

namespace Brinefolk.Game.Tests.Player;

/// <summary>A client that speaks the protocol over UDP but not its rules, against the game's server.</summary>
public class ForgedPoseTests
{
    /// <summary>
    /// The field is found by name, so renaming cmdPose still compiles but makes this initialiser
    /// throw, and the test in this class fails with it.
    /// </summary>
    private static readonly NetCall PoseCall =
        (NetCall)typeof(NetworkTransform).GetField("cmdPose", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

    private static int IndexOf(NetworkBehaviour b) =>
        (int)typeof(NetworkBehaviour).GetField("ComponentIndex", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(b)!;

    /// <summary>
    /// With a condition that is never true this also serves as a plain wait that keeps both sides
    /// running; the result is then ignored.
    /// </summary>
    private static bool Until(GameSession s, ForgedClient f, Func<bool> done, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            s.Step();
            f.Pump();
        }
        return true;
    }

    [Fact]
    public void A_forged_client_over_udp_can_neither_move_itself_across_the_island_nor_edit_there_nor_grow_the_server()
    {
        using var s = new GameSession(clients: 0, udp: true);
        using var f = new ForgedClient(s.Harness.Port);
        // A disconnect ends the wait as well, so a refused client fails at once instead of after
        // thirty seconds.
        Assert.True(Until(s, f, () => f.IsConnected || f.DisconnectReason != null) && f.IsConnected, "no connection");
        f.SendReady();
        Assert.True(Until(s, f, () => f.PlayerNetId is not null), "the server made no player for the forged client");
        uint id = f.PlayerNetId!.Value;
        var player = s.Server.Find<NetworkPlayer>(id)!;
        var sync = s.Server.Run(() => player.SceneObject.GetComponent<PlayerNetworkTransform>()!);
        int poseIndex = s.Server.Run(() => IndexOf(sync)), playerIndex = s.Server.Run(() => IndexOf(player));
        // Let the spawn area generate and settle.
        Until(s, f, () => false, 1.5);
        // Taken after the wait, because chunks still being generated would otherwise count as
        // growth caused by the client.
        var start = s.Server.Run(() => player.serverPosition);
        var world = GameSession.World(s.Server);
        int chunks = s.Server.Run(() => world.ChunkCount);

        // Claims all over the island, each with an edit where it claims to stand, for two seconds.
        var rng = new Random(7);
        // Each claim moves this clock on by 0.05, so no pose carries an old or repeated time.
        double t = 100;
        var clock = Stopwatch.StartNew();
        int sent = 0;
        while (clock.Elapsed.TotalSeconds < 2)
        {
            // Any direction, at 100 to 300 units from the start, so even the nearest claim is far
            // beyond the 2 units allowed at the end.
            float angle = (float)(rng.NextDouble() * Math.Tau), far = 100 + (float)rng.NextDouble() * 200;
            var claim = start + new Vector3(MathF.Cos(angle) * far, 10, MathF.Sin(angle) * far);
            f.SendCommand(PoseCall, id, poseIndex, new TransformSnapshot { Time = t += 0.05, Parts = 3, Position = claim, Rotation = Quaternion.Identity });
            // The voxel lies one unit below the claimed position, so it would be in reach if the
            // server believed the pose.
            f.SendCommand(NetworkPlayer.s_cmdPlaceVoxel, id, playerIndex, claim - Vector3.UnitY, "Stone", 1f, 0);
            sent++;
            s.Step();
            f.Pump();
        }
        Until(s, f, () => false, 0.5);

        // Guards against an empty pass: a slow run with only a few claims would prove little.
        Assert.True(sent > 20);
        Assert.True(Vector3.Distance(start, s.Server.Run(() => player.serverPosition)) < 2f, "the server followed a forged pose");
        Assert.True(s.Server.Run(() => sync.posesRefused) > 0);
        // More than twenty claims may bring six corrections at most, so the server must not answer
        // each false pose with one.
        Assert.InRange(s.Server.Run(() => sync.corrections), 1, 6);
        Assert.Empty(GameSession.ModifiedHashes(s.Server));
        // The claims cover a wide area, so a server that generated land around them would go well
        // past eight new chunks.
        Assert.InRange(s.Server.Run(() => world.ChunkCount), 0, chunks + 8);
    }
}
