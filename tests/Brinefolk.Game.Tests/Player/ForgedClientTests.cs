/*
 * Joins a UDP server with a hand-driven client and tests the limits on reach and build rate. The
 * forged client is not part of the session's own stepping, so every wait goes through Until, which
 * steps the game and pumps the client in turn. Once the server has given it a player, the test
 * sends one placement far away and then a flood close by, and counts in the server's world what
 * came through.
 */
using System.Diagnostics;
using System.Numerics;
using Brinefolk.Game.Tests.World;
using Brinefolk.Net;
using Brinefolk.Net.Harness;

namespace Brinefolk.Game.Tests.Player;

/// <summary>A forged client joins the real game over UDP and sends what no real client would.</summary>
public class ForgedClientTests
{
    /// <summary>
    /// Returns false on timeout so that the caller can give its own message. The limit is real
    /// time, since the traffic runs over a real socket.
    /// </summary>
    private static bool Until(GameSession s, ForgedClient f, Func<bool> done, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                return false;
            s.Step(1);
            f.Pump();
        }
        return true;
    }

    [Fact]
    public void A_forged_player_cannot_build_far_away_or_faster_than_its_budget()
    {
        using var s = new GameSession(clients: 0, udp: true);
        using var f = new ForgedClient(s.Harness.Port) { ReadyOnScene = true };
        Assert.True(Until(s, f, () => f.PlayerNetId != null), "the forged client got no player: " + f.DisconnectReason);
        uint netId = f.PlayerNetId!.Value;
        var (component, at) = s.Server.Run(() =>
        {
            var id = s.Server.Server.spawned[netId];
            var p = id.SceneObject.GetComponent<NetworkPlayer>()!;
            // A command names its target by object id and by the component's place in that
            // object's list, so the place is looked up on the server.
            return (Array.IndexOf(id.Behaviours, p), p.Transform.Position);
        });
        var world = GameSession.World(s.Server);
        string? TypeAt(Vector3 scene) => s.Server.Run(() => world.GetVoxelDefinition(world.GetVoxel(world.SceneToWorld(scene)))?.Name);

        // Far away: refused, nothing changes.
        f.SendCommand(NetworkPlayer.s_cmdPlaceVoxel, netId, component, at + new Vector3(80, 0, 0), "Stone", 1f, 0);
        Assert.True(Until(s, f, () => s.Server.Log.Contains("out of reach")));
        Assert.Empty(GameSession.ModifiedHashes(s.Server));

        // Two hundred placements in reach at once: the build budget lets a burst through, no more.
        var cells = new List<Vector3>();
        // 15 by 14 columns give 210 cells, enough for the 200 taken below. They form one flat
        // layer above the player, and the added half aims at cell centres.
        for (int dx = -7; dx <= 7; dx++)
            for (int dz = -7; dz <= 6; dz++)
                cells.Add(new Vector3(MathF.Floor(at.X) + dx + 0.5f, MathF.Floor(at.Y) + 4.5f, MathF.Floor(at.Z) + dz + 0.5f));
        // The server builds the island around the players it has; wait until it stands around this one.
        Assert.True(Until(s, f, () => s.Server.Run(() => cells.All(c => world.IsGeneratedAt(world.SceneToWorld(c))))), "the island never grew round the player");
        // Stone that is already there must not count as placed.
        int stoneBefore = cells.Count(c => TypeAt(c) == "Stone");
        foreach (var c in cells.Take(200))
            f.SendCommand(NetworkPlayer.s_cmdPlaceVoxel, netId, component, c, "Stone", 1f, 0);
        Assert.True(Until(s, f, () => s.Server.Log.Contains("refused build commands from connection")));
        s.Step(10);
        int placed = cells.Count(c => TypeAt(c) == "Stone") - stoneBefore;
        // The lower bound matters too: a server that refused the whole flood would otherwise pass.
        Assert.InRange(placed, 1, (int)CommandRates.Build.Burst + 2);
        Assert.True(f.IsConnected, "a refused command is not a reason to drop the connection");
    }
}
