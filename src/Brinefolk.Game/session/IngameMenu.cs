using System.Collections;
using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The game scene's menu layer: the loading panel, the pause menu (Escape or the pause button), the
/// game-over panel with the respawn countdown, the music switch, back to the lobby and quit.
/// </summary>
public sealed class IngameMenu : Component
{
    public const string CountdownPrefix = "RESPAWN IN: ";
    public const string CountdownSuffix = " SECONDS";
    public const string MusicOnText = "MUSIC ON";
    public const string MusicOffText = "MUSIC OFF";

    public SceneObject? loadingPanel;
    public UISlider? loadingSlider;
    public GameWorldLink? env;
    public SceneObject? pausedMenu;
    public SceneObject? gameOverMenu;
    public SceneObject? BoostPanel;
    public SceneObject? ButtonTnt, ButtonFly;
    public SceneObject? mobileController;
    public SceneObject? customDualTouchController;
    public UIText? countdownDisplay;
    public byte[]? saveGameData;
    public AudioClip? buttonHighlight, buttonClick;
    public AudioSource? thisAudioSource;
    public AmbientSoundMixer? backgroundMusicSource;
    public bool isMusicOn = true;
    public UIText? toggleButtonLabel;
    public int a;
    public float b;

    // Tests pin the loading panel's random draws; the game leaves these empty.
    internal Func<int>? waitDraw;
    internal Func<float>? stepDraw;

    private int shownCountdown = int.MinValue;

    public static IngameMenu? instance
    {
        get
        {
            var m = LocalState.Current.menu;
            return IsAlive(m) && !m!.SceneObject.IsDestroyed ? m : null;
        }
        private set => LocalState.Current.menu = value;
    }

    public override void OnCreate()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(LocalState.Current.menu, this))
            LocalState.Current.menu = null;
    }

    public override void OnStart()
    {
        a = waitDraw?.Invoke() ?? GameRandom.Range(1, 4);
        env ??= GameWorldLink.For(Context);
        thisAudioSource ??= GetComponent<AudioSource>();
        backgroundMusicSource ??= SceneObject.FindObjectOfType<AmbientSoundMixer>();
        BoostPanel?.SetActive(StoredKeys.BoostClose.Get() != 1);
        ButtonTnt?.SetActive(false);
        ButtonFly?.SetActive(false);
        StartRoutine(Loading());
    }

    private IEnumerator Loading()
    {
        while (true)
        {
            yield return new WaitSeconds(a);
            b = stepDraw?.Invoke() ?? GameRandom.Range(0.2f, 0.7f);
            if (loadingSlider == null)
                break;
            loadingSlider.Value += b;
            if (loadingSlider.Value >= loadingSlider.MaxValue)
                break;
        }

        loadingPanel?.SetActive(false);
    }

    public override void OnUpdate()
    {
        ShowSaveFeedback();
        if (!Input.GetKeyDown(Key.Escape))
            return;
        if (Showing(gameOverMenu) || (env?.ConsoleVisible ?? false))
            return;
        if (Showing(pausedMenu))
            ClosePause();
        else
            OpenPause();
    }

    /// <summary>Whether the pause menu is up.</summary>
    public bool IsPaused => Showing(pausedMenu);

    private void OpenPause()
    {
        pausedMenu?.SetActive(true);
        FreeCursor();
        env?.InputReader(false);
    }

    // Closing by Escape or RESUME gives the world its input back; the player's controller takes the
    // cursor again on its next frame.
    private void ClosePause()
    {
        pausedMenu?.SetActive(false);
        env?.InputReader(true);
    }

    private static bool Showing(SceneObject? o) => o != null && o.ActiveSelf;

    private static void FreeCursor()
    {
        Input.CursorVisible = true;
        Input.CursorLocked = false;
    }

    private void Click()
    {
        if (thisAudioSource != null && buttonClick != null)
            thisAudioSource.PlayOneShot(buttonClick);
    }

    public void GameOver()
    {
        gameOverMenu?.SetActive(true);
        pausedMenu?.SetActive(false);
        FreeCursor();
        env?.InputReader(false);
    }

    public void UpdateCountdown(float seconds)
    {
        if (!float.IsFinite(seconds))
            return;
        var whole = (int)Math.Clamp(MathF.Ceiling(seconds), int.MinValue, int.MaxValue);
        if (whole == shownCountdown && countdownDisplay != null && countdownDisplay.Text.Length > 0)
            return;
        shownCountdown = whole;
        if (countdownDisplay != null)
            countdownDisplay.Text = CountdownPrefix + whole.ToString(CultureInfo.InvariantCulture) + CountdownSuffix;
    }

    public void ReSpawn()
    {
        Click();
        gameOverMenu?.SetActive(false);
        pausedMenu?.SetActive(false);
        env?.InputReader(true);
    }

    public void Resume()
    {
        Click();
        ClosePause();
        mobileController?.SetActive(true);
    }

    public void PauseBttn()
    {
        if (Showing(gameOverMenu))
            return;
        OpenPause();
        mobileController?.SetActive(false);
    }

    public void pauseApplicationBttn() => mobileController?.SetActive(false);

    public void ReturnToLobby()
    {
        if (customDualTouchController != null)
            SceneObject.Destroy(customDualTouchController);
        Click();
        FreeCursor();
        env?.InputReader(false);
        SceneManager.Load(0);
    }

    public void ToggleMusic()
    {
        isMusicOn = !isMusicOn;
        if (toggleButtonLabel != null)
            toggleButtonLabel.Text = isMusicOn ? MusicOnText : MusicOffText;
        backgroundMusicSource ??= SceneObject.FindObjectOfType<AmbientSoundMixer>();
        backgroundMusicSource?.ToggleMusic(isMusicOn);
    }

    public void OnHover()
    {
        if (thisAudioSource != null && buttonHighlight != null)
            thisAudioSource.PlayOneShot(buttonHighlight);
    }

    public void Quit()
    {
        Click();
        Log.Info("menu: quit");
        Context.RequestQuit();
    }

    public void save() => SaveIsland();

    /// <summary>
    /// The SAVE button: writes the island to the save file where this device runs the server. The
    /// request's state goes from saving to saved or failed; <see cref="lastSave"/> keeps it for the menu.
    /// A client gets none: the island it plays on is the server's to keep.
    /// </summary>
    public SaveRequest? SaveIsland()
    {
        StoredKeys.PosDeger.Set(1);
        saveGameData = env?.SaveToBytes?.Invoke();
        lastSave = env?.SaveWorld?.Invoke();
        // Only a network client has a host keeping its island; offline there is nobody to name.
        if (lastSave is null && Net.NetworkManager.singleton is { client.active: true })
        {
            Log.Info("menu: save — " + KeptByServerText);
            env?.Message(KeptByServerText, 3f);
        }
        else if (lastSave is not null)
            StartRoutine(ReportSave(lastSave));
        return lastSave;
    }

    public const string KeptByServerText = "This island is kept by the game's host.";

    // The message line says how the save went once the worker is done.
    private IEnumerator ReportSave(SaveRequest request)
    {
        while (request.State == SaveState.Saving)
            yield return null;
        env?.Message(request.Message, 3f);
    }

    /// <summary>The last save asked for from this menu (none on a client).</summary>
    public SaveRequest? lastSave { get; private set; }

    public void backButton()
    {
    }

    public const string HintText = "Esc to close";
    public const string SavedText = "SAVED";

    /// <summary>The pause menu's bottom line: the Esc hint, or for a few seconds after SAVE what the save says.</summary>
    public UIText? hintLabel;

    /// <summary>Overrides what the line says after SAVE; by default it is the save's own report ("Saving the island...",
    /// "Island saved.", why it failed), the host's line on a client, or a plain "SAVED".</summary>
    public Func<string?>? saveStatus;

    private double _saveShownUntil = double.NegativeInfinity;

    /// <summary>The SAVE button: saves, then says so on the menu.</summary>
    public void SaveFromMenu()
    {
        Click();
        save();
        _saveShownUntil = GameTime.UnscaledTime + 4.0;
        ShowSaveFeedback();
    }

    /// <summary>The line shown after SAVE right now.</summary>
    public string SaveFeedbackText =>
        saveStatus?.Invoke() is { Length: > 0 } s ? s
        : lastSave is { } request ? request.Message
        : Net.NetworkManager.singleton is { client.active: true } ? KeptByServerText
        : SavedText;

    private void ShowSaveFeedback()
    {
        if (hintLabel == null)
            return;
        bool showing = GameTime.UnscaledTime < _saveShownUntil;
        string text = showing ? SaveFeedbackText : HintText;
        if (hintLabel.Text != text)
        {
            hintLabel.Text = text;
            hintLabel.Color = showing ? MenuStyle.Gold : MenuStyle.Muted;
        }
    }
}
