/*
 * Runs three coin shops over values kept in StoredKeys: clothing in three categories, whole
 * characters, and dragon skins. In all three, moving to an item previews it, and an owned item
 * becomes the worn or chosen one in the same step, so browsing also writes stored values. A
 * purchase compares the price with the coins, records ownership, charges through Wallet.Add and
 * calls StoredKeys.Save. Clothing has a second route: a stored count of adverts left, which
 * ShowCategory turns into ownership once it reads zero. Item 0 is granted during start-up, before
 * the first draw reads ownership.
 */
using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Sdk;

namespace Brinefolk.Game;

/// <summary>One item card of a shop page: picture, caption, price and the lock and selection marks.</summary>
public sealed class ShopCard
{
    public SceneObject? Root;
    public UIImage? Swatch;
    /// <summary>
    /// One image per clothing category, in the order hats, coats, boots; ShowCategory leaves only
    /// the one at the current category's index visible.
    /// </summary>
    public List<UIImage> Shapes = [];
    public UIText? Caption, Price;
    public SceneObject? Lock, Selected, Equipped;
    /// <summary>
    /// Null on a card with no advert route: ShowCategory then neither grants the item on a zero
    /// count nor shows advert progress.
    /// </summary>
    public CharSkinReward? Reward;
}

/// <summary>
/// The character skin shop: hats, coats and boots, each bought with coins (200 × n) or unlocked by
/// three rewarded adverts. Previewing an owned item wears it at once.
/// </summary>
public sealed class CharSkinSystem : Component
{
    /// <summary>
    /// Bounds only the seeding loop in OnCreate. How many items are drawn depends on the cards list
    /// and on SkinLooks.
    /// </summary>
    public const int ItemsPerCategory = 13;
    public const string Equip = "装备";
    /// <summary>
    /// Doubles as a marker: ShowCategory compares its caption with this text to decide whether the
    /// price line includes advert progress.
    /// </summary>
    public const string Unlock = "解锁";
    public const string NotEnough = "硬币不够";

    public List<ShopCard> cards = [];
    public UIText? catagoryText, goldTxt, BuyBttnPriceTxt, RwBttnPriceTxt;
    public SceneObject? buyBttn, rwBttn;
    public int selectCatagoryNumber;
    /// <summary>
    /// Price of the previewed item, set by PriceCheck. Zero means it is already owned, and Buybttn
    /// then does nothing.
    /// </summary>
    public float priceValueTotal;
    /// <summary>
    /// Previewed item per category. It may be one the player does not own, unlike the stored worn
    /// index.
    /// </summary>
    public int selectheadnumber, selectBodynumber, selectFootnumber;
    public string currentCatagoryName = "HeadNumberRw";
    public int currentbuttonNumber;
    public SceneObject? preview;

    /// <summary>
    /// Null when no shop has registered or the registered one is no longer alive, so callers must
    /// test the result.
    /// </summary>
    public static CharSkinSystem? Instance
    {
        get
        {
            var s = GameContext.Current.Services.TryGet<Registered>()?.Shop;
            return IsAlive(s) ? s : null;
        }
    }

    private sealed class Registered
    {
        public CharSkinSystem? Shop;
    }

    public override void OnCreate()
    {
        // Item 0 costs nothing and must count as owned, since it is what a player without
        // purchases wears.
        StoredKeys.Head[0].Set("yes");
        StoredKeys.Body[0].Set("yes");
        StoredKeys.Foot[0].Set("yes");
        // A newer shop takes over: the reward routing must always find a live one.
        var reg = Context.Services.TryGet<Registered>();
        if (reg == null)
        {
            reg = new Registered();
            Context.Services.Set(reg);
        }

        reg.Shop = this;
        // Seeds three adverts for each item once. Without this guard, every new shop would put the
        // player's advert progress back to 3.
        if (StoredKeys.SkinKeysSaved.Get() != "yes")
        {
            for (int n = 0; n < ItemsPerCategory; n++)
            {
                StoredKeys.HeadNumberRw[n].Set(3);
                StoredKeys.BodyNumberRw[n].Set(3);
                StoredKeys.FootNumberRw[n].Set(3);
            }

            StoredKeys.SkinKeysSaved.Set("yes");
        }
    }

    public override void OnEnable()
    {
        // Starts the preview selection from the worn items, so Marks puts both marks on the same
        // card until another is picked.
        selectheadnumber = StoredKeys.SHead.Get();
        selectBodynumber = StoredKeys.SBody.Get();
        selectFootnumber = StoredKeys.SFoot.Get();
    }

    public override void OnStart()
    {
        ShowCategory();
        var m = MaxManager._instance;
        if (m != null) m.CharSkinSystem = this;
    }

    /// <summary>
    /// Category 0 is hats and 1 is coats; any other number falls through to boots, here and in the
    /// two lookups below.
    /// </summary>
    public static StoredStringFamily Owned(int c) => c switch { 0 => StoredKeys.Head, 1 => StoredKeys.Body, _ => StoredKeys.Foot };

    public static StoredIntFamily Left(int c) => c switch { 0 => StoredKeys.HeadNumberRw, 1 => StoredKeys.BodyNumberRw, _ => StoredKeys.FootNumberRw };

    public static StoredInt Worn(int c) => c switch { 0 => StoredKeys.SHead, 1 => StoredKeys.SBody, _ => StoredKeys.SFoot };

    /// <summary>
    /// Item 3 costs 600 and item 0 costs 0.
    /// </summary>
    public static int PriceOf(int n) => 200 * n;

    private int Selection
    {
        get => selectCatagoryNumber switch { 0 => selectheadnumber, 1 => selectBodynumber, _ => selectFootnumber };
        set
        {
            if (selectCatagoryNumber == 0) selectheadnumber = value;
            else if (selectCatagoryNumber == 1) selectBodynumber = value;
            else selectFootnumber = value;
        }
    }

    /// <summary>Draws the current category's cards.</summary>
    public void ShowCategory()
    {
        int c = selectCatagoryNumber;
        if (catagoryText != null)
            catagoryText.Text = c switch { 0 => "帽子 · HATS", 1 => "外套 · COATS", _ => "靴子 · BOOTS" };
        var looks = SkinLooks.Category(c);
        for (int n = 0; n < cards.Count; n++)
        {
            var card = cards[n];
            // Cards beyond the end of the look list are hidden and skipped, so the indexing into
            // looks below stays in range.
            bool exists = n < looks.Count;
            card.Root?.SetActive(exists);
            if (!exists) continue;
            for (int k = 0; k < card.Shapes.Count; k++)
            {
                card.Shapes[k].Color = looks[n].Colour;
                card.Shapes[k].SceneObject.SetActive(k == c);
            }

            string caption = Equip;
            bool owned = Owned(c)[n].Get() == "yes";
            // The advert route ends here: a count of zero becomes stored ownership when the
            // category is drawn. Code that lowers the count must therefore lead to a ShowCategory
            // call before the item can be worn.
            if (!owned && card.Reward != null && Left(c)[n].Get() == 0)
            {
                Owned(c)[n].Set("yes");
                owned = true;
            }

            if (!owned && card.Reward != null)
            {
                // Cards are reused across categories, so the key and remaining count are rewritten
                // on each draw; a stale key would request an advert for another category's item.
                card.Reward.myPrefsName = Left(c).NameOf(n);
                card.Reward.showRewardNumber = Left(c)[n].Get();
                caption = Unlock;
            }

            card.Lock?.SetActive(!owned);
            if (card.Caption != null) card.Caption.Text = looks[n].Chinese + " · " + looks[n].English;
            // Owned items show the equip text. For item 2 with two adverts left and a total of 3,
            // the text is "400 金币 / 看广告 1/3"; a locked card without a reward shows just "400".
            if (card.Price != null)
                card.Price.Text = owned ? Equip : caption == Unlock
                    ? $"{PriceOf(n).ToString(CultureInfo.InvariantCulture)} 金币 / 看广告 {(3 - Left(c)[n].Get()).ToString(CultureInfo.InvariantCulture)}/{(card.Reward?.allRewardNumber ?? 3).ToString(CultureInfo.InvariantCulture)}"
                    : PriceOf(n).ToString(CultureInfo.InvariantCulture);
        }

        Marks();
    }

    public void SelectCharSkinCatagory(int value)
    {
        // Wraps at both ends: -1 from hats gives boots, 1 from boots gives hats. Any other value
        // only redraws.
        if (value == -1) selectCatagoryNumber = selectCatagoryNumber == 0 ? 2 : selectCatagoryNumber - 1;
        else if (value == 1) selectCatagoryNumber = selectCatagoryNumber == 2 ? 0 : selectCatagoryNumber + 1;
        ShowCategory();
    }

    /// <summary>Previews item <paramref name="n"/> of the current category; an owned one is worn at once.</summary>
    public void ShowSelectedButtonImage(int n)
    {
        if (n < 0 || n >= SkinLooks.Category(selectCatagoryNumber).Count)
        {
            Log.Warn($"shop: no item {n.ToString(CultureInfo.InvariantCulture)} in this category");
            return;
        }

        int c = selectCatagoryNumber;
        Selection = n;
        int left = Left(c)[n].Get();
        // Item 0 needs its own test because its advert count is seeded with 3 like the rest,
        // although it is owned from the start.
        if (n == 0 || left == 0)
        {
            buyBttn?.SetActive(false);
            rwBttn?.SetActive(false);
        }
        else
        {
            rwBttn?.SetActive(true);
            if (BuyBttnPriceTxt != null)
                BuyBttnPriceTxt.Text = c == 0 ? PriceOf(n).ToString(CultureInfo.InvariantCulture) + " 金币" : PriceOf(n).ToString(CultureInfo.InvariantCulture);
            int all = n < cards.Count ? cards[n].Reward?.allRewardNumber ?? 3 : 3;
            if (RwBttnPriceTxt != null)
                RwBttnPriceTxt.Text = "看广告" + (3 - left).ToString(CultureInfo.InvariantCulture) + "/" + all.ToString(CultureInfo.InvariantCulture);
        }

        if (preview != null)
            PreviewOn(preview, c, n);
        // PriceCheck has the last word on the buy button: it can show it again after the branch
        // above hid it, when an item is unowned with no adverts left.
        PriceCheck(c, n);
        // Joined with the item number, this forms the key ShowRw sends, such as "HeadNumberRw4"
        // for the initial prefix and item 4.
        currentCatagoryName = Left(c).Prefix;
        currentbuttonNumber = n;
        Marks();
    }

    private void PriceCheck(int c, int n)
    {
        if (Owned(c)[n].Get() != "yes")
        {
            priceValueTotal = PriceOf(n);
        }
        else
        {
            // Previewing an owned item wears it here; an unowned one leaves the stored worn index
            // alone.
            Worn(c).Set(n);
            priceValueTotal = 0f;
        }

        if (priceValueTotal == 0f)
        {
            buyBttn?.SetActive(false);
        }
        else
        {
            buyBttn?.SetActive(true);
            if (BuyBttnPriceTxt != null) BuyBttnPriceTxt.Text = ":" + ((int)priceValueTotal).ToString(CultureInfo.InvariantCulture) + " 金币";
        }
    }

    /// <summary>Buys the previewed item with coins.</summary>
    public void Buybttn()
    {
        // An exact balance is enough: item 3 can be bought with 600 coins but not with 599.
        if (pocketMainMenu.coinCount < priceValueTotal)
        {
            ShopWarning.Show(NotEnough);
            return;
        }

        if (priceValueTotal == 0f)
            return;
        // The price is copied first because ShowSelectedButtonImage reruns PriceCheck, which sets
        // priceValueTotal to 0 for the now owned item; reading the field at Wallet.Add would
        // charge nothing.
        int c = selectCatagoryNumber, n = Selection, price = (int)priceValueTotal;
        Owned(c)[n].Set("yes");
        Worn(c).Set(n);
        // A zero count sends ShowSelectedButtonImage down the branch that hides the advert button.
        Left(c)[n].Set(0);
        ShowSelectedButtonImage(n);
        buyBttn?.SetActive(false);
        ShowCategory();
        Wallet.Add(-price);
        SdkServices.For(Context)?.Analytics.Progression("CharSkinBought");
        StoredKeys.Save();
    }

    public void BuyButton() => Buybttn();

    /// <summary>Asks for a rewarded advert for the previewed item.</summary>
    public void ShowRw() => MaxManager._instance?.ShowRewarded(currentCatagoryName + currentbuttonNumber.ToString(CultureInfo.InvariantCulture));

    public void OpenPanel()
    {
        SdkServices.For(Context)?.Analytics.Progression("CharacterShopOpened");
        SceneObject.SetActive(true);
        PreviewWorn();
        // Drawn before the selection below, so an item whose adverts are finished is already owned
        // when PriceCheck looks at it.
        ShowCategory();
        // Start on what is worn: no price buttons until another item is picked.
        ShowSelectedButtonImage(Math.Clamp(Worn(selectCatagoryNumber).Get(), 0, SkinLooks.Category(selectCatagoryNumber).Count - 1));
    }

    public void ExitPanel() => SceneObject.SetActive(false);

    public override void OnFixedUpdate()
    {
        if (goldTxt != null) goldTxt.Text = pocketMainMenu.coinCount.ToString(CultureInfo.InvariantCulture);
    }

    private void Marks()
    {
        int worn = Worn(selectCatagoryNumber).Get();
        for (int n = 0; n < cards.Count; n++)
        {
            cards[n].Selected?.SetActive(n == Selection);
            cards[n].Equipped?.SetActive(n == worn);
        }
    }

    private static void PreviewOn(SceneObject figure, int category, int item)
    {
        var parts = new List<UIImage>();
        // Inactive children are included so that hidden parts of the figure are recoloured too.
        figure.GetComponentsInChildren(parts, includeInactive: true);
        var look = SkinLooks.Category(category)[item].Colour;
        foreach (var p in parts)
            if (SkinLooks.IsPart(p.SceneObject.Name, category))
                p.Color = look;
    }

    /// <summary>The preview shows what is worn when the shop opens.</summary>
    private void PreviewWorn()
    {
        if (preview == null) return;
        // The clamp keeps a stored index that lies outside the look list from breaking the lookup
        // in PreviewOn.
        for (int c = 0; c < 3; c++)
            PreviewOn(preview, c, Math.Clamp(Worn(c).Get(), 0, SkinLooks.Category(c).Count - 1));
    }
}

/// <summary>An item card that can be unlocked by adverts.</summary>
public sealed class CharSkinReward : Component
{
    /// <summary>
    /// Filled by ShowCategory while the item is locked; it names the stored advert counter and is
    /// sent as the advert request.
    /// </summary>
    public string myPrefsName = "";
    public int showRewardNumber;
    public int allRewardNumber = 3;

    public void onCliccReward() => MaxManager._instance?.ShowRewarded(myPrefsName);
}

/// <summary>The character chooser: whole characters bought with coins (400 × n).</summary>
public sealed class charSkinBuy : Component
{
    public const string BuyPrefix = "购买 : ";

    public int count = 5;
    public UIButton? buyButton, Play;
    public UIText? charGoldText, nameText;
    public SceneObject? lockedImage, shopPanel, buybotton, adManeger;
    public Action<int>? showCharacter;

    /// <summary>
    /// Written only by Show, and only for an owned character, so browsing locked ones leaves the
    /// last owned choice in place.
    /// </summary>
    public static int selectedIndex
    {
        get => StoredKeys.SelectIndex.Get();
        private set => StoredKeys.SelectIndex.Set(value);
    }

    private int shown;

    public override void OnStart()
    {
        StoredKeys.Buy[0].Set(1);
        // The inner Max keeps the upper bound from going below 0, since Math.Clamp throws when its
        // minimum exceeds its maximum.
        shown = Math.Clamp(selectedIndex, 0, Math.Max(0, count - 1));
        Show();
    }

    public int Shown => shown;

    public void Show()
    {
        int n = shown;
        bool owned = StoredKeys.Buy[n].Get() == 1;
        lockedImage?.SetActive(!owned);
        buyButton?.SceneObject.SetActive(!owned);
        if (charGoldText != null) charGoldText.Text = owned ? "已拥有 · OWNED" : BuyPrefix + (400 * n).ToString(CultureInfo.InvariantCulture);
        if (Play != null) Play.Interactable = owned;
        // Landing on an owned character chooses it at once, with no separate confirm step.
        if (owned) selectedIndex = n;
        showCharacter?.Invoke(n);
    }

    public void selectedart()
    {
        // Stops at the last character instead of wrapping; selectedaz does the same at the first.
        if (shown < count - 1)
        {
            shown++;
            Show();
        }
    }

    public void selectedaz()
    {
        if (shown > 0)
        {
            shown--;
            Show();
        }
    }

    public void buy()
    {
        int n = shown;
        // Character 2 costs 800, and exactly 800 coins are enough. A shortfall opens the shop
        // panel before the warning and changes no stored value.
        if (400 * n > pocketMainMenu.coinCount)
        {
            shopPanelGo();
            ShopWarning.Show(CharSkinSystem.NotEnough);
            return;
        }

        SdkServices.For(Context)?.Analytics.Progression("COSTUME_BOUGHT " + n.ToString(CultureInfo.InvariantCulture));
        StoredKeys.Buy[n].Set(1);
        Wallet.Add(-400 * n);
        StoredKeys.Save();
        Show();
    }

    public void shopPanelGo()
    {
        adManeger?.SetActive(false);
        lockedImage?.SetActive(false);
        shopPanel?.SetActive(true);
        buybotton?.SetActive(false);
    }

    public void shopPanelExit()
    {
        shopPanel?.SetActive(false);
        buybotton?.SetActive(true);
        adManeger?.SetActive(true);
    }
}

/// <summary>The dragon skin shop: six hides, 400 × n coins each.</summary>
public sealed class dragonMainmenu_skin : Component
{
    public const string NotEnough = "硬币不够！";

    /// <summary>
    /// Derived from selectedskin by Redraw, so any code that changes the selection must redraw
    /// before buyButtonClick reads it.
    /// </summary>
    public float price;
    public int selectedskin;
    public List<ShopCard> cards = [];
    public SceneObject? buybutton;
    public UIText? priceTxt;
    public Action? toCoinShop;
    public Action<int, bool>? showSkin;

    public static bool Owns(int n) => StoredKeys.DragonSkinOwned[n].Get() == "yes";

    public override void OnStart()
    {
        StoredKeys.DragonSkinOwned[0].Set("yes");
        selectedskin = StoredKeys.MainDragonSkin.Get();
        Redraw();
    }

    public void Open()
    {
        selectedskin = StoredKeys.MainDragonSkin.Get();
        SdkServices.For(Context)?.Analytics.Progression("DRAGON_SHOP_OPENED");
        Redraw();
    }

    public void nextOrPreview(int value)
    {
        if (value > 0 && selectedskin < SkinLooks.Dragons.Count - 1) selectedskin++;
        else if (value < 0 && selectedskin > 0) selectedskin--;
        Redraw();
    }

    public void Pick(int n)
    {
        if (n < 0 || n >= SkinLooks.Dragons.Count) return;
        selectedskin = n;
        Redraw();
    }

    public void buyButtonClick()
    {
        int n = selectedskin;
        // On a shortfall the display goes back to the worn skin before the coin shop callback
        // runs; selectedskin itself is kept.
        if (price > StoredKeys.Coins.Get(0))
        {
            showSkin?.Invoke(StoredKeys.MainDragonSkin.Get(), true);
            toCoinShop?.Invoke();
            ShopWarning.Show(NotEnough);
            return;
        }

        StoredKeys.DragonSkinOwned[n].Set("yes");
        Wallet.Add(-(int)price);
        // Ownership, payment and the worn skin are all set before Save, so one save covers the
        // whole purchase.
        StoredKeys.MainDragonSkin.Set(n);
        StoredKeys.Save();
        Redraw();
        SdkServices.For(Context)?.Analytics.Progression("DRAGON_COSTUME_BOUGHT " + n.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Drops the preview of an unowned skin by showing the worn one again.
    /// </summary>
    public void closeButton() => showSkin?.Invoke(StoredKeys.MainDragonSkin.Get(), true);

    private void Redraw()
    {
        int n = selectedskin;
        price = 400 * n;
        bool owned = Owns(n);
        // Browsing onto an owned skin wears it, so Pick and nextOrPreview can change the stored
        // skin.
        if (owned)
            StoredKeys.MainDragonSkin.Set(n);
        buybutton?.SetActive(!owned);
        if (priceTxt != null) priceTxt.Text = owned ? "已装备 · WORN" : "Buy:" + ((int)price).ToString(CultureInfo.InvariantCulture);
        showSkin?.Invoke(n, owned);
        // Read after the possible write above, so the worn mark moves to a newly worn skin in this
        // same draw.
        int worn = StoredKeys.MainDragonSkin.Get();
        for (int i = 0; i < cards.Count; i++)
        {
            bool have = Owns(i);
            cards[i].Lock?.SetActive(!have);
            cards[i].Selected?.SetActive(i == n);
            cards[i].Equipped?.SetActive(i == worn);
            if (cards[i].Price != null) cards[i].Price!.Text = have ? (i == worn ? "已装备" : "拥有") : (400 * i).ToString(CultureInfo.InvariantCulture) + " 金币";
        }
    }
}
