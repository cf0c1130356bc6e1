/*
 * Sends a joined player home on the server's word and checks where he lands and how a repeated
 * request is treated. The client starts the trip through GoHome, the session is stepped until the
 * player's own position is at the landing point, and the server's position must agree with it.
 * Refusals are read from the server's log, so the last part rests on the wording of that line.
 */
using System.Numerics;
using Brinefolk.Game.Tests.World;

namespace Brinefolk.Game.Tests.Car;

public class HomeTripTests
{
    [Fact]
    public void A_paid_trip_home_carries_a_joined_player_there_and_a_second_ask_at_once_is_ignored()
    {
        using var s = new GameSession(clients: 1);
        var c = s.Clients[0];
        var me = GameSession.LocalPlayer(c)!;
        Assert.True(s.StepUntil(() => c.Run(() => me.controllerEnabled), 600));
        var home = c.Run(() => MountPlaces.TripLanding(me.env?.World));
        var before = c.Run(() => me.Transform.Position);
        // A precondition for the wait below: a player who already stood at the landing point would
        // meet it without any trip.
        Assert.True(Vector2.Distance(new Vector2(before.X, before.Z), new Vector2(home.X, home.Z)) > 5f, "the player started at home already");

        // What the advert's reward does: the trip starts, and the server carries the character.
        c.Run(() => GoHome.Instance.GoToHome());
        Assert.True(s.StepUntil(() =>
        {
            var p = c.Run(() => me.Transform.Position);
            return Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(home.X, home.Z)) < 1f;
        }, 240), "never got home: at " + c.Run(() => me.Transform.Position) + ", home " + home + "; server: "
            + string.Join(" | ", s.Server.Log.Lines.Where(l => l.Text.Contains("Home", StringComparison.OrdinalIgnoreCase)).Select(l => l.Text))
            + "; client: " + string.Join(" | ", c.Log.Lines.Where(l => l.Text.Contains("Home", StringComparison.OrdinalIgnoreCase) || l.Level >= Brinefolk.Engine.LogLevel.Warn).Select(l => l.Text).Take(5)));
        var server = s.Server.Find<NetworkPlayer>(me.netId)!;
        Assert.True(Vector3.Distance(s.Server.Run(() => server.serverPosition), c.Run(() => me.Transform.Position)) < 1.5f);
        // Set down beside the parked dragon on the home point, not inside it.
        c.Run(() =>
        {
            var dragon = me.GetComponent<HumanManager>()!.dragon!;
            var body = dragon.GetComponent<Brinefolk.Engine.BoxCollider>()!.Bounds;
            var feet = me.Transform.Position;
            // A box 0.8 wide and 1.8 high with the feet at the middle of its base, compared with
            // the dragon's collider bounds on the client.
            var player = new Brinefolk.Engine.AxisBox(feet - new Vector3(0.4f, 0f, 0.4f), feet + new Vector3(0.4f, 1.8f, 0.4f));
            Assert.False(body.Intersects(player), $"landed at {feet}, inside the dragon at {body}");
        });

        // Asked twice in a breath (a forged client): the server's interval refuses the second.
        s.Step(90);
        int Refused() => s.Server.Log.Lines.Count(l => l.Text.StartsWith("CmdGoHome from", StringComparison.Ordinal));
        // Refusals logged up to now are taken as the base, so the check at the end counts new
        // ones.
        int refusedBefore = Refused();
        // Both requests leave within one Run, with no step between them. Exactly one new refusal
        // means that the first was accepted, the 90 steps above having put the earlier trip far
        // enough back.
        c.Run(() =>
        {
            me.GoHomeTrip();
            me.GoHomeTrip();
        });
        s.Step(10);
        Assert.Equal(refusedBefore + 1, Refused());
    }
}
