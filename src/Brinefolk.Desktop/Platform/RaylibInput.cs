/*
 * Feeds the engine's input model from raylib. Poll fills a snapshot with held states plus presses
 * that began and ended between frames, taken from raylib's key queue and from MouseClickLatch.
 * ApplyCursor goes the other way, turning the game's cursor wishes into window calls. The two
 * share the lock flags: ApplyCursor sets them and the next Poll uses them to decide what mouse
 * movement to report.
 */
using System.Numerics;
using Brinefolk.Engine;
using Raylib_cs;
using EngineMouse = Brinefolk.Engine.MouseButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Brinefolk.Desktop.Platform;

/// <summary>Keyboard, mouse and typed text from the window, and the cursor lock the game asks for.</summary>
public sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Must stay above ByRaylib: static fields initialise in textual order, and ByRaylib is built
    /// from this table.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Rl)[] Map = BuildMap();
    /// <summary>
    /// ToDictionary throws on a duplicate, so a raylib key may appear only once in BuildMap.
    /// </summary>
    private static readonly Dictionary<int, Key> ByRaylib = Map.ToDictionary(m => (int)m.Rl, m => m.Key);
    private static readonly (EngineMouse Ours, RlMouse Rl)[] Buttons =
    [
        (EngineMouse.Left, RlMouse.Left), (EngineMouse.Right, RlMouse.Right), (EngineMouse.Middle, RlMouse.Middle),
        (EngineMouse.Back, RlMouse.Back), (EngineMouse.Forward, RlMouse.Forward),
    ];

    private bool _locked;
    private bool _justLocked;

    public void Poll(InputSnapshot into)
    {
        into.Focused = Raylib.IsWindowFocused();
        // Held state is written for every mapped key, down or not, so releases reach the snapshot
        // too.
        foreach (var (key, rl) in Map) into.SetKey(key, Raylib.IsKeyDown(rl));
        // The press queue keeps a key that went down and up between two frames.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (ByRaylib.TryGetValue(k, out var key)) into.PressKey(key);
        foreach (var (ours, rl) in Buttons)
        {
            into.SetMouseButton(ours, Raylib.IsMouseButtonDown(rl));
            // The latch also keeps a press that was let go again before this frame.
            bool latched = MouseClickLatch.TakePress((int)rl);
            // The latch was emptied above rather than inside this condition. With the call after
            // the ||, a press raylib had also seen would leave the latch set and count again on
            // the next frame.
            if (Raylib.IsMouseButtonPressed(rl) || latched) into.PressMouseButton(ours);
        }
        into.MousePosition = Raylib.GetMousePosition();
        // Locking recentres the cursor; that jump is not the player turning.
        if (_locked) into.MouseDelta = _justLocked ? Vector2.Zero : Raylib.GetMouseDelta();
        // Only the first poll after locking drops its movement; later ones report the real delta.
        _justLocked = false;
        into.MouseWheel = Raylib.GetMouseWheelMoveV();
        // Drains the queue until it returns 0, so several characters typed within one frame all
        // arrive in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) into.AddRune(c);
    }

    /// <summary>Applies the cursor flags the game set on its input state.</summary>
    public void ApplyCursor(InputState state)
    {
        // The cursor calls are made only when the wish changes, not on every frame.
        if (state.CursorLocked != _locked)
        {
            _locked = state.CursorLocked;
            // True on locking, false on unlocking, so releasing the cursor never suppresses a
            // delta.
            _justLocked = _locked;
            if (_locked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
        }
        // Skipped while locked, because DisableCursor hides the cursor itself and a CursorVisible
        // of true would bring it back. After an unlock this runs in the same call, so a cursor
        // that should stay hidden is hidden again at once.
        if (!_locked)
        {
            bool hidden = Raylib.IsCursorHidden();
            if (state.CursorVisible && hidden) Raylib.ShowCursor();
            else if (!state.CursorVisible && !hidden) Raylib.HideCursor();
        }
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These loops rely on both enums numbering each run consecutively from its first member: i
        // = 2 pairs Key.A + 2 with KeyboardKey.A + 2, raylib's C. Inserting a member inside such a
        // run of Key would shift the pairs after it.
        for (int i = 0; i < 26; i++) list.Add(((Key)((int)Key.A + i), KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add(((Key)((int)Key.Digit0 + i), KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add(((Key)((int)Key.F1 + i), KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add(((Key)((int)Key.Keypad0 + i), KeyboardKey.Kp0 + i));
        // The remaining keys are paired by name. A key missing from this table is neither polled
        // as held nor accepted from the press queue.
        list.AddRange(
        [
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftCtrl, KeyboardKey.LeftControl), (Key.RightCtrl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.NumLock, KeyboardKey.NumLock), (Key.ScrollLock, KeyboardKey.ScrollLock),
            (Key.PrintScreen, KeyboardKey.PrintScreen), (Key.Pause, KeyboardKey.Pause), (Key.Menu, KeyboardKey.KeyboardMenu),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Grave, KeyboardKey.Grave),
            (Key.KeypadDecimal, KeyboardKey.KpDecimal), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadMultiply, KeyboardKey.KpMultiply),
            (Key.KeypadSubtract, KeyboardKey.KpSubtract), (Key.KeypadAdd, KeyboardKey.KpAdd), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.KeypadEquals, KeyboardKey.KpEqual),
        ]);
        return [.. list];
    }
}
