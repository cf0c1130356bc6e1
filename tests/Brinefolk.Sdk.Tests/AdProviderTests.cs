/*
 * Takes an AdProvider through load, show and close on simulated time and compares the events it
 * raises with an expected order. Make supplies each test with a Bench, a provider bound to that
 * bench's context, and a list that the event handlers append short tags to. The test then moves
 * time with Bench.Run, which steps the context in frames of 0.05 s, so loads and countdowns
 * progress only as far as the test asks. The caller owns the bench and has to dispose it.
 */
using Brinefolk.Engine;

namespace Brinefolk.Sdk.Tests;

public class AdProviderTests
{
    private const string Unit = "0123456789abcdef";

    /// <summary>
    /// Loads take 1 s and adverts 3 s here, so Run(1.2), which is 24 frames, gets past a load, and
    /// a little over 3 s gets past a countdown. Only the interstitial load failure puts its code in
    /// the tag; the other failure tags are matched without one.
    /// </summary>
    private static (Bench, AdProvider, List<string>) Make(AdFailures failures = AdFailures.None)
    {
        var b = new Bench();
        var ads = new AdProvider(b.Ctx, failures, loadSeconds: 1f, adSeconds: 3f);
        var seen = new List<string>();
        ads.InterstitialLoaded += u => seen.Add("i-loaded");
        ads.InterstitialLoadFailed += (u, c) => seen.Add("i-load-failed " + c);
        ads.InterstitialDisplayFailed += (u, c) => seen.Add("i-display-failed");
        ads.InterstitialHidden += u => seen.Add("i-hidden");
        ads.RewardedLoaded += u => seen.Add("r-loaded");
        ads.RewardedLoadFailed += (u, c) => seen.Add("r-load-failed");
        ads.RewardedDisplayFailed += (u, c) => seen.Add("r-display-failed");
        ads.RewardedDisplayed += u => seen.Add("r-displayed");
        ads.RewardedHidden += u => seen.Add("r-hidden");
        ads.RewardedReceivedReward += (u, l, a) => seen.Add("r-reward");
        return (b, ads, seen);
    }

    [Fact]
    public void An_interstitial_loads_shows_a_countdown_and_closes_only_after_it_even_at_time_scale_0()
    {
        var (b, ads, seen) = Make();
        using var _ = b;
        ads.Load(AdFormat.Interstitial, Unit);
        Assert.False(ads.IsReady(AdFormat.Interstitial, Unit));
        b.Run(1.2);
        Assert.Equal(["i-loaded"], seen);
        Assert.True(ads.IsReady(AdFormat.Interstitial, Unit));

        // Stopping game time only after the load means that the countdown alone has to run at time
        // scale 0.
        GameTime.TimeScale = 0f;
        ads.Show(AdFormat.Interstitial, Unit);
        var o = ads.Showing!;
        Assert.Equal("3", o.CountdownText!.Text);
        Assert.False(o.CloseButton!.SceneObject.ActiveSelf);
        o.Close(); // too early: refused
        Assert.Same(o, ads.Showing);
        // 3.1 s is 62 frames, just past the 3 s advert, so the close refused above is now allowed.
        b.Run(3.1);
        Assert.Equal(0, o.SecondsLeft);
        Assert.True(o.CloseButton.SceneObject.ActiveSelf);
        o.CloseButton.OnClick.Invoke();
        Assert.Null(ads.Showing);
        Assert.Equal(["i-loaded", "i-hidden"], seen);
        Assert.False(ads.IsReady(AdFormat.Interstitial, Unit)); // used up until the next load
    }

    [Fact]
    public void A_rewarded_advert_pays_when_its_countdown_ends_and_pays_nothing_when_closed_early()
    {
        foreach (var early in new[] { false, true })
        {
            var (b, ads, seen) = Make();
            using var _ = b;
            ads.Load(AdFormat.Rewarded, Unit);
            b.Run(1.2);
            ads.Show(AdFormat.Rewarded, Unit);
            // 1.0 s stops inside the 3 s countdown and 3.2 s passes its end; the Close that
            // follows is accepted in both cases, unlike an interstitial's early one.
            b.Run(early ? 1.0 : 3.2);
            ads.Showing!.Close();
            b.Run(0.1);
            // The reward has to come before the hidden event, and the early close has to leave it
            // out altogether.
            Assert.Equal(early ? ["r-loaded", "r-displayed", "r-hidden"] : ["r-loaded", "r-displayed", "r-reward", "r-hidden"], seen);
        }
    }

    [Theory]
    [InlineData(AdFailures.Load, "i-load-failed 204")]
    [InlineData(AdFailures.Display, "i-display-failed")]
    public void Failures_asked_for_in_the_settings_come_back_as_their_events(AdFailures failures, string expected)
    {
        var (b, ads, seen) = Make(failures);
        using var _ = b;
        ads.Load(AdFormat.Interstitial, Unit);
        b.Run(1.2);
        // With a load failure the unit never becomes ready and Show is skipped; with a display
        // failure the load succeeds and Show has to run to produce the event.
        if (ads.IsReady(AdFormat.Interstitial, Unit))
            ads.Show(AdFormat.Interstitial, Unit);
        b.Run(0.1);
        Assert.Contains(expected, seen);
        Assert.Null(ads.Showing);
    }

    [Fact]
    public void A_blank_ad_unit_fails_every_load_but_says_so_once()
    {
        var (b, ads, seen) = Make();
        using var _ = b;
        using var log = Log.Capture();
        for (int retry = 0; retry < 3; retry++)
        {
            ads.Load(AdFormat.Rewarded, "");
            b.Run(1.2);
        }
        Assert.Equal(["r-load-failed", "r-load-failed", "r-load-failed"], seen);
        // Assert.Single with a filter demands exactly one match, so three failed loads must leave
        // one warning, not three or none.
        Assert.Single(log.Texts(LogLevel.Warn), t => t.Contains("no rewarded ad unit id", StringComparison.Ordinal));
    }
}
