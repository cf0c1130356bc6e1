using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Net;
using Brinefolk.Net.Discovery;

namespace Brinefolk.Game;

/// <summary>
/// The entry into a session: world options, the server settings file, the menu pages, hosting,
/// the dedicated server, finding games on the network and joining by address.
/// </summary>
public sealed class MainMenu : Component
{
    public const string SERVER_SETTINGS_FILENAME = ServerConfig.FileName;
    public const string GameSceneName = "Game";

    public string? NetManagerPrefab;
    public UIText? loadingTxt;
    private NetworkManager? NetworkManager;
    public bool startGame;
    public ServerDiscoveryMenu? customDiscoveryMenu;
    public long currentServerID;

    public SceneObject? MainPanel, LocalGamePanel, LocalServerListPanel, LocalServerListRoot, ServerGamePanel, ConnectToServerlPanel;
    public UIInputField? serverAddressInput;
    public UIInputField? serverPasswordInput, serverPasswordInput2, clientPasswordInput, clientPasswordInput2;
    public SceneObject? serverPasswordPanel, clientPasswordPanel;
    public SceneObject? CancelConnectButton;
    public UIText? ErrorInAddress;
    public SceneObject? AboutPanel, OptionsPanel;
    public UISlider? optionCannibalsAmount, optionWildLifeAmount, optionBirdsAmount, optionIslandSize;
    public UIButton? playButton;
    public SceneObject? flyAdsObj;
    public AudioClip? ButtonHighlight, ButtonClick;
    public AudioSource? thisAudioSource;
    public float starttime = 20f;

    /// <summary>Where the settings file is looked for; none means the working directory.</summary>
    public string? settingsDirectory;

    /// <summary>Raised when the settings file asked for a dedicated server and it was started.</summary>
    public bool startedFromSettings { get; private set; }

    public NetworkManager? networkManager => NetworkManager;

    public SimplePasswordAuthenticator? authenticator => NetworkManager?.authenticator as SimplePasswordAuthenticator;

    public override void OnStart()
    {
        // 1. The manager survives scene loads; make one only on the first visit.
        NetworkManager = Net.NetworkManager.singleton;
        if (NetworkManager == null && !string.IsNullOrEmpty(NetManagerPrefab))
        {
            var obj = Templates.Spawn(NetManagerPrefab, System.Numerics.Vector3.Zero);
            NetworkManager = obj?.GetComponent<CustomNetworkManager>() ?? obj?.GetComponent<NetworkManager>();
        }
        if (NetworkManager == null)
            Log.Error("MainMenu: no network manager in the scene and no template to make one; hosting and joining are off.");
        customDiscoveryMenu = NetworkManager?.SceneObject.GetComponent<ServerDiscoveryMenu>();

        // 2.
        LocalServerListRoot ??= SceneObject.Find("ServerList");
        if (LocalServerListPanel == null && LocalServerListRoot?.Transform.Parent is { } parent)
            LocalServerListPanel = parent.SceneObject;

        // 3. The mob amounts start at 0 every time; only the island size is remembered.
        LoadSlider(optionCannibalsAmount, StoredKeys.CannibalsAmount);
        LoadSlider(optionBirdsAmount, StoredKeys.BirdsAmount);
        LoadSlider(optionWildLifeAmount, StoredKeys.WildLifeAmount);
        LoadSlider(optionIslandSize, StoredKeys.IslandSize);
        if (optionCannibalsAmount != null) optionCannibalsAmount.Value = 0;
        if (optionBirdsAmount != null) optionBirdsAmount.Value = 0;
        if (optionWildLifeAmount != null) optionWildLifeAmount.Value = 0;
        StoredKeys.CannibalsAmount.Set(0);
        StoredKeys.BirdsAmount.Set(0);
        StoredKeys.WildLifeAmount.Set(0);

        // 4.
        Hide(flyAdsObj);
        Hide(LocalGamePanel);
        Hide(LocalServerListPanel);
        Hide(ServerGamePanel);
        Hide(ConnectToServerlPanel);
        Hide(CancelConnectButton);
        Hide(OptionsPanel);
        Hide(AboutPanel);
        Hide(clientPasswordPanel);
        Hide(serverPasswordPanel);
        Input.CursorVisible = true;
        Input.CursorLocked = false;

        // 5. Coming back from a game leaves the old session running until here.
        NetworkManager?.StopHost();
        customDiscoveryMenu?.StopAdvertising();

        // 6.
        ReadServerSettings();

        SayIfSettingsWereLost();

        // Back from a game that ended on its own (the host went away): say so where joining is done.
        if (Context.Services.TryGet<ReturnNotice>(out var notice) && notice.statusLine is { } line)
        {
            notice.statusLine = null;
            Hide(MainPanel);
            Show(ServerGamePanel);
            Show(ConnectToServerlPanel);
            if (ErrorInAddress != null) ErrorInAddress.Text = line;
            // The address of the lost game stays in the field, so CONNECT tries it again.
            if (serverAddressInput != null && NetworkManager?.networkAddress is { Length: > 0 } last && CheckAddress(last).Ok)
                serverAddressInput.Text = last;
            CallTimeout();
        }
    }

    /// <summary>Under the main page's buttons: the stored settings could not be read this run.</summary>
    public UIText? storeNotice;

    private sealed class StoreNoticeShown;

    // The store moved an unreadable file aside and started afresh: the player sees coins, level and
    // options back at their start and should know why, and where the old file is, once a run.
    private void SayIfSettingsWereLost()
    {
        if (storeNotice == null || Context.Services.TryGet<StoreNoticeShown>() != null)
            return;
        if (Context.Services.TryGet<PreferencesStore>() is not { MovedAsidePath: { } aside })
            return;
        Context.Services.Set(new StoreNoticeShown());
        storeNotice.Text = "Your saved settings could not be read, so they start afresh. The old file is kept as " + Path.GetFileName(aside) + ".";
    }

    /// <summary>The start of the status line after a game's connection was lost; "TIMED OUT..." follows it.</summary>
    public const string ConnectionLostText = "CONNECTION LOST...";

    /// <summary>A status line the menu shows the next time it starts (why the last game ended).</summary>
    public sealed class ReturnNotice
    {
        public string? statusLine;
    }

    /// <summary>Has the next start of the menu show <paramref name="statusLine"/> followed by "TIMED OUT...".</summary>
    public static void ShowOnReturn(string statusLine)
    {
        var ctx = GameContext.Current;
        if (!ctx.Services.TryGet<ReturnNotice>(out var notice))
        {
            notice = new ReturnNotice();
            ctx.Services.Set(notice);
        }
        notice.statusLine = statusLine;
    }

    private static void LoadSlider(UISlider? slider, StoredFloat key)
    {
        if (slider != null)
            slider.Value = key.Get(1f);
    }

    private static void Hide(SceneObject? o) => o?.SetActive(false);

    private static void Show(SceneObject? o) => o?.SetActive(true);

    private static bool Showing(SceneObject? o) => o != null && o.ActiveSelf;

    private static void Flip(SceneObject? o) => o?.SetActive(!o.ActiveSelf);

    public string ServerSettingsPath() =>
        ServerConfig.PathIn(Path.GetFullPath(settingsDirectory ?? Directory.GetCurrentDirectory()).TrimEnd('/'));

    private void ReadServerSettings()
    {
        var config = ServerConfig.Load(ServerSettingsPath());
        if (config is null)
            return;
        var applied = new List<string>();
        ApplySetting("cannibalsAmount", config.cannibalsAmount, optionCannibalsAmount, applied);
        ApplySetting("birdsAmount", config.birdsAmount, optionBirdsAmount, applied);
        ApplySetting("wildLifeAmount", config.wildLifeAmount, optionWildLifeAmount, applied);
        ApplySetting("islandSize", config.islandSize, optionIslandSize, applied);
        if (config.serverMode)
            applied.Add("serverMode");
        Log.Info(applied.Count == 0
            ? "Server settings: nothing to apply."
            : "Server settings: " + string.Join(", ", applied) + ".");
        if (config.serverMode)
        {
            startedFromSettings = true;
            StartServer();
        }
    }

    /// <summary>Sets a world-options slider from the settings file; a value the slider cannot take is
    /// said in the log with the one it took instead.</summary>
    private static void ApplySetting(string key, int? value, UISlider? slider, List<string> applied)
    {
        if (slider is null)
            return;
        if (value is not int v)
        {
            // What the game runs with all the same (the mob amounts are 0 from the menu's start).
            applied.Add(key + "=" + slider.Value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " (not in the file)");
            return;
        }
        slider.Value = v;
        float took = slider.Value;
        string shown = took.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        if (took != v)
            Log.Warn($"Server settings: {key}={v.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside " +
                     $"{slider.MinValue.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} to " +
                     $"{slider.MaxValue.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}; using {shown}.");
        applied.Add(key + "=" + shown);
    }

    public override void OnFixedUpdate()
    {
        // Keep the game scene built in the background so hosting and joining switch to it at once.
        var m = NetworkManager;
        if (m != null && !m.SceneObject.IsDestroyed && m.pendingSceneLoad == null && SceneRegistry.Contains(GameSceneName))
        {
            var load = SceneManager.LoadInBackground(GameSceneName);
            load.AllowActivation = false;
            m.pendingSceneLoad = load;
        }
    }

    public override void OnUpdate()
    {
        if (!startGame)
            return;
        starttime -= GameTime.DeltaTime;
        if (loadingTxt != null)
            loadingTxt.Text = LoadingText(starttime);
    }

    /// <summary>The loading label for a clock value: the dots change every second.</summary>
    public static string LoadingText(float clock) => ((int)clock) % 2 != 0 ? "加载..." : "加载..";

    private void StoreOptions()
    {
        if (optionCannibalsAmount != null) StoredKeys.CannibalsAmount.Set(optionCannibalsAmount.Value);
        if (optionBirdsAmount != null) StoredKeys.BirdsAmount.Set(optionBirdsAmount.Value);
        if (optionWildLifeAmount != null) StoredKeys.WildLifeAmount.Set(optionWildLifeAmount.Value);
        if (optionIslandSize != null) StoredKeys.IslandSize.Set(optionIslandSize.Value);
    }

    // ---- sessions ------------------------------------------------------------------------------

    public void HostGame()
    {
        startGame = true;
        if (playButton != null) playButton.Interactable = false;
        StoreOptions();
        WorldState.isDedicatedServer = false;
        SetPassword();
        if (hostStatus != null) hostStatus.Text = "";
        if (customDiscoveryMenu != null)
            customDiscoveryMenu.StartHost();
        else
            Log.Error("MainMenu: no discovery component on the network manager; cannot host.");
        if (NetworkManager is not { server.active: true })
            HostFailed(LocalGamePanel);
    }

    /// <summary>Under the host password: why the last hosting did not start (a taken port ...).</summary>
    public UIText? hostStatus;

    public const string HostFailedText = "COULD NOT HOST: ";

    // Nothing would happen on screen and the host button would stay dead: say why and let the player try again.
    private void HostFailed(SceneObject? page)
    {
        // Started from the command line or server.config the page may not be open: open it, or the
        // line would say nothing to anyone.
        if (!Showing(serverPasswordPanel) && page != null)
        {
            Hide(MainPanel);
            Hide(LocalGamePanel);
            Hide(ServerGamePanel);
            Show(page);
            Show(serverPasswordPanel);
        }
        startGame = false;
        if (playButton != null) playButton.Interactable = true;
        if (loadingTxt != null) loadingTxt.Text = "";
        var m = NetworkManager;
        string why = m?.lastStartError ?? "the server did not start";
        if (hostStatus != null)
            hostStatus.Text = why.StartsWith("could not listen", StringComparison.Ordinal) && m != null
                ? HostFailedText + "PORT " + m.port.ToString(System.Globalization.CultureInfo.InvariantCulture) + " IS IN USE?"
                : HostFailedText + why.ToUpperInvariant();
    }

    public void StartServer()
    {
        PlayClick();
        StoreOptions();
        WorldState.isDedicatedServer = true;
        if (hostStatus != null) hostStatus.Text = "";
        if (customDiscoveryMenu != null)
            customDiscoveryMenu.StartServer();
        else
            Log.Error("MainMenu: no discovery component on the network manager; cannot start a server.");
        if (NetworkManager is not { server.active: true })
            HostFailed(ServerGamePanel);
    }

    public void FindGame()
    {
        PlayClick();
        Hide(serverPasswordPanel);
        if (Showing(LocalServerListPanel))
        {
            Hide(LocalServerListPanel);
            return;
        }
        if (LocalServerListRoot != null)
        {
            var t = LocalServerListRoot.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
                SceneObject.Destroy(t.GetChild(i).SceneObject);
        }
        Show(LocalServerListPanel);
        if (customDiscoveryMenu != null && LocalServerListRoot != null)
            customDiscoveryMenu.StartDiscovery(LocalServerListRoot);
    }

    public void JoinGame()
    {
        PlayClick();
        WorldState.isDedicatedServer = false;
        var m = NetworkManager;
        if (m == null)
        {
            Log.Error("MainMenu: no network manager; cannot join.");
            return;
        }
        string text = serverAddressInput?.Text ?? "";
        if (text.Length == 0)
        {
            m.StartClient();
            return;
        }
        if (isAddressValid(text))
        {
            m.networkAddress = text;
            m.StartClient();
            Show(CancelConnectButton);
        }
    }

    /// <summary>
    /// Joins <paramref name="address"/> as the command line asked, on the join card as if typed there, so
    /// the player sees the same "CONNECTING...", "WRONG PASSWORD!" and "TIMED OUT..." as from the menu.
    /// </summary>
    public void JoinFromCommandLine(string address, string? password)
    {
        WorldState.isDedicatedServer = false;
        var m = NetworkManager;
        if (m == null)
        {
            Log.Error("MainMenu: no network manager; cannot join.");
            return;
        }
        Hide(MainPanel);
        Show(ServerGamePanel);
        Show(ConnectToServerlPanel);
        if (serverAddressInput != null) serverAddressInput.Text = address;
        if (clientPasswordInput2 != null && password != null) clientPasswordInput2.Text = password;
        if (ErrorInAddress != null) ErrorInAddress.Text = "CONNECTING...";
        m.networkAddress = address;
        m.StartClient();
        Show(CancelConnectButton);
    }

    public void ConnectLocal() => JoinGame();

    public void ConnectIP()
    {
        if (!string.IsNullOrEmpty(serverAddressInput?.Text))
        {
            JoinGame();
            return;
        }
        // The table is emptied by every new search, so the chosen server may be gone.
        var servers = customDiscoveryMenu?.discoveredServers;
        if (servers == null || !servers.TryGetValue(currentServerID, out var info))
        {
            Log.Warn("MainMenu: the chosen server is no longer in the list; search again.");
            if (ErrorInAddress != null) ErrorInAddress.Text = "SERVER NOT FOUND, SEARCH AGAIN";
            return;
        }
        JoinGameFromServerButton(info);
    }

    private void JoinGameFromServerButton(ServerRecord info)
    {
        PlayClick();
        WorldState.isDedicatedServer = false;
        NetworkManager?.StartClient(info.Uri);
    }

    public void SetPassword()
    {
        var auth = authenticator;
        if (auth == null)
            return;
        Apply(serverPasswordInput);
        Apply(serverPasswordInput2);
        Apply(clientPasswordInput);
        Apply(clientPasswordInput2);

        void Apply(UIInputField? field)
        {
            var grand = field?.Transform.Parent?.Parent;
            if (field != null && grand != null && grand.SceneObject.ActiveSelf)
                auth.password = field.Text;
        }
    }

    public void SetServerID(long serverID) => currentServerID = serverID;

    public void CancelConnection()
    {
        if (ErrorInAddress != null) ErrorInAddress.Text = "CANCELLING...";
        NetworkManager?.StopClient();
        Hide(CancelConnectButton);
    }

    public void CallTimeout()
    {
        Hide(CancelConnectButton);
        if (ErrorInAddress != null) ErrorInAddress.Text += "TIMED OUT...";
    }

    /// <summary>Four dot-separated numbers from 0 to 255; the last bad piece's message stays on the status line.</summary>
    private bool isAddressValid(string input)
    {
        var (ok, message) = CheckAddress(input);
        if (ErrorInAddress != null) ErrorInAddress.Text = message;
        return ok;
    }

    public static (bool Ok, string Message) CheckAddress(string input)
    {
        var pieces = (input ?? "").Split('.');
        if (pieces.Length != 4)
            return (false, "You need 4 parts for the address");
        string message = "";
        int good = 0;
        foreach (var piece in pieces)
        {
            if (!int.TryParse(piece, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n))
                message = "The " + piece + " of the address is not a number";
            else if ((uint)n > 255)
                message = "The " + piece + " of the address is not between 0-255";
            else
                good++;
        }
        return good < 4 ? (false, message) : (true, "CONNECTING...");
    }

    // ---- pages ---------------------------------------------------------------------------------

    public void ToggleLocalGamePanel()
    {
        PlayClick();
        Flip(LocalGamePanel);
        bool shown = Showing(LocalGamePanel);
        serverPasswordPanel?.SetActive(shown);
        if (shown)
        {
            Hide(ConnectToServerlPanel);
            Hide(ServerGamePanel);
            Hide(MainPanel);
            Hide(clientPasswordPanel);
        }
    }

    public void ToggleServerGamePanel()
    {
        PlayClick();
        Flip(ServerGamePanel);
        bool shown = Showing(ServerGamePanel);
        serverPasswordPanel?.SetActive(shown);
        if (shown)
        {
            Hide(LocalServerListPanel);
            Hide(LocalGamePanel);
            Hide(MainPanel);
            Hide(clientPasswordPanel);
        }
    }

    public void ToggleConnectToServerPanel()
    {
        PlayClick();
        Flip(ConnectToServerlPanel);
    }

    public void BackToMainPanel()
    {
        PlayClick();
        Show(MainPanel);
        Hide(LocalGamePanel);
        Hide(LocalServerListPanel);
        Hide(ServerGamePanel);
        Hide(ConnectToServerlPanel);
        Hide(clientPasswordPanel);
        Hide(serverPasswordPanel);
    }

    public void ToggleOptionsPanel()
    {
        PlayClick();
        Flip(OptionsPanel);
        if (Showing(OptionsPanel))
        {
            Hide(AboutPanel);
            Hide(clientPasswordPanel);
            Hide(serverPasswordPanel);
        }
    }

    public void ToggleAboutPanel()
    {
        PlayClick();
        Flip(AboutPanel);
        if (Showing(AboutPanel))
        {
            Hide(OptionsPanel);
            Hide(clientPasswordPanel);
            Hide(serverPasswordPanel);
        }
    }

    /// <summary>Status line of the world options (what the new-island button did).</summary>
    public UIText? worldOptionsStatus;

    /// <summary>
    /// The world options' NEW ISLAND: the next hosted game starts on a freshly generated island. The
    /// saved islands of both world modes are moved aside (renamed, never deleted), so an old one can
    /// still be put back by hand.
    /// </summary>
    public void NewIsland()
    {
        PlayClick();
        var dir = WorldOptions.For(Context).ResolveSaveDirectory(Context);
        string text;
        if (dir is null)
            text = "Islands are not saved here.";
        else
        {
            var moved = new List<string>();
            foreach (var name in new[] { WorldState.SaveNameNormal, WorldState.SaveNameFlat })
                if (Brinefolk.Voxels.VoxelWorld.MoveSaveAside(dir, name, "replaced") is { } aside)
                    moved.Add(Path.GetFileName(aside));
            text = moved.Count == 0
                ? "No saved island yet: the next game starts on a fresh one."
                : "The next game starts on a fresh island. The old one is kept as " + string.Join(", ", moved) + ".";
        }
        Log.Info("menu: new island — " + text);
        if (worldOptionsStatus != null)
            worldOptionsStatus.Text = text;
    }

    public void ShowClientPasswordPanel() => Flip(clientPasswordPanel);

    public void ShowServerPasswordPanel() => Flip(serverPasswordPanel);

    public void Quit()
    {
        PlayClick();
        Context.RequestQuit();
    }

    public void OnHover()
    {
        if (thisAudioSource != null && ButtonHighlight != null)
            thisAudioSource.PlayOneShot(ButtonHighlight);
    }

    private void PlayClick()
    {
        if (thisAudioSource != null && ButtonClick != null)
            thisAudioSource.PlayOneShot(ButtonClick);
    }
}
