/*
 * Builds the main menu scene and two templates that are referred to by name. RegisterTemplates has
 * to run first, because Build gives MainMenu just the network manager's template name, and that
 * manager names the server entry in turn. Build sets the light, lets BuildHarbour place camera,
 * scenery and figures, then lays out pages and cards through the nested Ui helper and stores the
 * controls in fields of MainMenu and CharacterSelect. Those components hold the behaviour, while
 * the code here decides positions and connects callbacks. The root of the figures goes to
 * CharacterSelect, so that the whole circle can be turned.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;
using Brinefolk.Net;
using Brinefolk.Net.Discovery;

namespace Brinefolk.Game.Content;

/// <summary>
/// The main menu (build index 0): a harbour at dusk with the character line-up on the quay, the menu
/// pages on the left, joining and options on the right, and the chosen character's figures below.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";
    public const int BuildIndex = 0;
    public const string NetManagerTemplate = "NetworkManager";
    public const string ServerEntryTemplate = "ServerEntry";
    public const string BackgroundSprite = "menu/waves";

    internal static readonly Color Ink = new(0.95f, 0.95f, 0.92f, 1f);
    internal static readonly Color Muted = new(0.70f, 0.76f, 0.82f, 1f);
    internal static readonly Color Gold = new(1f, 0.80f, 0.32f, 1f);
    internal static readonly Color CardFill = new(0.05f, 0.09f, 0.15f, 0.86f);
    internal static readonly Color CardEdge = new(0.85f, 0.66f, 0.30f, 1f);
    internal static readonly Color ButtonFace = new(0.13f, 0.22f, 0.34f, 1f);
    internal static readonly Color Danger = new(1f, 0.45f, 0.38f, 1f);

    /// <summary>Radius of the line-up around its centre.</summary>
    public const float LineUpRadius = 3.4f;

    /// <summary>Registers the network manager and server-list entry templates (before any scene builds).</summary>
    public static void RegisterTemplates()
    {
        Templates.Register(NetManagerTemplate, BuildNetManager);
        Templates.Register(ServerEntryTemplate, BuildServerEntry);
    }

    private static SceneObject BuildNetManager()
    {
        var o = new SceneObject(NetManagerTemplate);
        // The authenticator goes first so the manager finds it when it is created.
        o.AddComponent<SimplePasswordAuthenticator>();
        var m = o.AddComponent<CustomNetworkManager>();
        m.onlineScene = GameScene.Name;
        // Players are given as template names and not as objects, so the rig and the characters
        // must be registered under these same names before a player can be made from them.
        m.playerPrefab = PlayerRig.DefaultTemplate;
        m.playerPrefabs = Characters.TemplateNames();
        o.AddComponent<NetworkDiscovery>();
        var d = o.AddComponent<ServerDiscoveryMenu>();
        d.ServerButton = ServerEntryTemplate;
        // Runs last, so that Configure gets a manager whose scene and player templates are already
        // filled in.
        SessionNetwork.Configure(m);
        return o;
    }

    private static SceneObject BuildServerEntry()
    {
        var o = new SceneObject(ServerEntryTemplate);
        var rt = o.AddComponent<RectTransform>();
        // Both anchors sit on the parent's top edge, from left to right. The row is therefore as
        // wide as the list that holds it, and the offsets 0 and -48 make it 48 high.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.OffsetMin = new Vector2(0, -48);
        rt.OffsetMax = Vector2.Zero;
        var bg = o.AddComponent<UIImage>();
        bg.Color = ButtonFace;
        var b = o.AddComponent<UIButton>();
        b.TargetGraphic = bg;
        b.HighlightedColor = new Color(1.5f, 1.5f, 1.5f, 1f);
        b.PressedColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        b.DisabledColor = new Color(0.55f, 0.55f, 0.55f, 0.8f);
        // The host name ends 110 short of the right edge to leave room for the port, and wrapping
        // is off so that a long name stays on one line.
        var host = UIBuilder.Text(o, "HostName", Vector2.Zero, Vector2.One, new Vector2(16, 0), new Vector2(-110, 0), "", 21, Ink, UIAlignment.MiddleLeft);
        host.Wrap = false;
        var port = UIBuilder.Text(o, "Port", Vector2.Zero, Vector2.One, new Vector2(16, 0), new Vector2(-16, 0), "", 16, Muted, UIAlignment.MiddleRight);
        port.Wrap = false;
        o.AddComponent<AudioSource>();
        var e = o.AddComponent<ServerConnectButton>();
        e.DetailLabel = port;
        var sounds = MenuSounds.Get();
        e.ButtonHighlight = sounds.Hover;
        e.ButtonClick = sounds.Click;
        return o;
    }

    public static void Build(Scene scene)
    {
        var ctx = GameContext.Current;
        var settings = RenderSettings.For(ctx);
        settings.SkyColor = new Color(0.98f, 0.66f, 0.45f);
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = new Color(0.96f, 0.70f, 0.52f);
        settings.FogStart = 18f;
        settings.FogEnd = 70f;
        settings.Ambient = new Color(0.55f, 0.48f, 0.50f);
        settings.SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.55f, 0.5f));
        // Registered before the backdrop is built, because the image there refers to the sprite by
        // this name only.
        Sprites.For(ctx).Register(BackgroundSprite, PaintWaves(128));

        // Also creates the scene's camera and audio listener. The returned transform is needed
        // further down, where the character chooser receives it.
        var lineUp = BuildHarbour();
        var sounds = MenuSounds.Get();

        var canvas = UIBuilder.Canvas("MenuCanvas");
        var root = canvas.SceneObject;
        var audio = root.AddComponent<AudioSource>();
        var menu = root.AddComponent<MainMenu>();
        menu.NetManagerPrefab = NetManagerTemplate;
        menu.thisAudioSource = audio;
        menu.ButtonHighlight = sounds.Hover;
        menu.ButtonClick = sounds.Click;
        var mode = root.AddComponent<selectMode>();
        mode.mainMenuScript = menu;
        // The helper keeps the menu because each button it makes reports hovering to it; the
        // static helpers need no menu and are called on the type.
        var ui = new Ui(menu);

        // Left column: a drifting sea-chart backdrop under the title and the pages.
        var back = UIBuilder.Image(root, "Backdrop", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(440, 0), BackgroundSprite,
            new Color(0.10f, 0.17f, 0.28f, 0.93f));
        // The backdrop and its edge are decoration, so they are kept from catching the pointer.
        back.RaycastTarget = false;
        var drift = back.SceneObject.AddComponent<BackgroundAnimator>();
        drift.backgroundImage = back;
        drift.phase = 0.7f;
        // A strip 4 wide, from x 440 to 444, that closes off the column where the backdrop ends.
        UIBuilder.Panel(root, "BackdropEdge", Vector2.Zero, new Vector2(0, 1), new Vector2(440, 0), new Vector2(444, 0), CardEdge).RaycastTarget = false;
        Ui.Label(root, "Title", 40, 34, 380, 70, "BRINEFOLK", 60, Gold);
        Ui.Label(root, "Subtitle", 42, 104, 380, 26, "Build, break and sail together", 19, Muted);

        // Main page.
        var main = Ui.Page(root, "MainPanel", 40, 160, 360, 432);
        menu.MainPanel = main;
        // Rows start 70 apart and are 56 high, which leaves 14 between buttons. The last one ends
        // at 336, and the notice below runs from 352 to 432, exactly the page's height.
        ui.Button(main, "LocalGameButton", 0, 0, 360, 56, "PLAY ON LOCAL NETWORK", menu.ToggleLocalGamePanel);
        ui.Button(main, "ServerGameButton", 0, 70, 360, 56, "ONLINE AND SERVERS", menu.ToggleServerGamePanel);
        ui.Button(main, "OptionsButton", 0, 140, 360, 56, "WORLD OPTIONS", menu.ToggleOptionsPanel);
        ui.Button(main, "AboutButton", 0, 210, 360, 56, "ABOUT", menu.ToggleAboutPanel);
        ui.Button(main, "QuitButton", 0, 280, 360, 56, "QUIT", menu.Quit);
        menu.storeNotice = Ui.Label(main, "StoreNotice", 0, 352, 360, 80, "", 15, Gold, UIAlignment.UpperLeft, wrap: true);

        // Local game page: host (with the world mode) or look for games nearby.
        var local = Ui.Page(root, "LocalGamePanel", 40, 160, 360, 330);
        menu.LocalGamePanel = local;
        Ui.Label(local, "Heading", 0, 0, 360, 34, "LOCAL GAME", 26, Gold);
        // Both hosting buttons go through selectMode, which was given the menu above, while the
        // other buttons on this page call MainMenu directly.
        menu.playButton = ui.Button(local, "HostIslandButton", 0, 44, 360, 56, "HOST ISLAND GAME", mode.selectModeNormal);
        ui.Button(local, "HostFlatButton", 0, 112, 360, 56, "HOST FLAT WORLD GAME", mode.selectModeFlat);
        ui.Button(local, "FindGameButton", 0, 180, 360, 56, "FIND GAMES NEARBY", menu.FindGame);
        ui.Button(local, "BackButton", 0, 258, 360, 50, "BACK", menu.BackToMainPanel, dim: true);

        // Online page: dedicated server, or join by address.
        var online = Ui.Page(root, "ServerGamePanel", 40, 160, 360, 330);
        // Main, local and online pages share the same top left corner, so they would cover each
        // other if two were active at once.
        menu.ServerGamePanel = online;
        Ui.Label(online, "Heading", 0, 0, 360, 34, "ONLINE AND SERVERS", 26, Gold);
        ui.Button(online, "StartServerButton", 0, 44, 360, 56, "START DEDICATED SERVER", menu.StartServer);
        ui.Button(online, "JoinByAddressButton", 0, 112, 360, 56, "JOIN BY ADDRESS", menu.ToggleConnectToServerPanel);
        Ui.Label(online, "Hint", 0, 178, 360, 60, "A dedicated server runs the island without a player of its own.", 16, Muted, UIAlignment.UpperLeft, wrap: true);
        ui.Button(online, "BackButton", 0, 258, 360, 50, "BACK", menu.BackToMainPanel, dim: true);

        // Host password, under whichever hosting page is open.
        var hostPass = Ui.Card(root, "serverPasswordPanel", 40, 520, 360, 120);
        // The hosting pages end at y 490, so this card fits below them. The main page reaches down
        // to 592 and its notice would run into the card, so the two cannot be shown together.
        menu.serverPasswordPanel = hostPass;
        Ui.Label(hostPass, "Caption", 16, 12, 328, 26, "HOST PASSWORD (EMPTY: OPEN TO ALL)", 16, Muted);
        menu.serverPasswordInput = Ui.Field(hostPass, "Row", 16, 46, 328, 48, "No password", password: true);
        menu.hostStatus = Ui.Label(hostPass, "HostStatus", 16, 96, 328, 22, "", 14, Danger);

        // Right column: the games found, and the password to join one.
        // Both cards end above the privacy link in the bottom right corner (y 668).
        var list = Ui.Card(root, "LocalServerListPanel", 880, 160, 360, 296);
        // This card ends at y 456 and the password card starts at 464 and ends at 664, so there
        // are 4 left above the link. Making either taller breaks that.
        menu.LocalServerListPanel = list;
        Ui.Label(list, "Heading", 18, 12, 324, 32, "GAMES NEARBY", 24, Gold);
        var hint = Ui.Label(list, "Hint", 18, 44, 324, 22, GamesListHint.Found, 15, Muted);
        // The area is 324 wide and 212 high, from 74 to 286 below the card's top. Entries are 48
        // high, so four fit in it without gaps, taking 192.
        var serverList = UIBuilder.Rect(list, "ServerList", new Vector2(0, 1), new Vector2(1, 1), new Vector2(18, -286), new Vector2(-18, -74));
        menu.LocalServerListRoot = serverList.SceneObject;
        // Gets both the hint label and the list object, so the component can relate the text to
        // what the list holds.
        var listHint = list.AddComponent<GamesListHint>();
        listHint.hint = hint;
        listHint.list = serverList.SceneObject;
        var joinPass = Ui.Card(root, "clientPasswordPanel", 880, 464, 360, 200);
        menu.clientPasswordPanel = joinPass;
        Ui.Label(joinPass, "Caption", 18, 12, 324, 26, "GAME PASSWORD", 18, Muted);
        // Joining a found game and joining by address have separate password fields, this one and
        // clientPasswordInput2; both connect buttons call SetPassword.
        menu.clientPasswordInput = Ui.Field(joinPass, "Row", 18, 42, 324, 46, "Empty if the game has none", password: true);
        // SetPassword comes first so that the connection is made with the password as it stands in
        // the field at the click. The button on the address card keeps the same order.
        ui.Button(joinPass, "ConnectButton", 18, 98, 324, 50, "CONNECT", () => { menu.SetPassword(); menu.ConnectIP(); });
        // The rectangle carries no text itself; the message label is its child, and the same shape
        // is used for PasswordMessages on the address card.
        var serverError = UIBuilder.Rect(joinPass, "ServerError", new Vector2(0, 1), new Vector2(1, 1), new Vector2(18, -192), new Vector2(-18, -154));
        Ui.Label(serverError.SceneObject, "Text", 0, 0, 324, 38, "", 20, Danger);

        // Join by address.
        var join = Ui.Card(root, "ConnectToServerlPanel", 880, 160, 360, 420);
        // The address, options and about cards start at the same corner as the list of games, so
        // the right column has room for one of them at a time.
        menu.ConnectToServerlPanel = join;
        Ui.Label(join, "Heading", 18, 12, 324, 32, "JOIN BY ADDRESS", 24, Gold);
        Ui.Label(join, "AddressCaption", 18, 52, 324, 22, "SERVER ADDRESS (EMPTY: THIS COMPUTER)", 15, Muted);
        menu.serverAddressInput = Ui.Field(join, "AddressRow", 18, 78, 324, 46, "e.g. 192.168.1.20", password: false);
        // Replaces the password length limit that Ui.Field puts on each field, since an address
        // has a length of its own.
        menu.serverAddressInput.CharacterLimit = 64;
        Ui.Label(join, "PasswordCaption", 18, 136, 324, 22, "GAME PASSWORD", 15, Muted);
        menu.clientPasswordInput2 = Ui.Field(join, "PasswordRow", 18, 162, 324, 46, "Empty if the game has none", password: true);
        ui.Button(join, "ConnectButton", 18, 222, 324, 52, "CONNECT", () => { menu.SetPassword(); menu.JoinGame(); });
        // The menu is given the scene object and not the button component, unlike playButton, so
        // it can switch the whole control on and off.
        menu.CancelConnectButton = ui.Button(join, "CancelButton", 18, 284, 324, 44, "CANCEL", menu.CancelConnection, dim: true).SceneObject;
        menu.ErrorInAddress = Ui.Label(join, "ErrorInAddress", 18, 336, 324, 30, "", 18, Gold);
        var pwMessages = UIBuilder.Rect(join, "PasswordMessages", new Vector2(0, 1), new Vector2(1, 1), new Vector2(18, -408), new Vector2(-18, -372));
        Ui.Label(pwMessages.SceneObject, "Text", 0, 0, 324, 36, "", 20, Danger);

        // World options.
        var options = Ui.Card(root, "OptionsPanel", 880, 160, 360, 440);
        menu.OptionsPanel = options;
        Ui.Label(options, "Heading", 18, 12, 324, 32, "WORLD OPTIONS", 24, Gold);
        // The three amounts slide freely between 0 and 2 and start at 1. Sliders are 76 apart: a
        // caption of 24, the bar from 28 to 58, then a gap of 18.
        menu.optionCannibalsAmount = Ui.Slider(options, "Cannibals", 18, 60, "CANNIBALS", 0, 2, false);
        menu.optionBirdsAmount = Ui.Slider(options, "Birds", 18, 136, "BIRDS", 0, 2, false);
        menu.optionWildLifeAmount = Ui.Slider(options, "WildLife", 18, 212, "WILDLIFE", 0, 2, false);
        // The only slider limited to whole steps, because its values 0, 1 and 2 name a size;
        // IslandScene.ReadIslandSize accepts no value in between.
        menu.optionIslandSize = Ui.Slider(options, "IslandSize", 18, 288, "ISLAND SIZE", 0, 2, true);
        ui.Button(options, "NewIslandButton", 18, 352, 158, 36, "NEW ISLAND", menu.NewIsland);
        ui.Button(options, "CloseButton", 184, 352, 158, 36, "CLOSE", menu.ToggleOptionsPanel, dim: true);
        menu.worldOptionsStatus = Ui.Label(options, "Status", 18, 394, 324, 40, "", 15, Muted, UIAlignment.UpperLeft, wrap: true);

        var about = Ui.Card(root, "AboutPanel", 880, 160, 360, 400);
        menu.AboutPanel = about;
        Ui.Label(about, "Heading", 18, 12, 324, 32, "ABOUT", 24, Gold);
        Ui.Label(about, "Text", 18, 54, 324, 280,
            "Brinefolk is an island of blocks in a warm sea. Host a game and your friends on the same network find it at once, " +
            "or give them your address. Build with any block, break the island apart, and keep an eye on the jungle: " +
            "not everything that lives there is friendly.\n\n<color=yellow>Move</color> W A S D   <color=yellow>Look</color> mouse\n" +
            "<color=yellow>Place / break</color> mouse buttons   <color=yellow>Menu</color> Escape", 17, Ink, UIAlignment.UpperLeft, wrap: true);
        ui.Button(about, "CloseButton", 18, 352, 324, 36, "CLOSE", menu.ToggleAboutPanel, dim: true);

        // Loading label, top centre.
        menu.loadingTxt = Ui.Label(root, "LoadingText", 460, 24, 400, 50, "", 34, Gold, UIAlignment.MiddleCenter);

        // Character chooser: arrows beside the front figure, its figures below.
        var chooser = root.AddComponent<CharacterSelect>();
        chooser.charactersRoot = lineUp;
        // Here mainMenu is the panel object of the main page, while the SessionLauncher field of
        // the same name below takes the MainMenu component.
        chooser.mainMenu = main;
        chooser.buttonHighlight = sounds.Hover;
        chooser.buttonClick = sounds.Click;
        chooser.thisAudioSource = audio;
        chooser.navyPhrases = sounds.NavyPhrases;
        chooser.piratePhrases = sounds.PiratePhrases;
        var prev = ui.Button(root, "PreviousCharacter", 470, 300, 64, 64, "<", chooser.PreviousCharacter, size: 34);
        // Ui.Button has already attached the menu's hover handler, so hovering over this button
        // calls the menu's handler and the chooser's.
        prev.OnHover.Add(chooser.OnHover);
        var next = ui.Button(root, "NextCharacter", 786, 300, 64, 64, ">", chooser.NextCharacter, size: 34);
        next.OnHover.Add(chooser.OnHover);
        var stats = Ui.Card(root, "CharacterStats", 470, 530, 380, 170);
        chooser.nameDisplay = Ui.Label(stats, "Name", 16, 10, 348, 32, "", 26, Gold, UIAlignment.MiddleCenter);
        (string caption, Action<UIText> set)[] rows =
        [
            ("WALK SPEED", t => chooser.walkSpeedDisplay = t),
            ("RUN SPEED", t => chooser.runSpeedDisplay = t),
            ("HEALTH", t => chooser.maxHealthDisplay = t),
            ("MELEE RANGE", t => chooser.meleeRangeDisplay = t),
            ("MELEE DAMAGE", t => chooser.meleeDamageDisplay = t),
        ];
        // Each row carries a setter, so one loop can fill five different fields of the chooser.
        // The first three rows go in the left column and the other two in the right: row 4 lands
        // at x 196, y 74. The third row ends at 124, just above the button at 126.
        for (int i = 0; i < rows.Length; i++)
        {
            float x = i < 3 ? 16 : 196, y = 48 + (i % 3) * 26;
            // Spaces become underscores in the object names, so WALK SPEED makes the objects
            // WALK_SPEED and WALK_SPEED_Value.
            Ui.Label(stats, rows[i].caption.Replace(' ', '_'), x, y, 120, 24, rows[i].caption, 14, Muted);
            // The value starts 122 after its caption and is 56 wide, so the left column ends at
            // 194, just short of the right column at 196.
            rows[i].set(Ui.Label(stats, rows[i].caption.Replace(' ', '_') + "_Value", x + 122, y, 56, 24, "", 17, Ink, UIAlignment.MiddleRight));
        }
        var choose = ui.Button(stats, "SelectCharacter", 196, 126, 168, 34, "CHOOSE", chooser.SelectCharacter, size: 18);
        choose.OnHover.Add(chooser.OnHover);
        Ui.Label(stats, "KeysHint", 16, 126, 170, 34, "← → to browse", 14, Muted);

        // Added after the pages are built, when the menu's fields already point to their controls.
        root.AddComponent<SessionLauncher>().mainMenu = menu;
        MenuShopHook.Add(root);
    }

    /// <summary>The quay, the sea and the palms behind the line-up; returns the line-up's centre.</summary>
    private static Transform BuildHarbour()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.FarClip = 200f;
        // Derived from the line-up radius: the camera stands at z -9.6 and looks at z -3.4, where
        // the front figure is. A new radius thus keeps the distance of 6.2 to that figure.
        cam.Transform.Position = new Vector3(0f, 2.3f, -LineUpRadius - 6.2f);
        cam.Transform.LookAt(new Vector3(0f, 0.85f, -LineUpRadius));
        cam.AddComponent<AudioListener>();

        Prop("Sea", new Vector3(0, -0.6f, 20), new Vector3(200, 0.2f, 200), new Color(0.16f, 0.42f, 0.55f));
        // Boxes are placed by their centre, so a centre of -0.25 and a height of 0.5 put the top
        // of the quay at 0, the level at which the figures stand.
        Prop("Quay", new Vector3(0, -0.25f, -1), new Vector3(16, 0.5f, 12), new Color(0.62f, 0.55f, 0.45f));
        // Eight thin strips at x -7 to 7, two apart, as long as the quay. They are centred at 0.01
        // and 0.02 high, so they lie on its surface and not inside it.
        for (int i = 0; i < 8; i++)
            Prop("Plank" + i, new Vector3(-7 + i * 2f, 0.01f, -1), new Vector3(0.06f, 0.02f, 12), new Color(0.48f, 0.42f, 0.34f));
        Prop("Sand", new Vector3(-14, -0.45f, 22), new Vector3(22, 0.5f, 10), new Color(0.93f, 0.82f, 0.58f));
        Prop("Hill", new Vector3(-16, 1.5f, 26), new Vector3(12, 4f, 6), new Color(0.30f, 0.52f, 0.30f));
        Prop("FarIsland", new Vector3(22, 0.6f, 40), new Vector3(18, 2.4f, 8), new Color(0.40f, 0.55f, 0.45f));
        Palm(new Vector3(-10, 0, 20), 6.5f);
        Palm(new Vector3(-13.5f, 0, 23), 5.2f);
        Palm(new Vector3(-7, 0, 23.5f), 4.6f);
        Palm(new Vector3(6.5f, 0, 5), 5.4f);
        // A ship moored off the quay.
        Prop("Hull", new Vector3(9, 0.3f, 14), new Vector3(3.2f, 1.6f, 10), new Color(0.36f, 0.22f, 0.13f));
        // The deck's underside at 1.1 meets the top of the hull, and the mast starts at the same
        // height, so moving one part means moving the others.
        Prop("Deck", new Vector3(9, 1.15f, 14), new Vector3(3f, 0.1f, 9.6f), new Color(0.62f, 0.48f, 0.30f));
        Prop("Mast", new Vector3(9, 4.8f, 14), new Vector3(0.25f, 7.4f, 0.25f), new Color(0.42f, 0.28f, 0.16f));
        Prop("Sail", new Vector3(9, 5.2f, 14), new Vector3(0.1f, 4f, 5f), new Color(0.95f, 0.92f, 0.84f));
        Prop("Flag", new Vector3(9, 8.8f, 14.5f), new Vector3(0.05f, 0.6f, 1f), new Color(0.10f, 0.10f, 0.12f));
        Prop("Crate1", new Vector3(-4.2f, 0.45f, -2.5f), new Vector3(0.9f, 0.9f, 0.9f), new Color(0.62f, 0.44f, 0.24f));
        Prop("Crate2", new Vector3(-4.1f, 1.2f, -2.4f), new Vector3(0.6f, 0.6f, 0.6f), new Color(0.56f, 0.40f, 0.22f));
        Prop("Barrel", new Vector3(4.3f, 0.5f, -2.2f), new Vector3(0.7f, 1f, 0.7f), new Color(0.45f, 0.30f, 0.16f));

        var root = new SceneObject("CharactersRoot");
        root.Transform.Position = new Vector3(0, 0, 0);
        // The chooser's own step function is used, so that the spacing of the figures and the
        // chooser's idea of one step cannot drift apart.
        float step = CharacterSelect.StepDegrees(Characters.All.Count);
        for (int i = 0; i < Characters.All.Count; i++)
        {
            var fig = Characters.BuildDisplay(Characters.All[i], root.Transform);
            // Evenly round the whole circle, so every figure has room of its own and turning the root by
            // -step·i brings character i to the front, also when the choice wraps from the last to the first.
            float a = step * i * (MathF.PI / 180f);
            // Figure 0 stands at z -3.4, closest to the camera. With a step of 90 degrees, figure
            // 1 would stand at x -3.4, z 0.
            fig.Transform.LocalPosition = new Vector3(-LineUpRadius * MathF.Sin(a), 0, -LineUpRadius * MathF.Cos(a));
            // The extra half turn makes each figure look outwards from the circle, so whichever
            // one is at the front faces the camera.
            fig.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI);
        }
        return root.Transform;
    }

    /// <summary>
    /// The size goes on the renderer and the transform's scale is left alone. The object gets no
    /// parent, so its position is a position in the scene.
    /// </summary>
    private static void Prop(string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var b = o.AddComponent<BoxRenderer>();
        b.Size = size;
        b.Color = colour;
    }

    private static void Palm(Vector3 at, float height)
    {
        var trunk = new Color(0.50f, 0.36f, 0.22f);
        var leaf = new Color(0.22f, 0.55f, 0.25f);
        // The trunk is five stacked boxes, each a fifth of the height and shifted 0.12 further
        // along x, which makes it lean. For a height of 5 the centres are at 0.5, 1.5 and so on up
        // to 4.5.
        for (int i = 0; i < 5; i++)
            Prop("PalmTrunk", at + new Vector3(i * 0.12f, height * (i + 0.5f) / 5f, 0), new Vector3(0.45f, height / 5f, 0.45f), trunk);
        // One more shift of 0.12 after the last box, at 0.48, gives 0.6, so the leaves sit where
        // the leaning trunk ends.
        var top = at + new Vector3(0.6f, height, 0);
        Prop("PalmLeafA", top, new Vector3(4f, 0.15f, 0.8f), leaf);
        Prop("PalmLeafB", top, new Vector3(0.8f, 0.15f, 4f), leaf);
        Prop("PalmCrown", top + new Vector3(0, 0.2f, 0), new Vector3(1f, 0.4f, 1f), new Color(0.18f, 0.45f, 0.2f));
    }

    /// <summary>Soft wave lines on a chart-blue ground; repeats seamlessly.</summary>
    private static TextureData PaintWaves(int size)
    {
        var tex = new TextureData(size, size) { PointFilter = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                // The pattern tiles because both waves complete whole cycles over the picture: six
                // from top to bottom and two sideways bends from left to right. A fraction such as
                // 6.5 would show a seam.
                float w = MathF.Sin((v * 6f + 0.25f * MathF.Sin(u * MathF.PI * 4f)) * MathF.PI * 2f);
                // Keeps only the crests: 0.82 and below gives 0, 0.91 gives 0.5 and the peak gives
                // 1, which leaves thin lines with soft edges.
                float line = MathF.Max(0, w - 0.82f) / 0.18f;
                // Faint chart lines each 32 pixels, at 0, 32, 64 and 96 for a size of 128. They
                // repeat evenly across the edge only if the size is a multiple of 32.
                float grid = (x % 32 == 0 || y % 32 == 0) ? 0.10f : 0f;
                float k = 0.72f + 0.28f * line + grid;
                // Brightness runs from 0.72 on plain ground to 1.10 where a crest crosses a grid
                // line, so the channels are capped at 1. The smaller factors on red and green give
                // the blue tint.
                tex.SetPixel(x, y, new Color(Math.Min(1f, k * 0.9f), Math.Min(1f, k * 0.95f), Math.Min(1f, k), 1f));
            }
        }
        // Called once, after the last pixel has been written, so the texture is marked with its
        // finished contents.
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Small layout helpers: rectangles placed from the parent's top-left, y down, in canvas pixels.</summary>
    private sealed class Ui(MainMenu menu)
    {
        /// <summary>
        /// Turns a top-left position with y down into anchors and offsets whose y points up. The
        /// main page, 40, 160, 360 by 432, becomes offsets from (40, -592) to (400, -160).
        /// </summary>
        private static (Vector2, Vector2, Vector2, Vector2) At(float x, float y, float w, float h) =>
            (new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + h)), new Vector2(x + w, -y));

        public static SceneObject Page(SceneObject parent, string name, float x, float y, float w, float h)
        {
            var (a0, a1, o0, o1) = At(x, y, w, h);
            return UIBuilder.Rect(parent, name, a0, a1, o0, o1).SceneObject;
        }

        /// <summary>
        /// Two nested panels make the border: the outer one is filled with the edge colour and the
        /// inner one leaves 2 uncovered on each side. The outer object is returned, so a caller's
        /// controls become siblings of Inner, added after it.
        /// </summary>
        public static SceneObject Card(SceneObject parent, string name, float x, float y, float w, float h)
        {
            var (a0, a1, o0, o1) = At(x, y, w, h);
            var edge = UIBuilder.Panel(parent, name, a0, a1, o0, o1, CardEdge);
            var inner = UIBuilder.Panel(edge.SceneObject, "Inner", Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(-2, -2), CardFill);
            inner.RaycastTarget = false;
            return edge.SceneObject;
        }

        public static UIText Label(SceneObject parent, string name, float x, float y, float w, float h, string text, float size, Color colour,
            UIAlignment align = UIAlignment.MiddleLeft, bool wrap = false)
        {
            var (a0, a1, o0, o1) = At(x, y, w, h);
            var t = UIBuilder.Text(parent, name, a0, a1, o0, o1, text, size, colour, align);
            t.Wrap = wrap;
            return t;
        }

        public UIButton Button(SceneObject parent, string name, float x, float y, float w, float h, string label, Action onClick,
            bool dim = false, float size = 21f)
        {
            var (a0, a1, o0, o1) = At(x, y, w, h);
            var b = UIBuilder.Button(parent, name, a0, a1, o0, o1, label, onClick, size);
            // The face colour is set only if the button has a target graphic. The dim variant,
            // used for back, close and cancel, also gets a duller underline below.
            if (b.TargetGraphic is { } g) g.Color = dim ? new Color(0.10f, 0.14f, 0.20f, 0.95f) : ButtonFace;
            b.HighlightedColor = new Color(1.55f, 1.45f, 1.2f, 1f);
            b.PressedColor = new Color(0.7f, 0.7f, 0.7f, 1f);
            b.DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f);
            // A thin gold line under each button marks it as one.
            UIBuilder.Panel(b.SceneObject, "Underline", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 2),
                dim ? new Color(0.5f, 0.42f, 0.26f, 1f) : CardEdge).RaycastTarget = false;
            b.OnHover.Add(menu.OnHover);
            return b;
        }

        /// <summary>A field in a row of its own, so the field's grandparent is the panel it sits on.</summary>
        public static UIInputField Field(SceneObject panel, string rowName, float x, float y, float w, float h, string placeholder, bool password)
        {
            var (a0, a1, o0, o1) = At(x, y, w, h);
            var row = UIBuilder.Rect(panel, rowName, a0, a1, o0, o1).SceneObject;
            var f = UIBuilder.InputField(row, "InputField", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, placeholder, password, 20f);
            // The password limit applies to each field made here, including the address field,
            // whose caller sets its own limit afterwards.
            f.CharacterLimit = SimplePasswordAuthenticator.MaxPasswordLength;
            return f;
        }

        public static UISlider Slider(SceneObject panel, string name, float x, float y, string caption, float min, float max, bool whole)
        {
            Label(panel, name + "Caption", x, y, 200, 24, caption, 16, Muted);
            var value = Label(panel, name + "Value", x + 224, y, 100, 24, "", 17, Ink, UIAlignment.MiddleRight);
            var (a0, a1, o0, o1) = At(x, y + 28, 324, 30);
            var s = UIBuilder.Slider(panel, name + "Slider", a0, a1, o0, o1, min, max, 1, whole);
            // The whole flag decides two things: the bar moves in whole steps and its value is
            // written as an island size. Another slider with whole steps would therefore show size
            // names too. Otherwise the value is shown with one decimal and a point in any locale.
            s.OnValueChanged.Add(v => value.Text = whole ? IslandSizeName(v) : v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            // The text is also set by hand to match the starting value 1, because the handler
            // above writes it only when the value changes.
            value.Text = whole ? IslandSizeName(1) : "1.0";
            return s;
        }

        /// <summary>
        /// The limits lie halfway between the steps, so 0, 1 and 2 read as small, medium and large,
        /// in the same order as IslandScene.IslandSizes with its radii 0, 50 and 100.
        /// </summary>
        private static string IslandSizeName(float v) => v < 0.5f ? "SMALL" : v < 1.5f ? "MEDIUM" : "LARGE";
    }
}
