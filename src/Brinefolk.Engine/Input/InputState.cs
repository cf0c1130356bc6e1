using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>Implemented by the platform (window keyboard and mouse) and by tests.</summary>
public interface IInputBackend
{
    /// <summary>Fill <paramref name="into"/> with what happened since the last poll.</summary>
    void Poll(InputSnapshot into);
}

/// <summary>
/// Per-frame input as the game reads it: held keys and buttons, their down / up edges for this frame,
/// pointer, wheel, typed text and touches with phases. Fed once a frame by <see cref="BeginFrame"/>.
/// </summary>
public sealed class InputState
{
    const int K = InputSnapshot.KeyCount;
    const int B = InputSnapshot.MouseButtonCount;
    const int MaxListed = InputSnapshot.MaxTouches * 2; // current fingers plus those that just ended

    readonly bool[] keyHeld = new bool[K], keyDown = new bool[K], keyUp = new bool[K];
    readonly bool[] mouseHeld = new bool[B], mouseDown = new bool[B], mouseUp = new bool[B];
    readonly Touch[] touches = new Touch[MaxListed];
    readonly int[] liveIds = new int[InputSnapshot.MaxTouches];
    readonly Vector2[] livePositions = new Vector2[InputSnapshot.MaxTouches];
    readonly char[] typed = new char[InputSnapshot.MaxTypedChars];
    readonly InputSnapshot pollBuffer = new();
    readonly HashSet<string> unknownAxes = new(StringComparer.Ordinal);
    int liveCount;
    int touchCount;
    int typedCount;
    string? typedString;
    bool anyKey, anyKeyDown;
    bool hadPointer;
    bool emulatedDown;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame; y positive is away from the user.</summary>
    public Vector2 MouseWheel { get; private set; }

    public bool Focused { get; private set; } = true;
    public long FrameCount { get; private set; }

    /// <summary>Desktop only: build finger 0 from the left mouse button when the device reports no touches.</summary>
    public bool TouchEmulation { get; set; }

    /// <summary>Requests the window backend reads every frame.</summary>
    public bool CursorLocked { get; set; }

    public bool CursorVisible { get; set; } = true;

    /// <summary>Any key or mouse button held.</summary>
    public bool AnyKey => anyKey;

    /// <summary>Any key or mouse button pressed this frame.</summary>
    public bool AnyKeyDown => anyKeyDown;

    public int TouchCount => touchCount;

    public ReadOnlySpan<char> TypedChars => typed.AsSpan(0, typedCount);

    /// <summary>Text typed this frame; the empty string on most frames, so it costs nothing then.</summary>
    public string InputString => typedString ??= typedCount == 0 ? string.Empty : new string(typed, 0, typedCount);

    public bool GetKey(Key key) => (uint)key < K && keyHeld[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < K && keyDown[(int)key];
    public bool GetKeyUp(Key key) => (uint)key < K && keyUp[(int)key];

    public bool GetMouseButton(MouseButton b) => (uint)b < B && mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => (uint)b < B && mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => (uint)b < B && mouseUp[(int)b];
    public bool GetMouseButton(int b) => (uint)b < B && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => (uint)b < B && mouseDown[b];
    public bool GetMouseButtonUp(int b) => (uint)b < B && mouseUp[b];

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            Log.Warn($"input: touch {index} asked for, {touchCount} present");
            return default;
        }

        return touches[index];
    }

    /// <summary>
    /// Named axes the game reads: "Mouse ScrollWheel" (notches), "Mouse X" / "Mouse Y" (pixels moved,
    /// y up), "Horizontal" / "Vertical" (-1, 0 or 1 from WASD and arrows).
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse ScrollWheel": return MouseWheel.Y;
            case "Mouse X": return MouseDelta.X;
            case "Mouse Y": return -MouseDelta.Y;
            case "Horizontal": return Axis(Key.D, Key.Right, Key.A, Key.Left);
            case "Vertical": return Axis(Key.W, Key.Up, Key.S, Key.Down);
        }

        if (name is null || unknownAxes.Add(name))
            Log.Warn($"input: unknown axis '{name}'");
        return 0f;
    }

    float Axis(Key pos1, Key pos2, Key neg1, Key neg2) =>
        (GetKey(pos1) || GetKey(pos2) ? 1f : 0f) - (GetKey(neg1) || GetKey(neg2) ? 1f : 0f);

    /// <summary>Polls <paramref name="backend"/> and starts the frame with what it reported.</summary>
    public void Update(IInputBackend backend)
    {
        pollBuffer.BeginPoll();
        backend.Poll(pollBuffer);
        BeginFrame(pollBuffer);
    }

    /// <summary>Computes this frame's state and edges from a backend snapshot.</summary>
    public void BeginFrame(InputSnapshot s)
    {
        FrameCount++;
        var focused = s.Focused;
        Focused = focused;
        anyKey = anyKeyDown = false;

        for (var i = 1; i < K; i++)
        {
            // A press that came and went between polls still counts as held for this one frame,
            // so its up edge arrives next frame instead of in the same one.
            var was = keyHeld[i];
            var now = focused && (s.KeysHeld[i] || (s.KeysPressed[i] && !was));
            keyDown[i] = now && !was;
            keyUp[i] = was && !now;
            keyHeld[i] = now;
            anyKey |= now;
            anyKeyDown |= keyDown[i];
        }

        for (var i = 0; i < B; i++)
        {
            var was = mouseHeld[i];
            var now = focused && (s.MouseHeld[i] || (s.MousePressed[i] && !was));
            mouseDown[i] = now && !was;
            mouseUp[i] = was && !now;
            mouseHeld[i] = now;
            anyKey |= now;
            anyKeyDown |= mouseDown[i];
        }

        var pos = s.MousePosition;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
            pos = MousePosition;
        var delta = s.MouseDelta ?? (hadPointer ? pos - MousePosition : Vector2.Zero);
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
            delta = Vector2.Zero;
        MouseDelta = focused ? delta : Vector2.Zero;
        MousePosition = pos;
        hadPointer = true;
        var wheel = s.MouseWheel;
        MouseWheel = focused && float.IsFinite(wheel.X) && float.IsFinite(wheel.Y) ? wheel : Vector2.Zero;

        typedCount = focused ? s.TypedCount : 0;
        if (typedCount > 0)
            Array.Copy(s.Typed, typed, typedCount);
        typedString = null;

        if (s.TouchCount > 0 || !TouchEmulation)
        {
            // Real fingers took over (or emulation was switched off): a held emulated finger
            // is still listed as live, so it ends below like any lifted finger.
            emulatedDown = false;

            UpdateTouches(s, focused);
        }
        else
        {
            EmulateTouch(focused);
        }
    }

    /// <summary>Lets go of everything, e.g. when a scene wants a clean slate; next frame reports no edges.</summary>
    public void Clear()
    {
        Array.Clear(keyHeld);
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        Array.Clear(mouseHeld);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        anyKey = anyKeyDown = false;
        touchCount = liveCount = typedCount = 0;
        typedString = null;
        emulatedDown = false;
        MouseDelta = MouseWheel = Vector2.Zero;
    }

    void UpdateTouches(InputSnapshot s, bool focused)
    {
        touchCount = 0;
        if (!focused)
        {
            for (var i = 0; i < liveCount; i++)
                touches[touchCount++] = new Touch(liveIds[i], TouchPhase.Canceled, livePositions[i], Vector2.Zero);
            liveCount = 0;
            return;
        }

        for (var i = 0; i < s.TouchCount; i++)
        {
            var id = s.TouchIds[i];
            var p = s.TouchPositions[i];
            var prev = IndexOfLive(id);
            touches[touchCount++] = prev < 0
                ? new Touch(id, TouchPhase.Began, p, Vector2.Zero)
                : new Touch(id, p == livePositions[prev] ? TouchPhase.Stationary : TouchPhase.Moved, p, p - livePositions[prev]);
        }

        // Fingers that were down and are gone now end this frame at their last place.
        for (var i = 0; i < liveCount; i++)
        {
            var id = liveIds[i];
            var still = false;
            for (var j = 0; j < s.TouchCount && !still; j++)
                still = s.TouchIds[j] == id;
            if (!still && touchCount < MaxListed)
                touches[touchCount++] = new Touch(id, TouchPhase.Ended, livePositions[i], Vector2.Zero);
        }

        liveCount = s.TouchCount;
        Array.Copy(s.TouchIds, liveIds, liveCount);
        Array.Copy(s.TouchPositions, livePositions, liveCount);
    }

    void EmulateTouch(bool focused)
    {
        touchCount = 0;
        liveCount = 0;
        var pos = MousePosition;
        if (!focused)
        {
            if (emulatedDown)
                touches[touchCount++] = new Touch(0, TouchPhase.Canceled, pos, Vector2.Zero);
            emulatedDown = false;
            return;
        }

        var left = (int)MouseButton.Left;
        if (mouseDown[left])
        {
            emulatedDown = true;
            touches[touchCount++] = new Touch(0, TouchPhase.Began, pos, Vector2.Zero);
        }
        else if (mouseUp[left] && emulatedDown)
        {
            emulatedDown = false;
            touches[touchCount++] = new Touch(0, TouchPhase.Ended, pos, MouseDelta);
        }
        else if (mouseHeld[left] && emulatedDown)
        {
            var phase = MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches[touchCount++] = new Touch(0, phase, pos, MouseDelta);
        }

        if (emulatedDown)
        {
            liveIds[0] = 0;
            livePositions[0] = pos;
            liveCount = 1;
        }
    }

    int IndexOfLive(int id)
    {
        for (var i = 0; i < liveCount; i++)
        {
            if (liveIds[i] == id)
                return i;
        }

        return -1;
    }
}
