/*
 * Checks where layout puts rectangles on screen for given anchors, offsets, pivots, scales, screen
 * sizes and a safe area. Anchors, offsets and the safe area count y upwards from the bottom, while
 * ScreenRect counts y downwards from the top, so expected numbers flip between the two. The canvas
 * scales with screen height against 720, which makes one canvas unit one pixel at 1280 by 720.
 * Setup and S describe a rectangle compactly for the theory, and AssertRect compares the results.
 */
using System.Numerics;
using Brinefolk.Engine.UI;

namespace Brinefolk.Engine.Tests.UI;

public class UILayoutTests
{
    // Rectangle setups: anchorMin, anchorMax, offsetMin, offsetMax, pivot, scale (x, y pairs).
    public sealed record Setup(float[] V)
    {
        /// <summary>
        /// Reads V by position, so its order must match the argument order in S. The pivot goes in
        /// after the offsets and leaves the rectangle where they put it; here it matters as the
        /// point that scale works from.
        /// </summary>
        public void Apply(RectTransform rt)
        {
            rt.AnchorMin = new Vector2(V[0], V[1]);
            rt.AnchorMax = new Vector2(V[2], V[3]);
            rt.OffsetMin = new Vector2(V[4], V[5]);
            rt.OffsetMax = new Vector2(V[6], V[7]);
            rt.Pivot = new Vector2(V[8], V[9]);
            rt.Transform.LocalScale = new Vector3(V[10], V[11], 1f);
        }

        public override string ToString() => string.Join(",", V);
    }

    private static Setup S(float ax0, float ay0, float ax1, float ay1, float ox0, float oy0, float ox1, float oy1,
        float px = 0.5f, float py = 0.5f, float sx = 1f, float sy = 1f) =>
        new([ax0, ay0, ax1, ay1, ox0, oy0, ox1, oy1, px, py, sx, sy]);

    // Expected screen rectangles are worked by hand in pixels, y down.
    public static TheoryData<string, float, float, Setup?, Setup, float[]> Cases => new()
    {
        { "centred default size", 1280, 720, null, S(0.5f, 0.5f, 0.5f, 0.5f, -50, -50, 50, 50), [590, 310, 100, 100] },
        { "banner across the bottom", 1280, 720, null, S(0.01f, 0.01f, 0.99f, 0.2f, 0, 0, 0, 0), [12.8f, 576, 1254.4f, 136.8f] },
        { "stretched child of stretched parent", 1280, 720,
            S(0, 0, 1, 1, 10, 20, -30, -40), S(0.5f, 0, 1, 0.5f, 5, 5, -5, -5), [635, 375, 610, 320] },
        { "corner pivot scales away from the corner", 1280, 720, null,
            S(0.5f, 0.5f, 0.5f, 0.5f, -100, -50, 100, 50, 0, 0, 0.5f, 2), [540, 210, 100, 200] },
        { "zero x scale collapses to the pivot", 1280, 720, null,
            S(0, 1, 0, 1, 0, -30, 200, 0, 0, 0.5f, 0, 1), [0, 0, 0, 30] },
        { "child inherits parent scale", 1280, 720,
            S(0.5f, 0.5f, 0.5f, 0.5f, -50, -50, 50, 50, 0.5f, 0.5f, 2, 2), S(1, 1, 1, 1, -10, -10, 0, 0), [720, 260, 20, 20] },
        { "canvas scales with screen height", 2560, 1440, null, S(0.5f, 0.5f, 0.5f, 0.5f, -50, -50, 50, 50), [1180, 620, 200, 200] },
        { "offsets are canvas units on a scaled canvas", 640, 360,
            S(0, 0, 1, 1, 0, 0, 0, 0), S(0, 0, 0, 0, 100, 100, 300, 200), [50, 260, 100, 50] },
    };

    /// <summary>
    /// Worked example, the stretched child: the parent's edges are x 10 to 1250 and, counted
    /// upwards, y 20 to 680. The child takes the right and lower halves of that, inset by 5, so x
    /// 635 to 1245 and y 25 to 345. Flipping the top edge gives 720 - 345 = 375, hence 635, 375,
    /// 610, 320.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_follow_anchors_offsets_pivot_and_scale(string name, float w, float h, Setup? parent, Setup child, float[] expected)
    {
        using var fx = new UIFixture();
        fx.Width = w;
        fx.Height = h;
        var holder = fx.Root;
        if (parent != null)
        {
            var p = UIBuilder.Rect(fx.Root, "Parent", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            parent.Apply(p);
            holder = p.SceneObject;
        }
        var c = UIBuilder.Rect(holder, "Child", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        child.Apply(c);

        fx.Layout();

        AssertRect(expected, c.ScreenRect, name);
    }

    [Fact]
    public void Panel_anchored_to_the_safe_area_covers_exactly_that_area()
    {
        using var fx = new UIFixture();
        fx.Layout();
        fx.UI.SafeArea = new UIRect(40, 20, 1200, 660);
        var safe = fx.UI.SafeArea;
        // Dividing pixels by the screen size turns the safe area into anchors, for example 40 /
        // 1280 = 0.03125 for the left edge, so zero offsets land the panel on it exactly.
        var panel = UIBuilder.Rect(fx.Root, "SafeArea",
            new Vector2(safe.X / fx.Width, safe.Y / fx.Height),
            new Vector2((safe.X + safe.Width) / fx.Width, (safe.Y + safe.Height) / fx.Height),
            Vector2.Zero, Vector2.Zero);
        var inner = UIBuilder.Rect(panel.SceneObject, "TopBar", new Vector2(0, 1), Vector2.One, new Vector2(0, -50), Vector2.Zero);

        fx.Layout();

        // 20 px up from the bottom and 660 tall leaves 40 px above it.
        AssertRect([40, 40, 1200, 660], panel.ScreenRect, "safe panel");
        AssertRect([40, 40, 1200, 50], inner.ScreenRect, "bar at its top");
        fx.UI.ResetSafeArea();
        AssertRect([0, 0, 1280, 720], fx.UI.SafeArea, "reset to whole screen");
    }

    [Fact]
    public void Size_delta_and_anchored_position_keep_the_pivot()
    {
        using var fx = new UIFixture();
        var rt = UIBuilder.Rect(fx.Root, "Box", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-50, -50), new Vector2(50, 50));
        rt.Pivot = new Vector2(0, 1);
        // Resizing grows the box away from its pivot, here the top-left corner at (-50, 50), so
        // that point stays put while the right and bottom edges move.
        rt.SizeDelta = new Vector2(200, 40);
        Assert.Equal(new Vector2(-50, 50), rt.AnchoredPosition);
        rt.AnchoredPosition = new Vector2(0, 0);
        fx.Layout();
        AssertRect([640, 360, 200, 40], rt.ScreenRect, "top-left pivot at the centre");
        Assert.Equal(new Vector2(200, 40), rt.Size);
    }

    [Fact]
    public void Canvas_vertical_scale_is_exposed_and_inactive_objects_are_not_laid_out()
    {
        using var fx = new UIFixture();
        fx.Height = 1080;
        fx.Width = 1920;
        var hidden = UIBuilder.Rect(fx.Root, "Hidden", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Deactivated before the first layout, so IsLaidOut cannot be left over from an earlier
        // pass.
        hidden.SceneObject.SetActive(false);
        fx.Layout();
        // 1080 / 720 = 1.5; the width plays no part.
        Assert.Equal(1.5f, fx.Canvas.VerticalScale, 3);
        Assert.False(hidden.IsLaidOut);
    }

    [Theory]
    [InlineData(float.NaN, 720f)]
    [InlineData(-5f, 720f)]
    [InlineData(1280f, float.PositiveInfinity)]
    public void Bad_screen_size_is_logged_and_keeps_the_last_layout(float w, float h)
    {
        using var fx = new UIFixture();
        var rt = UIBuilder.Rect(fx.Root, "Box", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fx.Layout();
        using var log = Log.Capture();
        // Passes the bad size straight to the UI and leaves the fixture's own width and height
        // alone. The rectangle from the good layout above must survive.
        fx.UI.Layout(w, h);
        Assert.True(log.Contains("UI layout skipped", LogLevel.Warn));
        AssertRect([0, 0, 1280, 720], rt.ScreenRect, "unchanged");
    }

    /// <summary>
    /// Expected numbers come as x, y, width, height, each to within 0.01 pixel. A NaN makes its
    /// comparison false, so it fails the assertion.
    /// </summary>
    internal static void AssertRect(float[] e, UIRect r, string what)
    {
        bool ok = Math.Abs(e[0] - r.X) < 0.01f && Math.Abs(e[1] - r.Y) < 0.01f &&
                  Math.Abs(e[2] - r.Width) < 0.01f && Math.Abs(e[3] - r.Height) < 0.01f;
        Assert.True(ok, $"{what}: expected ({string.Join(", ", e)}) got {r}");
    }
}
