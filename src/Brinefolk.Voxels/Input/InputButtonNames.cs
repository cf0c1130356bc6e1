namespace Brinefolk.Voxels;

/// <summary>
/// The input controller's button table, by index. The game reads these names on every platform;
/// the desktop fills them from the keyboard and mouse, the touch overlay from its on-screen buttons.
/// Indices without a name are left free for later controls.
/// </summary>
public enum InputButtonNames
{
    Button1 = 0,
    Button2 = 1,
    Jump = 2,
    /// <summary>Fly up (desktop Q).</summary>
    Up = 3,
    /// <summary>Fly down (desktop E).</summary>
    Down = 4,
    Crouch = 5,
    /// <summary>Held to run or to fly faster (desktop Left Shift).</summary>
    Run = 6,
    /// <summary>Interact with an object (desktop T).</summary>
    Action = 7,
    /// <summary>Throw the selected item (desktop G).</summary>
    Throw = 8,
    Fly = 9,
    /// <summary>Character light (desktop L).</summary>
    Light = 10,
    Inventory = 11,
    /// <summary>Browse the inventory backwards (desktop Shift-Tab).</summary>
    InventoryPrevious = 12,
    BuildMode = 13,
    /// <summary>Control + F3.</summary>
    LoadGame = 14,
    /// <summary>Control + F4.</summary>
    QuickSave = 15,
    Escape = 18,
    DebugWindow = 19,
    Console = 20,
    TNT = 32,
    Shoot = 33,
    TNTADS = 34,
    FLYADS = 35,
    Door = 36,
}

/// <summary>What a controller writes into a button slot: down when pressed, up when let go, held in between.</summary>
public enum InputButtonState : byte
{
    Idle = 0,
    Down = 1,
    Up = 2,
    Pressed = 3,
}
