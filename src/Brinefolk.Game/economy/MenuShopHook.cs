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
        t.SceneObject.AddComponent<CoinFollower>().text = t;
        return pages;
    }

    /// <summary>The game scene's part: the ad manager (if the menu did not leave one) and the 120 s pacer with its banner.</summary>
    public static void AddToGame(SceneObject canvas)
    {
        if (MaxManager._instance == null && SceneObject.Find(MaxManager.ObjectName) == null)
            new SceneObject(MaxManager.ObjectName).AddComponent<MaxManager>();
        var pacer = canvas.AddComponent<AdManager>();
        pacer.InterIsComing = MenuStyle.Label(canvas, "InterIsComing", MenuStyle.TopRight(20, 80, 300, 40), "", 22, MenuStyle.Gold, UIAlignment.MiddleRight);
    }
}
