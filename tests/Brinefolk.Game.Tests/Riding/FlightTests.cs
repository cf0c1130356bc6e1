/*
 * Checks how flight toggles change the stored flight time and the controller's state, on a
 * MountStage with an ordinary and a dragon control. The stored time changes within the toggle
 * call, but isFlying is read after a further frame. Other tests cover water, a duplicate flight
 * holder and the X key.
 */
using Brinefolk.Engine;

namespace Brinefolk.Game.Tests.Riding;

public class FlightTests
{
    /// <summary>
    /// Expected is the value read plus 500 for each toggle: 45.5 with three toggles gives 1545.5,
    /// and the odd count leaves the controller flying.
    /// </summary>
    [Theory]
    // Nothing stored: the control reads 30, the first toggle stores 530.
    [InlineData(null, 1, 530f)]
    [InlineData(1000f, 1, 1500f)]
    [InlineData(0f, 2, 1000f)]
    [InlineData(45.5f, 3, 1545.5f)]
    public void Flying_never_spends_flight_time_and_each_toggle_adds_500_to_what_was_read(float? stored, int toggles, float expected)
    {
        using var s = new MountStage();
        // Null leaves the key unset, so the first read yields the default.
        if (stored is { } v)
            StoredKeys.FlyTime.Set(v);
        for (int i = 0; i < toggles; i++)
        {
            s.Frame();
            float before = StoredKeys.FlyTime.Get();
            s.Fly.changeFLYState();
            Assert.True(StoredKeys.FlyTime.Get() >= before);
            // A long flight in between changes nothing.
            s.Device.Run(30, 0.1);
            Assert.True(StoredKeys.FlyTime.Get() >= before + 500f - 0.01f);
        }
        s.Frame();
        Assert.Equal(expected, StoredKeys.FlyTime.Get(), 2);
        Assert.Equal(toggles % 2 == 1, s.Controller.isFlying);
    }

    [Fact]
    public void Two_toggles_in_one_frame_fly_once_and_never_lower_the_stored_time()
    {
        using var s = new MountStage();
        StoredKeys.FlyTime.Set(200f);
        s.Frame();
        s.Fly.changeFLYState();
        s.DragonFly.changeFLYState();
        // The pair adds 500 once: 200 becomes 700, not 1200.
        Assert.Equal(700f, StoredKeys.FlyTime.Get(), 2);
        s.Frame();
        Assert.True(s.Controller.isFlying);
        // The flag is down although the controller flies, so it cannot be used to ask whether a
        // flight is on.
        Assert.False(FlyControl.flymode);
    }

    [Fact]
    public void In_water_the_dragon_button_warns_and_does_not_toggle_but_the_ordinary_one_does()
    {
        using var s = new MountStage();
        StoredKeys.FlyTime.Set(30f);
        s.Controller.isInWater = true;
        s.Frame();
        var banner = new SceneObject("Canvas").AddComponent<Brinefolk.Game.UI.Warningtxt>();
        s.DragonFly.changeFLYStateDragon();
        // Read before another frame runs: the refusal takes effect inside the call.
        Assert.False(FlyControl.flymode);
        Assert.False(HumanManager.dragonFlighBool);
        Assert.Equal(1, s.DragonFly.warnings);
        s.Fly.changeFLYState();
        s.Frame();
        Assert.True(s.Controller.isFlying);
        Assert.False(HumanManager.dragonFlighBool);
        GC.KeepAlive(banner);
    }

    [Fact]
    public void A_second_flight_holder_removes_itself_and_the_first_stays_the_one()
    {
        using var s = new MountStage();
        var first = FlyControllerBase.instance;
        var second = new SceneObject("Another").AddComponent<FlyControllerBase>();
        s.Frame();
        Assert.Same(first, FlyControllerBase.instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Key_x_toggles_only_a_control_that_answers_the_keyboard()
    {
        using var s = new MountStage();
        StoredKeys.FlyTime.Set(30f);
        s.Device.Tap(Key.X);
        s.Frame();
        Assert.False(s.Controller.isFlying);
        // This flag is the only setting that differs between the two taps.
        s.Fly.enableCheckButtonActive = true;
        s.Device.Tap(Key.X);
        s.Frame();
        Assert.True(s.Controller.isFlying);
    }
}
