/*
 * Checks one player as seen from two clients: the copy on c2 has a visible name and drawn boxes,
 * while the owner's figure on c1 hides its name and leaves only shadows. The same session then
 * moves the owner and follows the new pose to the other client and to the server.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Tests.World;

namespace Brinefolk.Game.Tests.Player;

public class RemotePlayerTests
{
    [Fact]
    public void Other_players_show_their_figure_and_name_follow_their_moves_and_the_own_body_stays_out_of_view()
    {
        using var s = new GameSession(clients: 2);
        var c1 = s.Clients[0];
        var c2 = s.Clients[1];
        var me = GameSession.LocalPlayer(c1)!;
        var other = GameSession.CopyOn(c2, me)!;
        // The name reaches the copy over the network, so the label is polled until it matches.
        Assert.True(s.StepUntil(() => c2.Run(() => other.SceneObject.GetComponentInChildren<Label3D>(true)!.Text) == me.playerName.Value));

        c2.Run(() =>
        {
            var label = other.SceneObject.GetComponentInChildren<Label3D>(true)!;
            Assert.True(label.Visible);
            Assert.True(label.Offset.Y > 1.9f, "the name sits above the head");
            var boxes = new List<BoxRenderer>();
            other.SceneObject.GetComponentsInChildren(boxes);
            // Assert.All passes on an empty list, so this count makes sure there is a figure to
            // check.
            Assert.True(boxes.Count >= 6);
            Assert.All(boxes, b => Assert.False(b.ShadowsOnly));
        });
        c1.Run(() =>
        {
            Assert.False(me.SceneObject.GetComponentInChildren<Label3D>(true)!.Visible);
            var boxes = new List<BoxRenderer>();
            me.SceneObject.GetComponentsInChildren(boxes);
            Assert.All(boxes, b => Assert.True(b.ShadowsOnly));
        });

        // A move of the owner reaches the server and the other client, which glides there.
        var target = GameSession.AirAboveGround(c1, c1.Run(() => me.Transform.Position) + new Vector3(3, 0, 3)) + new Vector3(0, -0.5f, 0);
        c1.Run(() => me.Teleport(target));
        // Reads the owner's position anew at every poll instead of comparing with target, so the
        // character may still settle after the teleport.
        Assert.True(s.StepUntil(() => Vector3.Distance(c2.Run(() => other.Transform.Position), c1.Run(() => me.Transform.Position)) < 0.2f));
        // The server took the move: its reach checks measure from there.
        var onServer = GameSession.CopyOn(s.Server, me)!;
        Assert.True(Vector3.Distance(s.Server.Run(() => onServer.serverPosition), c1.Run(() => me.Transform.Position)) < 0.2f);
    }
}
