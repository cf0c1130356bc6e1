using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Sdk;

namespace Brinefolk.Game;

/// <summary>What the main menu gets from the shops: the ad manager, the menu pacer, the pages and their buttons.</summary>
public static class MenuShopHook
{
    public static ShopPages Add(SceneObject menuCanvas)
    {
        if (SceneObject.Find(MaxManager.ObjectName) == null)
            new SceneObject(MaxManager.ObjectName).AddComponent<MaxManager>();
        var pacer = menuCanvas.AddComponent<admanagerMenu>();
        if (StartBoostPanel.Offered(GameContext.Current))
            pacer.InterIsComing = MenuStyle.Label(menuCanvas, "InterIsComing", MenuStyle.TopRight(40, 650, 300, 40), "", 20, MenuStyle.Gold, UIAlignment.MiddleRight);
        var pages = ShopPages.Build();

        // Two rows of shop and advert buttons at the top right, above the join and options cards (y 160 on).
        var strip = MenuStyle.FramedCard(menuCanvas, "ShopStrip", MenuStyle.TopRight(40, 20, 480, 130));
        var names = NameCard(menuCanvas, pacer);
        (string label, Action go, bool advert)[] buttons =
        [
            ("衣橱 WARDROBE", () => pages.Open("skins"), false),
            ("船员 CREW", () => pages.Open("characters"), false),
            ("龙皮 DRAGON", () => pages.Open("dragon"), false),
            ("每日 DAILY", () => pages.Open("calendar"), false),
            ("+50 金币 广告", pacer.goldAd, true),
            ("+5 TNT 广告", pacer.TntAdRequest, true),
            ("+30s 飞行 广告", pacer.FlydRequest, true),
            ("改名 NAME", () => names.SetActive(!names.ActiveSelf), false),
        ];
        for (int i = 0; i < buttons.Length; i++)
            MenuStyle.Btn(strip, "Shop" + i, MenuStyle.TopLeft(8 + (i % 4) * 116, 8 + (i / 4) * 60, 110, 52), buttons[i].label, buttons[i].go,
                buttons[i].advert ? new Color(0.20f, 0.46f, 0.82f, 1f) : null, 15);

        // The purse beside it: coins, stored TNT and flight, the level with its XP bar.
        var purse = MenuStyle.FramedCard(menuCanvas, "Purse", MenuStyle.TopRight(530, 20, 240, 130));
        UIBuilder.Panel(purse, "Coin", new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -40), new Vector2(38, -14), MenuStyle.Gold).RaycastTarget = false;
        UIBuilder.Panel(purse, "CoinFace", new Vector2(0, 1), new Vector2(0, 1), new Vector2(17, -35), new Vector2(33, -19), new Color(0.85f, 0.62f, 0.12f, 1f)).RaycastTarget = false;
        var t = MenuStyle.Label(purse, "Coins", MenuStyle.TopLeft(48, 6, 180, 40), "", 28, MenuStyle.Gold, UIAlignment.MiddleLeft);
        var stock = MenuStyle.Label(purse, "Stock", MenuStyle.TopLeft(12, 46, 216, 26), "", 15, MenuStyle.Muted, UIAlignment.MiddleLeft);
        // The wallet strip reads the stored coins into the wallet every frame, so the shops spend what is stored.
        var wallet = menuCanvas.AddComponent<pocketMainMenu>();
        wallet.coinText = t;
        menuCanvas.AddComponent<StockLine>().text = stock;
        // The online gifts and the calendar pay XP here in the menu. Back from a game, the game's level
        // keeper is still there while this scene is built, so the menu's own starts once that one has gone.
        var row = purse.AddComponent<MenuLevelRow>();
        row.levelText = MenuStyle.Label(purse, "Level", MenuStyle.TopLeft(12, 76, 110, 24), "", 16, MenuStyle.Gold, UIAlignment.MiddleLeft);
        row.xpText = MenuStyle.Label(purse, "Xp", MenuStyle.TopLeft(118, 76, 110, 24), "", 15, MenuStyle.Muted, UIAlignment.MiddleRight);
        row.bar = UIBuilder.Slider(purse, "XpBar", new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -118), new Vector2(228, -106), 0, 500, 0, true);
        row.bar.Interactable = false;
        row.Attach();

        // The gift mark on the DAILY button: a gift is waiting behind the calendar page.
        var daily = strip.Transform.Find("Shop3")!.SceneObject;
        var badge = UIBuilder.Panel(daily, "GiftBadge", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -20), new Vector2(-2, -2), new Color(0.86f, 0.18f, 0.20f, 1f));
        badge.RaycastTarget = false;
        MenuStyle.Label(badge.SceneObject, "Text", MenuStyle.Full, "礼物", 12, MenuStyle.Ink);
        menuCanvas.AddComponent<GiftBadge>().badge = badge.SceneObject;

        // Consent, the offline warning (which hides the advert button), the review marker and the privacy link.
        menuCanvas.AddComponent<ATTManager>();
        menuCanvas.AddComponent<Revievrequest>();
        var watcher = MenuStyle.At(menuCanvas, "NetworkCheck", 40, 650, 380, 56).SceneObject;
        var warning = MenuStyle.FramedCard(watcher, "Warning", MenuStyle.Full, new Color(0.45f, 0.10f, 0.08f, 0.96f));
        MenuStyle.Label(warning, "Text", MenuStyle.TopLeft(10, 0, 250, 56), "未连接网络 · No internet", 19, MenuStyle.Ink);
        MenuStyle.Btn(warning, "Quit", MenuStyle.TopLeft(270, 8, 100, 40), "退出 QUIT", () => watcher.GetComponent<networkCheckSystem>()!.QuitApp(), MenuStyle.Danger, 15);
        warning.SetActive(false);
        // Offline, the advert buttons go (they could only fail); the watcher hides their row holder.
        var adverts = MenuStyle.At(strip, "Adverts", 0, 0, 480, 130).SceneObject;
        foreach (var i in new[] { 4, 5, 6 })
            strip.Transform.Find("Shop" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))!.SetParent(adverts.Transform, false);
        watcher.AddComponent<networkCheckSystem>().oneobject = adverts;
        var links = menuCanvas.AddComponent<Links>();
        MenuStyle.Btn(menuCanvas, "PrivacyPolicy", MenuStyle.TopRight(40, 668, 170, 36), "隐私政策 · PRIVACY", links.PrivacyPolicy, new Color(0.10f, 0.14f, 0.20f, 0.95f), 14);
        return pages;
    }

    /// <summary>The name card: the stored name, a box for the new one and the advert that pays for the change.</summary>
    private static SceneObject NameCard(SceneObject menuCanvas, admanagerMenu pacer)
    {
        var card = MenuStyle.FramedCard(menuCanvas, "UserInfo", MenuStyle.TopRight(40, 160, 360, 176));
        var names = card.AddComponent<nameSave>();
        MenuStyle.Label(card, "Heading", MenuStyle.TopLeft(14, 8, 280, 30), "改名 · CHANGE NAME", 19, MenuStyle.Gold, UIAlignment.MiddleLeft);
        MenuStyle.Btn(card, "Close", MenuStyle.TopLeft(314, 8, 36, 30), "×", () => card.SetActive(false), MenuStyle.Danger, 18);
        names.playerNameText = MenuStyle.Label(card, "Name", MenuStyle.TopLeft(14, 40, 332, 28), "", 18, MenuStyle.Ink, UIAlignment.MiddleLeft);
        var field = UIBuilder.InputField(card, "NewName", new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -114), new Vector2(346, -76), "新名字 · new name", false, 18f);
        field.CharacterLimit = nameSave.MaxLength;
        names.inputName = field;
        var note = MenuStyle.Label(card, "Note", MenuStyle.TopLeft(14, 146, 332, 24), "", 14, MenuStyle.Muted, UIAlignment.MiddleLeft);
        MenuStyle.Btn(card, "Watch", MenuStyle.TopLeft(14, 118, 332, 28), "看广告改名 · WATCH TO RENAME", () =>
        {
            if (field.Text.Trim().Length == 0)
            {
                note.Text = "先输入新名字 · Type the new name first";
                return;
            }

            note.Text = "";
            pacer.nameChange();
        }, new Color(0.20f, 0.46f, 0.82f, 1f), 15);
        card.SetActive(false);
        return card;
    }

    /// <summary>The game scene's part: the ad manager (if the menu did not leave one) and the 120 s pacer with its banner.</summary>
    public static AdManager AddToGame(SceneObject canvas, Brinefolk.Voxels.VoxelInputController? input = null)
    {
        if (MaxManager._instance == null && SceneObject.Find(MaxManager.ObjectName) == null)
            new SceneObject(MaxManager.ObjectName).AddComponent<MaxManager>();
        var pacer = canvas.AddComponent<AdManager>();
        pacer.input = input;
        // "Advert coming" only where one can come.
        if (StartBoostPanel.Offered(GameContext.Current))
            pacer.InterIsComing = MenuStyle.Label(canvas, "InterIsComing", MenuStyle.TopRight(20, 80, 300, 40), "", 22, MenuStyle.Gold, UIAlignment.MiddleRight);
        // The touch overlay has its own advert buttons; the keyboard has Y and N (the trip home is the car buttons' own). Where no advert can come
        // (no ad units set, or a bot plays) the buttons would only promise what never arrives.
        if (input is not Brinefolk.Game.UI.CustomDualTouchController && StartBoostPanel.Offered(GameContext.Current))
        {
            var ad = new Color(0.20f, 0.46f, 0.82f, 0.92f);
            var online = canvas.AddComponent<AdButtonsOnline>();
            online.buttons.Add(MenuStyle.Btn(canvas, "TNTADBUTTON", MenuStyle.TopRight(20, 188, 170, 40), "+5 TNT 广告 [Y]", pacer.TntAdRequest, ad, 16).SceneObject);
            online.buttons.Add(MenuStyle.Btn(canvas, "FLYADBUTTON", MenuStyle.TopRight(20, 234, 170, 40), "+30s 飞行 广告 [N]", pacer.FlydRequest, ad, 16).SceneObject);
        }
        else if (input is Brinefolk.Game.UI.CustomDualTouchController shown && StartBoostPanel.Offered(GameContext.Current))
        {
            var online = canvas.AddComponent<AdButtonsOnline>();
            foreach (var name in HideTouchAdButtons.Names)
                if (HideTouchAdButtons.Find(shown.SceneObject.Transform, name) is { } t) online.buttons.Add(t.SceneObject);
        }

        else if (input is Brinefolk.Game.UI.CustomDualTouchController touch && !StartBoostPanel.Offered(GameContext.Current))
        {
            // The touch overlay's advert buttons go too (a hidden button takes no touches).
            touch.SceneObject.AddComponent<HideTouchAdButtons>();
        }

        return pacer;
    }
}

/// <summary>Hides the touch overlay's advert buttons once it has built them (no advert can come).</summary>
public sealed class HideTouchAdButtons : Component
{
    public static readonly string[] Names = ["TNTADBUTTON", "FLYADBUTTON"];

    public override void OnUpdate()
    {
        int hidden = 0;
        foreach (var name in Names)
        {
            if (Find(SceneObject.Transform, name) is not { } t) continue;
            t.SceneObject.SetActive(false);
            hidden++;
        }

        if (hidden == Names.Length)
            Enabled = false;
    }

    internal static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } hit) return hit;
        return null;
    }
}

/// <summary>
/// The in-game advert buttons follow the connection like the menu's: gone while the device is offline
/// (no advert can load, so they would only promise), back once it is online again.
/// </summary>
public sealed class AdButtonsOnline : Component
{
    public readonly List<SceneObject> buttons = new();

    /// <summary>Seconds between looks at the connection (it reads the routing tables).</summary>
    public float interval = 2f;

    private float _wait;

    public override void OnUpdate()
    {
        _wait -= GameTime.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = interval;
        bool online = SdkServices.For(Context)?.Connectivity.IsReachable ?? true;
        foreach (var b in buttons)
            if (!b.IsDestroyed && b.ActiveSelf != online) b.SetActive(online);
    }
}

/// <summary>The menu with one shop page open, as scenes of their own, to look at a page without clicking to it.</summary>
public static class ShopPageScenes
{
    public static readonly (string Name, int Index, string Page)[] Variants =
    [
        ("Menu.Wardrobe", 70, "skins"),
        ("Menu.Crew", 71, "characters"),
        ("Menu.Dragon", 72, "dragon"),
        ("Menu.Daily", 73, "calendar"),
        ("Menu.Advert", 74, "advert"),
    ];

    public static Action<Scene> Builder(string page) => scene =>
    {
        Content.MenuScene.Build(scene);
        new SceneObject("OpenShopPage").AddComponent<OpenShopPage>().page = page;
    };
}

/// <summary>Opens one shop page once the menu has started.</summary>
public sealed class OpenShopPage : Component
{
    public string page = "";
    private int frames;

    public override void OnUpdate()
    {
        // A frame after start, so the shops have drawn themselves first.
        ++frames;
        if (page == "advert")
        {
            // The +50 coins advert as soon as one has loaded.
            var m = MaxManager._instance;
            if (m != null && m.Ads?.Showing == null && m.IsRewardedReady())
            {
                m.ShowRewarded("金币");
                page = "";
            }

            return;
        }

        if (frames == 2)
            SceneObject.FindObjectOfType<ShopPages>()?.Open(page);
    }
}

/// <summary>The menu's level, XP text and bar; gives them an <see cref="XpManager"/> as soon as no other one is alive.</summary>
public sealed class MenuLevelRow : Component
{
    public UIText? levelText;
    public UIText? xpText;
    public UISlider? bar;
    private bool _attached;

    /// <summary>Adds the manager now when there is none, else at the first frame there is none.</summary>
    public void Attach()
    {
        if (_attached || XpManager.instance != null)
            return;
        var xp = SceneObject.AddComponent<XpManager>();
        xp.levelText = levelText;
        xp.targetXPtext = xpText;
        xp.sld = bar;
        _attached = true;
    }

    public override void OnUpdate()
    {
        if (!_attached)
            Attach();
        else
            Enabled = false;
    }
}
