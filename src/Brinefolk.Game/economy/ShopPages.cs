/*
 * Builds the shop canvas in code and then switches between its four pages. Build adds ShopPages to
 * the canvas root first, because the page builders store their page and shop component in its
 * fields and wire the back buttons to Close. Open shows one page, hides the others and tells that
 * page's shop to redraw. The builders share Frame, Card, Shape and Coin, and the shops fill the
 * labels and colours of what these return. The small components at the end poll each frame to keep
 * coin labels and item pictures in step with the wallet and the chosen skin.
 */
using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Sdk;

namespace Brinefolk.Game;

/// <summary>
/// The menu's shop and reward pages, drawn over the menu at 1280×720: the part-skin shop, the
/// character chooser, the dragon hides, the seven-day calendar and the online gift, with the coin
/// counter and the advert reward buttons. The menu opens them with <see cref="Open"/>.
/// </summary>
public sealed class ShopPages : Component
{
    public const int SortOrder = 200;

    /// <summary>
    /// Filled in by the page builders during Build. Open skips the ones that are null, so a page
    /// that was not stored here can be neither shown nor hidden.
    /// </summary>
    public SceneObject? skinPage, charPage, dragonPage, calendarPage;
    public CharSkinSystem? skins;
    public charSkinBuy? chooser;
    public dragonMainmenu_skin? dragons;
    public UIText? coins;

    private static readonly Color Page = new(0.04f, 0.07f, 0.11f, 1f);
    private static readonly Color CardFace = new(0.10f, 0.15f, 0.22f, 1f);
    private static readonly Color Locked = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Green = new(0.30f, 0.78f, 0.42f, 1f);
    private static readonly Color Blue = new(0.20f, 0.46f, 0.82f, 1f);

    /// <summary>
    /// Searches the scene on each read and gives null when there is no shop, so a caller that needs
    /// it often should keep the result.
    /// </summary>
    public static ShopPages? Live => SceneObject.FindObjectOfType<ShopPages>();

    public void Open(string page)
    {
        // The pages are switched before the shop is told to redraw, so its component is already on
        // an active page when the call arrives. The calendar needs no such call. A name that
        // matches no page hides all four, which is what Close relies on.
        skinPage?.SetActive(page == "skins");
        charPage?.SetActive(page == "characters");
        dragonPage?.SetActive(page == "dragon");
        calendarPage?.SetActive(page == "calendar");
        if (page == "skins") skins?.OpenPanel();
        if (page == "dragon") dragons?.Open();
        if (page == "characters") chooser?.Show();
    }

    public void Close() => Open("");

    public override void OnUpdate()
    {
        if (coins != null) coins.Text = pocketMainMenu.coinCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Builds the pages on a canvas of their own; all start hidden.</summary>
    public static ShopPages Build(SceneObject? menuCharacters = null)
    {
        // The dragon that comes with the game is owned before any page opens: the calendar's day 7 must
        // not offer it (the dragon shop only marks it when its page first starts).
        StoredKeys.DragonSkinOwned[0].Set("yes");
        var canvas = UIBuilder.Canvas("ShopCanvas", SortOrder);
        var root = canvas.SceneObject;
        // Must exist before the pages are built: the builders write into it, and the back buttons
        // bind to its Close.
        var pages = root.AddComponent<ShopPages>();
        pages.skinPage = SkinPage(root, pages);
        pages.charPage = CharacterPage(root, pages, menuCharacters);
        pages.dragonPage = DragonPage(root, pages);
        pages.calendarPage = CalendarPageUi(root, pages);
        Warning(root);
        // The builders leave their pages active, so this comes after all four fields are set;
        // closing earlier would miss the pages not yet stored.
        pages.Close();
        return pages;
    }

    // ---- common parts ----

    private static SceneObject Frame(SceneObject root, ShopPages pages, string name, string title, string subtitle)
    {
        // Stretched over the whole canvas with an opaque colour, so the menu behind does not show
        // through.
        var page = UIBuilder.Panel(root, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Page).SceneObject;
        UIBuilder.Panel(page, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -84), Vector2.Zero, new Color(0.07f, 0.11f, 0.17f, 1f)).RaycastTarget = false;
        UIBuilder.Panel(page, "TopEdge", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -86), new Vector2(0, -84), MenuStyle.Edge).RaycastTarget = false;
        MenuStyle.Label(page, "Title", MenuStyle.TopLeft(40, 14, 600, 40), title, 34, MenuStyle.Gold, UIAlignment.MiddleLeft);
        MenuStyle.Label(page, "Subtitle", MenuStyle.TopLeft(42, 52, 700, 24), subtitle, 17, MenuStyle.Muted, UIAlignment.MiddleLeft);
        var purse = MenuStyle.FramedCard(page, "Purse", MenuStyle.TopRight(200, 18, 200, 48));
        Coin(purse, 12, 10, 28);
        var t = MenuStyle.Label(purse, "Coins", MenuStyle.TopLeft(48, 0, 140, 48), "", 26, MenuStyle.Gold, UIAlignment.MiddleLeft);
        // Each page has its own purse label, and the follower on it keeps it current without
        // ShopPages having to know about it.
        t.SceneObject.AddComponent<CoinFollower>().text = t;
        MenuStyle.Btn(page, "BackButton", MenuStyle.TopRight(30, 18, 150, 48), "返回 · BACK", pages.Close, MenuStyle.Danger, 19);
        return page;
    }

    private static void Coin(SceneObject parent, float x, float y, float size)
    {
        // Positions are given downwards from the parent's top left corner, while the panel's
        // offsets count upwards, hence the minus signs. For x 12, y 10 and size 28 the corners are
        // (12, -38) and (40, -10); the face is inset by 5 on each side.
        UIBuilder.Panel(parent, "Coin", new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + size)), new Vector2(x + size, -y), MenuStyle.Gold).RaycastTarget = false;
        UIBuilder.Panel(parent, "CoinFace", new Vector2(0, 1), new Vector2(0, 1), new Vector2(x + 5, -(y + size - 5)), new Vector2(x + size - 5, -(y + 5)),
            new Color(0.85f, 0.62f, 0.12f, 1f)).RaycastTarget = false;
    }

    /// <summary>
    /// Builds the look and the click target but decides no state: the selected frame, the lock and
    /// the worn badge are left active, and the owning shop must set them. At least one shape number
    /// is required, since the first shape becomes the swatch.
    /// </summary>
    private static ShopCard Card(SceneObject parent, string name, float x, float y, float w, float h, Action onClick, params int[] shapes)
    {
        var c = new ShopCard();
        var frame = MenuStyle.At(parent, name, x, y, w, h).SceneObject;
        c.Root = frame;
        // Reaches 4 units past the card on each side and is made before the face, so just a gold
        // border shows around it.
        c.Selected = UIBuilder.Panel(frame, "Selected", Vector2.Zero, Vector2.One, new Vector2(-4, -4), new Vector2(4, 4), MenuStyle.Gold).SceneObject;
        var face = UIBuilder.Panel(frame, "Face", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, CardFace);
        var b = face.SceneObject.AddComponent<UIButton>();
        b.TargetGraphic = face;
        b.HighlightedColor = new Color(1.3f, 1.3f, 1.3f, 1f);
        b.OnClick.Add(onClick);
        // The bottom 58 units stay free for the two text lines: price from 4 to 28, caption from
        // 28 to 52. On a card 148 high the well is 80 high, from 10 to 90 below the top.
        var well = UIBuilder.Panel(face.SceneObject, "Well", new Vector2(0, 1), new Vector2(1, 1), new Vector2(10, -(h - 58)), new Vector2(-10, -10), new Color(0.16f, 0.22f, 0.30f, 1f));
        well.RaycastTarget = false;
        foreach (var shape in shapes)
            c.Shapes.Add(Shape(well.SceneObject, shape));
        c.Swatch = c.Shapes[0];
        c.Caption = MenuStyle.Label(face.SceneObject, "Caption", (Vector2.Zero, new Vector2(1, 0), new Vector2(4, 28), new Vector2(-4, 52)), "", 15, MenuStyle.Ink);
        c.Price = MenuStyle.Label(face.SceneObject, "Price", (Vector2.Zero, new Vector2(1, 0), new Vector2(4, 4), new Vector2(-4, 28)), "", 15, MenuStyle.Gold);
        c.Lock = UIBuilder.Panel(well.SceneObject, "Lock", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Locked).SceneObject;
        // The shade lies over the picture of a locked item, so it must let the pointer through to
        // the button on the face; otherwise a locked card could not be clicked there.
        c.Lock.GetComponent<UIImage>()!.RaycastTarget = false;
        MenuStyle.Label(c.Lock, "LockText", MenuStyle.Full, "未解锁", 16, new Color(1f, 1f, 1f, 0.85f));
        c.Equipped = UIBuilder.Panel(face.SceneObject, "Equipped", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-58, -26), new Vector2(-4, -4), Green).SceneObject;
        c.Equipped.GetComponent<UIImage>()!.RaycastTarget = false;
        MenuStyle.Label(c.Equipped, "Text", MenuStyle.Full, "穿戴中", 13, new Color(0.02f, 0.1f, 0.04f, 1f));
        return c;
    }

    // A little picture of the item: a hat, a coat or a pair of boots, painted in its colour.
    private static UIImage Shape(SceneObject well, int shape)
    {
        // The returned image is the one a shop colours. The other parts are its children and copy
        // that colour through FollowColour, so a caller sets one colour and moves or scales one
        // object.
        UIImage main;
        switch (shape)
        {
            case 0: // hat: crown over a brim
                main = UIBuilder.Panel(well, "Crown", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-22, -6), new Vector2(22, 22), Color.White);
                var brim = UIBuilder.Panel(main.SceneObject, "Brim", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-38, -8), new Vector2(38, 2), Color.White);
                brim.SceneObject.AddComponent<FollowColour>().source = main;
                break;
            case 1: // coat: body with sleeves
                main = UIBuilder.Panel(well, "Coat", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-20, -26), new Vector2(20, 24), Color.White);
                foreach (var sx in new[] { -1f, 1f })
                {
                    // The coat spans -20 to 20 across, so the sleeves at -34 to -20 and 20 to 34
                    // touch its sides without overlapping it.
                    var sleeve = UIBuilder.Panel(main.SceneObject, "Sleeve", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(sx < 0 ? -34 : 20, -40), new Vector2(sx < 0 ? -20 : 34, 0), Color.White);
                    sleeve.SceneObject.AddComponent<FollowColour>().source = main;
                }
                break;
            case 2: // boots: two
                main = UIBuilder.Panel(well, "BootL", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-30, -20), new Vector2(-6, 18), Color.White);
                // Placed relative to the left boot, whose centre is at (-18, -1) in the well.
                // Offsets of 18 to 42 therefore land at 0 to 24, and the vertical 19 each way
                // matches the left boot's height.
                var r = UIBuilder.Panel(main.SceneObject, "BootR", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(18, -19), new Vector2(42, 19), Color.White);
                r.SceneObject.AddComponent<FollowColour>().source = main;
                var toeL = UIBuilder.Panel(main.SceneObject, "ToeL", new Vector2(0, 0), new Vector2(0, 0), new Vector2(-10, 0), new Vector2(24, 12), Color.White);
                toeL.SceneObject.AddComponent<FollowColour>().source = main;
                var toeR = UIBuilder.Panel(main.SceneObject, "ToeR", new Vector2(0, 0), new Vector2(0, 0), new Vector2(38, 0), new Vector2(72, 12), Color.White);
                toeR.SceneObject.AddComponent<FollowColour>().source = main;
                break;
            default: // dragon: body, raised wings, neck and head, tail and legs
                main = UIBuilder.Panel(well, "Body", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-30, -14), new Vector2(30, 10), Color.White);
                (float, float, float, float)[] parts =
                [
                    (-26, 10, -2, 36), (-40, 28, -18, 48), (2, 10, 26, 36), (18, 28, 40, 48), // wings
                    (26, 0, 40, 22), (34, 18, 58, 32), // neck, head
                    (-50, -8, -28, 2), (-62, -4, -48, 4), // tail
                    (-20, -24, -12, -14), (12, -24, 20, -14), // legs
                ];
                // The table is measured from the well's centre, but the parts hang on the body,
                // whose own centre lies 2 below it; adding 2 to each height makes up for that. A
                // wing listed from 10 to 36 gets offsets 12 to 38 and ends up at 10 to 36 in the
                // well.
                foreach (var (x0, y0, x1, y1) in parts)
                {
                    var part = UIBuilder.Panel(main.SceneObject, "Part", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x0, y0 + 2), new Vector2(x1, y1 + 2), Color.White);
                    part.RaycastTarget = false;
                    part.SceneObject.AddComponent<FollowColour>().source = main;
                }

                // Has no FollowColour on purpose: it keeps its yellow whatever the hide, and stays
                // visible on the dark picture of a hide not yet owned.
                var eye = UIBuilder.Panel(main.SceneObject, "Eye", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(48, 28), new Vector2(53, 32), new Color(1f, 0.9f, 0.3f, 1f));
                eye.RaycastTarget = false;
                break;
        }

        main.RaycastTarget = false;
        return main;
    }

    private static void Warning(SceneObject root)
    {
        var back = UIBuilder.Panel(root, "Warning", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-220, 40), new Vector2(220, 96), new Color(0.55f, 0.12f, 0.10f, 0.96f));
        back.RaycastTarget = false;
        var t = MenuStyle.Label(back.SceneObject, "Text", MenuStyle.Full, "", 26, MenuStyle.Ink);
        // Sits on the root and not on the panel it controls, because the panel starts hidden and a
        // component on a hidden object would get no updates to show it again.
        var line = root.AddComponent<ShopWarningLine>();
        line.text = t;
        line.back = back.SceneObject;
        back.SceneObject.SetActive(false);
    }

    // ---- the part-skin shop ----

    private static SceneObject SkinPage(SceneObject root, ShopPages pages)
    {
        var page = Frame(root, pages, "SkinShop", "衣橱 · WARDROBE", "帽子、外套和靴子：用金币购买，或看三次广告解锁 · Buy with coins or unlock with three adverts");
        var shop = page.AddComponent<CharSkinSystem>();
        pages.skins = shop;

        // Left: the figure wearing what is previewed.
        var stand = MenuStyle.FramedCard(page, "Preview", MenuStyle.TopLeft(40, 110, 300, 480));
        var doll = Doll(stand);
        shop.preview = doll;
        MenuStyle.Label(stand, "PreviewCaption", MenuStyle.TopLeft(0, 440, 296, 30), "预览 · PREVIEW", 16, MenuStyle.Muted);

        // Category switch.
        MenuStyle.Btn(page, "PrevCategory", MenuStyle.TopLeft(370, 110, 56, 48), "<", () => shop.SelectCharSkinCatagory(-1), size: 28);
        shop.catagoryText = MenuStyle.Label(page, "Category", MenuStyle.TopLeft(432, 110, 300, 48), "", 26, MenuStyle.Ink);
        MenuStyle.Btn(page, "NextCategory", MenuStyle.TopLeft(738, 110, 56, 48), ">", () => shop.SelectCharSkinCatagory(1), size: 28);

        // Cards: 13 in a 5 × 3 grid.
        for (int n = 0; n < CharSkinSystem.ItemsPerCategory; n++)
        {
            // The click handler needs a copy made inside the loop. A for loop has one variable for
            // all its rounds, so handlers that captured n itself would all pass its final value.
            int item = n;
            // The column is the remainder by 5 and the row the quotient. Card 7 is column 2, row
            // 1, at (714, 332); card 12 is at (714, 492) and ends at 640, where the hint line
            // begins.
            float x = 370 + (n % 5) * 172, y = 172 + (n / 5) * 160;
            // Each card gets the hat, coat and boots pictures together, because the same cards
            // serve all categories and are not rebuilt when the category changes.
            var card = Card(page, "Item" + n.ToString(CultureInfo.InvariantCulture), x, y, 160, 148, () => shop.ShowSelectedButtonImage(item), 0, 1, 2);
            // The first item gets no CharSkinReward, so code that reads a card's Reward has to
            // allow for one without it.
            if (n > 0)
            {
                card.Reward = card.Root!.AddComponent<CharSkinReward>();
            }

            shop.cards.Add(card);
        }

        // Buy and advert buttons under the preview, clear of the cards.
        var buy = MenuStyle.Btn(page, "BuyButton", MenuStyle.TopLeft(40, 600, 146, 52), "", shop.Buybttn, new Color(0.62f, 0.46f, 0.10f, 1f), 18);
        shop.buyBttn = buy.SceneObject;
        // The price is written into the button's own label, which starts empty, so this depends on
        // the button having a text among its children.
        shop.BuyBttnPriceTxt = buy.SceneObject.GetComponentInChildren<UIText>();
        var rw = MenuStyle.Btn(page, "AdvertButton", MenuStyle.TopLeft(194, 600, 146, 52), "", shop.ShowRw, Blue, 18);
        shop.rwBttn = rw.SceneObject;
        shop.RwBttnPriceTxt = rw.SceneObject.GetComponentInChildren<UIText>();
        MenuStyle.Label(page, "Hint", MenuStyle.TopLeft(370, 640, 840, 30), "点击卡片预览，已拥有的会立即穿上 · Click a card to preview it; owned looks are worn at once", 16, MenuStyle.Muted);
        return page;
    }

    /// <summary>A flat figure in the hat, coat and boots colours; the shop tints its parts by name.</summary>
    private static SceneObject Doll(SceneObject stand)
    {
        var doll = MenuStyle.At(stand, "Doll", 50, 30, 196, 400).SceneObject;
        var figure = doll.AddComponent<DollFigure>();
        // Called at once and not left to the component's start, so the named parts are there
        // before the shop looks for them to tint.
        figure.Build();
        return doll;
    }

    // ---- the character chooser ----

    private static SceneObject CharacterPage(SceneObject root, ShopPages pages, SceneObject? menuCharacters)
    {
        var page = Frame(root, pages, "CharacterShop", "船员 · CREW", "每位船员 400 × n 金币 · Each sailor costs 400 coins times their number");
        var chooser = page.AddComponent<charSkinBuy>();
        pages.chooser = chooser;
        chooser.count = Content.Characters.All.Count;
        var cards = new List<ShopCard>();
        for (int n = 0; n < chooser.count; n++)
        {
            int item = n;
            var d = Content.Characters.All[n];
            // The chooser has no direct jump, so a click steps it until the wanted sailor is
            // shown: from 1 to 3 it calls selectedart twice. Each call has to bring Shown closer
            // to the item, or the loop would not end.
            var card = Card(page, "Sailor" + n.ToString(CultureInfo.InvariantCulture), 60 + n * 236, 130, 220, 300, () => { while (chooser.Shown < item) chooser.selectedart(); while (chooser.Shown > item) chooser.selectedaz(); }, 1);
            card.Swatch!.Color = d.Look.Coat;
            card.Caption!.Text = d.DisplayName;
            cards.Add(card);
        }

        chooser.charGoldText = MenuStyle.Label(page, "Price", MenuStyle.TopLeft(60, 460, 600, 40), "", 26, MenuStyle.Gold, UIAlignment.MiddleLeft);
        chooser.buyButton = MenuStyle.Btn(page, "BuyButton", MenuStyle.TopLeft(60, 510, 260, 56), "购买 · BUY", chooser.buy, new Color(0.62f, 0.46f, 0.10f, 1f));
        // The chooser calls this with the sailor on show, and all cards are redrawn from stored
        // state. Selected marks the one being looked at, while Equipped marks the owned one at
        // selectedIndex, so the two can be on different cards.
        chooser.showCharacter = n =>
        {
            for (int i = 0; i < cards.Count; i++)
            {
                bool owned = StoredKeys.Buy[i].Get() == 1;
                cards[i].Lock?.SetActive(!owned);
                cards[i].Selected?.SetActive(i == n);
                cards[i].Equipped?.SetActive(owned && i == charSkinBuy.selectedIndex);
                // Only writes the label, with 400 times the index: card 3 reads 1200. The charge
                // is made by the chooser's buy, so a change of price has to be made there too.
                if (cards[i].Price != null) cards[i].Price!.Text = owned ? "已拥有" : (400 * i).ToString(CultureInfo.InvariantCulture) + " 金币";
            }
        };
        var shopPanel = MenuStyle.FramedCard(page, "CoinShop", MenuStyle.TopLeft(700, 450, 520, 180));
        MenuStyle.Label(shopPanel, "Text", MenuStyle.TopLeft(16, 12, 488, 70), "硬币不够 · Not enough coins.\n看广告获得 50 金币 · Watch an advert for 50 coins", 18, MenuStyle.Ink);
        // The string is the argument that names the reward, not a caption, so it must not be
        // translated. Without an ad manager the click does nothing.
        MenuStyle.Btn(shopPanel, "Advert", MenuStyle.TopLeft(16, 104, 240, 56), "看广告 +50 金币", () => MaxManager._instance?.ShowRewarded("金币"), Blue, 19);
        MenuStyle.Btn(shopPanel, "Close", MenuStyle.TopLeft(268, 104, 236, 56), "关闭 · CLOSE", chooser.shopPanelExit, size: 19);
        chooser.shopPanel = shopPanel;
        chooser.buybotton = chooser.buyButton.SceneObject;
        shopPanel.SetActive(false);
        return page;
    }

    // ---- the dragon shop ----

    private static SceneObject DragonPage(SceneObject root, ShopPages pages)
    {
        var page = Frame(root, pages, "DragonShop", "龙皮 · DRAGON HIDES", "给你的龙换一身新皮 · 400 × n 金币");
        var shop = page.AddComponent<dragonMainmenu_skin>();
        pages.dragons = shop;
        for (int n = 0; n < SkinLooks.Dragons.Count; n++)
        {
            int item = n;
            var card = Card(page, "Hide" + n.ToString(CultureInfo.InvariantCulture), 60 + n * 196, 130, 180, 220, () => shop.Pick(item), 3);
            card.Swatch!.Color = SkinLooks.Dragons[n].Colour;
            card.Caption!.Text = SkinLooks.Dragons[n].Chinese + " · " + SkinLooks.Dragons[n].English;
            shop.cards.Add(card);
        }

        var big = MenuStyle.FramedCard(page, "Showcase", MenuStyle.TopLeft(60, 380, 560, 280));
        var well = UIBuilder.Panel(big, "Well", Vector2.Zero, Vector2.One, new Vector2(12, 12), new Vector2(-12, -12), new Color(0.16f, 0.22f, 0.30f, 1f));
        var dragon = Shape(well.SceneObject, 3);
        // The wings, head and tail are children of the body, so scaling it enlarges the whole
        // picture: about 120 by 72 units become 312 by 187, inside a well of roughly 536 by 256.
        dragon.Transform.LocalScale = new Vector3(2.6f, 2.6f, 1f);
        shop.priceTxt = MenuStyle.Label(page, "Price", MenuStyle.TopLeft(660, 400, 560, 40), "", 28, MenuStyle.Gold, UIAlignment.MiddleLeft);
        var buy = MenuStyle.Btn(page, "BuyButton", MenuStyle.TopLeft(660, 460, 280, 60), "购买 · BUY", shop.buyButtonClick, new Color(0.62f, 0.46f, 0.10f, 1f));
        shop.buybutton = buy.SceneObject;
        MenuStyle.Btn(page, "Prev", MenuStyle.TopLeft(660, 540, 130, 52), "<", () => shop.nextOrPreview(-1), size: 28);
        MenuStyle.Btn(page, "Next", MenuStyle.TopLeft(810, 540, 130, 52), ">", () => shop.nextOrPreview(1), size: 28);
        // A hide not yet owned is shown as a near-black outline. Setting the body's colour is
        // enough, as the other parts copy it. The index must be valid in SkinLooks.Dragons.
        shop.showSkin = (n, owned) => dragon.Color = owned ? SkinLooks.Dragons[n].Colour : new Color(0.05f, 0.05f, 0.06f, 1f);
        // The panel that offers coins for an advert belongs to the crew page, so a lack of coins
        // here leads there; Open hides the dragon page on the way.
        shop.toCoinShop = () => pages.Open("characters");
        return page;
    }

    // ---- the calendar and the online gift ----

    private static SceneObject CalendarPageUi(SceneObject root, ShopPages pages)
    {
        var page = Frame(root, pages, "Calendar", "七日奖励 · SEVEN-DAY REWARDS", "每天领取一次，第七天送龙皮 · One prize a day; day seven brings a dragon hide");
        var cal = page.AddComponent<CalendarPage>();
        // Days count from 1 but the lists filled below count from 0, so day d is at index d - 1 in
        // dayTexts, dayClaimed and dayToday. Day 7 starts at x 1068 and ends at 1220, inside the
        // 1280 width.
        for (int d = 1; d <= RewardCalendar.Days; d++)
        {
            float x = 60 + (d - 1) * 168;
            var card = MenuStyle.FramedCard(page, "Day" + d.ToString(CultureInfo.InvariantCulture), MenuStyle.TopLeft(x, 130, 152, 220));
            MenuStyle.Label(card, "DayName", MenuStyle.TopLeft(0, 8, 148, 30), "第 " + d.ToString(CultureInfo.InvariantCulture) + " 天 · DAY " + d.ToString(CultureInfo.InvariantCulture), 17, MenuStyle.Muted);
            var well = MenuStyle.At(card, "Well", 24, 46, 100, 100).SceneObject;
            UIBuilder.Panel(well, "Back", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.16f, 0.22f, 0.30f, 1f)).RaycastTarget = false;
            if (d == RewardCalendar.Days)
            {
                var dragon = Shape(well, 3);
                dragon.SceneObject.AddComponent<SeventhDayPicture>().page = cal;
            }
            else
            {
                Coin(well, 30, 30, 40);
            }

            cal.dayTexts.Add(MenuStyle.Label(card, "Prize", MenuStyle.TopLeft(0, 156, 148, 30), "", 19, MenuStyle.Gold));
            // The claimed shade and the today strip are both left active here; CalendarPage holds
            // them in its lists and has to set them for each day.
            var claimed = UIBuilder.Panel(card, "Claimed", Vector2.Zero, Vector2.One, new Vector2(2, 2), new Vector2(-2, -2), new Color(0f, 0f, 0f, 0.6f));
            claimed.RaycastTarget = false;
            MenuStyle.Label(claimed.SceneObject, "Tick", MenuStyle.Full, "已领取", 24, Green);
            cal.dayClaimed.Add(claimed.SceneObject);
            var today = UIBuilder.Panel(card, "Today", new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 2), new Vector2(-2, 8), MenuStyle.Gold);
            today.RaycastTarget = false;
            cal.dayToday.Add(today.SceneObject);
        }

        cal.claimButton = MenuStyle.Btn(page, "Claim", MenuStyle.TopLeft(60, 380, 300, 60), "领取 · CLAIM", cal.Claim, new Color(0.62f, 0.46f, 0.10f, 1f));
        cal.claimDoubleButton = MenuStyle.Btn(page, "ClaimDouble", MenuStyle.TopLeft(376, 380, 340, 60), "看广告领双倍 · WATCH FOR 2×", cal.ClaimDouble, Blue);
        cal.statusText = MenuStyle.Label(page, "Status", MenuStyle.TopLeft(736, 380, 480, 60), "", 20, MenuStyle.Ink, UIAlignment.MiddleLeft);

        // The online gift, counted while the menu is open.
        var gift = MenuStyle.FramedCard(page, "OnlineGift", MenuStyle.TopLeft(60, 470, 1160, 200));
        MenuStyle.Label(gift, "Heading", MenuStyle.TopLeft(20, 12, 600, 34), "在线礼物 · ONLINE GIFTS", 24, MenuStyle.Gold, UIAlignment.MiddleLeft);
        MenuStyle.Label(gift, "Explain", MenuStyle.TopLeft(20, 46, 800, 26), "菜单开着 10、20、40 分钟各有一份礼物 · A gift after 10, 20 and 40 minutes in the menu", 16, MenuStyle.Muted, UIAlignment.MiddleLeft);
        OnlineGiftUi(gift, root);
        return page;
    }

    private static void OnlineGiftUi(SceneObject gift, SceneObject root)
    {
        // The counter lives on the always-shown shop canvas: the minutes count while the menu is open, not
        // only while the calendar page is.
        var online = root.AddComponent<OnlineReward>();
        // The range is negative because OnlineReward writes the seconds left with a minus sign:
        // 600 left is -600 and an empty bar, 0 left is a full one. Its minimum is changed later as
        // longer waits begin.
        var track = UIBuilder.Slider(gift, "Progress", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -126), new Vector2(820, -96), -600, 0, -600, false);
        track.Interactable = false;
        online.onlineRewardSld = track;
        var marks = new[] { "10 分钟", "20 分钟", "40 分钟" };
        for (int k = 0; k < 3; k++)
        {
            var m = UIBuilder.Panel(gift, "Mark" + (k + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(20 + k * 270, -186), new Vector2(270 + k * 270, -140), new Color(0.16f, 0.22f, 0.30f, 1f));
            MenuStyle.Label(m.SceneObject, "Text", MenuStyle.Full, marks[k], 18, MenuStyle.Ink);
            if (k == 0) online.l1 = m;
            else if (k == 1) online.l2 = m;
            else online.l3 = m;
        }

        online.minutes1 = MenuStyle.Label(gift, "Countdown", MenuStyle.TopLeft(850, 60, 290, 50), "", 34, MenuStyle.Gold);
        var button = MenuStyle.Btn(gift, "GiftButton", MenuStyle.TopLeft(850, 120, 290, 60), "领取礼物 · OPEN GIFT", () => online.closeOnlineRewardPanel(true), new Color(0.62f, 0.46f, 0.10f, 1f));
        online.buttonOnlinereward = button.SceneObject;
        // The height of -300 lifts the panel out of the gift card, which starts at 470, so it
        // appears at 170 on the page. As a child of the card it disappears together with the
        // calendar page.
        var panel = MenuStyle.FramedCard(gift, "GiftPanel", MenuStyle.TopLeft(300, -300, 560, 220));
        online.rewardPanelOnlineReward = panel;
        online.onlineRewardText = MenuStyle.Label(panel, "Text", MenuStyle.TopLeft(16, 30, 528, 80), "", 26, MenuStyle.Gold);
        MenuStyle.Btn(panel, "Collect", MenuStyle.TopLeft(150, 140, 260, 56), "收下 · COLLECT", online.closeRewardPanel, new Color(0.62f, 0.46f, 0.10f, 1f));
        panel.SetActive(false);
        // Shares its place with the gift panel. closeOnlineRewardPanel opens one or the other,
        // depending on whether a gift is waiting.
        var info = MenuStyle.FramedCard(gift, "InfoPanel", MenuStyle.TopLeft(300, -300, 560, 220));
        online.panel = info;
        MenuStyle.Label(info, "Text", MenuStyle.TopLeft(16, 30, 528, 80), "礼物还没准备好 · Your gift is not ready yet", 22, MenuStyle.Ink);
        MenuStyle.Btn(info, "Close", MenuStyle.TopLeft(150, 140, 260, 56), "好的 · OK", () => online.closeOnlineRewardPanel(false));
        info.SetActive(false);
        online.colora = Green;
    }
}

/// <summary>Keeps a coin label on the wallet.</summary>
public sealed class CoinFollower : Component
{
    public UIText? text;
    /// <summary>
    /// Must not be made readonly: NumberLabel is a struct that remembers the last value, and Show
    /// would then work on a copy and rewrite the text each frame.
    /// </summary>
    private NumberLabel label;

    public override void OnUpdate() => label.Show(text, pocketMainMenu.coinCount);
}

/// <summary>Copies another image's colour (the parts of a little item picture).</summary>
public sealed class FollowColour : Component
{
    public UIImage? source;

    /// <summary>
    /// Runs in the late update so that a colour set during this frame's updates is copied in the
    /// same frame and the parts do not trail behind the main image.
    /// </summary>
    public override void OnLateUpdate()
    {
        var mine = SceneObject.GetComponent<UIImage>();
        if (mine != null && source != null) mine.Color = source.Color;
    }
}

/// <summary>The seventh day's picture: the dragon hide on offer, or a coin once all are owned.</summary>
public sealed class SeventhDayPicture : Component
{
    public CalendarPage? page;

    public override void OnUpdate()
    {
        var img = SceneObject.GetComponent<UIImage>();
        if (img == null || page == null) return;
        // The number is tested for being negative before it is used as an index. Only the colour
        // changes: once no hide is on offer the picture is still the dragon's shape, in gold.
        img.Color = page.dragonFinish || page.dragonSkinsNumber < 0 ? MenuStyle.Gold : SkinLooks.Dragons[page.dragonSkinsNumber].Colour;
    }
}

/// <summary>The wardrobe's flat figure: hat, head, coat with sleeves, trousers and boots.</summary>
public sealed class DollFigure : Component
{
    /// <summary>
    /// The part names are a contract, since the shop finds and tints the parts by them. Hat, coat
    /// and boots start in the first look of their lists; face and trousers have fixed colours. The
    /// layout mirrors around x 98, the middle of the 196 wide doll: the coat spans 44 to 152 and
    /// the sleeves touch it on both sides.
    /// </summary>
    public void Build()
    {
        var o = SceneObject;
        var skin = new Color(0.93f, 0.76f, 0.62f);
        Part(o, "Hat", 48, 0, 100, 34, SkinLooks.Heads[0].Colour);
        // The brim ends up named "Hat Brim", with a space, so a search for the name passed to Part
        // finds nothing.
        Part(o, "HatBrim", 28, 30, 140, 14, SkinLooks.Heads[0].Colour).SceneObject.Name = "Hat Brim";
        Part(o, "Face", 60, 44, 76, 70, skin);
        Part(o, "Coat", 44, 120, 108, 130, SkinLooks.Bodies[0].Colour);
        Part(o, "L Sleeve", 14, 124, 30, 110, SkinLooks.Bodies[0].Colour);
        Part(o, "R Sleeve", 152, 124, 30, 110, SkinLooks.Bodies[0].Colour);
        Part(o, "Trousers", 52, 250, 92, 90, new Color(0.85f, 0.85f, 0.8f));
        Part(o, "L Boot", 44, 336, 50, 46, SkinLooks.Feet[0].Colour);
        Part(o, "R Boot", 102, 336, 50, 46, SkinLooks.Feet[0].Colour);
    }

    private static UIImage Part(SceneObject parent, string name, float x, float y, float w, float h, Color c)
    {
        // Turns a box measured down from the top left corner into offsets that count upwards. The
        // face at (60, 44), 76 by 70, gets the corners (60, -114) and (136, -44).
        var img = UIBuilder.Panel(parent, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -(y + h)), new Vector2(x + w, -y), c);
        img.RaycastTarget = false;
        return img;
    }
}
