/*
 * Collects scripted key, mouse, wheel, text and finger calls in private fields until Poll copies
 * them into an InputSnapshot. InputState.Update clears the snapshot's per-poll parts, calls Poll
 * and then works out edges and touch phases, so the calls meant for a frame have to come before
 * its update. Held keys, held buttons, fingers, pointer and focus carry over from poll to poll;
 * presses, wheel and text are handed over once.
 */
using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>
/// An input backend driven from code: tests and headless runs say what the player does, and the
/// next poll reports it. Presses between two polls are kept even if released again before the poll.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    readonly bool[] keysHeld = new bool[InputSnapshot.KeyCount];
    readonly bool[] keysPressed = new bool[InputSnapshot.KeyCount];
    readonly bool[] mouseHeld = new bool[InputSnapshot.MouseButtonCount];
    readonly bool[] mousePressed = new bool[InputSnapshot.MouseButtonCount];
    readonly List<(int Id, Vector2 Position)> fingers = new();
    readonly System.Text.StringBuilder text = new();
    Vector2 wheel;

    public Vector2 MousePosition { get; set; }
    public bool Focused { get; set; } = true;

    /// <summary>
    /// Sets the press flag as well as the held one, so Press followed by Release before the poll
    /// still reads as down for one frame.
    /// </summary>
    public void Press(Key key)
    {
        keysHeld[(int)key] = true;
        keysPressed[(int)key] = true;
    }

    public void Release(Key key) => keysHeld[(int)key] = false;

    /// <summary>Down and up again before the next poll.</summary>
    public void Tap(Key key) => keysPressed[(int)key] = true;

    public void MouseDown(MouseButton b = MouseButton.Left)
    {
        mouseHeld[(int)b] = true;
        mousePressed[(int)b] = true;
    }

    public void MouseUp(MouseButton b = MouseButton.Left) => mouseHeld[(int)b] = false;

    public void Click(MouseButton b = MouseButton.Left) => mousePressed[(int)b] = true;

    public void Scroll(float notches) => wheel.Y += notches;

    public void Type(string s) => text.Append(s);

    /// <summary>
    /// Drops an older finger with this id first, because AddTouch refuses a second entry with the
    /// same id and would keep the old position.
    /// </summary>
    public void TouchDown(int id, Vector2 position)
    {
        TouchUp(id);
        fingers.Add((id, position));
    }

    public void TouchMove(int id, Vector2 position)
    {
        for (var i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Id == id)
                fingers[i] = (id, position);
        }
    }

    public void TouchUp(int id) => fingers.RemoveAll(f => f.Id == id);

    public void Poll(InputSnapshot into)
    {
        for (var i = 1; i < InputSnapshot.KeyCount; i++)
        {
            into.SetKey((Key)i, keysHeld[i]);
            if (keysPressed[i])
                into.PressKey((Key)i);
        }

        for (var i = 0; i < InputSnapshot.MouseButtonCount; i++)
        {
            into.SetMouseButton((MouseButton)i, mouseHeld[i]);
            if (mousePressed[i])
                into.PressMouseButton((MouseButton)i);
        }

        into.MousePosition = MousePosition;
        into.MouseWheel = wheel;
        into.Focused = Focused;
        foreach (var (id, p) in fingers)
            into.AddTouch(id, p);
        if (text.Length > 0)
            into.AddText(text.ToString());

        // Cleared once copied: left set, one Tap would make the key go down again every other
        // frame, and the wheel would keep turning.
        Array.Clear(keysPressed);
        Array.Clear(mousePressed);
        wheel = Vector2.Zero;
        text.Clear();
    }
}
