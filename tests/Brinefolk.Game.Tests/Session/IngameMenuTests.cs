/*
 * Exercises the in-game menu, the ambient sound mixer and the dedicated-server banner on a
 * simulated device. Stage builds mixer and menu in the device's context, applies a test's
 * overrides and runs one frame, so a test starts with a menu that is already running. The tests
 * then replace delegates on GameWorldLink, such as BiomeAt or SaveToBytes, to play the part of the
 * world, and move time on with Frame, Run and Tap before reading the result.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Session;

public class IngameMenuTests
{
    /// <summary>
    /// Keeps the device's context current from construction to Dispose, so tests touch menu and
    /// mixer directly without wrapping each call.
    /// </summary>
    private sealed class Stage : IDisposable
    {
        private readonly IDisposable scope;

        /// <summary>
        /// The draws are replaced after the menu is built but before its first frame, because the
        /// first wait has been drawn by the time the constructor returns. The before callback runs
        /// last of the three, so it can also override wait and step.
        /// </summary>
        public Stage(int? wait = null, float? step = null, Action<IngameMenu>? before = null)
        {
            Device = new Device();
            scope = Device.Ctx.MakeCurrent();
            Mixer = AmbientSoundMixer.Create(new SceneObject("AmbientSoundMixer"));
            Menu = IngameMenuUi.Build();
            if (wait is { } w) Menu.waitDraw = () => w;
            if (step is { } st) Menu.stepDraw = () => st;
            before?.Invoke(Menu);
            Link = GameWorldLink.For(Device.Ctx);
            Device.Frame();
        }

        public Device Device { get; }
        public IngameMenu Menu { get; }
        public AmbientSoundMixer Mixer { get; }
        public GameWorldLink Link { get; }

        /// <summary>
        /// Leaves the context before tearing down the device that owns it.
        /// </summary>
        public void Dispose()
        {
            scope.Dispose();
            Device.Dispose();
        }
    }

    /// <summary>
    /// Part seconds count as whole ones: 14.2 reads 15 and 0.01 reads 1, while exact values such as
    /// 15 and 0 stay as they are. The word SECONDS does not change for 1.
    /// </summary>
    [Theory]
    [InlineData(14.2f, "RESPAWN IN: 15 SECONDS")]
    [InlineData(15f, "RESPAWN IN: 15 SECONDS")]
    [InlineData(0.01f, "RESPAWN IN: 1 SECONDS")]
    [InlineData(0f, "RESPAWN IN: 0 SECONDS")]
    public void Countdown_shows_the_seconds_left_rounded_up(float left, string text)
    {
        using var s = new Stage();
        s.Menu.UpdateCountdown(left);
        Assert.Equal(text, s.Menu.countdownDisplay!.Text);
        s.Menu.UpdateCountdown(float.NaN); // a broken clock leaves the last text
        Assert.Equal(text, s.Menu.countdownDisplay.Text);
    }

    [Fact]
    public void Loading_with_waits_of_3_and_steps_of_0_2_ends_after_five_steps_at_15_seconds()
    {
        using var s = new Stage(wait: 3, step: 0.2f);
        Assert.Equal(3, s.Menu.a);
        // Steps fall at 3, 6, 9 and 12 seconds, so just before 15 the slider stands at 4 x 0.2 =
        // 0.8. The next 0.2 seconds cross the fifth step, which fills it and closes the panel.
        s.Device.Run(14.9);
        Assert.True(s.Menu.loadingPanel!.ActiveSelf);
        Assert.Equal(0.8f, s.Menu.loadingSlider!.Value, 4);
        s.Device.Run(0.2);
        Assert.False(s.Menu.loadingPanel.ActiveSelf);
        Assert.Equal(1f, s.Menu.loadingSlider.Value);
    }

    [Fact]
    public void Loading_draws_its_wait_from_1_to_3_seconds()
    {
        var seen = new HashSet<int>();
        for (ulong seed = 1; seed <= 40; seed++)
        {
            // The seed has to be set in the before callback, since the wait is drawn inside the
            // constructor. Forty seeds must between them give 1, 2 and 3 and nothing else, which
            // pins both ends of the range.
            using var s = new Stage(before: _ => GameRandom.Seed(seed));
            seen.Add(s.Menu.a);
        }

        Assert.Equal([1, 2, 3], seen.Order());
    }

    [Fact]
    public void Escape_toggles_the_pause_menu_but_not_while_dead_or_typing_in_the_console()
    {
        using var s = new Stage();
        var paused = s.Menu.pausedMenu!;
        s.Device.Tap(Key.Escape);
        Assert.True(paused.ActiveSelf);
        Assert.False(s.Link.InputEnabled);
        Assert.True(Input.CursorVisible);
        Assert.False(Input.CursorLocked);
        s.Device.Tap(Key.Escape);
        Assert.False(paused.ActiveSelf);
        Assert.True(s.Link.InputEnabled);

        // The delegate captures the variable, so changing it later reaches the menu without
        // assigning IsConsoleVisible again.
        var console = true;
        s.Link.IsConsoleVisible = () => console;
        s.Device.Tap(Key.Escape);
        Assert.False(paused.ActiveSelf);
        // Cleared so that the Escape press after GameOver is refused because of the death and not
        // because of the console.
        console = false;

        s.Menu.GameOver();
        Assert.True(s.Menu.gameOverMenu!.ActiveSelf);
        Assert.False(s.Link.InputEnabled);
        s.Device.Tap(Key.Escape);
        Assert.False(paused.ActiveSelf);
        s.Menu.ReSpawn();
        Assert.False(s.Menu.gameOverMenu.ActiveSelf);
        Assert.True(s.Link.InputEnabled);

        // The on-screen pause button pauses like Escape (the world stops listening); Resume gives it back.
        s.Menu.PauseBttn();
        Assert.True(paused.ActiveSelf);
        Assert.False(s.Link.InputEnabled);
        s.Menu.Resume();
        Assert.False(paused.ActiveSelf);
        Assert.True(s.Link.InputEnabled);
    }

    [Fact]
    public void Save_says_so_on_the_menu_and_the_chosen_graphics_level_is_marked()
    {
        using var s = new Stage();
        s.Menu.PauseBttn();
        s.Device.Frame();
        Assert.Equal(IngameMenu.HintText, s.Menu.hintLabel!.Text);
        // The label must change within the call itself; no frame runs before it is read.
        s.Menu.SaveFromMenu();
        Assert.Equal(IngameMenu.SavedText, s.Menu.hintLabel.Text);
        // Where the save reports its own state, that is what the player reads.
        string status = "Saving the island...";
        // From here the label follows the delegate frame by frame, so a changed status shows after
        // the next frame.
        s.Menu.saveStatus = () => status;
        s.Device.Frame();
        Assert.Equal("Saving the island...", s.Menu.hintLabel.Text);
        status = "Island saved.";
        s.Device.Frame();
        Assert.Equal("Island saved.", s.Menu.hintLabel.Text);
        // The delegate still returns "Island saved." here, yet the hint is back after five
        // seconds: a finished status is shown for a limited time, not for as long as it is
        // reported.
        s.Device.Run(5);
        Assert.Equal(IngameMenu.HintText, s.Menu.hintLabel.Text);

        var marker = s.Menu.pausedMenu!.GetComponent<ChosenLevelMarker>()!;
        // The levels go up and then down, and each button is compared every time, so the button
        // chosen before has to lose its colour as well.
        foreach (int level in new[] { 0, 2, 1 })
        {
            s.Menu.pausedMenu.GetComponent<setiings>()!.qualityCheck(level);
            s.Device.Frame();
            Assert.Equal(level, marker.Shown);
            for (int i = 0; i < marker.buttons.Length; i++)
                Assert.Equal(i == level, marker.buttons[i].TargetGraphic!.Color == ChosenLevelMarker.ChosenFace);
        }
    }

    [Fact]
    public void The_music_switch_twice_reads_music_on_again_and_restarts_all_three_beds()
    {
        using var s = new Stage();
        var player = new SceneObject("Player");
        s.Mixer.PlayAmbience(player.Transform);
        // Holding on to the sources proves that the same three are stopped and started again, not
        // replaced by others.
        AudioSource[] beds = [s.Mixer.jungleAudioSource!, s.Mixer.beachAudioSource!, s.Mixer.mountainAudioSource!];
        s.Device.Run(1);
        Assert.All(beds, b => Assert.InRange(b.Time, 0.9f, 1.1f));

        s.Menu.ToggleMusic();
        Assert.Equal("MUSIC OFF", s.Menu.toggleButtonLabel!.Text);
        Assert.All(beds, b => Assert.False(b.IsPlaying));
        s.Device.Run(0.5);
        // The beds stood at about one second when they were stopped. They are read before another
        // frame runs, so a Time of exactly 0 shows a restart and not a resume.
        s.Menu.ToggleMusic();
        Assert.Equal("MUSIC ON", s.Menu.toggleButtonLabel.Text);
        Assert.True(s.Menu.isMusicOn);
        Assert.All(beds, b =>
        {
            Assert.True(b.IsPlaying);
            Assert.Equal(0f, b.Time);
            Assert.True(b.Loop);
        });
    }

    /// <summary>
    /// Null leaves the key unwritten, which must act like a stored 0; only 1 closes the offer.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_boost_offer_shows_unless_boost_close_is_1_and_the_advert_buttons_stay_hidden(int? stored, bool shown)
    {
        SceneObject? boost = null, tnt = null;
        // The panels are assigned in the before callback because their visibility is settled
        // during the constructor; boost and tnt are therefore filled in by the time it returns.
        using var s = new Stage(before: m =>
        {
            if (stored is { } v) StoredKeys.BoostClose.Set(v);
            m.BoostPanel = boost = new SceneObject("BoostPanel");
            m.ButtonTnt = tnt = new SceneObject("ButtonTnt");
        });
        Assert.Equal(shown, boost!.ActiveSelf);
        Assert.False(tnt!.ActiveSelf);
    }

    [Fact]
    public void A_second_menu_removes_itself_and_save_keeps_the_world_in_memory()
    {
        using var s = new Stage();
        // The duplicate must be gone after one frame without taking over IngameMenu.instance,
        // which other code would then follow to a destroyed menu.
        var second = new SceneObject("Menu2").AddComponent<IngameMenu>();
        s.Device.Frame();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(s.Menu, IngameMenu.instance);

        // The link supplies the world's bytes. Saving must keep them on the menu and set the
        // PosDeger key to 1.
        s.Link.SaveToBytes = () => [1, 2, 3];
        s.Menu.save();
        Assert.Equal(1, StoredKeys.PosDeger.Get());
        Assert.Equal([1, 2, 3], s.Menu.saveGameData);
    }

    [Fact]
    public void Ambience_follows_the_biome_under_the_player()
    {
        using var s = new Stage();
        var jungle = new BiomeDefinition { Name = "Jungle" };
        var beach = new BiomeDefinition { Name = "Beach" };
        var mountain = new BiomeDefinition { Name = "Mountain" };
        s.Mixer.jungleBiome = jungle;
        s.Mixer.beachBiome = beach;
        s.Mixer.mountainBiome = mountain;
        // Three strips along X: jungle below -8, mountain above 8, beach between them. The player
        // starts at 20, on the mountain.
        s.Link.BiomeAt = p => p.X < -8f ? jungle : p.X > 8f ? mountain : beach;
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(20f, 0f, 0f);
        s.Mixer.PlayAmbience(player.Transform);
        s.Mixer.jungleAudioSource!.Volume = 0.5f;
        s.Mixer.beachAudioSource!.Volume = 0.5f;

        // Within one second the two beds set to 0.5 drop to 0.25 while the mountain bed rises to
        // 0.25.
        s.Device.Run(1);
        Assert.Same(mountain, s.Mixer.currentBiome);
        Assert.Equal(0.25f, s.Mixer.mountainAudioSource!.Volume, 2);
        Assert.Equal(0.25f, s.Mixer.jungleAudioSource.Volume, 2);
        Assert.Equal(0.25f, s.Mixer.beachAudioSource.Volume, 2);

        player.Transform.Position = new Vector3(0f, 0f, 0f);
        s.Device.Run(1);
        Assert.Same(beach, s.Mixer.currentBiome);
        // Beach settles at 0.1 although it is now the current biome, while the mountain bed fades
        // out completely from 0.25.
        Assert.Equal(0.1f, s.Mixer.beachAudioSource.Volume, 3);
        Assert.InRange(s.Mixer.jungleAudioSource.Volume, 0.09f, 0.11f); // fades to its floor of 0.1
        Assert.Equal(0f, s.Mixer.mountainAudioSource.Volume, 2);

        // Small steps do not look the biome up again.
        player.Transform.Position = new Vector3(0.6f, 0f, 0.6f);
        s.Mixer.player = player.Transform;
        s.Link.BiomeAt = _ => jungle; // a lookup now would see the jungle
        s.Device.Run(0.2);
        Assert.Same(beach, s.Mixer.currentBiome);
        // A move of about 12 units, against about 0.85 before, makes the mixer ask again, and a
        // single frame is enough.
        player.Transform.Position = new Vector3(-12f, 0f, 0f);
        s.Device.Frame();
        Assert.Same(jungle, s.Mixer.currentBiome);
        // The jungle bed stood near 0.1 before the switch and reads 0.01 one frame after it, so
        // entering the jungle lowers it at once.
        Assert.Equal(0.01f, s.Mixer.jungleAudioSource.Volume, 3);
    }

    [Fact]
    public void Dedicated_server_banner_is_built_from_nothing_and_takes_no_pointer()
    {
        using var d = new Device();
        // Declared after the device and so disposed before it, which leaves the context before the
        // device goes.
        using var _ = d.Ctx.MakeCurrent();
        // Only the component is supplied. It has to create canvas, background and text itself, and
        // the names looked up below are part of what is checked.
        new SceneObject("WorldState").AddComponent<DedicatedServerMessage>();
        d.Frame();
        var canvas = SceneObject.Find("DedicatedServerMessageCanvas")!.GetComponent<Canvas>()!;
        Assert.False(canvas.ReceivesPointer);
        var banner = canvas.Transform.Find("DedicatedServerMessage")!.SceneObject;
        var rt = banner.GetComponent<RectTransform>()!;
        // The anchors are fractions of the canvas: the banner spans 1% to 99% of the width and 1%
        // to 20% of the height at any screen size.
        Assert.Equal(new Vector2(0.01f, 0.01f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.99f, 0.2f), rt.AnchorMax);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), banner.GetComponent<UIImage>()!.Color);
        var text = banner.Transform.Find("MessageText")!.SceneObject.GetComponent<UIText>()!;
        Assert.StartsWith("This is a dedicated server build", text.Text, StringComparison.Ordinal);
        Assert.True(text.BestFit);
        Assert.Equal(UIAlignment.MiddleCenter, text.Alignment);
    }
}
