using System.Text;
using Brinefolk.Engine;

namespace Brinefolk.Voxels;

/// <summary>
/// The voxel world's user interface: the message line with its display time, the console log and its
/// open / closed state, the inventory display, the selected item, the initialisation panel and the
/// new-message and new-command events. This base keeps all of that as plain state a canvas can show;
/// the game's canvas overrides the operations it draws differently.
/// </summary>
public class VoxelUIBase : Component
{
    /// <summary>Seconds a message stays when the caller gives no usable time.</summary>
    public const float DefaultDisplayTime = 4f;
    /// <summary>The console log restarts once it grows past this many characters.</summary>
    public const int MaxConsoleLength = 12000;

    protected readonly StringBuilder consoleLog = new(1000);
    private string _statusText = "";
    private bool _statusVisible;
    private double _hideAt = double.PositiveInfinity;
    private double _flashUntil = double.NegativeInfinity;
    private bool _consoleVisible;
    private bool _inventoryVisible;
    private bool _debugVisible;

    /// <summary>A message reached the message line (or the log while the console is open).</summary>
    public event Action<string>? OnConsoleNewMessage;

    /// <summary>A line was typed into the console.</summary>
    public event Action<string>? OnConsoleNewCommand;

    public VoxelWorld? World { get; set; }
    public PlayerInventory? Inventory { get; set; }
    public VoxelInputController? InputController { get; set; }
    public FirstPersonController? PlayerController { get; set; }

    // Switches of the world's UI.
    public bool enableConsole = true;
    public bool enableStatusBar = true;
    public bool enableInventory = true;
    public bool enableDebugWindow = true;

    public int inventoryRows { get; set; } = 1;
    public int inventoryColumns { get; set; } = 10;

    // What a canvas shows.
    public string StatusText => _statusText;
    public bool IsStatusVisible => _statusVisible;
    /// <summary>True during the first second after a message asked for the flash.</summary>
    public bool IsStatusFlashing => GameTime.Time < _flashUntil;
    public string ConsoleText => consoleLog.ToString();
    public int ConsoleLength => consoleLog.Length;
    public InventoryItem SelectedItem { get; private set; }
    public bool IsSelectedItemVisible { get; private set; }
    public bool IsInitializationPanelVisible { get; private set; }
    public string InitializationText { get; private set; } = "";
    public float InitializationProgress { get; private set; }
    public int InventoryPage { get; private set; }
    /// <summary>Bumped whenever the inventory display should be rebuilt.</summary>
    public int InventoryVersion { get; private set; }

    public virtual bool IsConsoleVisible => _consoleVisible;
    public virtual bool IsInventoryVisible => _inventoryVisible;
    public virtual bool IsDebugWindowVisible => _debugVisible;

    /// <summary>Called once by the world when it starts; resets the panels.</summary>
    public virtual void InitUI()
    {
        InventoryPage = 0;
        _consoleVisible = false;
        ToggleInventoryVisibility(true);
    }

    public override void OnUpdate()
    {
        if (_statusVisible && GameTime.Time >= _hideAt) HideStatusText();
    }

    /// <summary>
    /// Shows a message on the message line for <paramref name="displayTime"/> seconds and adds it to the
    /// console log. The same text again while it is still shown is dropped. With the console open it
    /// only goes to the log (or, with <paramref name="openConsole"/>, opens the console).
    /// </summary>
    public virtual void AddMessage(string text, float displayTime = DefaultDisplayTime, bool flash = false, bool openConsole = false)
    {
        if (text is null)
        {
            Log.Warn("UI: a message without text was dropped");
            return;
        }
        if (!enableStatusBar) return;
        if (_statusVisible && text == _statusText) return;
        if (!float.IsFinite(displayTime) || displayTime < 0)
        {
            Log.Warn($"UI: display time {displayTime} is not usable; the message stays {DefaultDisplayTime} s");
            displayTime = DefaultDisplayTime;
        }
        AddConsoleText(text);
        if (!IsConsoleVisible)
        {
            if (openConsole)
            {
                ToggleConsoleVisibility(true);
            }
            else
            {
                _statusText = text;
                _statusVisible = true;
                _hideAt = GameTime.Time + displayTime;
                if (flash) _flashUntil = GameTime.Time + 1.0;
            }
        }
        OnConsoleNewMessage?.Invoke(text);
    }

    public virtual void HideStatusText()
    {
        _statusText = "";
        _statusVisible = false;
        _hideAt = double.PositiveInfinity;
    }

    /// <summary>Appends a line to the console log; a log past its limit starts over.</summary>
    public virtual void AddConsoleText(string text)
    {
        if (text is null || !enableConsole) return;
        if (consoleLog.Length > 0) consoleLog.Append('\n');
        if (consoleLog.Length > MaxConsoleLength) consoleLog.Clear();
        consoleLog.Append(text);
    }

    public void ClearConsole() => consoleLog.Clear();

    /// <summary>
    /// Opens or closes the console. While it is open the input controller reads no gameplay input,
    /// the character stands still and the cursor is free; closing gives all of that back unless another
    /// window (the pause menu) still holds the input.
    /// </summary>
    public virtual void ToggleConsoleVisibility(bool state)
    {
        if (state && !enableConsole) return;
        _consoleVisible = state;
        if (state)
        {
            _statusText = "";
            _statusVisible = false;
            _hideAt = double.PositiveInfinity;
        }
        InputController?.Hold(ConsoleHold, state);
        // The character keeps standing (gravity goes on) but hears nothing while the console is open;
        // its controller frees or takes back the cursor at once.
        PlayerController?.UpdateCursorLock();
    }

    /// <summary>The name the open console holds the input under.</summary>
    public const string ConsoleHold = "console";

    /// <summary>Handles a line typed into the console: raises the new-command event with the line as typed.</summary>
    public virtual void SubmitConsoleLine(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        OnConsoleNewCommand?.Invoke(line);
    }

    protected void RaiseNewMessage(string text) => OnConsoleNewMessage?.Invoke(text);
    protected void RaiseNewCommand(string text) => OnConsoleNewCommand?.Invoke(text);

    public virtual void ToggleInventoryVisibility(bool state)
    {
        _inventoryVisible = state && enableInventory;
        if (_inventoryVisible) RefreshInventoryContents();
    }

    public virtual void InventoryNextPage()
    {
        InventoryPage++;
        RefreshInventoryContents();
    }

    public virtual void InventoryPreviousPage()
    {
        if (InventoryPage > 0) InventoryPage--;
        RefreshInventoryContents();
    }

    public virtual void RefreshInventoryContents() => InventoryVersion++;

    public virtual void ShowSelectedItem(InventoryItem inventoryItem)
    {
        SelectedItem = inventoryItem;
        IsSelectedItemVisible = inventoryItem.item is not null;
    }

    public virtual void HideSelectedItem()
    {
        SelectedItem = InventoryItem.Empty;
        IsSelectedItemVisible = false;
    }

    /// <summary>Shows or hides the panel that reports how far building the world has got (progress 0..1).</summary>
    public virtual void ToggleInitializationPanel(bool visible, string text = "", float progress = 0f)
    {
        IsInitializationPanelVisible = visible;
        InitializationText = text ?? "";
        InitializationProgress = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
    }

    public virtual void ToggleDebugWindow(bool visible) => _debugVisible = visible && enableDebugWindow;
}
