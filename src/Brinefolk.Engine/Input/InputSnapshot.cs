using System.Numerics;
using System.Text;

namespace Brinefolk.Engine;

/// <summary>
/// What a backend saw since its last poll: keys and buttons held now, presses seen in between
/// (so a tap shorter than a frame is not lost), pointer, wheel, typed text and raw touch points.
/// Reused every frame; nothing here allocates after construction.
/// </summary>
public sealed class InputSnapshot
{
    public const int KeyCount = (int)Key.KeypadEquals + 1;
    public const int MouseButtonCount = 5;
    public const int MaxTouches = 10;
    public const int MaxTypedChars = 64;

    internal readonly bool[] KeysHeld = new bool[KeyCount];
    internal readonly bool[] KeysPressed = new bool[KeyCount];
    internal readonly bool[] MouseHeld = new bool[MouseButtonCount];
    internal readonly bool[] MousePressed = new bool[MouseButtonCount];
    internal readonly int[] TouchIds = new int[MaxTouches];
    internal readonly Vector2[] TouchPositions = new Vector2[MaxTouches];
    internal readonly char[] Typed = new char[MaxTypedChars];

    /// <summary>Pointer position in window pixels, origin top-left, y down.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>
    /// Set when the backend measures movement itself (a locked cursor stays put while the mouse moves);
    /// otherwise the delta is the change of <see cref="MousePosition"/>.
    /// </summary>
    public Vector2? MouseDelta { get; set; }

    /// <summary>Wheel movement in notches since the last poll; y positive is away from the user.</summary>
    public Vector2 MouseWheel { get; set; }

    /// <summary>False while the window does not have focus: everything held is let go.</summary>
    public bool Focused { get; set; } = true;

    public int TouchCount { get; private set; }
    public int TypedCount { get; private set; }

    /// <summary>Clears what belongs to one poll (presses, wheel, text, touches); held state and pointer stay.</summary>
    public void BeginPoll()
    {
        Array.Clear(KeysPressed);
        Array.Clear(MousePressed);
        MouseWheel = Vector2.Zero;
        MouseDelta = null;
        TouchCount = 0;
        TypedCount = 0;
    }

    public void SetKey(Key key, bool held)
    {
        if ((uint)key < KeyCount && key != Key.None)
            KeysHeld[(int)key] = held;
    }

    /// <summary>The key went down at least once since the last poll, even if it is up again now.</summary>
    public void PressKey(Key key)
    {
        if ((uint)key < KeyCount && key != Key.None)
            KeysPressed[(int)key] = true;
    }

    public void SetMouseButton(MouseButton button, bool held)
    {
        if ((uint)button < MouseButtonCount)
            MouseHeld[(int)button] = held;
    }

    public void PressMouseButton(MouseButton button)
    {
        if ((uint)button < MouseButtonCount)
            MousePressed[(int)button] = true;
    }

    /// <summary>A finger currently on the screen. Returns false (and drops it) past <see cref="MaxTouches"/>.</summary>
    public bool AddTouch(int fingerId, Vector2 position)
    {
        if (TouchCount >= MaxTouches || !float.IsFinite(position.X) || !float.IsFinite(position.Y))
            return false;
        for (var i = 0; i < TouchCount; i++)
        {
            if (TouchIds[i] == fingerId)
                return false;
        }

        TouchIds[TouchCount] = fingerId;
        TouchPositions[TouchCount] = position;
        TouchCount++;
        return true;
    }

    /// <summary>A typed character (Unicode scalar). Control characters are dropped: editing keys come as keys.</summary>
    public void AddRune(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || (codepoint >= 0x80 && codepoint < 0xA0) || !Rune.IsValid(codepoint))
            return;
        var rune = new Rune(codepoint);
        if (TypedCount + rune.Utf16SequenceLength > MaxTypedChars)
            return;
        TypedCount += rune.EncodeToUtf16(Typed.AsSpan(TypedCount));
    }

    public void AddText(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune != Rune.ReplacementChar)
                AddRune(rune.Value);
        }
    }
}
