/*
 * Drives the advert manager on a staged device and reads the outcome from stored keys, the coin
 * counter, the time scale, the audio pause flag and the recorded events. Most tests build an
 * AdStage, show or watch an advert by its placement string, and run frames where the outcome
 * arrives later. Much of the state is static, so the stage has to exist before a test sets or
 * reads it. The landing theory at the end calls a plain function and needs no stage.
 */
using Brinefolk.Engine;
using Brinefolk.Sdk;

namespace Brinefolk.Game.Tests.Ads;

public class MaxManagerTests
{
    // placement, coins, stored TNT, flight seconds, TNT in the inventory, analytics event (empty: none)
    [Theory]
    [InlineData("FLY", 100, 5, 60f, 0, "REWARD_FLY_WATCHED")]
    [InlineData("TNT", 100, 10, 30f, 0, "REWARD_TNT_WATCHED")]
    [InlineData("EntranceBoost", 100, 15, 90f, 10, "REWARD_STARWITHBOOST")]
    [InlineData("TNTIngame", 100, 10, 30f, 5, "REWARD_TNT_INGAME")]
    [InlineData("TNTInmenu", 100, 10, 30f, 0, "")]
    [InlineData("FLYIngame", 100, 5, 60f, 0, "REWARD_FLY_INGAME")]
    [InlineData("金币", 150, 5, 30f, 0, "50-COIN_REWARDED_WATCHED")]
    [InlineData("SomethingElse", 100, 5, 30f, 0, "")]
    public void Each_rewarded_placement_pays_its_row(string placement, int coins, int tnt, float fly, int inventory, string analytics)
    {
        // The unknown placement's row shows the starting values: 100 coins, 5 stored TNT, 30
        // flight seconds and an empty inventory. Read the other rows as additions to it:
        // EntranceBoost gives 10 TNT, 60 seconds and 10 TNT in the inventory.
        using var s = new AdStage();
        s.Watch(placement);
        Assert.Equal(coins, pocketMainMenu.coinCount);
        // The counter in memory and the stored key must agree, or the coins would change at the
        // next load.
        Assert.Equal(coins, StoredKeys.Coins.Get());
        Assert.Equal(tnt, StoredKeys.TntCount.Get());
        Assert.Equal(fly, StoredKeys.FlyTime.Get());
        Assert.Equal(inventory, s.Inventory.Tnt);
        // The whole list is compared, so a second or stray event fails the row too.
        Assert.Equal(analytics.Length == 0 ? [] : new[] { analytics }, s.Events);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(AudioRuntime.For(s.Device.Ctx).IsPausedAll);
        Assert.Equal(placement == "TNT" ? 1 : 0, StoredKeys.GiveTnt.Get());
    }

    [Fact]
    public void Name_change_and_trip_home_rewards_reach_their_components()
    {
        using var s = new AdStage();
        var user = new SceneObject("UserInfo").AddComponent<nameSave>();
        var root = Brinefolk.Engine.UI.UIBuilder.Canvas().SceneObject;
        // The reward takes the name from this input field, so the field must be filled before the
        // advert is watched.
        user.inputName = Brinefolk.Engine.UI.UIBuilder.InputField(root, "Name", default, default, default, default, "", false, 20);
        user.inputName.Text = "Reefwalker";
        s.Watch("NAMECHANGE");
        Assert.Equal("Reefwalker", StoredKeys.PlayerName.Get());

        var player = new SceneObject("Player");
        // Starting 300 units away on x makes the position check below prove a real move.
        player.Transform.Position = GoHome.HomePosition + new System.Numerics.Vector3(300, 0, 0);
        var home = player.AddComponent<GoHome>();
        s.Watch("GoHome");
        Assert.Equal(GoHome.HomePosition, player.Transform.Position);
        Assert.Equal(100f, home.timer, 3);
        Assert.Contains("GoHomeWithAds", s.Events);
    }

    [Fact]
    public void Skin_adverts_count_down_to_zero_and_never_below()
    {
        using var s = new AdStage();
        // Two adverts are left, so three watches take the count from 2 to 1, to 0, and then hold
        // it at 0.
        StoredKeys.HeadNumberRw[4].Set(2);
        s.Watch("HeadNumberRw4");
        Assert.Equal(1, StoredKeys.HeadNumberRw[4].Get());
        Assert.Equal(["CharSkinAWithds"], s.Events);
        s.Watch("HeadNumberRw4");
        Assert.Equal(0, StoredKeys.HeadNumberRw[4].Get());
        s.Watch("HeadNumberRw4"); // a late third reward for an unlocked item
        Assert.Equal(0, StoredKeys.HeadNumberRw[4].Get());
        // The first watch logs one event. The other two end with the count at zero and log the
        // Full event ahead of the plain one, which gives 1 + 2 + 2 = 5 entries.
        Assert.Equal(["CharSkinAWithds", "CharSkinAWithdsFull", "CharSkinAWithds", "CharSkinAWithdsFull", "CharSkinAWithds"], s.Events);
    }

    [Fact]
    public void A_rewarded_advert_closed_early_pays_nothing_and_the_sounds_come_back()
    {
        using var s = new AdStage();
        s.Manager.ShowRewarded("金币");
        // No frame has run yet: the sounds pause within the show call itself.
        Assert.True(AudioRuntime.For(s.Device.Ctx).IsPausedAll);
        s.Device.Run(0.5);
        s.Sdk.Ads.Showing!.Close();
        s.Device.Frame();
        // 100 is the starting amount; the same placement watched to its end gives 150.
        Assert.Equal(100, pocketMainMenu.coinCount);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(AudioRuntime.For(s.Device.Ctx).IsPausedAll);
    }

    [Fact]
    public void Failed_loads_retry_after_2_4_8_seconds_and_a_success_resets_the_delay()
    {
        using var s = new AdStage(AdFailures.Load);
        // Both formats failed once at start (shared counter): 2 then 4 s.
        Assert.Equal(2, s.Manager.retryAttempt);
        // The delay is 2 to the power of the attempt, capped at the sixth: attempts 6 and 7 both
        // give 64.
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f], Enumerable.Range(1, 7).Select(MaxManager.RetryDelay));
        s.Sdk.Ads.Failures = AdFailures.None;
        // The longer of the two pending waits is 4 s, so 5.5 s covers both retries. The failures
        // have to be switched off before the first retry at 2 s.
        s.Device.Run(5.5);
        Assert.Equal(0, s.Manager.retryAttempt);
        Assert.True(s.Manager.IsInterstitialReady());
        Assert.True(s.Manager.IsRewardedReady());
    }

    [Fact]
    public void Not_ready_means_nothing_happens()
    {
        using var s = new AdStage(AdFailures.Load);
        s.Manager.ShowRewarded("金币");
        s.Manager.ShowInter(AdManager.Placement);
        // Had time stopped or the sound paused before the readiness check, no closing advert would
        // follow to undo it.
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Null(s.Sdk.Ads.Showing);
        Assert.False(AudioRuntime.For(s.Device.Ctx).IsPausedAll);
    }

    [Fact]
    public void A_death_advert_that_fails_to_display_still_restarts_the_game()
    {
        using var s = new AdStage(AdFailures.Display);
        s.Manager.ShowInter(MaxManager.DeathPlacement);
        // The failure isn't handled inside the call: the game stays frozen until the next frame
        // brings it.
        Assert.Equal(0f, GameTime.TimeScale);
        using var log = Log.Capture();
        s.Device.Frame();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.False(AudioRuntime.For(s.Device.Ctx).IsPausedAll);
        // The stage has no player, so the restart gets only as far as this message, which is
        // enough to show it was called.
        Assert.True(log.Contains("ContinueGame found no local health system")); // the restart was asked for
    }

    [Fact]
    public void The_pacer_shows_an_interstitial_every_120_s_and_its_clock_stands_still_while_one_shows()
    {
        using var s = new AdStage();
        var root = Brinefolk.Engine.UI.UIBuilder.Canvas().SceneObject;
        var pacer = root.AddComponent<AdManager>();
        pacer.InterIsComing = Brinefolk.Engine.UI.UIBuilder.Text(root, "Label", default, default, default, default, "", 20, Color.White);
        // The counter is static and may carry seconds over from another test.
        AdManager.counterforAD = 0f;
        s.Device.Run(114.5);
        // 5.5 of the 120 seconds are left here, and the label shows 5.
        Assert.Equal("加载中5", pacer.InterIsComing.Text);
        s.Device.RunUntil(() => s.Sdk.Ads.Showing != null, 6.5);
        Assert.InRange(s.Device.Ctx.Clock.UnscaledTime, 121.0, 121.2); // 120 s after the pacer started
        Assert.Equal(1, pacer.showInterCount);
        Assert.Equal(0f, GameTime.TimeScale);
        // Device time goes on for a second while the advert shows, yet the counter must not move.
        var before = AdManager.counterforAD;
        s.Device.Run(1.0);
        Assert.Equal(before, AdManager.counterforAD);
        s.Device.Run(1.1);
        s.Sdk.Ads.Showing!.Close();
        // No frame runs between Close and these checks, so the counter is at zero and time runs
        // again as soon as Close returns.
        Assert.Equal(0f, AdManager.counterforAD);
        Assert.Contains("INTER_120", s.Events);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void The_rating_prompt_comes_once_130_s_into_the_first_game_only()
    {
        using var s = new AdStage(AdFailures.Load); // no interstitial stops the clock on the way
        BotInputController? input = null;
        // The scene must be registered before Load, which runs this builder and so fills the
        // captured input variable.
        SceneRegistry.Register(Brinefolk.Game.Content.GameScene.Name, 5, scene =>
        {
            input = new SceneObject("InputController").AddComponent<BotInputController>();
            new SceneObject("Pacer").AddComponent<AdManager>().input = input;
        });
        SceneManager.Load(Brinefolk.Game.Content.GameScene.Name);
        s.Device.Run(129.9);
        Assert.Null(s.Sdk.Rating.Dialog);
        // 129.9 + 0.3 = 130.2, so the two runs bracket the 130 s mark.
        s.Device.Run(0.3);
        Assert.True(s.Sdk.Rating.Dialog!.IsOpen);
        // The key is already set while the dialog is open, before any answer is given.
        Assert.Equal(1, StoredKeys.Rate.Get());
        // The dialog wants a click: the cursor is free while it is up, and the game has it back after.
        Assert.False(input!.inputEnabled);
        s.Sdk.Rating.Dialog.Buttons[^1].OnClick.Invoke();
        s.Device.Frame();
        Assert.True(input.inputEnabled);
    }

    // A home point taken before the island was known sits at 32, under ground 41 high: the trip lands on top.
    [Theory]
    [InlineData(32f, 41f, 42f)]
    [InlineData(50f, 41f, 50f)]
    [InlineData(41.5f, 41f, 42f)]
    public void The_trip_home_lands_on_the_ground_not_under_it(float homeY, float ground, float landedY)
    {
        // The landing height is the larger of the home height and the ground plus 1: 32 gives 42,
        // 50 stays 50, and 41.5 is lifted to 42 although it is above the ground. X and z are kept.
        var landed = GoHome.Landing(new System.Numerics.Vector3(6f, homeY, -30f), _ => ground);
        Assert.Equal(new System.Numerics.Vector3(6f, landedY, -30f), landed);
        // With no ground lookup the home height is used as it is.
        Assert.Equal(homeY, GoHome.Landing(new System.Numerics.Vector3(6f, homeY, -30f), null).Y);
    }
}
