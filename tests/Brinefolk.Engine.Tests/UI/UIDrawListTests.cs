/*
 * Builds small UI trees on a UIFixture canvas and checks the draw commands they produce: order,
 * colour runs, clipping, image fills and which graphics are left out. Offsets given to UIBuilder
 * count upwards from the bottom of the canvas, while rectangles in the commands count downwards
 * from the top, so the expected Y values are flipped. The radial fan is tested on its own by
 * calling UIFill with a point buffer, and one test also moves the pointer to compare hit testing
 * with drawing.
 */
using System.Numerics;
using Brinefolk.Engine.UI;

namespace Brinefolk.Engine.Tests.UI;

public class UIDrawListTests
{
    [Fact]
    public void Commands_come_back_to_front_with_colour_runs_and_clip()
    {
        using var fx = new UIFixture();
        var panel = UIBuilder.Panel(fx.Root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100, -50), new Vector2(100, 50), new Color(0, 0, 0, 0.5f));
        panel.SceneObject.AddComponent<UIRectMask>();
        UIBuilder.Text(panel.SceneObject, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero,
            "a <color=yellow>gold</color> b", 20f, Color.White, UIAlignment.UpperLeft);
        // Starts 500 units left of the panel, so only the clip rectangle keeps it inside.
        UIBuilder.Panel(panel.SceneObject, "Spill", Vector2.Zero, Vector2.One, new Vector2(-500, 0), Vector2.Zero, Color.Red);

        var cmds = fx.Draw();

        // The label appears three times because each colour run becomes its own command.
        Assert.Equal(["Panel", "Label", "Label", "Label", "Spill"], cmds.Select(c => c.Source!.Name));
        Assert.Equal(["a ", "gold", " b"], cmds.Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text));
        Assert.Equal(Color.Yellow, cmds[2].Color);
        var panelRect = panel.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.All(cmds, c => Assert.Equal(panelRect, c.Clip));
        // Runs sit side by side on one line starting at the rectangle's corner.
        Assert.Equal(panelRect.X, cmds[1].Rect.X, 3);
        Assert.Equal(cmds[1].Rect.XMax, cmds[2].Rect.X, 3);
        Assert.Equal(20f, cmds[1].FontSize);
    }

    [Theory]
    [InlineData(UIFillMethod.Horizontal, 0, 0.25f, 0, 0, 50, 100)]
    [InlineData(UIFillMethod.Horizontal, 1, 0.25f, 150, 0, 50, 100)]
    [InlineData(UIFillMethod.Vertical, 0, 0.3f, 0, 70, 200, 30)]
    [InlineData(UIFillMethod.Vertical, 1, 0.3f, 0, 0, 200, 30)]
    public void Linear_fill_crops_the_rectangle_from_its_origin(UIFillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var fx = new UIFixture();
        // The top offset of 720 equals the canvas height, so on screen the bar is 200×100 at the
        // top left corner.
        var img = UIBuilder.Image(fx.Root, "Bar", Vector2.Zero, Vector2.Zero, new Vector2(0, 620), new Vector2(200, 720), "bar", Color.White);
        img.Type = UIImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;

        var cmd = Assert.Single(fx.Draw());

        Assert.Equal(UIDrawKind.Sprite, cmd.Kind);
        // A horizontal 0.25 keeps 50 of 200 units, at x = 0 for origin 0 or x = 150 for origin 1.
        // A vertical 0.3 keeps 30 of 100, where origin 0 is the bottom edge, hence y = 100 - 30 =
        // 70.
        UILayoutTests.AssertRect([x, y, w, h], cmd.Rect, $"{method} {origin}");
        // The texture area shrinks by the same share as the rectangle, so the sprite is cropped
        // and not squeezed.
        Assert.Equal(amount, method == UIFillMethod.Horizontal ? cmd.Uv.Width : cmd.Uv.Height, 4);
    }

    [Fact]
    public void Fill_amount_clamps_and_empty_fill_draws_nothing()
    {
        using var fx = new UIFixture();
        var img = UIBuilder.Panel(fx.Root, "Home", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.White);
        img.Type = UIImageType.Filled;
        img.FillAmount = 7f;
        Assert.Equal(1f, img.FillAmount);
        // NaN passes through ordinary comparisons, so it needs its own check; the amount must
        // still read as 1.
        img.FillAmount = float.NaN;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1f;
        // A negative amount must give no command at all, not one of zero size.
        Assert.Empty(fx.Draw());
        img.FillMethod = UIFillMethod.Radial;
        img.FillAmount = 0.5f;
        var cmd = Assert.Single(fx.Draw());
        // A radial fill is only flagged on the command; its shape comes from the fan tested below.
        Assert.True(cmd.RadialFill);
    }

    [Theory]
    // amount, origin, clockwise, expected boundary points after the centre (x, y pairs) on a 100×100 rect at 0,0
    [InlineData(0.25f, 2, true, new float[] { 50, 0, 100, 0, 100, 50 })]
    [InlineData(0.25f, 2, false, new float[] { 50, 0, 0, 0, 0, 50 })]
    [InlineData(0.5f, 0, true, new float[] { 50, 100, 0, 100, 0, 0, 50, 0 })]
    [InlineData(1f, 1, true, new float[] { 100, 50, 100, 100, 0, 100, 0, 0, 100, 0, 100, 50 })]
    public void Radial_fan_walks_the_rectangle_edge_through_its_corners(float amount, int origin, bool clockwise, float[] expected)
    {
        // Seven points are the most a fan needs: the centre, the start, four corners and the end.
        Span<Vector2> pts = stackalloc Vector2[7];
        // The count returned includes the centre. A clockwise quarter from origin 2 starts at the
        // top middle (50, 0), turns at the corner (100, 0) and ends at (100, 50), so n is 4. A
        // full turn fills the buffer and ends on its starting point.
        int n = UIFill.RadialFan(new UIRect(0, 0, 100, 100), amount, origin, clockwise, pts);
        Assert.Equal(new Vector2(50, 50), pts[0]);
        Assert.Equal(expected.Length / 2, n - 1);
        for (int i = 1; i < n; i++)
        {
            Assert.Equal(expected[(i - 1) * 2], pts[i].X, 2);
            Assert.Equal(expected[(i - 1) * 2 + 1], pts[i].Y, 2);
        }
    }

    [Fact]
    public void Disabled_graphics_and_transparent_groups_draw_nothing()
    {
        using var fx = new UIFixture();
        var a = UIBuilder.Panel(fx.Root, "A", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.White);
        var b = UIBuilder.Panel(fx.Root, "B", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.White);
        // A is left out by its own switch and B by its group's alpha; only B stays a pointer
        // target.
        a.Enabled = false;
        b.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        Assert.Empty(fx.Draw());
        // Invisible, but still hit by the pointer: fades must not open holes for clicks.
        fx.MoveTo(new Vector2(10, 10));
        Assert.Equal(b.SceneObject, fx.UI.HoveredObject);
    }

    [Fact]
    public void Parts_added_in_any_order_or_replaced_later_are_drawn()
    {
        using var fx = new UIFixture();
        // Graphic before its rectangle.
        var a = new SceneObject("A");
        a.Transform.SetParent(fx.Root.Transform, false);
        a.AddComponent<UIImage>().Color = Color.Red;
        // The graphic existed before it had a rectangle, so drawing it must not depend on which
        // component came first.
        a.AddComponent<RectTransform>().Stretch();
        // Rectangle first, graphic swapped after a frame.
        var b = UIBuilder.Panel(fx.Root, "B", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.Green);
        Assert.Equal(["A", "B"], fx.Draw().Select(c => c.Source!.Name));

        // This destroys the image component, not its object: B keeps its rectangle, and the text
        // added after the step uses it.
        SceneObject.Destroy(b);
        fx.Context.Step(0.02);
        b.SceneObject.AddComponent<UIText>().Text = "now text";
        var cmds = fx.Draw();
        // A still draws its plain rectangle, and B now gives text in place of its old one.
        Assert.Equal([UIDrawKind.Rect, UIDrawKind.Text], cmds.Select(c => c.Kind));
        Assert.Equal("now text", cmds[1].Text);
    }
}
