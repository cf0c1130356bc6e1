using System.Numerics;

namespace Brinefolk.Engine.UI;

/// <summary>Editing keys pressed this frame (the desktop reports key repeats as presses too).</summary>
[Flags]
public enum UIKeys
{
    None = 0,
    Backspace = 1 << 0,
    Delete = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    Home = 1 << 4,
    End = 1 << 5,
    Enter = 1 << 6,
    Escape = 1 << 7,
    /// <summary>Ctrl+A, or whatever the platform uses to select all.</summary>
    SelectAll = 1 << 8,
}

/// <summary>What the pointer and keyboard did this frame, as the UI needs it. Filled by the platform glue.</summary>
public struct UIPointerFrame
{
    /// <summary>Pointer position in screen pixels, y down.</summary>
    public Vector2 Position;

    /// <summary>False when there is no pointer at all (e.g. a headless host); nothing is hovered then.</summary>
    public bool HasPointer;

    /// <summary>Primary button went down this frame.</summary>
    public bool PointerDown;

    /// <summary>Primary button is down (including the frame it went down).</summary>
    public bool PointerHeld;

    /// <summary>Primary button went up this frame.</summary>
    public bool PointerUp;

    public float Wheel;

    /// <summary>Characters typed this frame, in order (pasted text may arrive here too). Control characters are ignored.</summary>
    public ReadOnlyMemory<char> Typed;

    public UIKeys Keys;
    public bool Shift;

    /// <summary>Unscaled seconds since the previous frame; drives the caret blink.</summary>
    public float DeltaTime;

    public static UIPointerFrame At(Vector2 position) => new() { Position = position, HasPointer = true };

    public readonly bool Pressed(UIKeys key) => (Keys & key) != 0;
}
