/*
 * Builds the in-game HUD in code and keeps its belt, selected-item line, start-up panel, debug
 * window and frame counter current. BuildCanvas comes first: it makes the widgets and leaves them
 * in fields that the other methods read. For the belt, CheckInventoryUI places the slot objects
 * when inventoryUIShouldBeRebuilt is set, and RefreshInventoryContents then fills them from
 * Inventory and inventoryCurrentPage. Clicks, digit keys and page turns change the selection or
 * the page and end in that same refresh. UpdateFPSCounter and UpdateDebugInfo write their readings
 * into text widgets, while DoorControl hands the door key to the Door under the crosshair.
 */
using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.UI;

public partial class GameUICanvasController
{
    /// <summary>
    /// In canvas units. Together with SlotGap it gives a pitch of 64 from one slot to the next,
    /// which CheckInventoryUI uses both to place slots and to size the bar.
    /// </summary>
    public const float SlotSize = 58f;
    public const float SlotGap = 6f;
    /// <summary>Slot objects the canvas makes; a page never lays out more than this.</summary>
    public const int SlotObjects = 70;

    public static readonly Color YellowFps = new(1f, 235f / 255f, 4f / 255f, 1f);
    public static readonly Color GreenFps = new(0f, 1f, 0f, 1f);

    /// <summary>
    /// Kept so that RefreshInventoryContents can hide the button while the whole inventory fits on
    /// one page.
    /// </summary>
    private UIButton? _nextPageButton;

    /// <summary>
    /// Anchors and offsets for a box hung from the middle of the bottom edge: x is the box's
    /// centre, y its lower edge. Bottom(0, 120, 520, 30) gives offsets (-260, 120) and (260, 150).
    /// The order is anchor min, anchor max, offset min, offset max, as the UIBuilder calls take
    /// them.
    /// </summary>
    private static (Vector2, Vector2, Vector2, Vector2) Bottom(float x, float y, float w, float h) =>
        (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x - w / 2, y), new Vector2(x + w / 2, y + h));

    /// <summary>
    /// Makes every widget once; later code only moves, fills, shows or hides them. Panels that
    /// appear on demand are switched off as soon as they are built, so nothing flashes up before
    /// its first real content.
    /// </summary>
    private void BuildCanvas()
    {
        var canvas = UIBuilder.Canvas("GameUICanvas", sortOrder: 10);
        CanvasObject = canvas.SceneObject;
        var root = CanvasObject;

        var cross = UIBuilder.Rect(root, "Crosshair", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-12, -12), new Vector2(12, 12));
        _crosshair = cross.SceneObject;
        var rim = new Color(0.05f, 0.05f, 0.08f, 0.7f);
        // Each rim is one unit larger on every side than its bar and is made before it, leaving a
        // dark edge that keeps the light cross readable on bright ground.
        UIBuilder.Panel(_crosshair, "HRim", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-11, -2.5f), new Vector2(11, 2.5f), rim).RaycastTarget = false;
        UIBuilder.Panel(_crosshair, "VRim", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-2.5f, -11), new Vector2(2.5f, 11), rim).RaycastTarget = false;
        UIBuilder.Panel(_crosshair, "H", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-10, -1.5f), new Vector2(10, 1.5f), new Color(1, 1, 1, 0.85f)).RaycastTarget = false;
        UIBuilder.Panel(_crosshair, "V", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-1.5f, -10), new Vector2(1.5f, 10), new Color(1, 1, 1, 0.85f)).RaycastTarget = false;

        // The belt: a framed bar at the bottom; its slots are made once, the page lays out as many as fit.
        var bar = UIBuilder.Panel(root, "Panel-Hotbar", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero, PanelColour);
        bar.RaycastTarget = false;
        inventoryPlaceholder = bar.SceneObject;
        UIBuilder.Panel(inventoryPlaceholder, "Edge", new Vector2(0, 1), Vector2.One, new Vector2(0, -2), Vector2.Zero, EdgeColour).RaycastTarget = false;
        // Slots and _slotParts get one entry each per pass, so index k means the same slot in
        // both. RefreshInventoryContents relies on that match when it goes from a slot object to
        // its parts.
        for (int k = 0; k < SlotObjects; k++)
        {
            var frame = UIBuilder.Panel(inventoryPlaceholder, "Slot" + k.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.Zero, Vector2.Zero,
                new Vector2(SlotSize, SlotSize), SlotColour);
            // Reaches 3 units beyond the slot on each side. It starts hidden, and
            // RefreshInventoryContents shows it on the selected entry alone.
            var border = UIBuilder.Panel(frame.SceneObject, "SelectedBorder", Vector2.Zero, Vector2.One, new Vector2(-3, -3), new Vector2(3, 3), EdgeColour);
            border.RaycastTarget = false;
            border.SceneObject.SetActive(false);
            UIBuilder.Panel(frame.SceneObject, "Well", Vector2.Zero, Vector2.One, new Vector2(3, 3), new Vector2(-3, -3), new Color(0.02f, 0.03f, 0.05f, 0.9f)).RaycastTarget = false;
            var image = UIBuilder.Panel(frame.SceneObject, "ItemImage", Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8), Color.Clear);
            image.RaycastTarget = false;
            // Inside the well, shrinking for long counts so six digits stay off the slot's border.
            var qShadow = UIBuilder.Text(frame.SceneObject, "QuantityShadow", Vector2.Zero, new Vector2(1, 0), new Vector2(6, 2), new Vector2(-3, 20), "", 14,
                new Color(0, 0, 0, 0.85f), UIAlignment.LowerRight);
            // A child of the shadow, moved by (-1, 1), so the shadow peeps out one unit to the
            // right and below. The child follows whatever place the shadow is given.
            var q = UIBuilder.Text(qShadow.SceneObject, "QuantityText", Vector2.Zero, Vector2.One, new Vector2(-1, 1), new Vector2(-1, 1), "", 14, InkColour, UIAlignment.LowerRight);
            // Both labels need the same shrinking limits, or a long count would be drawn in two
            // sizes and the shadow would no longer line up.
            foreach (var t in (ReadOnlySpan<UIText>)[qShadow, q])
            {
                t.Wrap = false;
                t.BestFit = true;
                t.MinSize = 9;
                t.MaxSize = 14;
            }
            var badge = UIBuilder.Panel(frame.SceneObject, "KeyBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -18), new Vector2(18, 0), new Color(0.02f, 0.03f, 0.05f, 0.92f));
            badge.RaycastTarget = false;
            // Names the digit key for the slot: k = 0 gives "1", k = 8 gives "9" and k = 9 gives
            // (9 + 1) % 10 = "0". Later slots have no key, so their badge is switched off below.
            var key = UIBuilder.Text(badge.SceneObject, "Key", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero,
                k < 10 ? ((k + 1) % 10).ToString(CultureInfo.InvariantCulture) : "", 14, InkColour, UIAlignment.MiddleCenter);
            key.Wrap = false;
            if (k >= 10) badge.SceneObject.SetActive(false);
            var button = frame.SceneObject.AddComponent<UIButton>();
            button.TargetGraphic = frame;
            // A for loop has one k for all its passes. Without this copy each click handler would
            // read k after the loop has ended, which is 70, instead of its own slot's number.
            int index = k;
            button.OnClick.Add(() => InventoryImageClick(index));
            frame.SceneObject.SetActive(false);
            Slots.Add(frame.SceneObject);
            // The order of the tuple matters, because RefreshInventoryContents takes it apart by
            // position.
            _slotParts.Add((image, q, qShadow, border.SceneObject, button));
        }
        // Anchored to the bar's top left corner and lying 2 to 26 units above it, so the title
        // follows when the bar changes size.
        var title = UIBuilder.Panel(inventoryPlaceholder, "InventoryTitle", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 2), new Vector2(110, 26), PanelColour);
        title.RaycastTarget = false;
        inventoryTitle = title.SceneObject;
        inventoryTitleText = UIBuilder.Text(inventoryTitle, "Text", Vector2.Zero, Vector2.One, new Vector2(8, 0), new Vector2(-8, 0), "", 15, InkColour, UIAlignment.MiddleLeft);
        inventoryTitleText.Wrap = false;
        inventoryTitle.SetActive(false);
        // Anchored to the bar's right edge over its full height and placed 6 to 46 units outside
        // it, so a new layout needs no extra step to move the button.
        _nextPageButton = UIBuilder.Button(inventoryPlaceholder, "ButtonNextPage", new Vector2(1, 0), new Vector2(1, 1), new Vector2(6, 0), new Vector2(46, 0), "›", null, 28);
        _nextPageButton.OnClick.Add(InventorNext);

        // Selected item: name (with shadow) and quantity above the belt.
        var (s0, s1, so0, so1) = Bottom(0, 120, 520, 30);
        var sel = UIBuilder.Rect(root, "ItemPlaceholder", s0, s1, so0, so1);
        selectedItem = sel.SceneObject;
        selectedItemPlaceholder = UIBuilder.Panel(selectedItem, "ItemImage", new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-130, 2), new Vector2(-104, -2), Color.Clear);
        selectedItemPlaceholder.RaycastTarget = false;
        selectedItemNameShadow = UIBuilder.Text(selectedItem, "ItemNameShadow", Vector2.Zero, Vector2.One, new Vector2(1.5f, -1.5f), new Vector2(1.5f, -1.5f), "", 19,
            new Color(0, 0, 0, 0.8f), UIAlignment.MiddleCenter);
        selectedItemNameShadow.Wrap = false;
        selectedItemName = UIBuilder.Text(selectedItem, "ItemName", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, "", 19, InkColour, UIAlignment.MiddleCenter);
        selectedItemName.Wrap = false;
        selectedItemQuantityShadow = UIBuilder.Text(selectedItem, "QuantityShadow", new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(105.5f, -1.5f), new Vector2(200.5f, -1.5f), "", 17,
            new Color(0, 0, 0, 0.8f), UIAlignment.MiddleLeft);
        selectedItemQuantityShadow.Wrap = false;
        // A child of its shadow, shifted back by the same 1.5 units. The two still have separate
        // Enabled flags and texts, so code that changes one has to change the other too.
        selectedItemQuantity = UIBuilder.Text(selectedItemQuantityShadow.SceneObject, "QuantityText", Vector2.Zero, Vector2.One, new Vector2(-1.5f, 1.5f), new Vector2(-1.5f, 1.5f), "", 17,
            new Color(1f, 0.86f, 0.35f, 1f), UIAlignment.MiddleLeft);
        selectedItemQuantity.Wrap = false;
        selectedItem.SetActive(false);

        // Message line above the selected item.
        var (m0, m1, mo0, mo1) = Bottom(0, 158, 760, 38);
        // Spans 158 to 196 units above the bottom edge, which leaves 8 units over the selected
        // item's line, whose top is at 150.
        var statusPanel = UIBuilder.Panel(root, "Status", m0, m1, mo0, mo1, PanelColour);
        statusPanel.RaycastTarget = false;
        _statusPanelImage = statusPanel;
        statusBackground = statusPanel;
        status = statusPanel.SceneObject;
        statusText = UIBuilder.Text(status, "StatusText", Vector2.Zero, Vector2.One, new Vector2(12, 0), new Vector2(-12, 0), "", 19, InkColour, UIAlignment.MiddleCenter);
        statusText.Wrap = false;
        status.SetActive(false);

        // Frame counter, top right, with a shadow under it.
        fpsShadow = UIBuilder.Text(root, "FPSShadow", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-80 + 1.5f, -34 - 1.5f), new Vector2(80 + 1.5f, -8 - 1.5f), "", 20,
            new Color(0, 0, 0, 0.8f), UIAlignment.MiddleCenter);
        fpsShadow.Wrap = false;
        // Being a child of fpsShadow, the bright text disappears with it, which is why ToggleFPS
        // switches only the shadow object. Anchors at x 0.5 centre the pair on the top edge.
        fpsText = UIBuilder.Text(fpsShadow.SceneObject, "FPSText", Vector2.Zero, Vector2.One, new Vector2(-1.5f, 1.5f), new Vector2(-1.5f, 1.5f), "", 20, GreenFps, UIAlignment.MiddleCenter);
        fpsText.Wrap = false;

        // Debug window: left side, under the level strip.
        var dbg = UIBuilder.Panel(root, "Debug", new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -400), new Vector2(560, -262), PanelColour);
        dbg.RaycastTarget = false;
        debug = dbg.SceneObject;
        UIBuilder.Panel(debug, "Edge", new Vector2(0, 1), Vector2.One, new Vector2(0, -2), Vector2.Zero, EdgeColour).RaycastTarget = false;
        debugText = UIBuilder.Text(debug, "DebugText", Vector2.Zero, Vector2.One, new Vector2(12, 8), new Vector2(-12, -10), "", 15, InkColour, UIAlignment.UpperLeft);
        debugText.Clip = true;
        debug.SetActive(false);

        // Initialisation panel in the middle.
        var init = UIBuilder.Panel(root, "InitPanel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-260, -60), new Vector2(260, 60), PanelColour);
        initPanel = init.SceneObject;
        initText = UIBuilder.Text(initPanel, "StatusText", new Vector2(0, 0.5f), Vector2.One, new Vector2(16, 0), new Vector2(-16, -8), "", 22, InkColour, UIAlignment.MiddleCenter);
        initText.Wrap = false;
        var track = UIBuilder.Panel(initPanel, "Box", new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(24, 22), new Vector2(-24, -10), UIBuilder.TrackColour);
        track.RaycastTarget = false;
        initProgress = UIBuilder.Panel(track.SceneObject, "Progress", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, EdgeColour);
        // Progress is drawn by filling a part of the full-width image, so
        // ToggleInitializationPanel needs to set only FillAmount and leaves the rectangle alone.
        initProgress.Type = UIImageType.Filled;
        initProgress.FillMethod = UIFillMethod.Horizontal;
        initProgress.FillAmount = 0;
        initProgress.RaycastTarget = false;
        initPanel.SetActive(false);

        // Console: nearly opaque, so the player card and coin panels under it do not show through its lines;
        // the top half of the screen on a canvas of its own above every HUD and menu layer.
        var consoleCanvas = UIBuilder.Canvas("GameConsoleCanvas", sortOrder: ConsoleSortOrder);
        ConsoleCanvasObject = consoleCanvas.SceneObject;
        var consolePanel = UIBuilder.Panel(ConsoleCanvasObject, "Console", new Vector2(0, 0.45f), Vector2.One, new Vector2(16, 0), new Vector2(-16, -16), ConsoleColour);
        console = consolePanel.SceneObject;
        UIBuilder.Panel(console, "Edge", new Vector2(0, 1), Vector2.One, new Vector2(0, -2), Vector2.Zero, EdgeColour).RaycastTarget = false;
        // The lower offset of 60 keeps the lines clear of the input field, which takes 10 to 50
        // units above the panel's bottom edge.
        consoleText = UIBuilder.Text(console, "ConsoleText", Vector2.Zero, Vector2.One, new Vector2(14, 60), new Vector2(-14, -10), "", 17, InkColour, UIAlignment.LowerLeft);
        consoleText.Clip = true;
        inputField = UIBuilder.InputField(console, "InputField", new Vector2(0, 0), new Vector2(1, 0), new Vector2(12, 10), new Vector2(-12, 50), "Type a command or a message…", false, 18);
        inputField.CharacterLimit = 256;
        inputField.OnSubmit.Add(UserConsoleCommandHandler);
        console.SetActive(false);
    }

    // ---- belt ---------------------------------------------------------------------------------

    /// <summary>Lays the page's slots out when the belt was marked (or the rows no longer fit the screen).</summary>
    public void CheckInventoryUI()
    {
        float scale = CanvasObject?.GetComponent<Canvas>()?.VerticalScale ?? 1f;
        // While no usable screen height is known, 720 stands in, so the test below still has a
        // sensible limit.
        float screenH = UISystem.For(Context).ScreenHeight is > 0 and var sh ? sh : 720;
        // Takes rows away until rows * 51 + 3, times the canvas scale, is within 90% of the screen
        // height. At scale 1 and height 720 the limit is 648: 13 rows need 666 and drop to 12,
        // which need 615. Three rows remain even if they do not fit. Nothing here adds rows again
        // when the screen grows.
        while (_inventoryRows > 3 && (_inventoryRows * 51 + 3) * scale > 0.9f * screenH)
        {
            _inventoryRows--;
            inventoryUIShouldBeRebuilt = true;
        }
        if (!inventoryUIShouldBeRebuilt) return;
        // The column count of the layout being made. Digit keys multiply by this value, so a later
        // change to _inventoryColumns has no effect on them until the next layout.
        _inventoryColumnsNew = _inventoryColumns;
        inventoryItems.Clear();
        inventoryItemsImages.Clear();
        // Hides all slots first, so those that a smaller layout no longer uses do not stay on
        // screen.
        foreach (var s in Slots) s.SetActive(false);
        // Slots run down each column, then on to the next one; only as many as exist.
        for (int c = 0; c < _inventoryColumnsNew; c++)
        {
            for (int r = 0; r < _inventoryRows; r++)
            {
                // Counts down the columns: with 3 rows, column 1 row 0 is slot 3. Cells beyond the
                // last slot object are skipped, so a large grid may end with blank cells.
                int k = c * _inventoryRows + r;
                if (k >= Slots.Count) continue;
                inventoryItems.Add(Slots[k]);
                inventoryItemsImages.Add(_slotParts[k].Frame);
                var rt = Slots[k].GetComponent<RectTransform>()!;
                // Offsets count up from the bar's lower left corner, so row 0 needs the largest y
                // to be on top. With 3 rows, row 0 gets y = 8 + 2 * 64 = 136 and row 2 gets y = 8.
                float x = 8 + c * (SlotSize + SlotGap), y = 8 + (_inventoryRows - 1 - r) * (SlotSize + SlotGap);
                rt.OffsetMin = new Vector2(x, y);
                rt.OffsetMax = new Vector2(x + SlotSize, y + SlotSize);
                Slots[k].SetActive(true);
            }
        }
        if (inventoryPlaceholder?.GetComponent<RectTransform>() is { } bar)
        {
            // The 16 is the 8-unit margin on both sides, and there is one gap fewer than there are
            // slots. Three columns give 16 + 174 + 12 = 202. The same rule gives the height from
            // the rows.
            float w = 16 + _inventoryColumnsNew * SlotSize + (_inventoryColumnsNew - 1) * SlotGap;
            float h = 16 + _inventoryRows * SlotSize + (_inventoryRows - 1) * SlotGap;
            bar.OffsetMin = new Vector2(-w / 2, 14);
            bar.OffsetMax = new Vector2(w / 2, 14 + h);
        }
        inventoryUIShouldBeRebuilt = false;
        // The places may now belong to other slot objects than before, so their old pictures,
        // counts and borders have to be rewritten.
        RefreshInventoryContents();
    }

    public override void ToggleInventoryVisibility(bool state)
    {
        if (state)
        {
            // Layout has to precede the refresh, which returns at once while inventoryItems is
            // empty. The second refresh matters when no layout was due, because CheckInventoryUI
            // then returns without refreshing.
            CheckInventoryUI();
            RefreshInventoryContents();
            inventoryPlaceholder?.SetActive(true);
            base.ToggleInventoryVisibility(true);
            if (firstTimeInventory)
            {
                firstTimeInventory = false;
                if (!MobilePlatform) AddMessage(ConsoleTexts.BeltHint, 10f);
            }
        }
        // The belt is never hidden: false only closes what opened over it.
        ToggleSelectedItemName();
    }

    public void ToggleSelectedItemName()
    {
        // Sets Enabled on the two name labels and not the parent's active state, so the picture
        // and the quantity beside them are left as they are.
        bool on = IsInventoryVisible;
        if (selectedItemName != null) selectedItemName.Enabled = on;
        if (selectedItemNameShadow != null) selectedItemNameShadow.Enabled = on;
    }

    public override void RefreshInventoryContents()
    {
        base.RefreshInventoryContents();
        // Nothing has been laid out yet; CheckInventoryUI calls this method again once it has
        // placed the slots.
        if (inventoryItems.Count == 0) return;
        var inv = Inventory;
        // Without an inventory the count is 0 and the selection -1, so all places are drawn empty
        // and the title reads "Empty."
        int n = inv?.Count ?? 0, s = inv?.selectedItemIndex ?? -1, P = SlotsPerPage;
        // A page the inventory no longer reaches goes back to the first one (the page that just ended counts too).
        if (inventoryCurrentPage > 0 && n <= P * inventoryCurrentPage) inventoryCurrentPage = 0;
        bool buildMode = World?.BuildMode == true;
        for (int k = 0; k < P && k < inventoryItemsImages.Count; k++)
        {
            int slot = SlotIndexOf(k);
            var (image, q, qs, border, _) = _slotParts[slot];
            // Entry number in the whole inventory: with 9 places per page, place 2 on page 1 shows
            // entry 2 + 1 * 9 = 11.
            int e = k + inventoryCurrentPage * P;
            if (inv != null && e < n)
            {
                var entry = inv.items[e];
                ShowItemPicture(image, entry.item);
                // Counts are hidden in build mode, and also for entries whose quantity is zero or
                // less.
                bool showQ = entry.quantity > 0 && !buildMode;
                string text = showQ ? FormatQuantity(entry.quantity) : "";
                q.Enabled = qs.Enabled = showQ;
                // Writes the labels only when the text differs. Testing q alone is enough, because
                // both labels are written together here.
                if (!ReferenceEquals(q.Text, text) && q.Text != text)
                {
                    q.Text = text;
                    qs.Text = text;
                }
                // Compares whole-inventory numbers, so no border is lit while the selected entry
                // is on another page.
                border.SetActive(e == s);
            }
            else
            {
                // Slot objects are reused from page to page, so an unused place must drop the
                // picture left by the page before.
                image.Sprite = null;
                image.Color = EmptySlotColour;
                q.Enabled = qs.Enabled = false;
                border.SetActive(false);
            }
        }
        // The count by the selected item's name follows its slot: using the item (placing TNT) changes
        // the quantity without changing the selection, and the count kept the one it was selected with.
        if (inv != null && s >= 0 && s < n) ShowSelectedQuantity(inv.items[s].quantity);
        // Three cases: an empty inventory says so, one that fits on a page needs no title, and a
        // longer one shows the page number and the page count.
        if (inventoryTitle != null && inventoryTitleText != null)
        {
            if (n == 0)
            {
                inventoryTitle.SetActive(true);
                inventoryTitleText.Text = "Empty.";
            }
            else if (P >= n)
            {
                inventoryTitle.SetActive(false);
            }
            else
            {
                inventoryTitle.SetActive(true);
                inventoryTitleText.Text = BeltTitle(inventoryCurrentPage, n, P);
            }
        }
        _nextPageButton?.SceneObject.SetActive(n > P);
    }

    /// <summary>
    /// Writes the text whether or not the labels are enabled; ShowSelectedItem decides whether they
    /// are seen. Equal text is not assigned again.
    /// </summary>
    private void ShowSelectedQuantity(float quantity)
    {
        string q = "× " + quantity.ToString(CultureInfo.InvariantCulture);
        if (selectedItemQuantity != null && selectedItemQuantity.Text != q) selectedItemQuantity.Text = q;
        if (selectedItemQuantityShadow != null && selectedItemQuantityShadow.Text != q) selectedItemQuantityShadow.Text = q;
    }

    /// <summary>The slot object shown at place k of the page (the layout order of the slot lists).</summary>
    private int SlotIndexOf(int k) => Slots.IndexOf(inventoryItems[k]);

    /// <summary>
    /// The page counts from 0 and is shown from 1. Subtracting one before dividing rounds the page
    /// count up without an extra page on exact fits: at 9 per page, 18 entries give 17 / 9 + 1 = 2
    /// pages and 20 give 19 / 9 + 1 = 3.
    /// </summary>
    public static string BeltTitle(int page, int n, int perPage) =>
        "Belt " + (page + 1).ToString(CultureInfo.InvariantCulture) + "/" + ((n - 1) / perPage + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The belt's title as shown now ("" when hidden).</summary>
    public string InventoryTitleShown => inventoryTitle is { ActiveSelf: true } && inventoryTitleText != null ? inventoryTitleText.Text : "";

    public override void InventoryNextPage()
    {
        int n = Inventory?.Count ?? 0, P = SlotsPerPage;
        // Moves on only if the next page would start inside the inventory, otherwise wraps to the
        // first. With 20 entries at 9 per page, page 1 goes to 2 because 18 < 20, and page 2 goes
        // back to 0 because 27 is not.
        inventoryCurrentPage = P * (inventoryCurrentPage + 1) < n ? inventoryCurrentPage + 1 : 0;
        RefreshInventoryContents();
    }

    public override void InventoryPreviousPage()
    {
        int n = Inventory?.Count ?? 0, P = SlotsPerPage;
        // Wraps from the first page to the last one: 20 entries at 9 per page go from page 0 to 19
        // / 9 = 2. An empty inventory stays on page 0.
        inventoryCurrentPage = inventoryCurrentPage > 0 ? inventoryCurrentPage - 1 : n > 0 ? (n - 1) / P : 0;
        RefreshInventoryContents();
    }

    /// <summary>The next-page button under the belt.</summary>
    public void InventorNext() => InventoryNextPage();

    public void InventoryImageClick(int inventoryImageIndex)
    {
        // The slot's number serves as its place on the page, since the layout hands out slots in
        // rising order from 0.
        SelectEntry(inventoryImageIndex + SlotsPerPage * inventoryCurrentPage);
        ToggleInventoryVisibility(false);
    }

    /// <summary>Digit keys: slot i of the page; past the page's slots that is an entry of the next page.</summary>
    public void SelectItemFromVisibleInventorySlot(int itemIndex) =>
        SelectEntry(itemIndex + _inventoryRows * _inventoryColumnsNew * inventoryCurrentPage);

    /// <summary>
    /// Shared end of clicks and digit keys. The index counts through the whole inventory, so
    /// callers add the offset of the current page first.
    /// </summary>
    private void SelectEntry(int index)
    {
        var inv = Inventory;
        // An entry the inventory does not have selects nothing (and keeps what is in hand).
        if (inv is null || index < 0 || index >= inv.Count) return;
        // Select first, then refresh, because the refresh reads selectedItemIndex to decide which
        // border to light.
        inv.SelectItem(index);
        RefreshInventoryContents();
    }

    public override void ShowSelectedItem(InventoryItem inventoryItem)
    {
        // The base class hears of the selection even when the checks below leave this panel
        // untouched.
        base.ShowSelectedItem(inventoryItem);
        if (selectedItem == null || World == null || !enableInventory) return;
        var item = inventoryItem.item;
        if (item is null)
        {
            HideSelectedItem();
            return;
        }
        if (selectedItemPlaceholder != null) ShowItemPicture(selectedItemPlaceholder, item);
        // Takes the item's own title, then the name of its voxel type, and the item's name if it
        // has neither.
        string title = item.Title.Length > 0 ? item.Title : item.VoxelType?.Name ?? item.Name;
        if (selectedItemName != null) selectedItemName.Text = title;
        if (selectedItemNameShadow != null) selectedItemNameShadow.Text = title;
        selectedItem.SetActive(true);
        bool showQ = !World.BuildMode;
        // The text is kept up to date even in build mode, where the two lines below hide it.
        ShowSelectedQuantity(inventoryItem.quantity);
        if (selectedItemQuantity != null) selectedItemQuantity.Enabled = showQ;
        if (selectedItemQuantityShadow != null) selectedItemQuantityShadow.Enabled = showQ;
        RefreshInventoryContents();
        ToggleSelectedItemName();
    }

    public override void HideSelectedItem()
    {
        base.HideSelectedItem();
        selectedItem?.SetActive(false);
        RefreshInventoryContents();
    }

    // ---- initialisation panel, debug window, frame counter ------------------------------------

    public override void ToggleInitializationPanel(bool visible, string text = "", float progress = 0f)
    {
        // Runs before the widgets are touched, because they are filled from InitializationProgress
        // and InitializationText and not from the arguments. When hiding, the old text is left in
        // place.
        base.ToggleInitializationPanel(visible, text, progress);
        if (initProgress != null) initProgress.FillAmount = InitializationProgress;
        if (visible && initText != null) initText.Text = InitializationText;
        initPanel?.SetActive(visible);
    }

    public override void ToggleDebugWindow(bool visible)
    {
        base.ToggleDebugWindow(visible);
        // A request to show the window has no visible effect while enableDebugWindow is off.
        debug?.SetActive(visible && enableDebugWindow);
    }

    public void ToggleFPS()
    {
        if (fpsShadow == null) return;
        // Only hides the texts; UpdateFPSCounter does not look at this state, so the reading is
        // current when the counter returns.
        fpsShadow.SceneObject.SetActive(!fpsShadow.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// One frame of the counter: the mean of time scale / frame time over half a second. Frames with no
    /// scaled time (the game paused at time scale 0) count for nothing rather than as not-a-number.
    /// </summary>
    public void UpdateFPSCounter(float deltaTime, float timeScale)
    {
        if (deltaTime > 0 && float.IsFinite(deltaTime) && float.IsFinite(timeScale))
        {
            fpsTimeleft -= deltaTime;
            // Dividing the time scale by the scaled frame time gives the real rate: at scale 0.5 a
            // 1/60 s frame arrives as 1/120 s, and 0.5 * 120 = 60. The rates themselves are
            // averaged, so frames of 10 ms and 30 ms read (100 + 33.3) / 2 = 66, not 50.
            fpsAccum += timeScale / deltaTime;
            fpsFrames++;
        }
        if (fpsTimeleft > 0) return;
        // No frame may have counted yet, and then the reading is 0 and no division takes place.
        // The cast drops the fraction.
        int fps = fpsFrames > 0 ? (int)(fpsAccum / fpsFrames) : 0;
        ShownFps = fps;
        string text = FpsTexts.Of(fps);
        if (fpsText != null)
        {
            fpsText.Text = text;
            // Exactly 30 is still green.
            fpsText.Color = fps < 30 ? YellowFps : GreenFps;
        }
        if (fpsShadow != null) fpsShadow.Text = text;
        fpsTimeleft = fpsUpdateInterval;
        fpsAccum = 0;
        fpsFrames = 0;
    }

    /// <summary>Rebuilds the debug text while the window is shown.</summary>
    public void UpdateDebugInfo()
    {
        if (!IsDebugWindowVisible || debugText == null) return;
        sbDebug.Clear();
        var world = World;
        var pc = PlayerController;
        if (pc != null)
        {
            var p = pc.Transform.Position;
            sbDebug.Append("Player Position: X=");
            AppendValueDebug(p.X);
            sbDebug.Append(", Y=");
            AppendValueDebug(p.Y);
            sbDebug.Append(", Z=");
            AppendValueDebug(p.Z);
        }
        if (world != null && pc != null)
        {
            var wp = world.SceneToWorld(pc.Transform.Position);
            // The player may be where no chunk is found; the line is then left out and the rest
            // goes on.
            if (world.GetChunkAt(wp) is { } chunk)
            {
                sbDebug.Append("\nCurrent Chunk: Id=");
                AppendValueDebug(chunk.PoolIndex);
                AppendChunkPosition(chunk);
            }
        }
        var hit = world?.LastHit ?? default;
        // A hit counts only with both a chunk and a voxel index from 0 up, since the lines below
        // read the chunk at that index.
        if (world != null && hit.Chunk is { } hc && hit.VoxelIndex >= 0)
        {
            sbDebug.Append("\nLast Chunk Hit: Id=");
            AppendValueDebug(hc.PoolIndex);
            AppendChunkPosition(hc);
            sbDebug.Append(", AboveTerrain=");
            AppendValueDebug(hc.AboveSurface);
            if (hc.Modified) sbDebug.Append(" (modified)");
            int i = hit.VoxelIndex;
            sbDebug.Append("\nLast Voxel Hit: X=");
            // Splits the index, in which x runs fastest, then z, then y: index = y * 256 + z * 16
            // + x. For 1234 that gives X = 2, Y = 4 and Z = 13, as 1024 + 208 + 2 = 1234.
            AppendValueDebug(i % 16);
            sbDebug.Append(", Y=");
            AppendValueDebug(i / 256);
            sbDebug.Append(", Z=");
            AppendValueDebug(i / 16 % 16);
            sbDebug.Append(", Index=");
            AppendValueDebug(i);
            sbDebug.Append(", Light=");
            AppendValueDebug(LightOf(hc.Get(i)));
            sbDebug.Append(", Light Above=");
            AppendValueDebug(LightAbove(world, pc));
            if (!hit.Voxel.IsEmpty && world.GetVoxelDefinition(hit.Voxel) is { } type)
            {
                var sp = world.WorldToScene(hit.VoxelPosition);
                sbDebug.Append("\n     Voxel Type=");
                AppendValueDebug(type.Name);
                sbDebug.Append(", Pos: X=");
                // Floor and not a bare cast, which rounds towards zero: -0.5 belongs to block -1,
                // but a cast would say 0.
                AppendValueDebug((int)MathF.Floor(sp.X));
                sbDebug.Append(", Y=");
                AppendValueDebug((int)MathF.Floor(sp.Y));
                sbDebug.Append(", Z=");
                AppendValueDebug((int)MathF.Floor(sp.Z));
            }
        }
        // Compares characters before making a string, so a frame in which nothing changed neither
        // allocates one nor touches the widget.
        if (!debugText.Text.AsSpan().SequenceEqual(SpanOf(sbDebug))) debugText.Text = sbDebug.ToString();
    }

    private char[] _debugScratch = new char[256];

    /// <summary>
    /// Copies the builder into a buffer shared by all calls, so the returned span holds good only
    /// until the next call. The buffer grows to twice the needed length, which keeps regrowth rare,
    /// and it does not shrink.
    /// </summary>
    private ReadOnlySpan<char> SpanOf(System.Text.StringBuilder b)
    {
        if (_debugScratch.Length < b.Length) _debugScratch = new char[b.Length * 2];
        b.CopyTo(0, _debugScratch, b.Length);
        return _debugScratch.AsSpan(0, b.Length);
    }

    private static int LightAbove(VoxelWorld world, FirstPersonController? pc)
    {
        if (pc is not { crosshairOnBlock: true } || pc.crosshairHit.Chunk is null) return 0;
        var above = pc.crosshairHit.Center + new Vector3d(0, 1, 0);
        // Looked up anew from the raised point, because the voxel above a chunk's top layer lies
        // in another chunk. No chunk there reads as 0.
        if (world.GetChunkAt(above) is not { } c) return 0;
        var local = above - new Vector3d(c.Key.MinX, c.Key.MinY, c.Key.MinZ);
        int x = (int)Math.Floor(local.x), y = (int)Math.Floor(local.y), z = (int)Math.Floor(local.z);
        // As unsigned numbers negative values become huge (-1 turns into 4294967295), so one
        // comparison per axis rejects both ends of the range 0 to 15.
        if ((uint)x >= 16 || (uint)y >= 16 || (uint)z >= 16) return 0;
        return LightOf(c.Get(x, y, z));
    }

    // Our voxels carry no light of their own: what a voxel lets through stands in for it.
    private static int LightOf(Voxel v) => Voxel.MaxOpacity - v.Opacity;

    /// <summary>
    /// The casts pick the whole-number overload, so chunk positions are shown without the two
    /// decimals that player positions get.
    /// </summary>
    private void AppendChunkPosition(VoxelChunk chunk)
    {
        var p = chunk.Position;
        sbDebug.Append(", X=");
        AppendValueDebug((int)p.x);
        sbDebug.Append(", Y=");
        AppendValueDebug((int)p.y);
        sbDebug.Append(", Z=");
        AppendValueDebug((int)p.z);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on each system: 12.5 is written as
    /// 12.50.
    /// </summary>
    private void AppendValueDebug(float v)
    {
        sbDebug.Append("<color=yellow>");
        sbDebug.Append(v.ToString("F2", CultureInfo.InvariantCulture));
        sbDebug.Append("</color>");
    }

    private void AppendValueDebug(int v)
    {
        sbDebug.Append("<color=yellow>");
        sbDebug.Append(v);
        sbDebug.Append("</color>");
    }

    private void AppendValueDebug(bool v) => AppendValueDebug(v ? "True" : "False");

    private void AppendValueDebug(string v)
    {
        sbDebug.Append("<color=yellow>");
        sbDebug.Append(v);
        sbDebug.Append("</color>");
    }

    /// <summary>The door action: the interactive object under the crosshair, if the player is near it.</summary>
    public void DoorControl()
    {
        // Ends quietly when there is no player controller or the crosshair is on nothing with a
        // collider.
        if (PlayerController is not { } pc || pc.crosshairHit.Collider is not Collider col) return;
        var door = col.SceneObject.GetComponent<Door>();
        if (door == null)
        {
            // The collider may sit on a parent of the moving part. A door found below it is used
            // only if it is the single one; with none or several the key does nothing, as there is
            // no telling which was meant.
            var found = new List<Door>();
        col.SceneObject.GetComponentsInChildren(found);
            if (found.Count != 1) return;
            door = found[0];
        }
        if (door.triggerNearbyObjects) return;
        // The distance test is the door's own: within nearDistance, 3 by default, or passed
        // outright if the door has no player set.
        if (door.playerIsNear) door.PlayerAction();
    }
}

/// <summary>Counter texts made once, so the counter costs nothing per reading.</summary>
internal static class FpsTexts
{
    /// <summary>
    /// Filled once when the class is first used. Index and number are the same, from 0 to 1000.
    /// </summary>
    private static readonly string[] s_texts = MakeTexts();

    private static string[] MakeTexts()
    {
        var t = new string[1001];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + " FPS";
        return t;
    }

    /// <summary>
    /// The unsigned comparison sends negative numbers and those above 1000 to the second branch,
    /// where the text is built on the spot.
    /// </summary>
    public static string Of(int fps) => (uint)fps < (uint)s_texts.Length ? s_texts[fps] : fps.ToString(CultureInfo.InvariantCulture) + " FPS";
}
