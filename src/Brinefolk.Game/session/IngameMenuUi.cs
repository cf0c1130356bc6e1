/*
 * Assembles the in-game menu from code and connects its widgets to an IngameMenu, which holds the
 * behaviour. Build creates the menu component first, because the panel builders hand its methods
 * to their buttons and store labels back into its fields. Clicks then run IngameMenu methods,
 * while the volume slider writes straight to the audio runtime and the graphics buttons go through
 * the settings component. ChosenLevelMarker reads the stored graphics level back and recolours
 * those buttons, so the highlight follows the store, not the click. MenuClips keeps one pair of
 * button sounds in the context's services.
 */
using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using static Brinefolk.Game.MenuStyle;

namespace Brinefolk.Game;

/// <summary>
/// Builds the in-game menu's panels (loading, pause with the settings, game over, the pause button) on
/// their own canvas and wires them to an <see cref="IngameMenu"/>. The game scene calls this once.
/// </summary>
public static class IngameMenuUi
{
    public const string Loading = "加载中";

    /// <summary>
    /// Leaves env and the touch controller fields unset. IngameMenu.OnStart fills env from
    /// GameWorldLink if it is still null, and the menu skips controllers that nobody assigned.
    /// </summary>
    public static IngameMenu Build(int sortOrder = 20)
    {
        var menuObject = new SceneObject("IngameMenu");
        var source = menuObject.AddComponent<AudioSource>();
        var clips = MenuClips.For(menuObject.Context);
        var menu = menuObject.AddComponent<IngameMenu>();
        menu.thisAudioSource = source;
        menu.buttonClick = clips.Click;
        menu.buttonHighlight = clips.Hover;

        var canvas = UIBuilder.Canvas("IngameMenuCanvas", sortOrder);
        var root = canvas.SceneObject;

        var pause = Btn(root, "PauseButton", TopRight(16, 16, 56, 56), "II", menu.PauseBttn, null, 26f);
        pause.OnHover.Add(menu.OnHover);

        menu.pausedMenu = BuildPause(root, menu);
        menu.gameOverMenu = BuildGameOver(root, menu);
        // Not hidden below with the other panels: IngameMenu.OnStart shows or hides it from the
        // stored BoostClose key.
        menu.BoostPanel = StartBoostPanel.Build(root);
        (menu.loadingPanel, menu.loadingSlider) = BuildLoading(root);
        // The menu reads its state from these active flags. Left active, the pause panel would
        // make the first Escape close instead of open, and the game-over panel would block both
        // Escape and the pause button.
        menu.pausedMenu.SetActive(false);
        menu.gameOverMenu.SetActive(false);
        return menu;
    }

    /// <summary>
    /// At x 60 and 400 wide, the button sits centred in the 520-wide pause card; another card width
    /// needs its own correction, as in BuildGameOver.
    /// </summary>
    private static UIButton MenuButton(SceneObject card, IngameMenu menu, string name, float y, string label, Action click, Color? colour = null)
    {
        var b = Btn(card, name, TopLeft(60, y, 400, 48), label, click, colour);
        b.OnHover.Add(menu.OnHover);
        return b;
    }

    private static SceneObject BuildPause(SceneObject root, IngameMenu menu)
    {
        var (s0, s1, so0, so1) = Full;
        var shade = UIBuilder.Panel(root, "PausedMenu", s0, s1, so0, so1, Shade);
        var panel = shade.SceneObject;
        var card = FramedCard(panel, "Card", Centred(0, 0, 520, 600));
        Label(card, "Title", TopLeft(0, 22, 520, 52), "PAUSED", 42f, Gold);

        MenuButton(card, menu, "ResumeButton", 96, "RESUME", menu.Resume);
        var music = MenuButton(card, menu, "MusicButton", 156, IngameMenu.MusicOnText, menu.ToggleMusic);
        // ToggleMusic rewrites this label. The lookup depends on the button's child being named
        // "Text"; if it is not found, the music still switches but the caption stays as it was.
        menu.toggleButtonLabel = music.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<UIText>();
        MenuButton(card, menu, "SaveButton", 216, "SAVE", menu.SaveFromMenu);

        // Settings: the volume slider and the graphics level.
        var settings = panel.AddComponent<setiings>();
        settings.panel = panel;
        Label(card, "VolumeCaption", TopLeft(60, 288, 130, 32), "VOLUME", 20f, Muted, UIAlignment.MiddleLeft);
        var (v0, v1, vo0, vo1) = TopLeft(190, 290, 210, 28);
        var slider = UIBuilder.Slider(card, "VolumeSlider", v0, v1, vo0, vo1, 0f, 100f, 100f, true);
        settings.sld = slider;
        var volumeValue = Label(card, "VolumeValue", TopLeft(404, 288, 56, 32), "100", 20f, Ink, UIAlignment.MiddleRight);
        // Turns the 0 to 100 slider scale into a 0 to 1 master volume: 35 shows "35" and sets
        // 0.35. The cast drops any fraction from the text only.
        slider.OnValueChanged.Add(v =>
        {
            volumeValue.Text = ((int)v).ToString(CultureInfo.InvariantCulture);
            AudioRuntime.For(GameContext.Current).MasterVolume = Math.Clamp(v / 100f, 0f, 1f);
        });

        Label(card, "GraphicsCaption", TopLeft(60, 340, 130, 36), "GRAPHICS", 20f, Muted, UIAlignment.MiddleLeft);
        string[] levels = ["LOW", "MEDIUM", "HIGH"];
        var buttons = new UIButton[levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            // A copy per pass, because the lambda captures the variable itself: with i, all three
            // buttons would pass 3 once the loop had ended.
            int level = i;
            // The buttons start at x 190, 282 and 374 with 6 between them, so the last ends at
            // 460, level with the menu buttons' right edge.
            var b = Btn(card, "Graphics" + levels[i], TopLeft(190 + i * 92, 340, 86, 36), levels[i], () => settings.qualityCheck(level), null, 16f);
            b.OnHover.Add(menu.OnHover);
            buttons[i] = b;
        }
        // The chosen level stands out: a gold face with dark ink, the others stay plain.
        var marker = panel.AddComponent<ChosenLevelMarker>();
        marker.buttons = buttons;

        MenuButton(card, menu, "LobbyButton", 410, "BACK TO LOBBY", menu.ReturnToLobby);
        MenuButton(card, menu, "QuitButton", 470, "QUIT", menu.Quit, Danger);
        menu.hintLabel = Label(card, "Hint", TopLeft(0, 540, 520, 32), IngameMenu.HintText, 16f, Muted);
        return panel;
    }

    private static SceneObject BuildGameOver(SceneObject root, IngameMenu menu)
    {
        var (s0, s1, so0, so1) = Full;
        var shade = UIBuilder.Panel(root, "GameOverMenu", s0, s1, so0, so1, new Color(0.12f, 0f, 0f, 0.62f));
        var panel = shade.SceneObject;
        var card = FramedCard(panel, "Card", Centred(0, 0, 640, 300), null, new Color(0.80f, 0.22f, 0.20f, 1f));
        Label(card, "Title", TopLeft(0, 30, 640, 70), "GAME OVER", 60f, new Color(1f, 0.35f, 0.30f, 1f));
        // The 15 is only opening text; IngameMenu.UpdateCountdown replaces it on its first finite
        // value.
        menu.countdownDisplay = Label(card, "Countdown", TopLeft(0, 118, 640, 50),
            IngameMenu.CountdownPrefix + "15" + IngameMenu.CountdownSuffix, 32f, Ink);
        MenuButton(card, menu, "LobbyButton", 208, "BACK TO LOBBY", menu.ReturnToLobby);
        var lobby = card.Transform.Find("LobbyButton")!.SceneObject.GetComponent<RectTransform>()!;
        // Moves the button from 60..460 to 120..520, which keeps it 400 wide and centres it in the
        // 640-wide card. Only X changes, so the row set by MenuButton stays.
        lobby.OffsetMin = new Vector2(120f, lobby.OffsetMin.Y);
        lobby.OffsetMax = new Vector2(520f, lobby.OffsetMax.Y);
        return panel;
    }

    private static (SceneObject, UISlider) BuildLoading(SceneObject root)
    {
        var (s0, s1, so0, so1) = Full;
        var bg = UIBuilder.Panel(root, "LoadingPanel", s0, s1, so0, so1, new Color(0.04f, 0.07f, 0.11f, 1f));
        var panel = bg.SceneObject;
        Label(panel, "Title", Centred(0, 90, 800, 80), "BRINEFOLK", 64f, Gold);
        Label(panel, "Text", Centred(0, 10, 600, 56), Loading, 40f, Ink);
        var (l0, l1, lo0, lo1) = Centred(0, -60, 640, 30);
        var slider = UIBuilder.Slider(panel, "LoadingSlider", l0, l1, lo0, lo1, 0f, 1f, 0f);
        // IngameMenu.Loading adds to this value and closes the panel once it reaches the maximum
        // of 1, for example after two steps of 0.5. A player able to drag it could end the loading
        // early.
        slider.Interactable = false;
        // A progress bar, not a control: no handle.
        slider.HandleRect?.SceneObject.SetActive(false);
        if (slider.FillRect?.SceneObject.GetComponent<UIImage>() is { } fill) fill.Color = Gold;
        if (slider.Transform.Find("Background")?.SceneObject.GetComponent<UIImage>() is { } track) track.Color = new Color(0.22f, 0.27f, 0.34f, 1f);
        return (panel, slider);
    }
}

/// <summary>Shows which graphics level is stored by colouring its button; follows changes made anywhere.</summary>
public sealed class ChosenLevelMarker : Component
{
    public static readonly Color ChosenFace = Gold;
    public static readonly Color ChosenInk = new(0.08f, 0.08f, 0.10f, 1f);

    public UIButton[] buttons = [];
    private int _shown = -1;

    /// <summary>The level whose button is marked now.</summary>
    public int Shown => _shown;

    /// <summary>
    /// Forgets the painted level, since -1 matches no button index, so the next update colours the
    /// buttons again even if the stored level is unchanged.
    /// </summary>
    public override void OnEnable() => _shown = -1;

    public override void OnUpdate()
    {
        int level = StoredKeys.GraficLevel.Get();
        if (level == _shown)
            return;
        _shown = level;
        // Repaints the whole row, so the previously chosen button returns to plain. The array
        // index is the level; a stored level outside the array leaves no button marked.
        for (int i = 0; i < buttons.Length; i++)
        {
            bool chosen = i == level;
            if (buttons[i].TargetGraphic is { } g) g.Color = chosen ? ChosenFace : MenuStyle.Button;
            if (buttons[i].SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<UIText>() is { } t)
                t.Color = chosen ? ChosenInk : Ink;
        }
    }
}

/// <summary>Button sounds, synthesised once per context.</summary>
internal sealed class MenuClips
{
    public readonly AudioClip Click = SoundSynth.Click();
    public readonly AudioClip Hover = SoundSynth.Hover();

    /// <summary>
    /// The first call in a context synthesises both clips and registers them; later calls return
    /// that same instance.
    /// </summary>
    public static MenuClips For(GameContext ctx)
    {
        var c = ctx.Services.TryGet<MenuClips>();
        if (c == null)
        {
            c = new MenuClips();
            ctx.Services.Set(c);
        }

        return c;
    }
}
