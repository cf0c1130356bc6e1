/*
 * Checks the in-game advert buttons: a press shows a rewarded advert, watching it pays TNT or
 * flight time, and the buttons come and go with ad units and connection. MenuShopHook.AddToGame
 * ties a canvas and an input controller to them, and the tests then run the device so the hook can
 * react. AdStage supplies a device with adverts, and a bare Device serves the cases without ad
 * units. Stored totals, the inventory and GameTime.TimeScale show what a press did.
 */
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Ads;

public class GameAdButtonTests
{
    // how the player asks (input button or the canvas button), stored TNT, flight seconds, TNT in the inventory
    [Theory]
    [InlineData("input", InputButtonNames.TNTADS, "TNTADBUTTON", 10, 30f, 5)]
    [InlineData("input", InputButtonNames.FLYADS, "FLYADBUTTON", 5, 60f, 0)]
    [InlineData("canvas", InputButtonNames.TNTADS, "TNTADBUTTON", 10, 30f, 5)]
    [InlineData("canvas", InputButtonNames.FLYADS, "FLYADBUTTON", 5, 60f, 0)]
    public void A_press_shows_the_rewarded_advert_and_watching_it_pays_the_row(string how, InputButtonNames button, string canvasButton,
        int tnt, float fly, int inventory)
    {
        // TNT starts at 5 stored and 0 in the inventory, and flight at 30: the TNT rows end at 10,
        // 5 and 30, the flight rows at 5, 0 and 60.
        using var s = new AdStage();
        var input = new SceneObject("InputController").AddComponent<BotInputController>();
        var canvas = UIBuilder.Canvas("AdCanvas", 20).SceneObject;
        MenuShopHook.AddToGame(canvas, input);
        s.Device.Run(0.1);
        Assert.True(s.Manager.IsRewardedReady());

        if (how == "input")
        {
            // The press is a state and not an event, so frames have to run before it goes back to
            // Idle or it would pass unread.
            input.SetButtonState(button, InputButtonState.Down);
            s.Device.Run(0.1);
            input.SetButtonState(button, InputButtonState.Idle);
        }
        else
        {
            // Calls the listeners directly, with no pointer or layout involved.
            canvas.Transform.Find(canvasButton)!.SceneObject.GetComponent<UIButton>()!.OnClick.Invoke();
        }

        Assert.NotNull(s.Sdk.Ads.Showing);
        Assert.Equal(0f, GameTime.TimeScale);
        s.Device.RunUntil(() => s.Sdk.Ads.Showing?.RewardPaid ?? true, 5);
        // The game lets go of the cursor while the advert is up, so its close button can be clicked.
        Assert.False(input.inputEnabled);
        s.Sdk.Ads.Showing?.Close();
        s.Device.Run(0.2);
        Assert.True(input.inputEnabled);

        Assert.Equal(tnt, StoredKeys.TntCount.Get());
        Assert.Equal(fly, StoredKeys.FlyTime.Get());
        Assert.Equal(inventory, s.Inventory.Tnt);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Key_Z_adds_five_TNT_but_not_while_the_console_has_the_keyboard()
    {
        using var s = new AdStage();
        var input = new SceneObject("InputController").AddComponent<BotInputController>();
        s.Device.Frame();

        // The hold goes by name: setting it keeps Z from paying out, and clearing the same name is
        // what lets the second tap through.
        input.Hold(VoxelUIBase.ConsoleHold, true);
        s.Device.Tap(Key.Z);
        Assert.Equal(0, s.Inventory.Tnt);

        input.Hold(VoxelUIBase.ConsoleHold, false);
        s.Device.Tap(Key.Z);
        Assert.Equal(s.Manager.TntReward, s.Inventory.Tnt);
    }

    [Fact]
    public void A_press_with_no_advert_ready_changes_nothing()
    {
        // With loads failing, no rewarded advert is ready even after the stage has waited, so the
        // stored count must stay at its starting 5.
        using var s = new AdStage(Brinefolk.Sdk.AdFailures.Load);
        var input = new SceneObject("InputController").AddComponent<BotInputController>();
        MenuShopHook.AddToGame(UIBuilder.Canvas("AdCanvas", 20).SceneObject, input);
        input.SetButtonState(InputButtonNames.TNTADS, InputButtonState.Down);
        s.Device.Run(0.1);

        Assert.Null(s.Sdk.Ads.Showing);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(5, StoredKeys.TntCount.Get());
        Assert.Equal(0, s.Inventory.Tnt);
    }

    [Fact]
    public void Without_ad_units_the_game_shows_no_advert_buttons()
    {
        using var device = new Device();
        using var scope = device.Ctx.MakeCurrent();
        var canvas = UIBuilder.Canvas("AdCanvas", 20).SceneObject;
        MenuShopHook.AddToGame(canvas, new SceneObject("InputController").AddComponent<BotInputController>());
        device.Run(0.2);

        Assert.Null(canvas.Transform.Find("TNTADBUTTON"));
        Assert.Null(canvas.Transform.Find("FLYADBUTTON"));
        Assert.Null(canvas.Transform.Find("InterIsComing")); // no "advert coming" either
    }

    [Fact]
    public void Without_ad_units_the_touch_overlay_hides_its_advert_buttons_and_with_them_keeps_them()
    {
        // This block has to end before the second half, so that its context is released before
        // AdStage makes its own current.
        using (var device = new Device())
        using (device.Ctx.MakeCurrent())
        {
            var touch = Brinefolk.Game.UI.CustomDualTouchController.BuildOverlay();
            MenuShopHook.AddToGame(UIBuilder.Canvas("AdCanvas", 20).SceneObject, touch);
            device.Run(0.2);
            // The overlay has these buttons in both halves and switches them on or off, so the
            // lookup must succeed and ActiveSelf is what differs.
            foreach (var name in HideTouchAdButtons.Names)
                Assert.False(FindIn(touch.SceneObject.Transform, name)!.SceneObject.ActiveSelf, name);
        }

        using var s = new AdStage();
        var shown = Brinefolk.Game.UI.CustomDualTouchController.BuildOverlay();
        MenuShopHook.AddToGame(UIBuilder.Canvas("AdCanvas", 20).SceneObject, shown);
        s.Device.Run(0.2);
        foreach (var name in HideTouchAdButtons.Names)
            Assert.True(FindIn(shown.SceneObject.Transform, name)!.SceneObject.ActiveSelf, name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Offline_the_advert_buttons_go_and_come_back_with_the_connection(bool touchMode)
    {
        using var s = new AdStage();
        // Set before the hook is added, so the buttons meet an offline device from the start.
        s.Sdk.Connectivity.Override = Brinefolk.Sdk.Reachability.NotReachable;
        var canvas = UIBuilder.Canvas("AdCanvas", 20).SceneObject;
        Transform root;
        if (touchMode)
        {
            var touch = Brinefolk.Game.UI.CustomDualTouchController.BuildOverlay();
            MenuShopHook.AddToGame(canvas, touch);
            root = touch.SceneObject.Transform;
        }
        else
        {
            MenuShopHook.AddToGame(canvas, new SceneObject("InputController").AddComponent<BotInputController>());
            root = canvas.Transform;
        }
        // Looks the object up afresh on each call. A missing button throws on the null result, so
        // the offline check passes only for a button that still exists but is switched off.
        bool Shown(string name) => FindIn(root, name)!.SceneObject.ActiveSelf;

        s.Device.Run(0.2);
        foreach (var name in HideTouchAdButtons.Names)
            Assert.False(Shown(name), name + " while offline");

        s.Sdk.Connectivity.Override = Brinefolk.Sdk.Reachability.ReachableViaNetwork;
        s.Device.Run(3);
        foreach (var name in HideTouchAdButtons.Names)
            Assert.True(Shown(name), name + " back online");
    }

    /// <summary>
    /// Depth-first search that tests the node itself before its children and returns the first
    /// match, or null. Inactive objects are visited too, which the hidden-button checks depend on.
    /// </summary>
    private static Transform? FindIn(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindIn(t.GetChild(i), name) is { } hit) return hit;
        return null;
    }
}
