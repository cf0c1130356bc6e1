using Brinefolk.Engine;

namespace Brinefolk.Voxels;

/// <summary>
/// The desktop controller: fills the button table from the keyboard and mouse as the key sheet says
/// (W/A/S/D move, Space jump, F flight, Q/E fly up and down, C crouch, Left Shift run, T interact,
/// G throw, L light, Tab / Shift-Tab inventory, B build mode, Esc, F1 console, F2 debug window,
/// Control + F3 load, Control + F4 quick save, left mouse fire, right mouse build).
/// </summary>
public class KeyboardMouseInputController : VoxelInputController
{
    /// <summary>Degrees of look per pixel of mouse movement.</summary>
    public float mouseSensitivity = 0.15f;
    public bool invertMouseY;
    /// <summary>Look deltas only while the cursor is locked.</summary>
    public bool requireCursorLock = true;

    public override void UpdateInputState()
    {
        var input = Input.State;
        focused = input.Focused;
        screenPos = input.MousePosition;
        horizontalAxis = input.GetAxis("Horizontal");
        verticalAxis = input.GetAxis("Vertical");
        anyAxisButtonPressed = horizontalAxis != 0 || verticalAxis != 0;
        // A free cursor is pointing at things, not looking around.
        bool look = input.CursorLocked || !requireCursorLock;
        mouseX = look ? input.GetAxis("Mouse X") * mouseSensitivity : 0f;
        float my = look ? input.GetAxis("Mouse Y") * mouseSensitivity : 0f;
        mouseY = invertMouseY ? -my : my;
        anyKeyDown = input.AnyKeyDown;
        anyKey = input.AnyKey;

        bool ctrl = input.GetKey(Key.LeftCtrl) || input.GetKey(Key.RightCtrl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

        Mouse(input, InputButtonNames.Button1, MouseButton.Left);
        Mouse(input, InputButtonNames.Button2, MouseButton.Right);
        KeyTo(input, InputButtonNames.Jump, Key.Space);
        KeyTo(input, InputButtonNames.Up, Key.Q);
        KeyTo(input, InputButtonNames.Down, Key.E);
        KeyTo(input, InputButtonNames.Crouch, Key.C);
        KeyTo(input, InputButtonNames.Run, Key.LeftShift);
        KeyTo(input, InputButtonNames.Action, Key.T);
        KeyTo(input, InputButtonNames.Throw, Key.G);
        KeyTo(input, InputButtonNames.Fly, Key.F);
        KeyTo(input, InputButtonNames.Light, Key.L);
        // Tab browses forward, Shift-Tab backward: one press lands on exactly one of the two.
        KeyTo(input, InputButtonNames.Inventory, Key.Tab, !shift);
        KeyTo(input, InputButtonNames.InventoryPrevious, Key.Tab, shift);
        KeyTo(input, InputButtonNames.BuildMode, Key.B);
        KeyTo(input, InputButtonNames.LoadGame, Key.F3, ctrl);
        KeyTo(input, InputButtonNames.QuickSave, Key.F4, ctrl);
        KeyTo(input, InputButtonNames.Escape, Key.Escape);
        KeyTo(input, InputButtonNames.DebugWindow, Key.F2);
        KeyTo(input, InputButtonNames.Console, Key.F1);
        KeyTo(input, InputButtonNames.Door, Key.T);
        // K gets into the car; the TNT advert sits next to it on Y.
        KeyTo(input, InputButtonNames.TNTADS, Key.Y);
        KeyTo(input, InputButtonNames.FLYADS, Key.N);
    }

    private void KeyTo(InputState input, InputButtonNames button, Key key, bool allowed = true)
    {
        var s = !allowed ? InputButtonState.Idle
            : input.GetKeyDown(key) ? InputButtonState.Down
            : input.GetKey(key) ? InputButtonState.Pressed
            : input.GetKeyUp(key) ? InputButtonState.Up
            : InputButtonState.Idle;
        // A modifier let go while the key stays down ends the press like a release.
        if (!allowed && buttons[(int)button] is InputButtonState.Down or InputButtonState.Pressed) s = InputButtonState.Up;
        buttons[(int)button] = s;
    }

    private void Mouse(InputState input, InputButtonNames button, MouseButton mb)
    {
        buttons[(int)button] = input.GetMouseButtonDown(mb) ? InputButtonState.Down
            : input.GetMouseButton(mb) ? InputButtonState.Pressed
            : input.GetMouseButtonUp(mb) ? InputButtonState.Up
            : InputButtonState.Idle;
    }
}
