/*
 * Drives the UI with a simulated pointer through UIFixture and checks which control is hovered,
 * pressed, clicked or dragged, and what gets drawn. A test builds controls under the fixture's
 * root, sends moves, presses, holds and releases in screen pixels, then reads back control state,
 * listener counts and draw commands. Aim points come from laid-out rectangles or from the middle
 * of the 1280 by 720 screen, so they mean something only once layout has placed the controls.
 */
using System.Numerics;
using Brinefolk.Engine.UI;

namespace Brinefolk.Engine.Tests.UI;

public class UIInteractionTests
{
    /// <summary>
    /// At 1280 by 720 the panel spans x 320 to 960 and y 180 to 540, and the button is a 160 by 40
    /// box in its middle, x 560 to 720 and y 340 to 380. Pointer offsets in the tests rely on these
    /// numbers.
    /// </summary>
    private static UIButton Menu(UIFixture fx, out UIImage menu, Action onClick)
    {
        menu = UIBuilder.Panel(fx.Root, "Menu", new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f), Vector2.Zero, Vector2.Zero, Color.Grey);
        return UIBuilder.Button(menu.SceneObject, "Play", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-80f, -20f), new Vector2(80f, 20f), "Play", onClick);
    }

    [Fact]
    public void Button_found_by_path_clicks_through_process_input()
    {
        using var fx = new UIFixture();
        int clicks = 0;
        Menu(fx, out _, () => clicks++);
        fx.Layout();

        var play = SceneObject.Find("Canvas")!.Transform.Find("Menu/Play")!.SceneObject;
        fx.Click(UIFixture.CentreOf(play));

        Assert.Equal(1, clicks);
        Assert.Equal(play, fx.UI.SelectedObject);
    }

    [Fact]
    public void Hover_enters_once_tints_and_leaves()
    {
        using var fx = new UIFixture();
        var play = Menu(fx, out _, () => { });
        int hovers = 0;
        play.OnHover.Add(() => hovers++);
        fx.Layout();
        var centre = UIFixture.CentreOf(play.SceneObject);

        fx.MoveTo(centre);
        // Three pixels sideways stays within the 160 wide button, so this move must not count as
        // another entry.
        fx.MoveTo(centre + new Vector2(3, 0));
        Assert.Equal(1, hovers);
        Assert.Equal(UISelectionState.Highlighted, play.State);
        Assert.Equal(play, fx.UI.HoveredSelectable);
        Assert.True(fx.UI.IsPointerOverUI);

        fx.Down(centre);
        Assert.Equal(UISelectionState.Pressed, play.State);
        var bg = fx.Draw().First(c => c.Source == play.SceneObject);
        // The drawn colour is the base colour multiplied by the tint of the current state,
        // compared here on the red channel.
        Assert.Equal(UIBuilder.ButtonColour.R * play.PressedColor.R, bg.Color.R, 4);

        fx.Up(centre);
        fx.MoveTo(new Vector2(5, 5));
        Assert.Equal(UISelectionState.Normal, play.State);
        Assert.Null(fx.UI.HoveredSelectable);
        Assert.False(fx.UI.IsPointerOverUI);
    }

    [Fact]
    public void Release_away_from_the_pressed_button_does_not_click()
    {
        using var fx = new UIFixture();
        int clicks = 0;
        var play = Menu(fx, out var menu, () => clicks++);
        fx.Layout();
        fx.Down(UIFixture.CentreOf(play.SceneObject));
        // 100 pixels from the centre is past the button's half height of 20 but inside the panel's
        // 180, so the release lands on the menu and not on empty screen.
        fx.Hold(UIFixture.CentreOf(menu.SceneObject) + new Vector2(0, 100));
        fx.Up(UIFixture.CentreOf(menu.SceneObject) + new Vector2(0, 100));
        Assert.Equal(0, clicks);
        Assert.False(play.IsPressed);
    }

    [Fact]
    public void Later_sibling_and_higher_sort_order_are_on_top_and_pointerless_canvas_is_skipped()
    {
        using var fx = new UIFixture();
        var hits = new List<string>();
        var full = (Vector2.Zero, Vector2.One);
        UIBuilder.Button(fx.Root, "Under", full.Zero, full.One, Vector2.Zero, Vector2.Zero, "u", () => hits.Add("under"));
        UIBuilder.Button(fx.Root, "Over", full.Zero, full.One, Vector2.Zero, Vector2.Zero, "o", () => hits.Add("over"));
        var centre = new Vector2(640, 360);

        fx.Click(centre);
        Assert.Equal(["over"], hits);

        // Registered later but sorted below: the first canvas keeps the click.
        var low = UIBuilder.Canvas("Low", sortOrder: -1);
        UIBuilder.Button(low.SceneObject, "LowButton", full.Zero, full.One, Vector2.Zero, Vector2.Zero, "l", () => hits.Add("low"));
        fx.Click(centre);
        Assert.Equal(["over", "over"], hits);

        // This canvas sorts highest and its banner covers the screen, so the click would end there
        // if receivesPointer were ignored.
        var high = UIBuilder.Canvas("High", sortOrder: 5, receivesPointer: false);
        UIBuilder.Panel(high.SceneObject, "Banner", full.Zero, full.One, Vector2.Zero, Vector2.Zero, Color.Black);
        fx.Click(centre);
        Assert.Equal(["over", "over", "over"], hits);

        // It still draws, last, on top of everything.
        Assert.Equal("Banner", fx.Draw()[^1].Source!.Name);
    }

    [Fact]
    public void Canvas_group_locks_fades_and_lets_clicks_through()
    {
        using var fx = new UIFixture();
        var clicks = new List<string>();
        var full = (Vector2.Zero, Vector2.One);
        UIBuilder.Button(fx.Root, "Below", full.Zero, full.One, Vector2.Zero, Vector2.Zero, "b", () => clicks.Add("below"));
        var panel = UIBuilder.Panel(fx.Root, "Panel", full.Zero, full.One, Vector2.Zero, Vector2.Zero, Color.White);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var inner = UIBuilder.Panel(panel.SceneObject, "Inner", full.Zero, full.One, Vector2.Zero, Vector2.Zero, Color.White);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var top = UIBuilder.Button(inner.SceneObject, "Top", full.Zero, full.One, Vector2.Zero, Vector2.Zero, "t", () => clicks.Add("top"));
        var centre = new Vector2(640, 360);

        // Locking the outer group disables a button two levels down, yet the panel goes on
        // catching the pointer: neither Top nor Below is clicked and IsPointerOverUI stays true.
        group.Interactable = false;
        fx.Click(centre);
        Assert.Empty(clicks);
        Assert.Equal(UISelectionState.Disabled, top.State);
        Assert.True(fx.UI.IsPointerOverUI);

        group.Alpha = 0.5f;
        var topCmd = fx.Draw().First(c => c.Source == top.SceneObject);
        // Group alphas multiply down the tree, 0.5 outer times 0.5 inner giving 0.25, and the
        // disabled tint's alpha comes on top because the group is still locked.
        Assert.Equal(0.25f * top.DisabledColor.A, topCmd.Color.A, 4);

        group.Interactable = true;
        fx.Click(centre);
        Assert.Equal(["top"], clicks);

        // Switching this off on the outer group is enough to open what lies beneath it, though the
        // inner group's own flag is untouched, so the click reaches Below.
        group.BlocksRaycasts = false;
        fx.Click(centre);
        Assert.Equal(["top", "below"], clicks);
    }

    [Fact]
    public void Slider_drags_clamps_and_rounds()
    {
        using var fx = new UIFixture();
        var s = UIBuilder.Slider(fx.Root, "Volume", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100, -10), new Vector2(100, 10), 0f, 100f, 10f);
        var changes = new List<float>();
        s.OnValueChanged.Add(changes.Add);
        fx.Layout();
        var r = s.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var y = r.Center.Y;

        // The track is 200 pixels wide, x 540 to 740, so a quarter along is x 590 and gives 25 on
        // the 0 to 100 range.
        fx.Down(new Vector2(r.X + r.Width * 0.25f, y));
        Assert.Equal(25f, s.Value, 3);
        fx.Hold(new Vector2(r.X + r.Width * 0.75f, y));
        Assert.Equal(75f, s.Value, 3);
        fx.Hold(new Vector2(r.XMax + 500f, y));
        Assert.Equal(100f, s.Value);
        fx.Up(new Vector2(r.XMax + 500f, y));
        Assert.Equal([25f, 75f, 100f], changes.Select(v => MathF.Round(v, 3)));

        // Fill follows the value on the next layout.
        fx.Layout();
        Assert.Equal(r.Width, s.FillRect!.ScreenRect.Width, 2);

        s.Value = 250f;
        Assert.Equal(100f, s.Value);
        // NaN slips through ordinary less-than and greater-than clamps, so the setter has to deal
        // with it separately; the value must stay 100.
        s.Value = float.NaN;
        Assert.Equal(100f, s.Value);
        // Moving a limit clamps the stored value again, so 100 drops to 50 at once.
        s.MaxValue = 50f;
        Assert.Equal(50f, s.Value);
        s.WholeNumbers = true;
        s.Value = 12.6f;
        Assert.Equal(13f, s.Value);
        s.MinValue = -1200f;
        s.MaxValue = 0f;
        // With the range now -1200 to 0, -600.4 rounds to -600, and (-600 + 1200) / 1200 gives
        // 0.5.
        s.Value = -600.4f;
        Assert.Equal(-600f, s.Value);
        Assert.Equal(0.5f, s.NormalizedValue, 3);
    }

    [Fact]
    public void Non_interactable_slider_ignores_drags()
    {
        using var fx = new UIFixture();
        var s = UIBuilder.Slider(fx.Root, "S", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100, -10), new Vector2(100, 10));
        s.Interactable = false;
        fx.Layout();
        var r = s.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // One pixel in from the right end is 199 of 200 pixels along, so a slider that took the
        // press would move well away from 0.
        fx.Down(new Vector2(r.XMax - 1, r.Center.Y));
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void Throwing_listener_is_logged_and_the_others_still_run()
    {
        using var fx = new UIFixture();
        int after = 0;
        var play = Menu(fx, out _, () => throw new InvalidOperationException("boom"));
        play.OnClick.Add(() => after++);
        fx.Layout();
        // Capture starts just before the click, so the logged error has to come from the throwing
        // listener, which was added first.
        using var log = Log.Capture();
        fx.Click(UIFixture.CentreOf(play.SceneObject));
        Assert.Equal(1, after);
        Assert.True(log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Destroyed_or_hidden_button_under_the_pointer_is_let_go()
    {
        using var fx = new UIFixture();
        int clicks = 0;
        var play = Menu(fx, out var menu, () => clicks++);
        fx.Layout();
        var c = UIFixture.CentreOf(play.SceneObject);
        fx.Down(c);
        // The parent is switched off between press and release, so the release has to notice a
        // hidden ancestor and not a change on the button itself.
        menu.SceneObject.SetActive(false);
        fx.Up(c);
        Assert.Equal(0, clicks);
        Assert.Null(fx.UI.HoveredSelectable);
        Assert.False(fx.UI.IsPointerOverUI);
    }
}
