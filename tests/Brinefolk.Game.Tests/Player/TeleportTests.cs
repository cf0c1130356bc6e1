/*
 * Types teleport commands on one client of a two-client session and checks where its character
 * ends up. Lines that must not move it come first; then the friend is named in lower case, and the
 * test waits for the new pose, which must keep the gap and face the friend.
 */
using System.Numerics;
using Brinefolk.Game.Tests.World;

namespace Brinefolk.Game.Tests.Player;

public class TeleportTests
{
    [Fact]
    public void Tp_walks_the_own_character_over_to_a_named_player_and_an_unknown_name_changes_nothing()
    {
        using var s = new GameSession(clients: 2);
        var c1 = s.Clients[0];
        var c2 = s.Clients[1];
        var me = GameSession.LocalPlayer(c1)!;
        var friend = GameSession.LocalPlayer(c2)!;
        Assert.True(s.StepUntil(() => c1.Run(() => me.controllerEnabled) && c1.Run(() => GameSession.CopyOn(c1, friend)?.playerName.Value.Length > 0)));
        var friendHere = GameSession.CopyOn(c1, friend)!;
        string name = c1.Run(() => friendHere.playerName.Value);

        var before = c1.Run(() => me.Transform.Position);
        // An unknown name, a longer command that merely begins with /tp, and a line without the
        // slash. No step runs in the loop, so the position can be compared exactly.
        foreach (var line in new[] { "/tp Nobody", "/tpx " + name, "tp " + name })
        {
            c1.Run(() => me.env!.RaiseConsoleCommand(line));
            Assert.Equal(before, c1.Run(() => me.Transform.Position));
        }
        Assert.True(c1.Log.Contains("No player called Nobody here."));

        // The server carries it out and tells the owner where it now stands.
        c1.Run(() => me.env!.RaiseConsoleCommand("/tp " + name.ToLowerInvariant()));
        Assert.True(s.StepUntil(() => Vector3.Distance(c1.Run(() => me.Transform.Position), before) > 1f, 120));
        c1.Run(() =>
        {
            var at = friendHere.Transform.Position;
            var p = me.Transform.Position;
            float flat = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z));
            Assert.InRange(flat, NetworkPlayer.TeleportGap - 0.1f, NetworkPlayer.TeleportGap + 0.1f);
            // Facing the friend, so they are on screen right away.
            var look = Vector3.Normalize(new Vector3(at.X - p.X, 0, at.Z - p.Z));
            // With unit vectors, 0.95 allows about 18 degrees off the direct line.
            Assert.True(Vector3.Dot(look, me.ViewForward) > 0.95f, "not looking at the friend");
            Assert.True(Vector3.Distance(p, me.firstPersonController!.Transform.Position) < 0.01f);
        });
    }
}
