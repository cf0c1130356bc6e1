/*
 * Checks the mount buttons from their visibility to a real ride. The first class builds an input
 * controller and the game canvas on a bare Device, and runs a frame before it reads MountButtons;
 * its tests then change flags, press keys or lay the buttons out for touch screens. The second
 * class presses the dragon key in a full hosted session. Visibility follows shared static flags on
 * the next frame, so a frame is run between a change and its check.
 */
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Game.UI;
using Brinefolk.Game.Tests.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Riding;

public class MountButtonTests
{
    [Fact]
    public void The_advert_offer_frees_the_cursor_while_open_and_the_ride_horse_button_follows_the_touch()
    {
        using var d = new Device();
        // Declared after the device, so it is disposed first and the context is released while the
        // device still exists.
        using var _ = d.Ctx.MakeCurrent();
        var input = new SceneObject("InputController").AddComponent<KeyboardMouseInputController>();
        var ui = new SceneObject("GameUICanvas").AddComponent<GameUICanvasController>();
        d.Frame();
        var buttons = ui.MountButtons!;
        Assert.True(input.inputEnabled);

        buttons.dragonAds!.SetActive(true);
        d.Frame();
        Assert.False(input.inputEnabled);
        // Input is blocked by a named hold, so closing the offer has to release this same name to
        // give the cursor back.
        Assert.True(input.IsHeldBy(MountButtonSet.AdsHold));
        buttons.dragonAds.Transform.Find("Close")!.SceneObject.GetComponent<UIButton>()!.OnClick.Invoke();
        d.Frame();
        Assert.False(buttons.dragonAds.ActiveSelf);
        Assert.True(input.inputEnabled);

        // The ride-horse button: shown while a horse is within touch, kept while riding, gone on foot.
        Assert.False(buttons.rideHorse!.SceneObject.ActiveSelf);
        GameUICanvasController.rideButtonSetactive = true;
        d.Frame();
        Assert.True(buttons.rideHorse.SceneObject.ActiveSelf);
        buttons.rideHorse.OnClick.Invoke();
        // The click sets the riding flag at once, without a frame in between.
        Assert.True(HumanManager.horseARideBool);
        GameUICanvasController.rideButtonSetactive = false;
        d.Frame();
        // Touch is off by now, so the riding flag alone keeps the button; clearing that flag below
        // hides it.
        Assert.True(buttons.rideHorse.SceneObject.ActiveSelf);
        HumanManager.horseARideBool = false;
        d.Frame();
        Assert.False(buttons.rideHorse.SceneObject.ActiveSelf);

        // The fire button is there only on the dragon.
        Assert.False(buttons.fire!.SceneObject.ActiveSelf);
        HumanManager.dragonFlighBool = true;
        d.Frame();
        Assert.True(buttons.fire.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_dragon_flight_button_answers_its_key_shown_on_it_but_not_under_a_window()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        var input = new SceneObject("InputController").AddComponent<KeyboardMouseInputController>();
        var ui = new SceneObject("GameUICanvas").AddComponent<GameUICanvasController>();
        d.Frame();
        var set = ui.MountButtons!;
        Assert.Equal(MountButtonSet.DragonFlyLabel, set.dragonFly!.SceneObject.GetComponentInChildren<UIText>()!.Text);
        // The label must name the key that DragonFlyKey holds, so a change of key needs this text
        // changed as well.
        Assert.Contains("(U)", MountButtonSet.DragonFlyLabel);

        // The console (or any window) has the keyboard: the key types, it does not call the dragon.
        input.Hold(VoxelUIBase.ConsoleHold, true);
        d.Tap(MountButtonSet.DragonFlyKey);
        Assert.Equal(0, set.dragonControl!.toggles);
        Assert.False(HumanManager.dragonFlighBool);

        // Releasing the hold under the same name and running a frame makes the next tap count; the
        // counter then reads 1, so the earlier tap was not saved up.
        input.Hold(VoxelUIBase.ConsoleHold, false);
        d.Frame();
        d.Tap(MountButtonSet.DragonFlyKey);
        Assert.Equal(1, set.dragonControl.toggles);
        Assert.True(HumanManager.dragonFlighBool);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 720)]
    [InlineData(640, 360)]
    public void In_touch_mode_the_mount_buttons_clear_every_thumb_button(int width, int height)
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        // Set before the controller and the canvas are built, so anything that reads the option
        // while starting up sees touch mode.
        d.Ctx.Services.Set(new Brinefolk.Engine.Hosting.HostOptions { Touch = true });
        new SceneObject("InputController").AddComponent<KeyboardMouseInputController>();
        var ui = new SceneObject("GameUICanvas").AddComponent<GameUICanvasController>();
        var touch = CustomDualTouchController.BuildOverlay();
        d.Frame();
        var set = ui.MountButtons!;
        UIButton[] mounts = [set.fly!, set.dragonFly!, set.fire!, set.rideDragon!, set.rideHorse!];
        // Several of these are hidden outside their own situation, so all are forced on. Only
        // Layout follows, not a frame, since a frame would apply the flags and hide them again.
        foreach (var b in mounts) b.SceneObject.SetActive(true);
        UISystem.For(d.Ctx).Layout(width, height);

        // The overlay's buttons are found by the names in ButtonsOnPress, so the check covers
        // whatever that list holds.
        var thumbs = CustomDualTouchController.ButtonsOnPress.Select(b => touch.SceneObject.GetComponentsInChildrenNamed(b.Name)).ToList();
        foreach (var m in mounts)
        {
            var r = m.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0 && r.YMax <= height, $"{m.SceneObject.Name} off screen at {r}");
            foreach (var t in thumbs)
            {
                // An empty intersection is required, so even a partial overlap fails.
                var o = t.ScreenRect.Intersect(r);
                Assert.True(o.IsEmpty, $"{m.SceneObject.Name} covers {t.SceneObject.Name} ({o})");
            }
        }
    }
}

/// <summary>The mount keys in the real game scene on a host, as a desktop player presses them.</summary>
public class MountKeyTests
{
    [Fact]
    public void The_dragon_flight_key_takes_the_player_up_on_the_dragon_and_again_brings_it_down()
    {
        using var s = new Brinefolk.Game.Tests.World.GameSession(clients: 0, host: true, windowed: true);
        var peer = s.Server;
        // The host's player is not ready at once; a key pressed before its controller is enabled
        // might go unanswered.
        Assert.True(s.StepUntil(() => Brinefolk.Game.Tests.World.GameSession.LocalPlayer(peer) is { controllerEnabled: true }), "the host's player never got going");
        var me = Brinefolk.Game.Tests.World.GameSession.LocalPlayer(peer)!;
        var keys = peer.Run(() => peer.Context.Services.Get<ScriptedInputBackend>());
        s.Step(10);

        keys.Tap(MountButtonSet.DragonFlyKey);
        // Both are needed: isFlying alone is also true in ordinary flight, and the dragon flag
        // tells the two apart.
        Assert.True(s.StepUntil(() => peer.Run(() => me.firstPersonController!.isFlying && HumanManager.dragonFlighBool), 30),
            $"not on the dragon: flying {peer.Run(() => me.firstPersonController!.isFlying)}, dragon {peer.Run(() => HumanManager.dragonFlighBool)}");
        // Half a second at 60 steps a second, so the second tap is a separate press made in
        // mid-flight.
        s.Step(30);
        keys.Tap(MountButtonSet.DragonFlyKey);
        // Coming down must clear both states, and gets twice as many steps as the take-off.
        Assert.True(s.StepUntil(() => peer.Run(() => !me.firstPersonController!.isFlying && !HumanManager.dragonFlighBool), 60), "still on the dragon");
    }
}
