/*
 * Checks the dragon's flight home and its hand-over to the parked dragon. Homing sets up such a
 * flight directly, while the last test gets one by riding and toggling flight. An undisturbed
 * flight ends with the flying object destroyed and the parked dragon shown; a new ride cuts it
 * short and hides the parked one.
 */
using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Game.Tests.Riding;

public class HomingDragonTests
{
    /// <summary>
    /// Puts the manager in the state of a flight under way. No frame runs in here, so the fields
    /// are all set before the next one.
    /// </summary>
    private static SceneObject Homing(MountStage s, Vector3 from)
    {
        var home = s.Manager.wp1!;
        var d = new SceneObject("HomingDragon");
        d.Transform.Position = from;
        var lerp = d.AddComponent<NewDragonLerp>();
        lerp.wp1 = home;
        lerp.m_HumanManager = s.Manager;
        s.Manager.dragonInstance = d;
        s.Manager.lerpDragon = true;
        s.Manager.dragon!.SetActive(false);
        return d;
    }

    /// <summary>
    /// From 30 away, 28 units at speed 3 take about 9.3 s; with the landing that is 10.3 s, inside
    /// 8 to 11.5.
    /// </summary>
    [Theory]
    // Horizontal flight home at 3 units a second (the tween ends a little early when within 2), then a 1 s landing.
    [InlineData(30f, 8f, 11.5f)]
    [InlineData(12f, 2.5f, 5.5f)]
    // Within 2 of the point above home from the start: only the landing.
    [InlineData(1.5f, 0.9f, 1.6f)]
    public void The_homing_dragon_lands_on_its_home_point_then_is_gone_and_the_parked_dragon_shows(float away, float earliest, float latest)
    {
        using var s = new MountStage();
        var home = s.Manager.wp1!.Position;
        var d = Homing(s, home + new Vector3(away, 6f, 0));
        double t0 = s.Device.Now;
        // Waits half a second past the limit, so a slightly late arrival is reported with its time
        // by the range check.
        Assert.True(s.Until(() => d.IsDestroyed, latest + 0.5), "the homing dragon never arrived");
        double took = s.Device.Now - t0;
        Assert.InRange(took, earliest, latest);
        Assert.Null(s.Manager.dragonInstance);
        Assert.False(s.Manager.lerpDragon);
        Assert.True(s.Manager.dragon!.ActiveSelf);
        Assert.Equal(0, Tweening.Count);
    }

    [Fact]
    public void A_new_ride_while_the_dragon_flies_home_removes_it_and_hides_the_parked_dragon()
    {
        using var s = new MountStage();
        StoredKeys.FlyTime.Set(30f);
        var d = Homing(s, s.Manager.wp1!.Position + new Vector3(40, 6, 0));
        // Homing hid the parked dragon; showing it here proves that the ride is what hides it.
        s.Manager.dragon!.SetActive(true);
        s.Frames(10);
        s.Manager.RideDragon();
        s.Frames(2);
        Assert.True(d.IsDestroyed);
        Assert.False(s.Manager.dragon.ActiveSelf);
        Assert.True(HumanManager.dragonFlighBool);
    }

    [Fact]
    public void Every_ride_sends_one_dragon_home_and_none_is_left_behind()
    {
        using var s = new MountStage();
        StoredKeys.FlyTime.Set(30f);
        for (int ride = 0; ride < 3; ride++)
        {
            s.Manager.RideDragon();
            s.Frames(3);
            // The ordinary toggle ends the ride and sends the dragon home.
            s.Fly.changeFLYState();
            s.Frames(2);
            var flying = s.Manager.dragonInstance;
            Assert.NotNull(flying);
            Assert.True(s.Until(() => flying!.IsDestroyed, 30), "ride " + ride + ": the dragon never got home");
        }
        // Inactive objects count too, so a dragon merely switched off would be found.
        Assert.Empty(SceneObject.FindObjectsOfType<NewDragonLerp>(includeInactive: true));
        Assert.True(s.Manager.dragon!.ActiveSelf);
    }
}
