/*
 * Checks the hunger bar over a long simulated stretch and the effect of eating. Hunger falls one
 * point about every 5.8 s, so the first test samples almost ten minutes of device time and derives
 * its expected times from that rate. The second feeds the player by calling OnTriggerEnter
 * directly.
 */
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game.Tests.Survival;

public class HungerTests
{
    [Fact]
    public void Starving_from_full_costs_50_health_once_and_refills_the_bar()
    {
        using var s = new SurvivalStage();
        s.Health._canShake = true;
        var drops = new List<(double At, float Before, float After)>();
        var last = s.Health._can;
        s.Device.RunUntil(() =>
        {
            // Regeneration only moves health up, so a fall of more than 1 between samples marks a
            // starvation hit.
            if (s.Health._can < last - 1f)
                drops.Add((s.Device.Now, last, s.Health._can));
            last = s.Health._can;
            return s.Device.Now >= 580.0;
        }, 600, 0.1);

        var drop = Assert.Single(drops);
        // Falling from 100 to 1 takes 99 × 5.8 = 574.2 s.
        Assert.InRange(drop.At, 574.0, 575.4);
        Assert.Equal(100f, drop.Before, 2);
        Assert.Equal(50f, drop.After, 2);
        // Less than 6 s remain after the refill, enough to lose about one point. The bar's left
        // edge moves 2 units per missing point, hence the 2.2 limit below.
        Assert.InRange(s.Hunger._aclik, 98.9f, 100f);
        var bar = SceneObject.FindWithTag(AclikSistemi.BarTag)!.GetComponent<RectTransform>()!;
        Assert.InRange(bar.OffsetMin.X, 0f, 2.2f);

        // Below 22 the warning repeats about once a second, never faster.
        var hungry = s.Messages.Where(m => m.Text == AclikSistemi.HungryMessage).Select(m => m.At).ToList();
        Assert.All(hungry.Zip(hungry.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.99, 1.11));
        Assert.InRange(hungry.Count, 105, 130); // (22 - 1) × 5.8 s of warnings, one per second plus a frame
        Assert.InRange(hungry[0], (100 - 22) * 5.8 - 0.2, (100 - 22) * 5.8 + 0.2);
        Assert.All(s.Messages, m => Assert.Equal(4f, m.Seconds));
    }

    [Fact]
    public void Meat_at_80_gives_a_full_bar_on_the_next_frame_and_is_eaten_once()
    {
        using var s = new SurvivalStage();
        s.Hunger._aclik = 80f;
        var meat = s.Pickup("meat");
        var foodIcon = SceneObject.Find(AclikSistemi.FoodAnimObject)!.GetComponent<AnimStateBoard>()!;
        s.Hunger.OnTriggerEnter(meat);
        s.Hunger.OnTriggerEnter(meat);
        // 80 + 50 passes the maximum until the next frame clamps it; eating twice would give 180.
        Assert.Equal(130f, s.Hunger._aclik, 3);
        Assert.Equal("yemek", foodIcon.CurrentState);
        Assert.Equal(1, foodIcon.PlayCount);
        s.Device.Frame();
        Assert.Equal(100f, s.Hunger._aclik);
        Assert.True(meat.SceneObject.IsDestroyed);

        using var log = Log.Capture();
        s.Hunger.AcEkle(float.NaN);
        Assert.Equal(100f, s.Hunger._aclik);
        Assert.True(log.Contains("not a number", LogLevel.Warn));
    }
}
