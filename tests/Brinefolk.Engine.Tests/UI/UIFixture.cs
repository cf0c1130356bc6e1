/*
 * Gives UI tests a private game context, a canvas and its UI system, and turns each simulated
 * action into one or more complete frames. Every pointer or key helper ends in Frame, which lays
 * out the canvas and then feeds the input to the system. Draw lays out too, but processes no
 * input. Dispose the fixture to release its context.
 */
using System.Numerics;
using Brinefolk.Engine.UI;

namespace Brinefolk.Engine.Tests.UI;

/// <summary>A context with one 1280×720 canvas and helpers to drive the pointer and keyboard.</summary>
internal sealed class UIFixture : IDisposable
{
    public readonly GameContext Context;
    public readonly UISystem UI;
    public readonly Canvas Canvas;
    /// <summary>
    /// Read again at each layout, so a test can resize the canvas between frames.
    /// </summary>
    public float Width = 1280f;
    public float Height = 720f;

    public UIFixture(string canvasName = "Canvas")
    {
        // Must come first: the canvas builder is given no context to attach to.
        Context = new GameContext("ui-test");
        Canvas = UIBuilder.Canvas(canvasName);
        UI = UISystem.For(Context);
    }

    public SceneObject Root => Canvas.SceneObject;

    public void Layout() => UI.Layout(Width, Height);

    public void Frame(UIPointerFrame f)
    {
        // Hit testing needs current rectangles, so layout precedes input.
        Layout();
        UI.ProcessInput(f);
    }

    public void MoveTo(Vector2 p) => Frame(UIPointerFrame.At(p));

    public void Down(Vector2 p)
    {
        var f = UIPointerFrame.At(p);
        f.PointerDown = true;
        f.PointerHeld = true;
        Frame(f);
    }

    public void Hold(Vector2 p)
    {
        var f = UIPointerFrame.At(p);
        f.PointerHeld = true;
        Frame(f);
    }

    public void Up(Vector2 p)
    {
        var f = UIPointerFrame.At(p);
        f.PointerUp = true;
        Frame(f);
    }

    public void Click(Vector2 p)
    {
        MoveTo(p);
        Down(p);
        Up(p);
    }

    /// <summary>
    /// Reads the last computed rectangle, so run a layout before calling it.
    /// </summary>
    public static Vector2 CentreOf(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>() ?? throw new InvalidOperationException(o.Name + " has no rectangle");
        return rt.ScreenRect.Center;
    }

    public void Type(string chars, UIKeys keys = UIKeys.None, bool shift = false)
    {
        // Off the canvas, so a key frame points at nothing.
        var f = UIPointerFrame.At(new Vector2(-1f, -1f));
        f.Typed = chars.AsMemory();
        f.Keys = keys;
        f.Shift = shift;
        Frame(f);
    }

    public void Key(UIKeys keys, bool shift = false) => Type("", keys, shift);

    public List<UIDrawCommand> Draw()
    {
        Layout();
        var list = new List<UIDrawCommand>();
        UI.BuildDrawList(list);
        return list;
    }

    public void Dispose() => Context.Dispose();
}
