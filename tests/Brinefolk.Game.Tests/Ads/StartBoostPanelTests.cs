/*
 * Puts the start panel through a paid advert, a failed advert and the cases where it shuts
 * unasked. A test creates the input controller, builds the panel on its own canvas and runs
 * simulated time before it looks at either. The rule under test is a pair: inputEnabled is off
 * while the panel is up and back on once it is gone. AdStage brings the simulated device, the ad
 * SDK, the inventory and the event list, and time passes there through Run and RunUntil.
 */
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Ads;

public class StartBoostPanelTests
{
    /// <summary>
    /// Goes down by object name, panel to Card to button, so a renamed child ends in a null
    /// reference here and not in a failed assertion.
    /// </summary>
    private static UIButton ButtonOf(SceneObject panel, string name) =>
        panel.Transform.Find("Card")!.Find(name)!.SceneObject.GetComponent<UIButton>()!;

    [Fact]
    public void The_boost_advert_pays_its_row_and_the_panel_holds_the_input_until_it_closes()
    {
        using var s = new AdStage();
        var input = new SceneObject("InputController").AddComponent<BotInputController>();
        var panel = StartBoostPanel.Build(UIBuilder.Canvas("IngameMenuCanvas", 20).SceneObject);
        s.Device.Run(0.5);
        Assert.False(input.inputEnabled);
        Assert.False(ButtonOf(panel, "StartWithoutBoost").Interactable); // counts down first

        ButtonOf(panel, "BoostButton").OnClick.Invoke();
        Assert.False(panel.ActiveSelf);
        Assert.True(input.inputEnabled);
        Assert.NotNull(s.Sdk.Ads.Showing);
        // The fallback to true ends the wait when no advert is showing any more; otherwise it
        // lasts until the reward is paid, and the advert is closed after that.
        s.Device.RunUntil(() => s.Sdk.Ads.Showing?.RewardPaid ?? true, 5);
        s.Sdk.Ads.Showing?.Close();
        s.Device.Run(0.2);

        // The test without an advert reads 5 from this key, so 15 is those 5 plus the 10 that the
        // reward adds.
        Assert.Equal(15, StoredKeys.TntCount.Get());
        Assert.Equal(90f, StoredKeys.FlyTime.Get());
        Assert.Equal(10, s.Inventory.Tnt);
        Assert.Contains("REWARD_STARWITHBOOST", s.Events);
    }

    [Fact]
    public void Without_an_advert_the_panel_stays_with_a_note_and_the_plain_start_opens_after_its_countdown()
    {
        using var s = new AdStage(Brinefolk.Sdk.AdFailures.Load);
        var input = new SceneObject("InputController").AddComponent<BotInputController>();
        var panel = StartBoostPanel.Build(UIBuilder.Canvas("IngameMenuCanvas", 20).SceneObject);
        s.Device.Run(0.2);

        ButtonOf(panel, "BoostButton").OnClick.Invoke();
        Assert.True(panel.ActiveSelf);
        Assert.Equal(StartBoostPanel.NotReady, panel.GetComponent<StartBoostPanel>()!.message!.Text);
        Assert.Equal(5, StoredKeys.TntCount.Get());

        // The first test finds the plain start still locked after 0.5; with the 0.2 above, 3.7
        // have passed here.
        s.Device.Run(3.5);
        var plain = ButtonOf(panel, "StartWithoutBoost");
        Assert.True(plain.Interactable);
        plain.OnClick.Invoke();
        s.Device.Run(0.1);
        Assert.False(panel.ActiveSelf);
        Assert.True(input.inputEnabled);
    }

    [Fact]
    public void Where_no_advert_can_come_the_panel_closes_by_itself()
    {
        // A bare device instead of an AdStage, which leaves the panel no advert to offer.
        using var device = new Device();
        using var scope = device.Ctx.MakeCurrent();
        var input = new SceneObject("InputController").AddComponent<BotInputController>();
        var panel = StartBoostPanel.Build(UIBuilder.Canvas("IngameMenuCanvas", 20).SceneObject);
        device.Run(0.2);
        Assert.False(panel.ActiveSelf);
        Assert.True(input.inputEnabled);
    }

    [Theory]
    [InlineData(Brinefolk.Sdk.Reachability.NotReachable, false)]
    [InlineData(Brinefolk.Sdk.Reachability.ReachableViaNetwork, true)]
    public void Offline_the_panel_closes_by_itself(Brinefolk.Sdk.Reachability net, bool stays)
    {
        using var s = new AdStage();
        // Set before the panel is built, so its first look at the network already sees this state.
        // The reachable row is the control: the same stage keeps the panel open.
        s.Sdk.Connectivity.Override = net;
        var input = new SceneObject("InputController").AddComponent<BotInputController>();
        var panel = StartBoostPanel.Build(UIBuilder.Canvas("IngameMenuCanvas", 20).SceneObject);
        s.Device.Run(0.2);
        Assert.Equal(stays, panel.ActiveSelf);
        Assert.Equal(!stays, input.inputEnabled);
    }
}
