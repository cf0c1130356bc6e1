/*
 * Exercises the typed keys over the preferences store, together with the components and the
 * follower that show or apply the stored values. StoredKeys and Wallet take no context argument,
 * so each test that uses them first creates a Device and makes its context current. A typical test
 * then writes a row, steps one or more frames so that the components can react, and checks a
 * label, the audio volume or the view distance. Bad rows are planted through the raw store,
 * because the typed setters can refuse a value.
 */
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game.Tests.Economy;

public class StoredKeysTests
{
    /// <summary>
    /// Each row holds the key, a raw write, a typed read and the expected result. A value of the
    /// wrong kind gives the default, which the caller may supply: 12.5 under MYCOIN reads as the
    /// given 77 and is not rounded to 12. A negative number of the right kind is raised to 0, and a
    /// volume of 250 is lowered to 100. Integer reads widen to float so that all rows fit one
    /// signature.
    /// </summary>
    public static TheoryData<string, Action<PreferencesStore>, Func<float>, float> BadRows => new()
    {
        { "MYCOIN", s => s.SetString("MYCOIN", "lots"), () => StoredKeys.Coins.Get(), 100f },
        { "MYCOIN", s => s.SetInt("MYCOIN", -40), () => StoredKeys.Coins.Get(), 0f },
        { "MYCOIN", s => s.SetFloat("MYCOIN", 12.5f), () => StoredKeys.Coins.Get(77), 77f },
        { "TNTITEMCOUNT", s => s.SetInt("TNTITEMCOUNT", -1), () => StoredKeys.TntCount.Get(), 0f },
        { "FlyTime", s => s.SetFloat("FlyTime", -3f), () => StoredKeys.FlyTime.Get(), 0f },
        { "FlyTime", s => s.SetString("FlyTime", "NaN"), () => StoredKeys.FlyTime.Get(), 30f },
        { "Volume", s => s.SetFloat("Volume", 250f), () => StoredKeys.Volume.Get(), 100f },
        { "giftNumber", s => s.SetInt("giftNumber", 7), () => StoredKeys.GiftNumber.Get(), 0f },
        { "myLevel", s => s.SetInt("myLevel", int.MinValue), () => StoredKeys.MyLevel.Get(), 0f },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_bad_stored_value_reads_as_default_or_clamped_with_one_log_line_and_stays_stored(
        string key, Action<PreferencesStore> plant, Func<float> read, float expected)
    {
        using var d = new Device();
        // Usings unwind in reverse order, so the context stops being current before the device is
        // disposed.
        using var _ = d.Ctx.MakeCurrent();
        plant(d.Store);
        var kind = d.Store.KindOf(key);
        // Capture starts after the planting, so only lines logged by the reads are counted. Three
        // reads must give one warning between them.
        using var log = Log.Capture();
        for (var i = 0; i < 3; i++)
            Assert.Equal(expected, read());
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warn && l.Text.Contains("'" + key + "'", StringComparison.Ordinal));
        Assert.Equal(kind, d.Store.KindOf(key)); // the row is left as it was
    }

    /// <summary>
    /// NaN and infinity are refused when written, so the earlier 45 survives both attempts.
    /// </summary>
    [Fact]
    public void Not_a_number_is_never_stored_and_the_old_value_stays()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        StoredKeys.FlyTime.Set(45f);
        using var log = Log.Capture();
        StoredKeys.FlyTime.Set(float.NaN);
        StoredKeys.FlyTime.Set(float.PositiveInfinity);
        Assert.Equal(45f, StoredKeys.FlyTime.Get());
        // Each refused write logs its own line, so two attempts give two warnings, unlike bad
        // reads, which are reported once.
        Assert.Equal(2, log.Texts(LogLevel.Warn).Count(t => t.Contains("FlyTime", StringComparison.Ordinal)));
    }

    [Fact]
    public void Key_names_are_unique_and_families_build_their_names()
    {
        var names = StoredKeys.All.Select(k => k.Name).ToList();
        // The comparison is ordinal, so two keys differing only in case would count as different
        // names.
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal("BUY0", StoredKeys.Buy[0].Name);
        Assert.Equal("HeadNumberRw12", StoredKeys.HeadNumberRw[12].Name);
        Assert.Equal("dragonSkin3", StoredKeys.DragonSkinOwned[3].Name);
        // Same checks for one string instance, not just equal text: asking for index 5 again must
        // not build a new name.
        Assert.Same(StoredKeys.Buy.NameOf(5), StoredKeys.Buy.NameOf(5));
    }

    [Fact]
    public void Fresh_device_wallet_shows_100_coins_tnt_5_and_the_flight_mark()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        var root = UIBuilder.Canvas().SceneObject;
        var pocket = root.AddComponent<pocketMainMenu>();
        pocket.coinText = UIBuilder.Text(root, "Coins", default, default, default, default, "", 20, Color.White);
        pocket.tntText = UIBuilder.Text(root, "Tnt", default, default, default, default, "", 20, Color.White);
        // The label starts as "30" and the mark starts inactive, so the later checks prove that
        // the wallet cleared one and switched on the other.
        pocket.flyText = UIBuilder.Text(root, "Fly", default, default, default, default, "30", 20, Color.White);
        var mark = UIBuilder.Rect(pocket.flyText.SceneObject, "Mark", default, default, default, default).SceneObject;
        mark.SetActive(false);
        d.Frame();
        Assert.Equal("100", pocket.coinText.Text);
        Assert.Equal("5", pocket.tntText.Text);
        Assert.Equal("", pocket.flyText.Text);
        Assert.True(mark.ActiveSelf);

        // Stored values win over the class-wide count on the next frame.
        StoredKeys.Coins.Set(42);
        d.Frame();
        Assert.Equal("42", pocket.coinText.Text);
        Assert.Equal(42, pocketMainMenu.coinCount);
    }

    [Fact]
    public void Test_keys_change_the_displayed_coins_only_until_the_wallet_reads_the_store_again()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        StoredKeys.Coins.Set(1000);
        var root = UIBuilder.Canvas().SceneObject;
        var gold = root.AddComponent<GoldReplace>();
        gold.test = true;
        gold.goldValueTxt = UIBuilder.Text(root, "Gold", default, default, default, default, "", 20, Color.White);
        // No pocketMainMenu component exists yet, so the test itself must copy the stored 1000
        // into the class-wide count.
        pocketMainMenu.coinCount = StoredKeys.Coins.Get();
        d.Frame();
        d.Tap(Key.Digit1);
        gold.ValueFalse(); // snap the counter to the wallet
        d.Frame();
        // The key moved the displayed amount from 1000 to 500, while the stored row checked next
        // is still 1000.
        Assert.Equal("500", gold.goldValueTxt.Text);
        Assert.Equal(1000, StoredKeys.Coins.Get());

        // Once a wallet component runs, its frame copies the stored 1000 over the changed count.
        root.AddComponent<pocketMainMenu>();
        d.Frame();
        Assert.Equal(1000, pocketMainMenu.coinCount);
    }

    [Fact]
    public void Player_name_an_empty_name_is_stored_and_the_guest_name_shows_from_the_next_start()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        var root = UIBuilder.Canvas().SceneObject;
        var ns = root.AddComponent<nameSave>();
        ns.playerNameText = UIBuilder.Text(root, "Name", default, default, default, default, "", 20, Color.White);
        ns.inputName = UIBuilder.InputField(root, "Field", default, default, default, default);
        d.Frame();
        Assert.Equal(nameSave.GuestName, ns.playerNameText.Text);
        Assert.False(StoredKeys.PlayerName.Exists); // the guest name is only shown

        ns.inputName.Text = "Mara";
        ns.nameChange();
        Assert.Equal("Mara", StoredKeys.PlayerName.Get());
        ns.inputName.Text = "";
        ns.nameChange();
        // An empty name is a real row: Exists is true although the text is empty, and the label
        // goes blank at once without falling back to the guest name.
        Assert.True(StoredKeys.PlayerName.Exists);
        Assert.Equal("", StoredKeys.PlayerName.Get());
        Assert.Equal("", ns.playerNameText.Text);

        // A second component on the same label plays the part of the next start. Its first frame
        // finds the empty stored name and shows the guest name.
        var again = root.AddComponent<nameSave>();
        again.playerNameText = ns.playerNameText;
        d.Frame();
        Assert.Equal(nameSave.GuestName, ns.playerNameText.Text);
    }

    [Fact]
    public void Settings_store_first_run_values_and_never_write_volume_in_the_panels_first_second()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        var panel = UIBuilder.Canvas().SceneObject;
        var s = panel.AddComponent<setiings>();
        // The slider starts at 0, so writing it straight away would store silence. The first frame
        // must instead load the stored or default 100 into it.
        s.sld = UIBuilder.Slider(panel, "Volume", default, default, default, default, 0f, 100f, 0f);
        d.Frame();
        Assert.Equal("No", StoredKeys.QualityAuto.Get());
        Assert.Equal(2, StoredKeys.GraficLevel.Get());
        Assert.Equal(100f, StoredKeys.Volume.Get());
        Assert.Equal(100f, s.sld.Value);

        s.sld.Value = 40f;
        // With the earlier frame this makes about 0.92 s, still inside the first second, so the 40
        // is not stored. The next 0.2 s brings it to about 1.12 s and the write happens.
        d.Run(0.9);
        Assert.Equal(100f, StoredKeys.Volume.Get());
        d.Run(0.2);
        Assert.Equal(40f, StoredKeys.Volume.Get());

        // Reopened: another second of grace before the slider is stored again.
        panel.SetActive(false);
        d.Frame();
        panel.SetActive(true);
        // The slider is moved after reopening, and the grace period counts from the reopening:
        // nothing is stored at 0.9 s, and 70 is stored by 1.1 s.
        s.sld.Value = 70f;
        d.Run(0.9);
        Assert.Equal(40f, StoredKeys.Volume.Get());
        d.Run(0.2);
        Assert.Equal(70f, StoredKeys.Volume.Get());

        // The choice reaches both the stored row and the live graphics level at once, with no
        // frame in between.
        s.qualityCheck(1);
        Assert.Equal(1, StoredKeys.GraficLevel.Get());
        Assert.Equal(1, GraphicsLevel.For(d.Ctx).Level);
    }

    [Fact]
    public void Master_volume_follows_the_stored_volume_whenever_it_changes_and_a_missing_row_does_not_mute()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        StoredSettingsFollower.Install(d.Ctx);
        var audio = AudioRuntime.For(d.Ctx);
        d.Frame();
        // No volume row exists yet, and that must read as full volume, not as zero.
        Assert.Equal(1f, audio.MasterVolume);

        StoredKeys.Volume.Set(30f);
        d.Frame();
        // The row runs from 0 to 100 and the master volume from 0 to 1, so 30 becomes 0.3. The
        // last argument compares to four decimal places.
        Assert.Equal(0.3f, audio.MasterVolume, 4);

        // Something else moved the volume (the slider while dragging); an unchanged row leaves it be.
        audio.MasterVolume = 0.55f;
        d.Frame();
        Assert.Equal(0.55f, audio.MasterVolume, 4);

        // A changed row takes over again: 80 replaces the 0.55 set from elsewhere.
        StoredKeys.Volume.Set(80f);
        d.Frame();
        Assert.Equal(0.8f, audio.MasterVolume, 4);
    }

    /// <summary>
    /// Levels 0, 1 and 2 give view distances 4, 6 and 8. A distance set in the host options
    /// overrides them all.
    /// </summary>
    [Fact]
    public void Graphics_level_sets_the_view_distance_live_and_an_explicit_view_distance_wins()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        StoredSettingsFollower.Install(d.Ctx);
        var view = new SceneObject("World").AddComponent<Brinefolk.Voxels.Streaming.VoxelWorldView>();
        view.ViewDistance = 5; // what the scene chose before any setting was read
        StoredKeys.GraficLevel.Set(0);
        d.Frame();
        Assert.Equal(4, view.ViewDistance);

        var panel = UIBuilder.Canvas().SceneObject;
        var s = panel.AddComponent<setiings>();
        // This frame lets the settings component start before its method is called. The frame
        // after the call lets the follower pass the new level to the view.
        d.Frame();
        s.qualityCheck(2);
        d.Frame();
        Assert.Equal(8, view.ViewDistance);
        StoredKeys.GraficLevel.Set(1);
        d.Frame();
        Assert.Equal(6, view.ViewDistance);

        using var e = new Device(name: "explicit");
        // The second context becomes current on top of the first, so the objects and keys used
        // below belong to it.
        using var __ = e.Ctx.MakeCurrent();
        // The value 3 matches none of the level distances, so a view at 3 can only have got it
        // from these options. They are set before the follower is installed.
        e.Ctx.Services.Set(new Brinefolk.Engine.Hosting.HostOptions { ViewDistance = 3 });
        StoredSettingsFollower.Install(e.Ctx);
        var other = new SceneObject("World").AddComponent<Brinefolk.Voxels.Streaming.VoxelWorldView>();
        StoredKeys.GraficLevel.Set(2);
        e.Frame();
        Assert.Equal(3, other.ViewDistance);
        StoredKeys.GraficLevel.Set(0);
        e.Frame();
        Assert.Equal(3, other.ViewDistance);
    }

    /// <summary>
    /// Out-of-range numbers go to the nearest limit: volume 250 gives 1, volume -20 gives 0, and
    /// level -3 acts as level 0 with distance 4. Unreadable text leaves full volume and distance 8.
    /// The volume rows also expect 8, as they store no level.
    /// </summary>
    public static TheoryData<Action<PreferencesStore>, string, float, int> BadSettingRows => new()
    {
        // row planted, key warned about, master volume after (from 1), view distance after
        { st => st.SetString("Volume", "NaN"), "Volume", 1f, 8 },
        { st => st.SetFloat("Volume", 250f), "Volume", 1f, 8 },
        { st => st.SetFloat("Volume", -20f), "Volume", 0f, 8 },
        { st => st.SetInt("GraficLevel", 7), "GraficLevel", 1f, 8 },
        { st => st.SetInt("GraficLevel", -3), "GraficLevel", 1f, 4 },
        { st => st.SetString("GraficLevel", "ultra"), "GraficLevel", 1f, 8 },
    };

    [Theory]
    [MemberData(nameof(BadSettingRows))]
    public void A_bad_stored_setting_is_clamped_or_ignored_with_a_log_line_said_once(
        Action<PreferencesStore> plant, string key, float volume, int viewDistance)
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        StoredSettingsFollower.Install(d.Ctx);
        var view = new SceneObject("World").AddComponent<Brinefolk.Voxels.Streaming.VoxelWorldView>();
        plant(d.Store);
        using var log = Log.Capture();
        // Five frames at 0.02 s each read the bad row, so a warning repeated per frame would
        // already exceed the limit of two below.
        d.Run(0.1);
        Assert.Equal(volume, AudioRuntime.For(d.Ctx).MasterVolume, 4);
        Assert.Equal(viewDistance, view.ViewDistance);
        int warned = log.Lines.Count(l => l.Level == LogLevel.Warn && l.Text.Contains("'" + key + "'", StringComparison.Ordinal));
        Assert.InRange(warned, 1, 2); // the store may add its own line about a row of the wrong kind
        d.Run(0.5); // read every frame, said once
        Assert.Equal(warned, log.Lines.Count(l => l.Level == LogLevel.Warn && l.Text.Contains("'" + key + "'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Minimal inventory kept in a dictionary. Only "TNT" has a definition, but any name can be
    /// counted or added, and an unknown one counts as 0.
    /// </summary>
    private sealed class FakeInventory : IPlayerInventory
    {
        public readonly Dictionary<string, int> Items = new();

        public bool HasDefinition(string itemName) => itemName == "TNT";

        public int CountOf(string itemName) => Items.GetValueOrDefault(itemName);

        public void Add(string itemName, int amount) => Items[itemName] = CountOf(itemName) + amount;

        /// <summary>
        /// Takes no more than is held and returns what was really taken: asked for 5 with 2 held,
        /// it returns 2 and leaves 0.
        /// </summary>
        public int Consume(string itemName, int amount)
        {
            var n = Math.Min(amount, CountOf(itemName));
            Items[itemName] = CountOf(itemName) - n;
            return n;
        }
    }

    [Fact]
    public void Tnt_label_follows_the_store_and_the_reward_moves_the_stored_stock_through_the_inventory()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        var inv = new FakeInventory();
        // The TNT component is given no inventory directly, so the fake has to be registered on
        // this context's link before the reward is called.
        GameWorldLink.For(d.Ctx).Inventory = inv;
        var root = UIBuilder.Canvas().SceneObject;
        var tnt = root.AddComponent<tntCountControl>();
        tnt.tntCount = UIBuilder.Text(root, "Tnt", default, default, default, default, "", 20, Color.White);
        d.Frame();
        Assert.Equal("TNT 数量：5", tnt.tntCount.Text);

        tnt.maxRewardTNT();
        Assert.Equal(5, inv.CountOf("TNT"));
        inv.Add("TNT", 2);
        tnt.adTnt();
        // The reward put in the stored stock of 5, two more made 7, and adTnt took the stock of 5
        // out again, leaving 2.
        Assert.Equal(2, inv.CountOf("TNT"));

        StoredKeys.TntCount.Set(0);
        d.Frame();
        Assert.Equal("TNT 数量：0", tnt.tntCount.Text);
        tnt.adTnt(); // a stock below 1 leaves the inventory alone
        Assert.Equal(2, inv.CountOf("TNT"));
    }

    [Fact]
    public void Wallet_changes_reach_the_store_and_spending_more_than_held_changes_nothing()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        Wallet.Add(3);
        // A fresh store has no coin row, so the addition starts from the default 100 and writes
        // 103.
        Assert.Equal(103, StoredKeys.Coins.Get());
        // A refused purchase is all or nothing: false comes back and the 103 coins are untouched.
        Assert.False(Wallet.TrySpend(500));
        Assert.Equal(103, Wallet.Coins);
        Assert.True(Wallet.TrySpend(100));
        Assert.Equal(3, StoredKeys.Coins.Get());
        // The wallet holds 3 here, so a plain int sum would overflow. The balance must stop at
        // int.MaxValue.
        Wallet.Add(int.MaxValue);
        Assert.Equal(int.MaxValue, StoredKeys.Coins.Get()); // no wrap into a negative wallet
    }
}
