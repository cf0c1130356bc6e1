/*
 * Lets two bot-driven clients play for twenty seconds on a small island and then compares every
 * peer. Each bot must have walked, placed and hit on its own client, its server copy must stand
 * close to it, and the chunks must agree everywhere.
 */
using System.Numerics;
using Brinefolk.Game.Tests.World;

namespace Brinefolk.Game.Tests.Player;

public class BotTests
{
    [Fact]
    public void Bots_walk_place_and_break_and_every_peer_ends_with_the_same_chunks()
    {
        using var s = new GameSession(clients: 2, islandSize: 1, bots: true);
        var starts = s.Clients.Select(c => c.Run(() => GameSession.LocalPlayer(c)!.Transform.Position)).ToArray();
        s.Harness.StepSeconds(20);
        for (int i = 0; i < s.Clients.Count; i++)
        {
            var c = s.Clients[i];
            var me = GameSession.LocalPlayer(c)!;
            var pilot = c.Run(() => me.SceneObject.GetComponent<BotPilot>())!;
            Assert.NotNull(pilot);
            var end = c.Run(() => me.Transform.Position);
            Assert.True(Vector3.Distance(starts[i], end) > 3f, $"bot {i + 1} stayed at {end}");
            Assert.True(pilot.placed >= 5, $"bot {i + 1} placed {pilot.placed}");
            Assert.True(pilot.hits >= 5, $"bot {i + 1} hit {pilot.hits}");
            // The server saw the bot where the bot is.
            var onServer = GameSession.CopyOn(s.Server, me)!;
            Assert.True(Vector3.Distance(s.Server.Run(() => onServer.Transform.Position), end) < 2f);
        }
        // Without any changed chunk on the server, the comparison below would pass on an untouched
        // island.
        Assert.NotEmpty(GameSession.ModifiedHashes(s.Server));
        // Edits still under way get thirty more steps to reach every peer before the chunks are
        // compared.
        s.Step(30);
        Assert.Equal(0, s.DesyncedChunks());
    }
}
