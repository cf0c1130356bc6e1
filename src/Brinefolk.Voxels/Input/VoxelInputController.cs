using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Voxels;

/// <summary>
/// The state every input controller fills once a frame (movement axes, look deltas, pointer and the
/// button table) and the queries the game reads from it. Subclasses write the state in
/// <see cref="UpdateInputState"/>; the base turns the written press states into pressed-this-frame,
/// held and released. <see cref="inputEnabled"/> off (console open, game over) silences movement, look
/// and every gameplay button; the window buttons (Escape, Console, DebugWindow) still answer so the
/// console can be closed again. A disabled component reads as nothing pressed at all.
/// </summary>
public abstract class VoxelInputController : Component
{
    public const int ButtonCount = 37;

    /// <summary>Left/right movement; -1..1 on desktop, pixels from the joystick centre on touch.</summary>
    public float horizontalAxis;
    /// <summary>Back/forward movement.</summary>
    public float verticalAxis;
    public bool anyAxisButtonPressed;
    /// <summary>Look deltas this frame, already scaled for the controller's sensitivity.</summary>
    public float mouseX;
    public float mouseY;
    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 screenPos;
    public bool focused = true;
    /// <summary>Some key or button went down this frame.</summary>
    public bool anyKeyDown;
    public bool anyKey;

    /// <summary>
    /// Off while a window (console, pause menu, game over) has the keyboard. Each window holds the input
    /// under its own name, so closing the console cannot switch input back on under an open pause menu.
    /// Setting this directly holds or releases it under a name of its own.
    /// </summary>
    public bool inputEnabled
    {
        get => _holds.Count == 0;
        set => Hold(DirectHold, !value);
    }

    /// <summary>The name a direct write of <see cref="inputEnabled"/> holds the input under.</summary>
    public const string DirectHold = "input";

    private readonly HashSet<string> _holds = new(StringComparer.Ordinal);
    private bool _swallowHeld;
    private readonly bool[] _swallowed = new bool[ButtonCount];

    /// <summary>Holds (true) or releases the input under <paramref name="reason"/>; input is on while nothing holds it.</summary>
    public void Hold(string reason, bool on)
    {
        if (string.IsNullOrEmpty(reason)) return;
        bool was = inputEnabled;
        if (on) _holds.Add(reason);
        else _holds.Remove(reason);
        // The click or key that closed the window must not also hit, build or jump in the world.
        if (!was && inputEnabled) _swallowHeld = true;
    }

    /// <summary>Whether <paramref name="reason"/> is holding the input now.</summary>
    public bool IsHeldBy(string reason) => _holds.Contains(reason);

    /// <summary>The written state of each button (down 1, up 2, held 3).</summary>
    protected readonly InputButtonState[] buttons = new InputButtonState[ButtonCount];

    // Derived per frame from what was written: edges are computed against last frame's held state,
    // so a controller that writes "down" on several frames in a row fires only once.
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _downNow = new bool[ButtonCount];
    private readonly bool[] _upNow = new bool[ButtonCount];
    private bool _initialised;
    private bool _initialiseFailed;
    private bool _reportedFailure;
    private Action? _frameHook;

    public bool IsInitialised => _initialised;

    /// <summary>Called once before the first frame that reads input; false disables the controller.</summary>
    public virtual bool Initialize() => true;

    /// <summary>Writes this frame's axes, look deltas, pointer and button states.</summary>
    public abstract void UpdateInputState();

    public override void OnCreate()
    {
        _frameHook = Refresh;
        Context.FrameStarted += _frameHook;
    }

    public override void OnDestroy()
    {
        if (_frameHook != null) Context.FrameStarted -= _frameHook;
        _frameHook = null;
    }

    public override void OnDisable() => ClearState();

    /// <summary>Reads the backend for this frame. Runs at frame start so every reader sees the same state.</summary>
    public void Refresh()
    {
        if (!IsActiveAndEnabled || _initialiseFailed)
        {
            ClearState();
            return;
        }
        if (!_initialised)
        {
            if (!SafeInitialise()) return;
        }

        // What was let go last frame is idle now; what went down is held until the writer says otherwise.
        for (int i = 0; i < ButtonCount; i++)
        {
            if (buttons[i] == InputButtonState.Up) buttons[i] = InputButtonState.Idle;
            else if (buttons[i] == InputButtonState.Down) buttons[i] = InputButtonState.Pressed;
        }

        try
        {
            UpdateInputState();
        }
        catch (Exception e)
        {
            if (!_reportedFailure)
            {
                _reportedFailure = true;
                Log.Error($"{GetType().Name}: reading input failed: {e.Message}; input ignored this frame");
            }
            ClearState();
            return;
        }

        SanitiseAxes();
        if (!inputEnabled)
        {
            horizontalAxis = verticalAxis = mouseX = mouseY = 0;
            anyAxisButtonPressed = false;
        }
        bool swallowNow = _swallowHeld && inputEnabled;
        _swallowHeld = false;
        for (int i = 0; i < ButtonCount; i++)
        {
            bool held = buttons[i] is InputButtonState.Down or InputButtonState.Pressed;
            // A button already down when the window closed counts only once it has been let go.
            if (swallowNow && held && !IsWindowButton((InputButtonNames)i)) _swallowed[i] = true;
            if (_swallowed[i])
            {
                if (held) held = false;
                else _swallowed[i] = false;
            }
            bool was = _held[i];
            _held[i] = held;
            _downNow[i] = held && !was;
            _upNow[i] = !held && was;
        }
    }

    private bool SafeInitialise()
    {
        bool ok;
        try
        {
            ok = Initialize();
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}: initialisation failed: {e.Message}");
            ok = false;
        }
        if (!ok)
        {
            _initialiseFailed = true;
            Log.Warn($"{GetType().Name}: not initialised; it reports no input");
            ClearState();
            return false;
        }
        _initialised = true;
        return true;
    }

    // A backend that hands us NaN must not steer the character into NaN.
    private void SanitiseAxes()
    {
        if (!float.IsFinite(horizontalAxis)) horizontalAxis = 0;
        if (!float.IsFinite(verticalAxis)) verticalAxis = 0;
        if (!float.IsFinite(mouseX)) mouseX = 0;
        if (!float.IsFinite(mouseY)) mouseY = 0;
    }

    private void ClearState()
    {
        Array.Clear(buttons);
        Array.Clear(_swallowed);
        Array.Clear(_held);
        Array.Clear(_downNow);
        Array.Clear(_upNow);
        horizontalAxis = verticalAxis = mouseX = mouseY = 0;
        anyAxisButtonPressed = anyKeyDown = anyKey = false;
    }

    /// <summary>Sets a button's written state (touch overlays and tests).</summary>
    public void SetButtonState(InputButtonNames button, InputButtonState state)
    {
        int i = (int)button;
        if ((uint)i < ButtonCount) buttons[i] = state;
    }

    public InputButtonState GetButtonState(InputButtonNames button) =>
        Readable(button) ? buttons[(int)button] : InputButtonState.Idle;

    /// <summary>Pressed in this frame.</summary>
    public bool GetButtonDown(InputButtonNames button) => Readable(button) && _downNow[(int)button];

    /// <summary>Held now (including the frame it went down).</summary>
    public bool GetButton(InputButtonNames button) => Readable(button) && _held[(int)button];

    /// <summary>Let go in this frame.</summary>
    public bool GetButtonUp(InputButtonNames button) => Readable(button) && _upNow[(int)button];

    /// <summary>The buttons that work the windows themselves, readable while input is switched off.</summary>
    public static bool IsWindowButton(InputButtonNames button) =>
        button is InputButtonNames.Escape or InputButtonNames.Console or InputButtonNames.DebugWindow;

    private bool Readable(InputButtonNames button) =>
        (uint)button < ButtonCount && IsActiveAndEnabled && (inputEnabled || IsWindowButton(button));

    /// <summary>Shorthand for the game's "button pressed this frame" reads by index.</summary>
    public bool GetButtonDown(int index) => (uint)index < ButtonCount && GetButtonDown((InputButtonNames)index);
}
