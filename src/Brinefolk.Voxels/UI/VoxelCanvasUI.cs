/*
 * Draws the state kept by VoxelUIBase as two canvases built from code, and turns keys, digits and
 * the mouse wheel into console toggles and hotbar picks. OnCreate builds the widgets once through
 * BuildCanvas; after that OnLateUpdate runs HandleKeys and then SyncWidgets, which compares the
 * base's state with what was last shown and writes the differences. The console and initialisation
 * overrides call the base first and then show the state it accepted, not the arguments they were
 * given. A submitted console line goes through OnInputSubmitted into the log and on to the base's
 * new-command event. Hotbar pictures come from a texture atlas built from the world's content and
 * kept until that content object is replaced.
 */
using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels.Meshing;

namespace Brinefolk.Voxels;

/// <summary>
/// A plain canvas for the UI base: crosshair, message line, hotbar of the inventory with the selected
/// item's name, console with its input line, and the initialisation panel with a progress bar. Keys:
/// F1 console, Esc closes it, digits 1..9 and 0 and the mouse wheel pick hotbar slots, Tab pages.
/// The game's own canvas replaces this one.
/// </summary>
public class VoxelCanvasUI : VoxelUIBase
{
    public static readonly Color PanelColour = new(0.05f, 0.08f, 0.12f, 0.78f);
    public static readonly Color EdgeColour = new(0.20f, 0.62f, 0.70f, 1f);
    public static readonly Color InkColour = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color FlashColour = new(0f, 1f, 1f, 0.85f);

    /// <summary>
    /// The widgets are null until BuildCanvas has run, so the methods that touch them check for
    /// null first.
    /// </summary>
    private UIImage? _statusPanel;
    private UIText? _statusText;
    private UIImage? _consolePanel;
    private UIText? _consoleText;
    private UIInputField? _inputField;
    private UIImage? _initPanel;
    private UIText? _initText;
    private UIImage? _initBar;
    private UIText? _selectedName;
    private UIImage? _flyingBadge;
    private AimOutline? _outline;
    /// <summary>
    /// Atlas and content are kept as a pair: AtlasFor reuses the atlas only while the content is
    /// the same object.
    /// </summary>
    private TextureAtlas? _atlas;
    private VoxelContent? _atlasContent;

    /// <summary>What the flight indicator says while flying is on.</summary>
    public const string FlyingText = "FLYING  (F)";

    /// <summary>The sprite name the hotbar's voxel pictures are cut from.</summary>
    public const string AtlasSprite = "voxels/atlas";
    private UIText? _selectedShadow;
    private SceneObject? _crosshair;
    private readonly List<(UIImage Frame, UIImage Swatch, UIText Count)> _slots = new();
    /// <summary>
    /// InventoryVersion starts at 0 and counts up, so -1 forces the first SyncWidgets with an
    /// inventory to fill the slots.
    /// </summary>
    private int _shownInventoryVersion = -1;
    /// <summary>
    /// Starts at -2 because -1 can stand for "nothing selected", which would otherwise look as if
    /// it were already shown.
    /// </summary>
    private int _shownSelection = -2;
    private int _shownConsoleLength = -1;
    private int _slotCount = 9;

    public SceneObject? CanvasObject { get; private set; }
    public SceneObject? ConsoleCanvasObject { get; private set; }

    /// <summary>Above the game's HUD and menu canvases.</summary>
    public const int ConsoleSortOrder = 50;

    public override void OnCreate()
    {
        BuildCanvas();
    }

    public override void OnDestroy()
    {
        // Both canvases have to be destroyed here, the console's being separate from the main one.
        // An object already destroyed elsewhere is passed over.
        if (CanvasObject is { IsDestroyed: false }) SceneObject.Destroy(CanvasObject);
        if (ConsoleCanvasObject is { IsDestroyed: false }) SceneObject.Destroy(ConsoleCanvasObject);
    }

    // ------------------------------------------------------------------ layout

    private static (Vector2, Vector2, Vector2, Vector2) Bottom(float x, float y, float w, float h) =>
        (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x - w / 2, y), new Vector2(x + w / 2, y + h));

    private void BuildCanvas()
    {
        var canvas = UIBuilder.Canvas("VoxelUICanvas", sortOrder: 10);
        CanvasObject = canvas.SceneObject;
        var root = CanvasObject;

        // Crosshair: two thin bars in the middle of the screen.
        var cross = UIBuilder.Rect(root, "Crosshair", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-12, -12), new Vector2(12, 12));
        _crosshair = cross.SceneObject;
        // A dark rim keeps it visible on sand and snow.
        var rim = new Color(0.05f, 0.05f, 0.08f, 0.7f);
        // The rims reach one unit further than the bars on each side: 22 by 5 around 20 by 3.
        UIBuilder.Panel(_crosshair, "HRim", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-11, -2.5f), new Vector2(11, 2.5f), rim).RaycastTarget = false;
        UIBuilder.Panel(_crosshair, "VRim", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-2.5f, -11), new Vector2(2.5f, 11), rim).RaycastTarget = false;
        UIBuilder.Panel(_crosshair, "H", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-10, -1.5f), new Vector2(10, 1.5f), new Color(1, 1, 1, 0.85f)).RaycastTarget = false;
        UIBuilder.Panel(_crosshair, "V", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-1.5f, -10), new Vector2(1.5f, 10), new Color(1, 1, 1, 0.85f)).RaycastTarget = false;

        // Hotbar.
        _slotCount = Math.Clamp(inventoryColumns, 1, 10);
        float slot = 54, gap = 6, width = _slotCount * slot + (_slotCount - 1) * gap;
        // With 10 slots the width is 10 * 54 + 9 * 6 = 594, and the bar is 610 by 70 with its
        // lower edge at 14. Slot i starts at 8 + i * 60, so slot 9 ends at 602 and leaves the same
        // margin of 8 as on the left.
        var (b0, b1, bo0, bo1) = Bottom(0, 14, width + 16, slot + 16);
        var bar = UIBuilder.Panel(root, "Panel-Hotbar", b0, b1, bo0, bo1, PanelColour);
        bar.RaycastTarget = false;
        for (int i = 0; i < _slotCount; i++)
        {
            float x = 8 + i * (slot + gap);
            var frame = UIBuilder.Panel(bar.SceneObject, "Slot" + i.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.Zero,
                new Vector2(x, 8), new Vector2(x + slot, 8 + slot), new Color(1, 1, 1, 0.18f));
            frame.RaycastTarget = false;
            // Inside the frame a dark well, so the picture of the voxel stands out from the highlight.
            UIBuilder.Panel(frame.SceneObject, "Well", Vector2.Zero, Vector2.One, new Vector2(3, 3), new Vector2(-3, -3), new Color(0.02f, 0.03f, 0.05f, 0.85f)).RaycastTarget = false;
            // Clear until ShowItemPicture gives it a sprite or a colour. The inset of 7 leaves a
            // 40 by 40 picture in the 54 unit slot.
            var swatch = UIBuilder.Panel(frame.SceneObject, "ItemImage", Vector2.Zero, Vector2.One, new Vector2(7, 7), new Vector2(-7, -7), Color.Clear);
            swatch.RaycastTarget = false;
            var count = UIBuilder.Text(frame.SceneObject, "QuantityText", Vector2.Zero, Vector2.One, new Vector2(2, 1), new Vector2(-3, -2), "", 13, InkColour, UIAlignment.LowerRight);
            count.Wrap = false;
            // The slot's key on a dark badge: readable on a snow tile as on a coal one.
            var badge = UIBuilder.Panel(frame.SceneObject, "KeyBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -20), new Vector2(20, 0), new Color(0.02f, 0.03f, 0.05f, 0.92f));
            badge.RaycastTarget = false;
            // The label follows the digit mapping in HandleKeys: slot 0 shows 1 and slot 9 shows
            // 0. Change both together.
            var key = UIBuilder.Text(badge.SceneObject, "Key", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero,
                ((i + 1) % 10).ToString(CultureInfo.InvariantCulture), 16, InkColour, UIAlignment.MiddleCenter);
            key.Wrap = false;
            // The position in this list is the inventory index the slot shows; SyncWidgets relies
            // on that order.
            _slots.Add((frame, swatch, count));
        }
        var (s0, s1, so0, so1) = Bottom(0, 14 + slot + 22, 600, 28);
        // The shadow is a second text moved 1.5 right and 1.5 down, so each change of the title
        // has to be written to both.
        _selectedShadow = UIBuilder.Text(root, "ItemNameShadow", s0, s1, so0 + new Vector2(1.5f, -1.5f), so1 + new Vector2(1.5f, -1.5f), "", 19,
            new Color(0, 0, 0, 0.75f), UIAlignment.MiddleCenter);
        _selectedShadow.Wrap = false;
        _selectedName = UIBuilder.Text(root, "ItemName", s0, s1, so0, so1, "", 19, InkColour, UIAlignment.MiddleCenter);
        _selectedName.Wrap = false;

        // Flight indicator above the hotbar's right end.
        var (f0, f1, fo0, fo1) = Bottom(width / 2 - 60, 14 + slot + 22, 150, 30);
        _flyingBadge = UIBuilder.Panel(root, "FlyingIndicator", f0, f1, fo0, fo1, new Color(0.10f, 0.36f, 0.55f, 0.9f));
        _flyingBadge.RaycastTarget = false;
        var flyText = UIBuilder.Text(_flyingBadge.SceneObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlyingText, 17, InkColour, UIAlignment.MiddleCenter);
        flyText.Wrap = false;
        // Hidden from the start; SyncWidgets switches it on when the player flies and no console
        // or initialisation panel is up.
        _flyingBadge.SceneObject.SetActive(false);

        // Message line above the hotbar.
        var (m0, m1, mo0, mo1) = Bottom(0, 14 + slot + 56, 900, 40);
        // The line starts at 14 + 54 + 56 = 124, just above the item name, which covers 90 to 118.
        _statusPanel = UIBuilder.Panel(root, "Status", m0, m1, mo0, mo1, PanelColour);
        _statusPanel.RaycastTarget = false;
        _statusText = UIBuilder.Text(_statusPanel.SceneObject, "StatusText", Vector2.Zero, Vector2.One, new Vector2(12, 0), new Vector2(-12, 0), "", 20, InkColour, UIAlignment.MiddleCenter);
        _statusText.Wrap = false;
        _statusPanel.SceneObject.SetActive(false);

        // Console: the top half of the screen, on a canvas of its own above every HUD and menu layer, so
        // nothing the game adds later draws over what is being typed.
        var consoleCanvas = UIBuilder.Canvas("VoxelConsoleCanvas", sortOrder: ConsoleSortOrder);
        ConsoleCanvasObject = consoleCanvas.SceneObject;
        _consolePanel = UIBuilder.Panel(ConsoleCanvasObject, "Console", new Vector2(0, 0.45f), Vector2.One, new Vector2(16, 0), new Vector2(-16, -16), PanelColour);
        // The lower inset of 60 keeps the log clear of the input field, which takes up 10 to 50.
        // Lower-left alignment keeps the newest lines next to the input, and clipping cuts off
        // what no longer fits.
        _consoleText = UIBuilder.Text(_consolePanel.SceneObject, "ConsoleText", Vector2.Zero, Vector2.One, new Vector2(14, 60), new Vector2(-14, -10), "", 17, InkColour, UIAlignment.LowerLeft);
        _consoleText.Clip = true;
        _inputField = UIBuilder.InputField(_consolePanel.SceneObject, "InputField", new Vector2(0, 0), new Vector2(1, 0), new Vector2(12, 10), new Vector2(-12, 50), "Type a command or a message…", false, 18);
        _inputField.CharacterLimit = 256;
        _inputField.OnSubmit.Add(OnInputSubmitted);
        _consolePanel.SceneObject.SetActive(false);

        // Initialisation panel in the middle.
        _initPanel = UIBuilder.Panel(root, "InitPanel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-260, -60), new Vector2(260, 60), PanelColour);
        _initText = UIBuilder.Text(_initPanel.SceneObject, "StatusText", new Vector2(0, 0.5f), Vector2.One, new Vector2(16, 0), new Vector2(-16, -8), "", 22, InkColour, UIAlignment.MiddleCenter);
        _initText.Wrap = false;
        var track = UIBuilder.Panel(_initPanel.SceneObject, "Box", new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(24, 22), new Vector2(-24, -10), UIBuilder.TrackColour);
        track.RaycastTarget = false;
        _initBar = UIBuilder.Panel(track.SceneObject, "Progress", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, EdgeColour);
        // A filled image shows the share given by FillAmount, so progress 0.25 covers a quarter of
        // the track without any resizing.
        _initBar.Type = UIImageType.Filled;
        _initBar.FillMethod = UIFillMethod.Horizontal;
        _initBar.FillAmount = 0;
        _initBar.RaycastTarget = false;
        _initPanel.SceneObject.SetActive(false);
    }

    // ------------------------------------------------------------------ operations

    public override void ToggleConsoleVisibility(bool state)
    {
        base.ToggleConsoleVisibility(state);
        // Uses IsConsoleVisible instead of the argument, because the base refuses to open while
        // enableConsole is false.
        _consolePanel?.SceneObject.SetActive(IsConsoleVisible);
        // The message line is hidden on opening and on closing alike. SyncWidgets leaves it alone
        // while the console is open and shows it again afterwards if a message is still current.
        _statusPanel?.SceneObject.SetActive(false);
        if (IsConsoleVisible && _inputField != null)
        {
            // Drops text left over from the last time the console was open, then takes the focus
            // so that typing works at once.
            _inputField.Text = "";
            _inputField.ActivateInputField();
        }
        else
        {
            _inputField?.DeactivateInputField();
        }
    }

    public override void ToggleInitializationPanel(bool visible, string text = "", float progress = 0f)
    {
        // The base has to run first: it turns a null text into an empty one and limits the
        // progress, so 1.7 becomes 1 and NaN becomes 0. The widgets below read those cleaned
        // values.
        base.ToggleInitializationPanel(visible, text, progress);
        // Before BuildCanvas has run, only the base's state changes.
        if (_initPanel is null) return;
        _initPanel.SceneObject.SetActive(visible);
        if (_initText != null) _initText.Text = InitializationText;
        if (_initBar != null) _initBar.FillAmount = InitializationProgress;
    }

    /// <summary>
    /// The log gets the cleaned line and the command event the line as typed: " say &lt;b&gt;hi "
    /// is logged as "say bhi" but submitted with its brackets and spaces. A line that is blank or
    /// holds nothing but angle brackets is neither logged nor submitted.
    /// </summary>
    private void OnInputSubmitted(string line)
    {
        // Markup typed by the player is not ours to render.
        var clean = line.Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal).Trim();
        if (clean.Length > 0)
        {
            // Logged before it is submitted, so whatever a command handler writes to the log
            // appears below the command.
            AddConsoleText(clean);
            SubmitConsoleLine(line);
        }
        // Runs for blank lines too, so the field is emptied and keeps the focus for the next line.
        if (_inputField != null)
        {
            _inputField.Text = "";
            _inputField.ActivateInputField();
        }
    }

    // ------------------------------------------------------------------ per frame

    public override void OnLateUpdate()
    {
        // Keys come first, so a slot picked in this frame is highlighted in this frame.
        HandleKeys();
        SyncWidgets();
    }

    private void HandleKeys()
    {
        var input = InputController;
        if (input == null) return;
        // The console and Escape buttons are tested before inputEnabled, since an open console
        // holds the input and that check would otherwise keep them from closing it. Each returns
        // at once, so one press does not also reach the hotbar code.
        if (input.GetButtonDown(InputButtonNames.Console) && enableConsole)
        {
            ToggleConsoleVisibility(!IsConsoleVisible);
            return;
        }
        if (input.GetButtonDown(InputButtonNames.Escape) && IsConsoleVisible)
        {
            ToggleConsoleVisibility(false);
            return;
        }
        // A window holding the input (pause menu) keeps the hotbar as it is too.
        if (IsConsoleVisible || !input.inputEnabled || Inventory is null || Inventory.Count == 0) return;

        // At least 1 here, as an empty inventory has returned above and _slotCount is never below
        // 1; the remainders below depend on it.
        int count = Math.Min(_slotCount, Inventory.Count);
        int pick = -1;
        for (int i = 0; i < 10; i++)
        {
            // Digit 1 gives slot 0, digit 9 slot 8 and digit 0 slot 9. This needs the digit keys
            // to have consecutive values. If several go down in one frame, the highest digit wins.
            if (Engine.Input.GetKeyDown((Key)((int)Key.Digit0 + i))) pick = i == 0 ? 9 : i - 1;
        }
        float wheel = Engine.Input.MouseWheel.Y;
        // A digit takes precedence over the wheel. The finite check matters because Math.Sign
        // throws on NaN.
        if (pick < 0 && wheel != 0 && float.IsFinite(wheel))
        {
            int cur = Math.Max(0, Inventory.selectedItemIndex);
            // Only the wheel's direction counts, one slot per frame, with positive values moving
            // left. Adding count before the second remainder wraps negatives: with 9 slots, slot 0
            // and a positive wheel give -1, then 8.
            pick = ((cur - Math.Sign(wheel)) % count + count) % count;
        }
        // The next and previous buttons override a digit or the wheel. With nothing selected (-1)
        // this one lands on slot 0; from the last slot it wraps to the first.
        if (input.GetButtonDown(InputButtonNames.Inventory)) pick = (Math.Max(-1, Inventory.selectedItemIndex) + 1) % count;
        if (input.GetButtonDown(InputButtonNames.InventoryPrevious)) pick = ((Inventory.selectedItemIndex - 1) % count + count) % count;
        // A digit beyond the filled range is ignored: with 5 items, key 8 gives pick 7 and the
        // selection stays.
        if (pick >= 0 && pick < count) Inventory.SelectItem(pick);
    }

    private void SyncWidgets()
    {
        var pc = PlayerController;
        // Attaches an outline the first time a controller is present and again whenever a
        // different controller takes its place.
        if (pc != null && !ReferenceEquals(_outline?.Controller, pc))
            _outline = AimOutline.Attach(pc);
        if (_flyingBadge != null)
        {
            bool flying = pc is { isFlying: true } && !IsConsoleVisible && !IsInitializationPanelVisible;
            if (_flyingBadge.SceneObject.ActiveSelf != flying) _flyingBadge.SceneObject.SetActive(flying);
        }
        if (_statusPanel != null && _statusText != null && !IsConsoleVisible)
        {
            bool show = IsStatusVisible;
            if (_statusPanel.SceneObject.ActiveSelf != show) _statusPanel.SceneObject.SetActive(show);
            // Compares references, which is cheap in each frame; an equal text held in another
            // string object is just assigned again.
            if (show && !ReferenceEquals(_statusText.Text, StatusText)) _statusText.Text = StatusText;
            _statusPanel.Color = IsStatusFlashing ? FlashColour : PanelColour;
        }
        // Reading ConsoleText builds a new string from the whole log, so it is read only when the
        // length has changed. Lines logged while the console is closed are picked up once it
        // opens.
        if (_consoleText != null && IsConsoleVisible && ConsoleLength != _shownConsoleLength)
        {
            _shownConsoleLength = ConsoleLength;
            _consoleText.Text = ConsoleText;
        }
        if (_crosshair != null)
        {
            bool cross = !IsConsoleVisible && !IsInitializationPanelVisible;
            if (_crosshair.ActiveSelf != cross) _crosshair.SetActive(cross);
        }
        var inv = Inventory;
        if (inv is null) return;
        // The selection is compared as well as the version, so a selection changed from elsewhere
        // also repaints the hotbar.
        if (InventoryVersion != _shownInventoryVersion || inv.selectedItemIndex != _shownSelection)
        {
            _shownInventoryVersion = InventoryVersion;
            _shownSelection = inv.selectedItemIndex;
            for (int i = 0; i < _slots.Count; i++)
            {
                var (frame, swatch, count) = _slots[i];
                // Slots past the end of the inventory are painted as empty.
                var e = i < inv.Count ? inv.items[i] : InventoryItem.Empty;
                ShowItemPicture(swatch, e.item);
                // Build mode shows no quantities.
                count.Text = e.item is null || World?.BuildMode == true ? "" : FormatQuantity(e.quantity);
                frame.Color = i == inv.selectedItemIndex ? EdgeColour : new Color(1, 1, 1, 0.18f);
            }
            var title = inv.selectedItem.item?.GetTitleOrName() ?? "";
            if (_selectedName != null) _selectedName.Text = title;
            if (_selectedShadow != null) _selectedShadow.Text = title;
        }
    }

    public override void RefreshInventoryContents()
    {
        base.RefreshInventoryContents();
        // Only marks the hotbar as out of date. The next SyncWidgets repaints it, so several
        // refreshes within one frame cost a single repaint.
        _shownInventoryVersion = -1;
    }

    /// <summary>
    /// Whole numbers lose the decimal point and others keep at most one digit: 12 gives "12", 2.5
    /// gives "2.5". From 10000 up nothing is shown.
    /// </summary>
    private static string FormatQuantity(float q) =>
        q >= 10000 ? "" : q == MathF.Floor(q) ? ((int)q).ToString(CultureInfo.InvariantCulture) : q.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>The slot shows its voxel's side texture from the world's atlas (its colour when there is no picture).</summary>
    private void ShowItemPicture(UIImage swatch, ItemDefinition? item)
    {
        if (item is null)
        {
            swatch.Sprite = null;
            swatch.Color = Color.Clear;
            return;
        }
        var voxel = item.VoxelType;
        var atlas = AtlasFor(World?.Content);
        // An item without a voxel type uses its own icon. A voxel uses its side texture, or the
        // top one when the side name is empty.
        string texture = voxel is null ? item.Icon : voxel.TextureSide.Length > 0 ? voxel.TextureSide : voxel.TextureTop;
        if (atlas != null && texture.Length > 0 && atlas.TryGetTile(texture, out int tile))
        {
            // The slots share one registered sprite and differ only in the rectangle cut from it.
            // White leaves the texture's own colours untinted.
            var (u, v, w, h) = atlas.UvRectOf(tile);
            swatch.Sprite = AtlasSprite;
            swatch.UvRect = new UIRect(u, v, w, h);
            swatch.Color = Color.White;
            return;
        }
        // Reached when there is no world content, no texture name or no such tile in the atlas.
        // The sprite has to be cleared, or the slot would keep its previous picture.
        swatch.Sprite = null;
        swatch.Color = SwatchColour(item);
    }

    private TextureAtlas? AtlasFor(VoxelContent? content)
    {
        if (content is null) return null;
        // Cached by reference: another content object causes a rebuild, registered under the same
        // sprite name, while changes made inside the same object are not noticed.
        if (_atlas != null && ReferenceEquals(_atlasContent, content)) return _atlas;
        _atlasContent = content;
        _atlas = TextureAtlas.Build(content);
        Sprites.For(Context).Register(AtlasSprite, new TextureData(_atlas.Width, _atlas.Height, _atlas.Pixels));
        return _atlas;
    }

    private static Color SwatchColour(ItemDefinition item)
    {
        // The voxel's colour goes before the item's own. Channels are divided by 255, and alpha is
        // kept at 0.35 or more so that a fully transparent voxel still shows in its slot.
        var c = item.VoxelType?.Color ?? item.Color;
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, Math.Max(0.35f, c.A / 255f));
    }
}
