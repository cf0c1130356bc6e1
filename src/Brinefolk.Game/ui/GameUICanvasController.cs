/*
 * Builds its widgets once in OnCreate; InitUI then resets the state behind them and opens the
 * belt. Each frame OnUpdate notices a swapped inventory, while OnLateUpdate handles the keys first
 * and copies the resulting state to the widgets last, through SyncWidgets. A typed line goes
 * through UserConsoleCommandHandler, which tries it as a command and otherwise posts it as a
 * message. The _shown fields remember what was last drawn, so that the frame loop can skip texts
 * that have not changed. One inventory at a time is listened to: BindInventory swaps it and
 * OnDestroy lets it go.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;
using Brinefolk.Voxels.Meshing;

namespace Brinefolk.Game.UI;

/// <summary>
/// The in-game canvas: message line, console with its commands, the paged belt ("Panel-Hotbar"), the
/// selected item, the debug window and the frame counter. It is the voxel world's user interface, so
/// the world's messages, console and inventory calls land here.
/// </summary>
public partial class GameUICanvasController : VoxelUIBase
{
    /// <summary>
    /// Also the colour FlashColour fades back to; the flash keeps this alpha throughout.
    /// </summary>
    public static readonly Color PanelColour = new(0.05f, 0.08f, 0.12f, 0.80f);
    /// <summary>A choice panel over the play: near opaque, so the buttons and labels under it do not show through.</summary>
    public static readonly Color ChoicePanelColour = new(0.05f, 0.08f, 0.12f, 0.97f);
    public static readonly Color ConsoleColour = new(0.04f, 0.06f, 0.09f, 0.95f);
    public static readonly Color EdgeColour = new(0.20f, 0.62f, 0.70f, 1f);
    public static readonly Color InkColour = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color SlotColour = new(1f, 1f, 1f, 0.16f);
    public static readonly Color EmptySlotColour = new(0f, 0f, 0f, 0.25f);

    /// <summary>Above the game's HUD and menu canvases, so nothing draws over the console.</summary>
    public const int ConsoleSortOrder = 50;
    /// <summary>
    /// The name AtlasFor registers the atlas texture under and ShowItemPicture draws by; the two
    /// must agree.
    /// </summary>
    public const string AtlasSprite = "voxels/atlas";

    // ---- fields the canvas is made of ---------------------------------------------------------
    private int _inventoryRows = 1;
    private int _inventoryColumns = 7;
    /// <summary>
    /// The column count SlotsPerPage multiplies by; the inventoryColumns property keeps its number
    /// in _inventoryColumns instead.
    /// </summary>
    public int _inventoryColumnsNew = 7;
    public bool inventoryUIShouldBeRebuilt;
    public StringBuilder sb = new(1000);
    public StringBuilder sbDebug = new(1000);
    public SceneObject? console, status, debug;
    public SceneObject? selectedItem;
    public UIImage? selectedItemPlaceholder;
    public UIText? selectedItemName, selectedItemNameShadow, selectedItemQuantityShadow, selectedItemQuantity;
    public UIText? consoleText, debugText, statusText;
    public UIText? inventoryTitleText;
    public SceneObject? inventoryTitle;
    public UIText? fpsText, fpsShadow;
    public UIText? initText;
    public SceneObject? initPanel;
    public UIImage? initProgress;
    public SceneObject? inventoryPlaceholder;
    /// <summary>
    /// The last line entered, with its angle brackets stripped, which the Up key puts back into the
    /// input line.
    /// </summary>
    public string lastCommand = "";
    public UIInputField? inputField;
    public bool firstTimeConsole, firstTimeInventory;
    public static readonly char[] forbiddenCharacters = ['<', '>'];
    public readonly List<SceneObject> inventoryItems = new();
    public readonly List<UIImage> inventoryItemsImages = new();
    public int inventoryCurrentPage;
    public UIImage? statusBackground;
    public int columnToShow;
    public readonly List<SceneObject> Slots = new();
    public float fpsUpdateInterval = 0.5f;
    public float fpsAccum;
    public int fpsFrames;
    public float fpsTimeleft;
    public const char SEPARATOR_SPACE = ' ';

    /// <summary>Show the ride-horse button (the riding code sets it); one per context, like the mount flags.</summary>
    public static bool rideButtonSetactive
    {
        get => HumanManager.MountFlags.Current.rideButton;
        set => HumanManager.MountFlags.Current.rideButton = value;
    }

    /// <summary>The number the frame counter last showed (-1 before the first reading).</summary>
    public int ShownFps { get; private set; } = -1;

    /// <summary>Whether the machine runs without a keyboard (touch); the belt hint is for keyboards.</summary>
    public bool MobilePlatform { get; set; }

    /// <summary>Whether the frame counter starts shown.</summary>
    public bool showFPS = true;

    public SceneObject? CanvasObject { get; private set; }
    public TpsModeOnOf? ViewSwitch { get; private set; }
    public MinimapController? Minimap { get; private set; }
    public SceneObject? ConsoleCanvasObject { get; private set; }

    private readonly List<(UIImage Frame, UIText Quantity, UIText QuantityShadow, SceneObject Border, UIButton Button)> _slotParts = new();
    private UIImage? _statusPanelImage;
    private SceneObject? _crosshair;
    private AimOutline? _outline;
    private TextureAtlas? _atlas;
    private VoxelContent? _atlasContent;
    /// <summary>
    /// No log has a length of -1, so the first comparison in SyncWidgets always draws the text.
    /// </summary>
    private int _shownConsoleLength = -1;
    /// <summary>
    /// Starts at int.MinValue rather than -1, so that even a selected index of -1 counts as a
    /// change at first.
    /// </summary>
    private int _shownSelection = int.MinValue;
    private int _shownCount = -1;
    /// <summary>
    /// Negative infinity means no flash yet: the time since then is infinite, which FlashColour
    /// treats as a flash that has ended.
    /// </summary>
    private double _flashStart = double.NegativeInfinity;
    /// <summary>
    /// The inventory whose change event is subscribed to; set it through BindInventory alone, or
    /// the old subscription is left behind.
    /// </summary>
    private PlayerInventory? _boundInventory;

    /// <summary>
    /// Hides the base member of the same name, so the setter copies its result down to keep both
    /// equal. A write made through a base-typed reference does not reach this setter, its limits or
    /// the rebuild flag.
    /// </summary>
    public new int inventoryRows
    {
        get => _inventoryRows;
        set
        {
            // Keeps the rows within 1 to 10: 0 or -3 becomes 1, 4 stays 4 and 25 becomes 10.
            _inventoryRows = value < 2 ? 1 : Math.Min(value, 10);
            base.inventoryRows = _inventoryRows;
            inventoryUIShouldBeRebuilt = true;
        }
    }

    public new int inventoryColumns
    {
        get => _inventoryColumns;
        set
        {
            // Keeps the columns within 1 to 7: 0 becomes 1 and 9 becomes 7.
            _inventoryColumns = value < 2 ? 1 : Math.Min(value, 7);
            base.inventoryColumns = _inventoryColumns;
        }
    }

    /// <summary>Slots on one belt page.</summary>
    public int SlotsPerPage => Math.Max(1, _inventoryRows * _inventoryColumnsNew);

    public override bool IsInventoryVisible => inventoryPlaceholder is { ActiveSelf: true };
    public override bool IsDebugWindowVisible => debug is { ActiveSelf: true };
    /// <summary>
    /// A missing shadow counts as visible, because comparing null with false gives "not equal"; a
    /// shadow that is present must be active.
    /// </summary>
    public bool IsFpsVisible => fpsText is { Enabled: true } && fpsShadow?.SceneObject.ActiveSelf != false;

    public override void OnCreate()
    {
        // The canvas has to come first: the mount and car buttons hang on CanvasObject, and their
        // builders return without a word while it is null.
        BuildCanvas();
        if (CanvasObject != null) Warningtxt.Build(CanvasObject);
        (ViewSwitch, Minimap) = GameCameras.Build(this);
        BuildMountButtons();
        // The backing fields got their starting values without passing through the setters, so the
        // base copies are filled in here.
        base.inventoryRows = _inventoryRows;
        base.inventoryColumns = _inventoryColumns;
        inventoryUIShouldBeRebuilt = true;
        BuildCarButtons();
    }

    public override void OnStart() => InitUI();

    public override void OnDestroy()
    {
        if (inputField != null) inputField.OnSubmit.RemoveAll();
        // Unsubscribes, so the inventory does not go on calling a destroyed canvas. It also
        // refreshes the belt contents, which is why it runs before the canvas objects are
        // destroyed.
        BindInventory(null);
        if (CanvasObject is { IsDestroyed: false }) SceneObject.Destroy(CanvasObject);
        // The view switch, the minimap and the console canvas are destroyed by name of their own,
        // besides the main canvas; the IsDestroyed tests pass over those already gone.
        if (ViewSwitch is { IsDestroyed: false }) SceneObject.Destroy(ViewSwitch.SceneObject);
        if (Minimap is { IsDestroyed: false }) SceneObject.Destroy(Minimap.SceneObject);
        if (ConsoleCanvasObject is { IsDestroyed: false }) SceneObject.Destroy(ConsoleCanvasObject);
    }

    /// <summary>
    /// Puts the interface back to its starting state, so a later call also re-arms the
    /// first-opening console text, forgets the last command and returns the belt to its first page.
    /// </summary>
    public override void InitUI()
    {
        firstTimeConsole = true;
        firstTimeInventory = true;
        inventoryCurrentPage = 0;
        lastCommand = "";
        CheckReferences();
        fpsFrames = 1000;
        fpsTimeleft = fpsUpdateInterval;
        ToggleInventoryVisibility(true);
    }

    /// <summary>The canvas is built in code, so the references are always there; this only re-arms the belt.</summary>
    public void CheckReferences()
    {
        // The |= keeps a rebuild that was already asked for; a plain assignment would cancel it
        // whenever the belt has items.
        inventoryUIShouldBeRebuilt |= inventoryItems.Count == 0;
        if (fpsShadow != null) fpsShadow.SceneObject.SetActive(showFPS);
    }

    // ---- per frame ----------------------------------------------------------------------------

    public override void OnUpdate()
    {
        base.OnUpdate();
        // Compared by reference, so a replaced inventory object is picked up within a frame even
        // though nobody announces the change.
        if (!ReferenceEquals(_boundInventory, Inventory)) BindInventory(Inventory);
    }

    public override void OnLateUpdate()
    {
        // Keys come before the widget work, so that what a key opens, closes or selects is drawn
        // in the same frame.
        HandleKeys();
        CheckInventoryUI();
        UpdateDebugInfo();
        if (fpsText is { Enabled: true } && IsFpsVisible) UpdateFPSCounter(GameTime.DeltaTime, GameTime.TimeScale);
        ReportIslandBuilding();
        SyncWidgets();
    }

    /// <summary>
    /// Set once the player controller is first seen enabled and not cleared here again, so the
    /// loading panel does not return if the controller is disabled later.
    /// </summary>
    private bool _islandReady;

    /// <summary>Until the player first stands on the island, the panel shows how much of the ground around it is there.</summary>
    private void ReportIslandBuilding()
    {
        if (_islandReady) return;
        var env = VoxelEnvironment.Current;
        if (env is null || env.Headless) return;
        if (PlayerController is { Enabled: true })
        {
            _islandReady = true;
            ToggleInitializationPanel(false);
            return;
        }
        // Without a viewer the count is taken around the scene's origin.
        var at = env.World.SceneToWorld(env.Viewer?.Position ?? Vector3.Zero);
        int ready = 0, total = 0;
        // Samples a 5 by 5 grid, 25 points 16 apart, from -32 to +32 on both horizontal axes and
        // at the viewer's own height.
        for (int dx = -2; dx <= 2; dx++)
        for (int dz = -2; dz <= 2; dz++)
        {
            total++;
            // A chunk that does not exist yet still counts in the total, so the share cannot reach
            // 1 until all 25 are there and ready.
            if (env.World.GetChunkAt(at + new Vector3d(dx * 16, 0, dz * 16)) is { } c && env.IsChunkReady(c)) ready++;
        }
        // With 10 of 25 chunks ready this is 0.4, shown as 40%. Until generating is on it stays 0,
        // whatever the count says.
        float progress = env.Generating ? ready / (float)total : 0f;
        int pct = (int)(progress * 100);
        // The panel is touched only when the whole percentage changes, or when something has
        // hidden it in the meantime.
        if (pct != _shownPct || !IsInitializationPanelVisible)
        {
            _shownPct = pct;
            ToggleInitializationPanel(true, IslandTexts.Of(pct), progress);
        }
    }

    private int _shownPct = -1;

    /// <summary>
    /// One chain of else-ifs, so at most one of these actions runs in a frame and the order of the
    /// branches is their priority. The door key stands outside the chain.
    /// </summary>
    private void HandleKeys()
    {
        var input = InputController;
        if (input == null || inventoryPlaceholder == null) return;
        // Both tests are needed: some branches ask the input controller for named buttons, others
        // read engine keys such as F8 or the digits directly.
        if (input.anyKeyDown || Engine.Input.AnyKeyDown)
        {
            if (enableConsole && input.GetButtonDown(InputButtonNames.Console)) ToggleConsoleVisibility(!IsConsoleVisible);
            else if (enableDebugWindow && input.GetButtonDown(InputButtonNames.DebugWindow)) ToggleDebugWindow(!IsDebugWindowVisible);
            else if (input.GetButtonDown(InputButtonNames.Escape))
            {
                // One press closes one thing, the console before the belt.
                if (IsConsoleVisible) ToggleConsoleVisibility(false);
                else if (IsInventoryVisible) ToggleInventoryVisibility(false);
            }
            else if (enableInventory && input.GetButtonDown(InputButtonNames.Inventory))
            {
                // While the belt is open this key turns its pages; closing it is left to Escape.
                if (IsInventoryVisible) InventoryNextPage();
                else ToggleInventoryVisibility(true);
            }
            else if (enableInventory && input.GetButtonDown(InputButtonNames.InventoryPrevious)) InventoryPreviousPage();
            else if (IsConsoleVisible && Engine.Input.GetKeyDown(Key.Up))
            {
                if (inputField != null)
                {
                    inputField.Text = lastCommand;
                    inputField.MoveTextEnd(false);
                }
            }
            else if (Engine.Input.GetKeyDown(Key.F8)) ToggleFPS();
            else if (!IsConsoleVisible && input.inputEnabled && Engine.Input.GetKeyDown(Key.V)) TpsModeOnOf.Instance?.chechkCamera();
            else if (!IsConsoleVisible && input.inputEnabled && Engine.Input.GetKeyDown(Key.M)) Minimap?.Toggle();
            else if (IsInventoryVisible && !IsConsoleVisible && input.inputEnabled)
            {
                // Relies on the digit keys having consecutive values from Digit0. Key 1 picks slot
                // 0, key 9 picks slot 8 and key 0 picks slot 9, the tenth. If two go down in one
                // frame, the first found, counting from 0, wins.
                for (int i = 0; i < 10; i++)
                {
                    if (!Engine.Input.GetKeyDown((Key)((int)Key.Digit0 + i))) continue;
                    SelectItemFromVisibleInventorySlot(i == 0 ? 9 : i - 1);
                    break;
                }
            }
        }
        // Outside the any-key test, so a door button that raises no key press still works, and it
        // can act in the same frame as a key handled above.
        if (!IsConsoleVisible && input.inputEnabled && input.GetButtonDown(InputButtonNames.Door)) DoorControl();
    }

    // ---- console ------------------------------------------------------------------------------

    public override void ToggleConsoleVisibility(bool state)
    {
        // Only opening is refused when the console is disabled; closing still goes through.
        if (state && !enableConsole) return;
        if (statusText == null) return;
        // Spent by the first call that gets past the guards, whether it opens or closes.
        if (firstTimeConsole)
        {
            firstTimeConsole = false;
            AddConsoleText(ConsoleTexts.FirstOpening);
        }
        base.ToggleConsoleVisibility(state);
        console?.SetActive(state);
        // Our input line lives in the console, so the message line only shows while the console is shut.
        status?.SetActive(!state && IsStatusVisible);
        if (consoleText != null) consoleText.FontSize = statusText.FontSize - 2;
        if (state)
        {
            // Opening the console puts the belt away; closing it does not bring the belt back.
            ToggleInventoryVisibility(false);
            statusText.Text = "";
            FocusInputField();
        }
        else
        {
            inputField?.DeactivateInputField();
        }
    }

    /// <summary>
    /// Also called after each line entered, so the field is empty and ready for the next one.
    /// </summary>
    public void FocusInputField()
    {
        if (inputField == null) return;
        inputField.Text = "";
        inputField.ActivateInputField();
    }

    public override void AddConsoleText(string text)
    {
        // Both switches must be on: with either the console or the status bar disabled, the text
        // is dropped.
        if (text is null || !enableConsole || !enableStatusBar) return;
        base.AddConsoleText(text);
        if (consoleText != null) consoleText.Text = ConsoleText;
    }

    public override void AddMessage(string text, float displayTime = DefaultDisplayTime, bool flash = false, bool openConsole = false)
    {
        // Repeating the message already on show does not restart its flash. The test comes before
        // the base call so that it compares with the message shown until now.
        if (text != null && flash && !(IsStatusVisible && text == StatusText) && enableStatusBar) _flashStart = GameTime.Time;
        base.AddMessage(text!, displayTime, flash, openConsole);
    }

    public override void HideStatusText()
    {
        base.HideStatusText();
        if (statusText != null) statusText.Text = "";
    }

    /// <summary>The input line finished a line: commands run, anything else is echoed and goes on as chat.</summary>
    public void UserConsoleCommandHandler(string typed)
    {
        if (inputField == null || typed is null) return;
        // Strips angle brackets before anything is matched or echoed: "</time 7:30>" becomes
        // "/time 7:30". A line of nothing but brackets ends up empty and is dropped by the next
        // test.
        string command = typed.IndexOfAny(forbiddenCharacters) >= 0 ? RemoveForbidden(typed) : typed;
        if (command.Length == 0) return;
        lastCommand = command;
        // "/time" reports false even when it has set the clock, so that line is also echoed as a
        // message for four seconds.
        if (!ProcessConsoleCommand(command)) AddMessage(command, 4f);
        // Handed the line as typed, brackets included, and reached by commands as well as chat.
        RaiseNewCommand(typed);
        FocusInputField();
    }

    public override void SubmitConsoleLine(string line) => UserConsoleCommandHandler(line);

    private static string RemoveForbidden(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (char c in s)
            if (c is not ('<' or '>')) b.Append(c);
        return b.ToString();
    }

    /// <summary>Runs the first console command the line contains; false when it holds none (or only "/time").</summary>
    public bool ProcessConsoleCommand(string command)
    {
        // Matching ignores case and finds a command anywhere in the line. When there are several,
        // the order of the tests decides, not their place in the line: "/help /clear" clears.
        string upper = command.ToUpperInvariant();
        if (upper.Contains("/CLEAR", StringComparison.Ordinal))
        {
            ClearConsole();
            if (consoleText != null) consoleText.Text = "";
            return true;
        }
        if (upper.Contains("/KEYS", StringComparison.Ordinal))
        {
            PrintKeySheet();
            return true;
        }
        if (upper.Contains("/HELP", StringComparison.Ordinal))
        {
            PrintCommands();
            return true;
        }
        if (upper.Contains("/DEBUG", StringComparison.Ordinal))
        {
            ToggleDebugWindow(!IsDebugWindowVisible);
            return true;
        }
        if (upper.Contains("/TIME", StringComparison.Ordinal)) ProcessTimeCommand(command);
        return false;
    }

    /// <summary>"/time hh:mm": hours plus minutes / 60; a missing argument is an error, a malformed one is ignored.</summary>
    public void ProcessTimeCommand(string command)
    {
        // Empty pieces are dropped, so doubled spaces do no harm. The time is always the second
        // word: in "say /time 7:30" that word is "/time", which has no colon, so the line is
        // ignored.
        var parts = command.Split(SEPARATOR_SPACE, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return;
        // A bare "/time" gives one part and gets the error message.
        if (parts.Length < 2)
        {
            AddInvalidCommandError();
            return;
        }
        var hm = parts[1].Split(':', StringSplitOptions.RemoveEmptyEntries);
        // Not-a-number and infinities parse as floats but would stop the sun.
        if (hm.Length != 2 || !TryReadFinite(hm[0], out float hours)) return;
        if (!TryReadFinite(hm[1], out float minutes)) return;
        // "18:45" becomes 18 + 45 / 60 = 18.75 hours.
        World?.SetTimeOfDay(hours + minutes / 60f);
    }

    /// <summary>
    /// Reads with the invariant culture, so the decimal point is a dot whatever the machine's
    /// language: "7.5" passes and "7,5" does not.
    /// </summary>
    private static bool TryReadFinite(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public void AddInvalidCommandError() => AddMessage(ConsoleTexts.InvalidCommand, 4f, flash: true, openConsole: false);

    public void PrintKeySheet() => PrintSheet(ConsoleTexts.KeySheet);

    public void PrintCommands() => PrintSheet(ConsoleTexts.CommandSheet);

    /// <summary>
    /// Writes straight into the log, so the switches that can make AddConsoleText drop a text do
    /// not apply. The blank line goes in only when there is something above it.
    /// </summary>
    private void PrintSheet(string sheet)
    {
        if (consoleLog.Length > 0) consoleLog.Append("\n\n");
        consoleLog.Append(sheet);
        if (consoleText != null) consoleText.Text = ConsoleText;
    }

    public void EnableCursor(bool state)
    {
        // Waits for a world that exists but is not initialised; with no world at all the pattern
        // does not match and the call goes on.
        if (World is { IsInitialised: false }) return;
        PlayerController?.UpdateCursorLock();
    }

    // ---- widgets that follow the state ---------------------------------------------------------

    private void SyncWidgets()
    {
        var pc = PlayerController;
        // Runs once for each player controller: the outline remembers which one it was attached
        // to, so a replaced controller gets a new outline and the touch settings again.
        if (pc != null && !ReferenceEquals(_outline?.Controller, pc))
        {
            _outline = AimOutline.Attach(pc);
            if (InputController is CustomDualTouchController)
            {
                // A finger looks by dragging: the pointer stays free for the on-screen buttons.
                MobilePlatform = true;
                // Set before UpdateCursorLock, so that the call acts on the new setting.
                pc.mouseLook.lockCursor = false;
                pc.UpdateCursorLock();
            }
        }
        if (status != null && statusText != null && !IsConsoleVisible)
        {
            bool show = IsStatusVisible;
            if (status.ActiveSelf != show) status.SetActive(show);
            // A reference check is enough to skip the usual frame; an equal text in another string
            // object is merely written once more.
            if (show && !ReferenceEquals(statusText.Text, StatusText)) statusText.Text = StatusText;
        }
        if (statusBackground != null) statusBackground.Color = FlashColour(GameTime.Time - _flashStart);
        // The length stands for "the log has changed". It is checked only while the console is
        // open, so lines added while it was shut are caught up on opening.
        if (consoleText != null && IsConsoleVisible && ConsoleLength != _shownConsoleLength)
        {
            _shownConsoleLength = ConsoleLength;
            consoleText.Text = ConsoleText;
        }
        if (_crosshair != null)
        {
            bool cross = !IsConsoleVisible && !IsInitializationPanelVisible;
            if (_crosshair.ActiveSelf != cross) _crosshair.SetActive(cross);
        }
        var inv = Inventory;
        if (inv != null && (inv.selectedItemIndex != _shownSelection || inv.Count != _shownCount))
        {
            // Remember both values before drawing, so the same selection is not drawn again next
            // frame.
            _shownSelection = inv.selectedItemIndex;
            _shownCount = inv.Count;
            var e = inv.selectedItem;
            if (e.item != null) ShowSelectedItem(e);
            else HideSelectedItem();
        }
    }

    /// <summary>The flash: from bright cyan back to the panel's colour over one second.</summary>
    public static Color FlashColour(double sinceStart)
    {
        // Time since the start doubles as the blend factor, held between 0 and 1; infinity or
        // not-a-number counts as finished. At 0.5 seconds green is 1.1 + (0.08 - 1.1) * 0.5 =
        // 0.59.
        float t = (float)Math.Clamp(double.IsFinite(sinceStart) ? sinceStart : 1.0, 0.0, 1.0);
        // Green and blue start above full and are capped at 1 below, so they hold full brightness
        // for about the first tenth of a second before fading.
        var start = new Color(0f, 1.1f, 1.1f, PanelColour.A);
        return new Color(start.R + (PanelColour.R - start.R) * t, Math.Min(1f, start.G + (PanelColour.G - start.G) * t),
            Math.Min(1f, start.B + (PanelColour.B - start.B) * t), PanelColour.A);
    }

    /// <summary>
    /// Drops the old subscription before taking the new one, so a change is not reported twice;
    /// null just unbinds. The refresh at the end replaces the previous inventory's contents on the
    /// belt.
    /// </summary>
    private void BindInventory(PlayerInventory? inv)
    {
        if (_boundInventory != null) _boundInventory.OnInventoryChanged -= OnInventoryChanged;
        _boundInventory = inv;
        if (inv != null) inv.OnInventoryChanged += OnInventoryChanged;
        RefreshInventoryContents();
    }

    private void OnInventoryChanged() => RefreshInventoryContents();

    // ---- item pictures ------------------------------------------------------------------------

    /// <summary>The item's picture from the world's atlas (its voxel's side, or its painted icon), else its colour.</summary>
    private void ShowItemPicture(UIImage image, ItemDefinition? item)
    {
        if (item is null)
        {
            image.Sprite = null;
            image.Color = Color.Clear;
            return;
        }
        var voxel = item.VoxelType;
        var atlas = AtlasFor(World?.Content);
        // An item without a voxel uses its icon; a voxel uses its side texture, or its top when
        // the side has no name. An empty name falls through to the plain colour.
        string texture = voxel is null ? item.Icon : voxel.TextureSide.Length > 0 ? voxel.TextureSide : voxel.TextureTop;
        if (atlas != null && texture.Length > 0 && atlas.TryGetTile(texture, out int tile))
        {
            var (u, v, w, h) = atlas.UvRectOf(tile);
            image.Sprite = AtlasSprite;
            // Half a texel in from each edge: a filtered, enlarged icon would otherwise pick up its neighbour's border.
            float iu = 0.5f / atlas.Width, iv = 0.5f / atlas.Height;
            // The size shrinks by two insets because the corner has already moved in by one;
            // taking off a single inset would leave the far edge on the tile's border.
            image.UvRect = new UIRect(u + iu, v + iv, w - 2 * iu, h - 2 * iv);
            image.Color = Color.White;
            return;
        }
        image.Sprite = null;
        var c = voxel?.Color ?? item.Color;
        // Alpha is kept at 0.35 or more, so an item with a nearly transparent colour can still be
        // seen in its slot: 51 / 255 = 0.2 is raised to 0.35.
        image.Color = new Color(c.R / 255f, c.G / 255f, c.B / 255f, Math.Max(0.35f, c.A / 255f));
    }

    /// <summary>
    /// Builds the atlas once for each content object and keeps it until a different object comes;
    /// changes made inside the same object do not trigger a rebuild. A new atlas is registered
    /// under the same sprite name, so images that use that name need no change of name.
    /// </summary>
    private TextureAtlas? AtlasFor(VoxelContent? content)
    {
        if (content is null) return null;
        if (_atlas != null && ReferenceEquals(_atlasContent, content)) return _atlas;
        _atlasContent = content;
        _atlas = TextureAtlas.Build(content);
        Sprites.For(Context).Register(AtlasSprite, new TextureData(_atlas.Width, _atlas.Height, _atlas.Pixels));
        return _atlas;
    }

    private static class IslandTexts
    {
        /// <summary>
        /// All 101 texts are made once, so reporting progress builds no new strings; Of clamps its
        /// argument to stay inside the array.
        /// </summary>
        private static readonly string[] s_texts = Enumerable.Range(0, 101).Select(p => "Building the island… " + p + "%").ToArray();
        public static string Of(int pct) => s_texts[Math.Clamp(pct, 0, 100)];
    }

    /// <summary>
    /// At most two decimals and no trailing zeros, with a dot in any language: 3 gives "3", 2.5
    /// gives "2.5" and 2.346 gives "2.35".
    /// </summary>
    internal static string FormatQuantity(float q) => string.Format(CultureInfo.InvariantCulture, "{0:0.##}", q);
}
