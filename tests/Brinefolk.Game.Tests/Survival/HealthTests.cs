/*
 * Exercises healthSystem on a fresh SurvivalStage per case: damage, healing, the hit reaction,
 * death with its countdown, the advert before a restart, and pickups. The tests call its methods
 * directly and then advance the stage's Device, so a countdown of seconds runs on the device's
 * clock instead of real waiting. Death is a static flag on healthSystem, while health belongs to
 * the instance, which is why one test adds a second copy. A restart comes either from the end of
 * the countdown or from an advert callback on the stage's MaxManager.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game.Tests.Survival;

public class HealthTests
{
    /// <summary>
    /// The columns are the method name, the amount, the health before and the health after. CanDus
    /// takes half the amount, so 400 would remove 200 from 30 and the result must stop at 0.
    /// </summary>
    public static TheoryData<string, float, float, float> Damage => new()
    {
        { "CanDus", 10f, 100f, 95f },     // a hit of 10 removes 5
        { "Bogulma", 10f, 100f, 90f },
        { "Patlama", 10f, 100f, 90f },
        { "CanDus", 400f, 30f, 0f },
        { "CanEkle", 20f, 90f, 100f },    // heals clamp at full
        { "CanDus", float.NaN, 80f, 80f }, // bad amounts change nothing
        { "Patlama", float.PositiveInfinity, 80f, 80f },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damage_kinds_take_their_share_and_stay_within_the_bar(string kind, float amount, float before, float after)
    {
        using var s = new SurvivalStage();
        s.Health._can = before;
        // The message is dispatched by method name, so the strings in the data must match
        // healthSystem's methods exactly.
        s.Health.SendMessage(kind, amount);
        Assert.Equal(after, s.Health._can, 3);
        var bar = SceneObject.FindWithTag(healthSystem.BarTag)!.GetComponent<RectTransform>()!;
        // The bar's right edge moves 2 units per health point: 100 gives 0, 95 gives -10 and 0
        // gives -200.
        if (float.IsFinite(amount))
            Assert.Equal(2f * after - 200f, bar.OffsetMax.X, 3);
    }

    [Fact]
    public void A_hit_flashes_and_plays_the_attack_once_until_the_reaction_ends()
    {
        using var s = new SurvivalStage();
        s.Health.CanDus(10f);
        Assert.True(s.Blood.GetBool("damage"));
        Assert.Equal("attackAnim", s.Anim.CurrentState);
        // A restarted animation would keep the same state name, so only the play count can show
        // whether the second hit replayed it.
        var plays = s.Anim.PlayCount;
        s.Health.CanDus(10f); // inside the reaction: damage but no new reaction
        Assert.Equal(plays, s.Anim.PlayCount);
        s.Device.Run(0.4);
        Assert.False(s.Blood.GetBool("damage"));
        Assert.Equal("bekle", s.Anim.CurrentState);
        Assert.True(s.Health._canShake);
        Assert.InRange(s.Health._can, 90.3f, 90.5f); // 100 - 5 - 5 + 0.4 regenerated
    }

    [Fact]
    public void Death_counts_5_4_3_2_1_then_restarts_at_the_spawn_point_with_full_health()
    {
        using var s = new SurvivalStage();
        // Half of 400 is 200, which is enough to kill from full health.
        s.Health.CanDus(400f);
        Assert.True(healthSystem._isDeath);
        Assert.True(s.Hud.DeathPanel.ActiveSelf);
        var shown = new List<string>();
        s.Device.RunUntil(() =>
        {
            // The text is polled far more often than it changes, so a value is kept only when it
            // differs from the last one. The panel check stops the reset "5" from being added once
            // the panel is hidden.
            if (s.Hud.DeathPanel.ActiveSelf && (shown.Count == 0 || shown[^1] != s.Count))
                shown.Add(s.Count);
            return !healthSystem._isDeath;
        }, 6);
        Assert.Equal(["5", "4", "3", "2", "1"], shown);
        Assert.InRange(s.Device.Now, 5.0, 5.1 + 0.04);

        Assert.False(s.Hud.DeathPanel.ActiveSelf);
        Assert.True(s.Hud.DeathPanel.GetComponent<UIImage>()!.Enabled);
        Assert.Equal(100f, s.Health._can);
        // This is the stage's spawn point; the player began at (7, 0, 3), so equality proves the
        // move.
        Assert.Equal(new Vector3(1f, 2f, 3f), s.Player.Transform.Position);
        Assert.Equal("bekle", s.Anim.CurrentState);
        Assert.False(s.Controller.Enabled);
        // The controller is still off at the restart and must be back on within about half a
        // second.
        s.Device.Run(0.52);
        Assert.True(s.Controller.Enabled);
        Assert.Equal("5", s.Count);
    }

    [Fact]
    public void Damage_while_dead_lowers_the_bar_but_does_not_kill_again()
    {
        using var s = new SurvivalStage();
        s.Health.Patlama(200f);
        s.Device.Run(2);
        s.Health.CanDus(100f);
        s.Health.Bogulma(100f);
        Assert.Equal(0f, s.Health._can);
        // With the 2 s already run this makes 5.1 s, just past the 5 s countdown that began with
        // the explosion.
        s.Device.Run(3.1);
        Assert.False(healthSystem._isDeath);
        Assert.Equal(100f, s.Health._can);
        // An explosion death keeps the blood up for 8 s, and no second restart follows.
        Assert.True(s.Blood.GetBool("damage"));
        // Moving the player away from the spawn point makes a second restart visible, since it
        // would put the player back at (1, 2, 3). The next run reaches 8.3 s, past the 8 s of
        // blood.
        s.Player.Transform.Position = new Vector3(9f, 0f, 9f);
        s.Device.Run(3.2);
        Assert.False(s.Blood.GetBool("damage"));
        Assert.Equal(new Vector3(9f, 0f, 9f), s.Player.Transform.Position);
    }

    [Fact]
    public void A_ready_death_advert_restarts_when_it_closes_and_also_when_it_fails_to_show()
    {
        foreach (var fails in new[] { false, true })
        {
            using var s = new SurvivalStage();
            var shown = new List<string>();
            s.Ads.interstitialReady = () => true;
            // The show delegate only records the placement name, so the advert stays open until
            // the test raises a callback itself.
            s.Ads.interstitialShow = shown.Add;
            var music = s.Player.AddComponent<AudioSource>();
            s.Health.CanDus(400f);
            s.Device.Run(5.1);
            Assert.Equal(["Death"], shown);
            Assert.Equal(0f, GameTime.TimeScale);
            Assert.True(healthSystem._isDeath); // waiting for the advert
            Assert.True(AudioRuntime.For(s.Device.Ctx).IsPausedAll);

            if (fails)
                s.Ads.OnInterstitialDisplayFailed();
            else
                s.Ads.OnInterstitialHidden();
            // No frame runs between the callback and these checks, so the restart has to finish
            // inside the callback.
            Assert.False(healthSystem._isDeath);
            Assert.Equal(100f, s.Health._can);
            Assert.Equal(1f, GameTime.TimeScale);
            Assert.False(AudioRuntime.For(s.Device.Ctx).IsPausedAll);
        }
    }

    [Fact]
    public void An_advert_reported_ready_with_nothing_to_show_it_still_restarts_at_once()
    {
        using var s = new SurvivalStage();
        // Unlike the test above, interstitialShow is not assigned, so no callback will arrive to
        // end the wait.
        s.Ads.interstitialReady = () => true;
        s.Health.CanDus(400f);
        s.Device.Run(5.1);
        Assert.False(healthSystem._isDeath);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Without_a_ready_advert_continue_game_restarts_at_once_and_only_the_local_copy()
    {
        using var s = new SurvivalStage();
        var remote = new SceneObject("OtherPlayer").AddComponent<healthSystem>();
        // This copy plays another player: its health may reach 0, but the shared death flag, the
        // panel and healthSystem.Local must stay as they were.
        remote.isLocalCopy = false;
        s.Device.Frame();
        remote.CanDus(400f);
        Assert.Equal(0f, remote._can);
        Assert.False(healthSystem._isDeath);
        Assert.False(s.Hud.DeathPanel.ActiveSelf); // another player's death shows nothing here
        Assert.Same(s.Health, healthSystem.Local);

        s.Health._can = 10f;
        // Called with no death beforehand, it lifts the local copy from 10 to 100 and leaves the
        // remote one at 0.
        s.Ads.ContinueGame();
        Assert.Equal(100f, s.Health._can);
        Assert.Equal(0f, remote._can);
    }

    [Fact]
    public void Pickups_heal_to_full_pay_3_coins_into_the_store_and_count_once()
    {
        using var s = new SurvivalStage();
        s.Health._can = 90f;
        var heal1 = s.Pickup("heal");
        var heal2 = s.Pickup("heal");
        s.Health.OnTriggerEnter(heal1);
        s.Health.OnTriggerEnter(heal2);
        Assert.Equal(100f, s.Health._can);

        var coin = s.Pickup("coin");
        s.Health.OnTriggerEnter(coin);
        s.Health.OnTriggerEnter(coin); // a second contact before the coin is gone pays nothing
        // The balance starts at 100, so a single payment of 3 gives 103 and a double one would
        // give 106. The menu's count must agree with the stored one.
        Assert.Equal(103, StoredKeys.Coins.Get());
        Assert.Equal(103, pocketMainMenu.coinCount);
        s.Device.Frame();
        Assert.True(coin.SceneObject.IsDestroyed);
        Assert.True(heal1.SceneObject.IsDestroyed);
    }
}
