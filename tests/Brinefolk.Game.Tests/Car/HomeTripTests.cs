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
        var home = c.Run(() => MountPlaces.Home(me.env?.World));
        var before = c.Run(() => me.Transform.Position);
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

        // Asked twice in a breath (a forged client): the server's interval refuses the second.
        s.Step(90);
        int Refused() => s.Server.Log.Lines.Count(l => l.Text.StartsWith("CmdGoHome from", StringComparison.Ordinal));
        int refusedBefore = Refused();
        c.Run(() =>
        {
            me.GoHomeTrip();
            me.GoHomeTrip();
        });
        s.Step(10);
        Assert.Equal(refusedBefore + 1, Refused());
    }
}
