/*
 * Drives the XP bar and its level-up gift headless and checks the labels against the stored keys.
 * Manager builds an XpManager on bare UI parts inside the current device; the tests then feed it
 * XP through AddXp directly or through the LevelUp calls, which need a live manager. Progress
 * lives in the preferences store, so a new device on the same store carries on where the last one
 * stopped.
 */
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game.Tests.Economy;

public class XpTests
{
    private static XpManager Manager(Device d)
    {
        var root = UIBuilder.Canvas().SceneObject;
        var xp = root.AddComponent<XpManager>();
        xp.levelText = UIBuilder.Text(root, "Level", default, default, default, default, "", 20, Color.White);
        xp.targetXPtext = UIBuilder.Text(root, "Xp", default, default, default, default, "", 20, Color.White);
        xp.rewardText = UIBuilder.Text(root, "Reward", default, default, default, default, "", 20, Color.White);
        xp.sld = UIBuilder.Slider(root, "Bar", default, default, default, default);
        xp.rewardPanel = UIBuilder.Rect(root, "Gift", default, default, default, default).SceneObject;
        xp.rewardPanel.SetActive(false);
        // The parts are all assigned by now, so the manager has them when its first frame runs.
        d.Frame();
        return xp;
    }

    // (XP added per call, then level, bar text and slider value after the last call)
    public static TheoryData<int[], int, string, float> Adds => new()
    {
        { [], 1, "0/500", 0f },
        { [499], 1, "499/500", 499f },
        { [499, 1], 2, "0/600", 0f },
        { [1200], 2, "700/600", 600f },  // one level per call; the slider stops at its maximum
        { [1200, 0], 3, "100/700", 100f },
        { [500, 600, 700], 4, "0/800", 0f },
    };

    /// <summary>
    /// The first target is 500 and each level adds 100. With 1200 in one call, 500 is taken off,
    /// leaving 700 at level 2 against a target of 600; the next call, even with 0 XP, takes off
    /// that 600 and leaves 100 at level 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Adds))]
    public void Levels_need_100_more_each_and_rise_at_most_once_per_call(int[] adds, int level, string text, float slider)
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        var xp = Manager(d);
        foreach (var a in adds)
            xp.AddXp(a);
        Assert.Equal("LEVEL " + level, xp.levelText!.Text);
        Assert.Equal(text, xp.targetXPtext!.Text);
        Assert.Equal(slider, xp.sld!.Value);
        Assert.Equal(level, StoredKeys.MyLevel.Get());
        Assert.Equal(xp.currentXP, StoredKeys.MyCurrentXp.Get());
        Assert.Equal(xp.targetXP, StoredKeys.MyTargetXp.Get());
    }

    [Fact]
    public void The_gift_cycles_coins_tnt_flight_and_keeps_its_place_across_restarts()
    {
        using var dir = new TempDir();
        (string text, int coins, int tnt, float fly)[] expected =
        [
            ("+30 金币", 130, 5, 30f),
            ("+2 TNT", 130, 2, 30f),          // the gift reads a missing TNT stock as 0
            ("飞行时间 +10 秒", 130, 2, 40f),
            ("+30 金币", 160, 2, 40f),
        ];
        foreach (var step in expected)
        {
            // Each level-up in a fresh run of the game on the same store.
            using var d = new Device(PreferencesStore.Open(dir.Path));
            using var _ = d.Ctx.MakeCurrent();
            // Loads the coin count as a new run of the game would; on the first pass nothing is
            // stored yet and the current value stays.
            pocketMainMenu.coinCount = StoredKeys.Coins.Get(pocketMainMenu.coinCount);
            var xp = Manager(d);
            Assert.False(xp.rewardPanel!.ActiveSelf);
            // Adding the whole target levels up from any stored progress, which is what hands out
            // the gift.
            xp.AddXp(xp.targetXP);
            Assert.True(xp.rewardPanel.ActiveSelf);
            Assert.Equal(step.text, xp.rewardText!.Text);
            Assert.Equal(step.coins, StoredKeys.Coins.Get());
            Assert.Equal(step.tnt, StoredKeys.TntCount.Get());
            Assert.Equal(step.fly, StoredKeys.FlyTime.Get());
            xp.RewardPanelExit();
            Assert.False(xp.rewardPanel.ActiveSelf);
            d.Store.Dispose();
        }
    }

    [Fact]
    public void Earned_xp_needs_a_manager_and_a_second_manager_removes_itself()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        using var log = Log.Capture();
        LevelUp.LevelUpp();
        Assert.True(log.Contains("not counted"));
        Assert.False(StoredKeys.MyCurrentXp.Exists);

        var xp = Manager(d);
        var second = new SceneObject("Second").AddComponent<XpManager>();
        d.Frame();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(xp, XpManager.instance);
        LevelUp.LevelUpp();
        LevelUp.LevelUppBlockAdd();
        LevelUp.OnlineReward(100);
        // The sum of the last three calls; the LevelUpp made before there was a manager adds
        // nothing.
        Assert.Equal(114, StoredKeys.MyCurrentXp.Get());
    }
}
