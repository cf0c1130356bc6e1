/*
 * Tests the shop pages (wardrobe, crew, dragon hides) and the rewards tied to time (daily
 * calendar, online gifts). Each test builds a stage and the pages, acts through the page
 * components' own methods, and runs a frame where a page or figure has to catch up with the stored
 * keys. Coins live both in pocketMainMenu.coinCount and in a stored key. Clocks are replaced by
 * ones the test controls, so days and minutes pass without real waiting.
 */
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Sdk;

namespace Brinefolk.Game.Tests.Ads;

public class ShopTests
{
    /// <summary>
    /// Builds a stage and opens one page with the given coins. The caller owns the returned stage
    /// and must dispose it.
    /// </summary>
    private static (AdStage, ShopPages) Open(string page, int coins = 100)
    {
        var s = new AdStage();
        // Both places that hold the coins are set, as the pages and the stored state would
        // otherwise disagree.
        StoredKeys.Coins.Set(coins);
        pocketMainMenu.coinCount = coins;
        var pages = ShopPages.Build();
        s.Device.Frame();
        pages.Open(page);
        s.Device.Frame();
        return (s, pages);
    }

    [Fact]
    public void A_fresh_wardrobe_owns_item_0_and_asks_three_adverts_or_200_n_coins_for_the_rest()
    {
        var (s, pages) = Open("skins");
        using var _ = s;
        var shop = pages.skins!;
        Assert.Same(shop, CharSkinSystem.Instance);
        Assert.Equal("yes", StoredKeys.Head[0].Get());
        Assert.Equal(3, StoredKeys.HeadNumberRw[5].Get());
        Assert.False(shop.cards[0].Lock!.ActiveSelf);
        Assert.True(shop.cards[5].Lock!.ActiveSelf);
        // The price is 200 × 5 = 1000 coins. The advert part counts those watched, so 3 still to
        // go reads as 0/3.
        Assert.Equal("1000 金币 / 看广告 0/3", shop.cards[5].Price!.Text);
        shop.ShowSelectedButtonImage(5);
        Assert.True(shop.buyBttn!.ActiveSelf);
        Assert.Equal("看广告0/3", shop.RwBttnPriceTxt!.Text);

        shop.SelectCharSkinCatagory(-1); // from hats back round to boots
        // The three categories are numbered 0 to 2 and wrap both ways: one back from 0 is 2, and
        // one on from 2 is 0.
        Assert.Equal(2, shop.selectCatagoryNumber);
        shop.SelectCharSkinCatagory(1);
        Assert.Equal(0, shop.selectCatagoryNumber);
    }

    [Fact]
    public void Too_few_coins_says_so_and_changes_nothing_while_exactly_enough_buys_and_wears()
    {
        // 600 falls short of hat 4 at 200 × 4 = 800 and is exactly the price of coat 3 at 200 × 3.
        var (s, pages) = Open("skins", coins: 600);
        using var _ = s;
        var shop = pages.skins!;
        using var log = Log.Capture();
        shop.ShowSelectedButtonImage(4); // hat 4 costs 800
        shop.Buybttn();
        Assert.True(log.Contains(CharSkinSystem.NotEnough));
        Assert.Equal(CharSkinSystem.NotEnough, ShopWarningLine.Live!.text!.Text);
        Assert.Equal("", StoredKeys.Head[4].Get());
        Assert.Equal(600, pocketMainMenu.coinCount);

        // The category is chosen before the item, because an index such as 3 refers to the
        // category now shown.
        shop.SelectCharSkinCatagory(1); // coats
        shop.ShowSelectedButtonImage(3); // 600
        shop.Buybttn();
        Assert.Equal(0, pocketMainMenu.coinCount);
        Assert.Equal(0, StoredKeys.Coins.Get());
        Assert.Equal("yes", StoredKeys.Body[3].Get());
        // Buying also puts the item on, without a separate selection.
        Assert.Equal(3, StoredKeys.SBody.Get());
        Assert.False(shop.buyBttn!.ActiveSelf);
        Assert.True(shop.cards[3].Equipped!.ActiveSelf);

        // Previewing an owned item wears it at once.
        shop.ShowSelectedButtonImage(0);
        Assert.Equal(0, StoredKeys.SBody.Get());
    }

    [Fact]
    public void Three_adverts_unlock_a_hat_and_the_bought_looks_dress_our_own_character()
    {
        var (s, pages) = Open("skins");
        using var _ = s;
        var shop = pages.skins!;
        shop.ShowSelectedButtonImage(4);
        // Each reward lowers the count by one, from 3 to 0, and reaching 0 marks the hat as owned.
        for (int i = 0; i < 3; i++)
            s.Watch("HeadNumberRw4");
        Assert.Equal(0, StoredKeys.HeadNumberRw[4].Get());
        Assert.Equal("yes", StoredKeys.Head[4].Get());
        Assert.Equal(CharSkinSystem.Equip, shop.cards[4].Price!.Text);
        // Unlocking by adverts is followed by a selection here, and that selection wears the hat.
        shop.ShowSelectedButtonImage(4);
        Assert.Equal(4, StoredKeys.SHead.Get());

        var figure = new SceneObject("Figure");
        Brinefolk.Game.Content.Characters.BuildFigure(figure, Brinefolk.Game.Content.Characters.PlainLook, null);
        // The figure takes its look from the stored keys during a frame, so the colours are read
        // only afterwards.
        s.Device.Frame();
        var hats = new List<Brinefolk.Engine.Rendering.BoxRenderer>();
        figure.GetComponentsInChildren(hats);
        var hat = hats.First(r => r.SceneObject.Name == "Hat");
        Assert.Equal(SkinLooks.Heads[4].Colour, hat.Color);

        StoredKeys.SHead.Set(0); // back to the figure's own hat
        s.Device.Frame();
        // Index 0 brings back the colour the figure was built with.
        Assert.Equal(Brinefolk.Game.Content.Characters.PlainLook.HatColour, hat.Color);
    }

    [Fact]
    public void The_crew_chooser_stops_at_both_ends_and_too_few_coins_opens_the_coin_panel()
    {
        var (s, pages) = Open("characters", coins: 500);
        using var _ = s;
        var c = pages.chooser!;
        c.selectedaz();
        Assert.Equal(0, c.Shown);
        // Ten presses are more than the list is long, so the last ones must leave the choice at
        // the end.
        for (int i = 0; i < 10; i++) c.selectedart();
        Assert.Equal(c.count - 1, c.Shown);
        c.buy(); // 1600 coins
        Assert.True(c.shopPanel!.ActiveSelf);
        // A refused purchase opens the panel but must not mark the sailor as owned.
        Assert.Equal(0, StoredKeys.Buy[c.count - 1].Get());
        c.shopPanelExit();
        c.selectedaz();
        c.selectedaz();
        c.selectedaz(); // sailor 1: 400
        c.buy();
        Assert.Equal(1, StoredKeys.Buy[1].Get());
        // 500 − 400 = 100 coins are left.
        Assert.Equal(100, pocketMainMenu.coinCount);
        Assert.Contains("COSTUME_BOUGHT 1", s.Events);
    }

    [Fact]
    public void Dragon_hides_cost_400_n_and_too_few_coins_go_to_the_coin_panel()
    {
        var (s, pages) = Open("dragon", coins: 500);
        using var _ = s;
        var d = pages.dragons!;
        using var log = Log.Capture();
        d.Pick(2); // 800
        d.buyButtonClick();
        Assert.True(log.Contains(dragonMainmenu_skin.NotEnough));
        Assert.True(pages.charPage!.ActiveSelf);
        Assert.False(dragonMainmenu_skin.Owns(2));
        // The refused purchase switched to the coin page, so the dragon page has to be opened
        // again before the next pick.
        pages.Open("dragon");
        d.Pick(1);
        d.buyButtonClick();
        Assert.True(dragonMainmenu_skin.Owns(1));
        Assert.Equal(1, StoredKeys.MainDragonSkin.Get());
        // Hide 1 costs 400 × 1, which leaves 100 of the 500 coins.
        Assert.Equal(100, StoredKeys.Coins.Get());
        Assert.Contains("DRAGON_COSTUME_BOUGHT 1", s.Events);
    }
}

public class TimedRewardTests
{
    /// <summary>
    /// A calendar clock that moves only when a test sets Now.
    /// </summary>
    private sealed class Hand(DateTime t) : ICalendarClock
    {
        public DateTime Now { get; set; } = t;
    }

    [Fact]
    public void The_calendar_pays_today_refuses_a_second_claim_and_pays_again_the_next_day()
    {
        var clock = new Hand(new DateTime(2026, 6, 1, 10, 0, 0));
        // The clock goes in with the stage, so the calendar counts its days by it from the start.
        using var s = new AdStage(clock: clock);
        var pages = ShopPages.Build();
        pages.Open("calendar");
        s.Device.Frame();
        var cal = pages.calendarPage!.GetComponent<CalendarPage>()!;
        using var log = Log.Capture();
        cal.Claim();
        Assert.Equal(150, pocketMainMenu.coinCount); // day 1: 50
        Assert.Null(s.Sdk.Ads.Showing); // no interstitial on day 1
        // A second claim on the same day logs an error and pays nothing; the event list at the end
        // shows it isn't recorded either.
        cal.Claim();
        Assert.True(log.Contains(CalendarPage.TwiceError, LogLevel.Error));
        Assert.Equal(150, pocketMainMenu.coinCount);
        s.Device.Frame();
        Assert.True(cal.dayClaimed[0].ActiveSelf);
        Assert.False(cal.claimButton!.Interactable);

        clock.Now = clock.Now.AddDays(1);
        s.Device.Frame();
        cal.Claim();
        // Day 2 pays 100; a day later the calendar's interval gift (every 6 h) has also paid its first 50.
        Assert.Equal(1, StoredKeys.Iinterface.Get());
        // 150 from day 1, plus 100 for day 2, plus 50 from the interval gift.
        Assert.Equal(300, pocketMainMenu.coinCount);
        Assert.NotNull(s.Sdk.Ads.Showing); // the interstitial before a claim from day 2 on
        Assert.Equal(["DAILY_REWARD_CLAIMED 1", "DAILY_REWARD_CLAIMED 2"], s.Events.Where(e => e.StartsWith("DAILY", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_advert_doubles_the_day_and_day_seven_gives_the_next_dragon_hide_or_250_coins()
    {
        var clock = new Hand(new DateTime(2026, 6, 1, 10, 0, 0));
        using var s = new AdStage(clock: clock);
        var pages = ShopPages.Build();
        pages.Open("calendar");
        s.Device.Frame();
        var cal = pages.calendarPage!.GetComponent<CalendarPage>()!;
        s.Sdk.Calendar.IntervalSeconds = 1e9; // no interval gift in the sums below
        // Jumps straight to day 2 through the stored setting instead of claiming day 1 first.
        Prefs.SetInt("sdk.calendar.nextDay", 2);
        s.Watch("dailyReward");
        Assert.Equal(300, pocketMainMenu.coinCount); // 2 × 100
        Assert.Contains("DAILY_REWARD_CLAIMED_2X 2", s.Events);

        // Today's reward has been taken, so the date must move on before another claim can pay.
        clock.Now = clock.Now.AddDays(1);
        Prefs.SetInt("sdk.calendar.nextDay", 7);
        StoredKeys.DragonSkinOwned[0].Set("yes");
        // Both fields are put back before the frame, in which the page works out the prize hide
        // again: 0 is owned, so 1 is next.
        cal.forBlock = false;
        cal.i = 0;
        s.Device.Frame();
        Assert.Equal(1, cal.dragonSkinsNumber);
        using var log = Log.Capture();
        cal.Claim();
        Assert.True(StoredKeys.DragonSkinOwned[1].Get() == "yes");
        Assert.True(log.Contains("Dragon verildi"));
        // The hide takes the place of coins, so the balance stays at 300.
        Assert.Equal(300, pocketMainMenu.coinCount);

        // With hides 0 to 5 owned there is none left to give, so day seven pays 250 coins: 300 +
        // 250 = 550.
        for (int n = 0; n < 6; n++) StoredKeys.DragonSkinOwned[n].Set("yes");
        cal.forBlock = false;
        cal.i = 0;
        s.Device.Frame();
        Assert.True(cal.dragonFinish);
        clock.Now = clock.Now.AddDays(1);
        Prefs.SetInt("sdk.calendar.nextDay", 7);
        cal.Claim();
        Assert.Equal(550, pocketMainMenu.coinCount);
    }

    /// <summary>
    /// Minutes are padded to two digits but seconds are not: 605 s is 10 minutes and 5 seconds,
    /// shown as 10:5.
    /// </summary>
    [Theory]
    [InlineData(599f, "09:59")]
    [InlineData(605f, "10:5")]
    [InlineData(65f, "01:5")]
    public void Countdown_labels(float left, string shown) => Assert.Equal(shown, OnlineReward.Countdown(left));

    [Fact]
    public void Stamps_are_day_hour_minute_and_one_that_went_back_counts_as_well_past()
    {
        // The stamp is day × 10000 + hour × 100 + minute: 50000 + 900 + 7 = 50907.
        Assert.Equal(50907f, OnlineReward.Stamp(new DateTime(2026, 1, 5, 9, 7, 0)));
        // Two minutes apart counts as well before, one minute does not.
        Assert.True(OnlineReward.WellBefore(50907f, 50909f));
        Assert.False(OnlineReward.WellBefore(50907f, 50908f));
        // Day 31 at 23:59 is followed by day 1 at 00:00, a smaller number, which must count as
        // past or the gift would stay blocked into the new month.
        Assert.True(OnlineReward.WellBefore(312359f, 10000f)); // a new month
    }

    [Fact]
    public void The_first_online_gift_waits_after_ten_minutes_and_pays_50_coins_and_100_xp()
    {
        var start = new DateTime(2026, 6, 1, 10, 0, 0);
        using var s = new AdStage();
        // Created before the gift is paid, so the XP has a manager to receive it.
        var xp = new SceneObject("Xp").AddComponent<XpManager>();
        var pages = ShopPages.Build();
        // The calendar page stays shut: the minutes count while the menu is open, whichever page shows.
        var gift = pages.GetComponent<OnlineReward>()!;
        var t0 = s.Device.Now;
        // A clock that follows the frames, so the stamp moves as the minutes pass.
        gift.clock = () => start.AddSeconds(s.Device.Now - t0);
        // Coarse steps are fine up to 590 s. The steps near 600 s are small because a long frame
        // can jump past the moment when the gift is offered.
        s.Device.Run(590, dt: 0.5);
        Assert.False(gift.timeStopPlay);
        s.Device.RunUntil(() => gift.timeStopPlay, 20, dt: 0.1);
        Assert.Equal(1, gift.rewardNumber);
        Assert.Equal(OnlineReward.Texts[0], gift.onlineRewardText!.Text);
        s.Device.Frame();
        Assert.Equal("0:0", gift.minutes1!.Text);

        gift.closeOnlineRewardPanel(true);
        Assert.True(gift.rewardPanelOnlineReward!.ActiveSelf);
        // XP and level are joined into one number, so a level-up that lowers the XP still shows as
        // a change.
        int xpBefore = StoredKeys.MyCurrentXp.Get() + StoredKeys.MyLevel.Get() * 1000;
        gift.closeRewardPanel();
        Assert.Equal(150, pocketMainMenu.coinCount);
        Assert.Contains("ONLINE_GIFT_10_MINUTES", s.Events);
        // The countdown starts again at 600 s for the second gift, due at 1200.
        Assert.Equal(600f, gift.localtime2);
        Assert.NotEqual(xpBefore, StoredKeys.MyCurrentXp.Get() + StoredKeys.MyLevel.Get() * 1000);
        GC.KeepAlive(xp);
    }

    [Fact]
    public void A_frame_that_jumps_past_the_window_passes_the_gift()
    {
        using var s = new AdStage();
        var pages = ShopPages.Build();
        pages.Open("calendar");
        var gift = pages.GetComponent<OnlineReward>()!;
        var now = new DateTime(2026, 6, 1, 10, 0, 0);
        gift.clock = () => now;
        s.Device.Frame();
        gift.localTime = 599.5f;
        // 599.5 + 2.0 = 601.5 lands beyond the window around 600. The gift is marked as passed
        // without being offered, so the counting goes on to the next one.
        s.Device.Frame(2.0); // one long frame: 601.5
        Assert.False(gift.timeStopPlay);
        Assert.True(gift.unlock1);
    }

    // Counting from a given number of menu seconds (the command line's way to try the gifts quickly).
    [Theory]
    [InlineData(595f, 1, 5f)]
    [InlineData(1195f, 2, 5f)]
    [InlineData(2398f, 3, 2f)]
    public void Counting_from_a_later_second_brings_that_gift_on_time(float from, int gift, float secondsLeft)
    {
        using var s = new AdStage();
        var pages = ShopPages.Build();
        var online = pages.GetComponent<OnlineReward>()!;
        var now = new DateTime(2026, 6, 1, 10, 0, 0);
        online.clock = () => now;
        s.Device.Frame();
        online.StartFrom(from);
        // The gifts are due at 600, 1200 and 2400 s, so starting from 2398 leaves 2 s until the
        // third.
        Assert.Equal(secondsLeft, online.localtime2, 3);
        // Stops half a second early to show that the gift doesn't come before its time.
        s.Device.Run(secondsLeft - 0.5f, dt: 0.1);
        Assert.False(online.timeStopPlay);
        s.Device.RunUntil(() => online.timeStopPlay, 2, dt: 0.1);
        Assert.Equal(gift, online.rewardNumber);
    }

    [Fact]
    public void The_menu_counts_the_gifts_xp_and_shows_the_level()
    {
        using var s = new AdStage();
        var canvas = UIBuilder.Canvas("MenuCanvas").SceneObject;
        // The test adds no XpManager itself: the XP must be counted by what the menu hook sets up.
        var pages = MenuShopHook.Add(canvas);
        var online = pages.GetComponent<OnlineReward>()!;
        var now = new DateTime(2026, 6, 1, 10, 0, 0);
        online.clock = () => now;
        s.Device.Frame();
        online.StartFrom(599f);
        s.Device.RunUntil(() => online.timeStopPlay, 3, dt: 0.1);
        online.closeRewardPanel();
        s.Device.Frame();

        Assert.Equal(100, StoredKeys.MyCurrentXp.Get());
        var level = canvas.Transform.Find("Purse")!.Find("Xp")!.SceneObject.GetComponent<UIText>()!;
        // The first gift's 100 XP is shown against the 500 of the level.
        Assert.Equal("100/500", level.Text);
    }

    [Fact]
    public void A_dragon_wears_the_chosen_hide_with_darker_wings_and_keeps_its_eyes()
    {
        using var s = new AdStage();
        var dragon = new SceneObject("Dragon");
        // Each part starts in the same red, so a part left alone can be told from a recoloured
        // one.
        Brinefolk.Engine.Rendering.BoxRenderer Part(string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(dragon.Transform, false);
            var r = o.AddComponent<Brinefolk.Engine.Rendering.BoxRenderer>();
            r.Color = new Color(0.9f, 0.1f, 0.1f, 1f);
            return r;
        }

        var torso = Part("HideTorso");
        var snout = Part("Snout");
        var membrane = Part("MembraneL");
        var eye = Part("EyeL");
        dragon.AddComponent<dragonSkinMeshSystem>();
        StoredKeys.MainDragonSkin.Set(2);
        s.Device.Frame();

        var hide = SkinLooks.Dragons[2].Colour;
        Assert.Equal(hide, torso.Color);
        Assert.Equal(hide, snout.Color);
        // The wing membrane takes the hide colour at 0.6 of its strength, checked on the green
        // channel to three decimals.
        Assert.Equal(hide.G * 0.6f, membrane.Color.G, 3);
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f, 1f), eye.Color);

        StoredKeys.MainDragonSkin.Set(0);
        s.Device.Frame();
        // Hide 0 is a colour of its own here: the torso takes it and doesn't go back to the red it
        // was built with.
        Assert.Equal(SkinLooks.Dragons[0].Colour, torso.Color);
    }

    [Fact]
    public void On_a_fresh_device_day_seven_offers_the_first_dragon_hide_not_given_with_the_game()
    {
        using var s = new AdStage();
        var pages = ShopPages.Build();
        pages.Open("calendar");
        s.Device.Frame();
        var cal = pages.calendarPage!.GetComponent<CalendarPage>()!;
        // Hide 0 comes with the game, so the search for the next one stops at 1.
        Assert.Equal(1, cal.dragonSkinsNumber);
        // The prize list counts from 0, so day seven is entry 6.
        Assert.Equal(SkinLooks.Dragons[1].Chinese + "龙皮", s.Sdk.Calendar.Prizes[6].Unit);
    }
}
