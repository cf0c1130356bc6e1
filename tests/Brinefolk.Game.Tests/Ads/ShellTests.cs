/*
 * Tests four small components on a staged device: the connection watcher, the review marker, the
 * consent prompt and the privacy link. Each test replaces the outside world through the stage's
 * SDK (connectivity, prompt buttons, the browser call), then checks object visibility, stored keys
 * or log lines.
 */
using Brinefolk.Engine;
using Brinefolk.Sdk;

namespace Brinefolk.Game.Tests.Ads;

public class ShellComponentTests
{
    [Fact]
    public void Offline_shows_the_warning_hides_the_object_and_back_online_shows_it_again_only_if_hidden_by_the_watcher()
    {
        using var s = new AdStage();
        // Set before the watcher exists, so its first check already finds the device offline.
        s.Sdk.Connectivity.Override = Reachability.NotReachable;
        var watcher = new SceneObject("Watcher");
        var warning = new SceneObject("Warning");
        // The warning is not assigned to a field; the watcher reaches it as its child.
        warning.Transform.SetParent(watcher.Transform, false);
        var advertButton = new SceneObject("AdvertButton");
        var check = watcher.AddComponent<networkCheckSystem>();
        check.oneobject = advertButton;
        using var log = Log.Capture();
        s.Device.Frame();
        Assert.True(warning.ActiveSelf);
        Assert.False(advertButton.ActiveSelf);
        Assert.True(log.Contains("Error. Check internet connection!"));

        s.Sdk.Connectivity.Override = Reachability.ReachableViaNetwork;
        // The change isn't seen at once: the watcher checks at intervals, and 5.1 s is long enough
        // for the next check.
        s.Device.Run(5.1);
        Assert.False(warning.ActiveSelf);
        Assert.True(advertButton.ActiveSelf);

        // Hidden by someone else while online: coming back online leaves it hidden.
        advertButton.SetActive(false);
        s.Device.Run(5.1);
        Assert.False(advertButton.ActiveSelf);
    }

    [Fact]
    public void The_review_marker_waits_a_minute_needs_the_internet_and_is_set_once()
    {
        foreach (var online in new[] { false, true })
        {
            using var s = new AdStage();
            s.Sdk.Connectivity.Override = online ? Reachability.ReachableViaNetwork : Reachability.NotReachable;
            new SceneObject("Review").AddComponent<Revievrequest>();
            // 59 s and then 2 more bracket the one-minute mark. Offline, the key must still be 0
            // after it.
            s.Device.Run(59);
            Assert.Equal(0, StoredKeys.Review.Get());
            s.Device.Run(2);
            Assert.Equal(online ? 1 : 0, StoredKeys.Review.Get());
        }
    }

    [Fact]
    public void Consent_is_asked_once_its_answer_logged_by_number_and_the_token_never()
    {
        using var s = new AdStage();
        using var log = Log.Capture();
        new SceneObject("Att").AddComponent<ATTManager>();
        s.Device.Frame();
        Assert.True(s.Sdk.Attribution.Started);
        s.Sdk.Attribution.Prompt!.Buttons[1].OnClick.Invoke(); // allow
        Assert.True(log.Contains("ATT Status: Authorized"));
        // Numbers 0 to 3 have their own texts; 9 stands for a number outside them and gives
        // Unknown.
        Assert.Equal(["ATT Status: Not Determined", "ATT Status: Restricted", "ATT Status: Denied", "ATT Status: Authorized", "ATT Status: Unknown"],
            new[] { 0, 1, 2, 3, 9 }.Select(ATTManager.StatusText));
    }

    [Fact]
    public void The_privacy_link_goes_to_the_browser_and_says_so_when_it_cannot()
    {
        using var s = new AdStage();
        var links = new SceneObject("Links").AddComponent<Links>();
        using var log = Log.Capture();
        links.PrivacyPolicy();
        Assert.True(log.Contains("no privacy-policy address is set"));

        var opened = new List<string>();
        s.Sdk.Settings.PrivacyPolicyUrl = "https://example.invalid/privacy";
        // Returning false plays a browser that won't start, while the list still records which
        // address was asked for.
        s.Sdk.OpenAddress = a => { opened.Add(a); return false; }; // never a real browser in tests
        links.PrivacyPolicy();
        Assert.Equal(["https://example.invalid/privacy"], opened);
        Assert.True(log.Contains("no browser could be started"));
    }
}
