using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;

namespace Brinefolk.Game;

/// <summary>What the main menu gets from the shops: the ad manager, the menu pacer, the pages and their buttons.</summary>
public static class MenuShopHook
{
    public static ShopPages Add(SceneObject menuCanvas)
    {
        if (SceneObject.Find(MaxManager.ObjectName) == null)
            new SceneObject(MaxManager.ObjectName).AddComponent<MaxManager>();
        var pacer = menuCanvas.AddComponent<admanagerMenu>();
        pacer.InterIsComing = MenuStyle.Label(menuCanvas, "InterIsComing", MenuStyle.TopRight(40, 650, 300, 40), "", 20, MenuStyle.Gold, UIAlignment.MiddleRight);
        var pages = ShopPages.Build();

        // Two rows of shop buttons over the right column, clear of the loading line in the middle.
        var strip = MenuStyle.FramedCard(menuCanvas, "ShopStrip", MenuStyle.TopRight(40, 20, 360, 130));
        (string label, Action go)[] buttons =
        [
            ("衣橱 WARDROBE", () => pages.Open("skins")),
            ("船员 CREW", () => pages.Open("characters")),
            ("龙皮 DRAGON", () => pages.Open("dragon")),
            ("每日 DAILY", () => pages.Open("calendar")),
            ("+50 金币 广告", pacer.goldAd),
        ];
        for (int i = 0; i < buttons.Length; i++)
            MenuStyle.Btn(strip, "Shop" + i, MenuStyle.TopLeft(8 + (i % 3) * 116, 8 + (i / 3) * 60, 110, 52), buttons[i].label, buttons[i].go,
                i == buttons.Length - 1 ? new Color(0.20f, 0.46f, 0.82f, 1f) : null, 15);
        var t = MenuStyle.Label(strip, "Coins", MenuStyle.TopLeft(240, 68, 108, 52), "", 22, MenuStyle.Gold);
        // The wallet strip reads the stored coins into the wallet every frame, so the shops spend what is stored.
        menuCanvas.AddComponent<pocketMainMenu>().coinText = t;

        // Consent, the offline warning (which hides the advert button), the review marker and the privacy link.
        menuCanvas.AddComponent<ATTManager>();
        menuCanvas.AddComponent<Revievrequest>();
        var watcher = MenuStyle.At(menuCanvas, "NetworkCheck", 40, 650, 380, 56).SceneObject;
        var warning = MenuStyle.FramedCard(watcher, "Warning", MenuStyle.Full, new Color(0.45f, 0.10f, 0.08f, 0.96f));
        MenuStyle.Label(warning, "Text", MenuStyle.TopLeft(10, 0, 250, 56), "未连接网络 · No internet", 19, MenuStyle.Ink);
        MenuStyle.Btn(warning, "Quit", MenuStyle.TopLeft(270, 8, 100, 40), "退出 QUIT", () => watcher.GetComponent<networkCheckSystem>()!.QuitApp(), MenuStyle.Danger, 15);
        warning.SetActive(false);
        watcher.AddComponent<networkCheckSystem>().oneobject = strip.Transform.Find("Shop4")?.SceneObject;
        var links = menuCanvas.AddComponent<Links>();
        MenuStyle.Btn(menuCanvas, "PrivacyPolicy", MenuStyle.TopRight(40, 668, 170, 36), "隐私政策 · PRIVACY", links.PrivacyPolicy, new Color(0.10f, 0.14f, 0.20f, 0.95f), 14);
        return pages;
    }

    /// <summary>The game scene's part: the ad manager (if the menu did not leave one) and the 120 s pacer with its banner.</summary>
    public static AdManager AddToGame(SceneObject canvas, Brinefolk.Voxels.VoxelInputController? input = null)
    {
        if (MaxManager._instance == null && SceneObject.Find(MaxManager.ObjectName) == null)
            new SceneObject(MaxManager.ObjectName).AddComponent<MaxManager>();
        var pacer = canvas.AddComponent<AdManager>();
        pacer.input = input;
        pacer.InterIsComing = MenuStyle.Label(canvas, "InterIsComing", MenuStyle.TopRight(20, 80, 300, 40), "", 22, MenuStyle.Gold, UIAlignment.MiddleRight);
        // The touch overlay has its own advert buttons; the keyboard has K and N. Where no advert can come
        // (no ad units set, or a bot plays) the buttons would only promise what never arrives.
        if (input is not Brinefolk.Game.UI.CustomDualTouchController && StartBoostPanel.Offered(GameContext.Current))
        {
            var ad = new Color(0.20f, 0.46f, 0.82f, 0.92f);
            MenuStyle.Btn(canvas, "TNTADBUTTON", MenuStyle.TopRight(20, 188, 170, 40), "+5 TNT 广告 [K]", pacer.TntAdRequest, ad, 16);
            MenuStyle.Btn(canvas, "FLYADBUTTON", MenuStyle.TopRight(20, 234, 170, 40), "+30s 飞行 广告 [N]", pacer.FlydRequest, ad, 16);
        }

        return pacer;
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
