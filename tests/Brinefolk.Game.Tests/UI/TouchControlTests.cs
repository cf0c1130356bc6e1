/*
 * Feeds made-up finger touches to the on-screen controls and checks the axes, camera turn and
 * button states that come out. Fixture replaces the controller's touch source, clock and screen
 * size with its own. Frame plays one frame by setting the fingers, calling Refresh and moving the
 * clock on by 0.02 s, so queries made after it describe that frame. A gesture is a run of Frame
 * calls, normally from Began to Ended.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Game.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.UI;

public class TouchControlTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly GameContext Context = new("touch");
        public readonly CustomDualTouchController Touch;
        public readonly List<Touch> Fingers = new();
        public float Now;
        private readonly IDisposable _current;

        public Fixture(float width = 1000, float height = 720)
        {
            _current = Context.MakeCurrent();
            Touch = CustomDualTouchController.BuildOverlay();
            // These delegates read the fixture's fields when they are called, so changing Fingers
            // or Now is enough to change what the next Refresh sees.
            Touch.touchCount = () => Fingers.Count;
            Touch.getTouch = i => Fingers[i];
            Touch.now = () => Now;
            Touch.screenSize = () => new Vector2(width, height);
            // Gives the buttons their screen rectangles, which Centre reads and touches are aimed
            // at.
            UISystem.For(Context).Layout(width, height);
        }

        /// <summary>One frame with these fingers, then the controller's queries for that frame.</summary>
        public void Frame(params Touch[] fingers)
        {
            Fingers.Clear();
            Fingers.AddRange(fingers);
            Touch.Refresh();
            // The clock moves after Refresh, so the first frame runs at time 0 and a press begun
            // in it is 0.6 s old thirty frames later.
            Now += 0.02f;
        }

        public Vector2 Centre(string name)
        {
            var r = Touch.SceneObject.GetComponentsInChildrenNamed(name);
            return r.ScreenRect.Position + r.ScreenRect.Size / 2;
        }

        public void Dispose()
        {
            _current.Dispose();
            Context.Dispose();
        }
    }

    /// <summary>
    /// Positions are in pixels with y growing down the screen. The movement dx, dy is not worked
    /// out from earlier touches, so a caller has to give values that fit the positions.
    /// </summary>
    private static Touch T(TouchPhase phase, float x, float y, float dx = 0, float dy = 0, int id = 0) =>
        new(id, phase, new Vector2(x, y), new Vector2(dx, dy));

    [Fact]
    public void A_steady_drag_turns_the_camera_and_a_tiny_one_does_not()
    {
        using var f = new Fixture(width: 1000);
        f.Frame(T(TouchPhase.Began, 700, 300));
        // The turn is checked only after sixty equal moves, so a value that approaches its end
        // gradually has time to settle.
        for (int i = 0; i < 60; i++) f.Frame(T(TouchPhase.Moved, 700 + i * 11, 300, 11, 0));
        Assert.Equal(3f, f.Touch.mouseX, 2);          // 10 pixels past the dead zone, times 0.3
        Assert.True(f.Touch.GetButton(InputButtonNames.Button1), "a drag holds Button1");
        f.Frame(T(TouchPhase.Ended, 1360, 300));
        Assert.Equal(0f, f.Touch.mouseX);

        f.Frame(T(TouchPhase.Began, 700, 300));
        // The dead zone is one pixel, since 11 pixels count as 10 above. Moves of one pixel
        // therefore add nothing, even though the finger travels 29 pixels in all.
        for (int i = 0; i < 30; i++) f.Frame(T(TouchPhase.Moved, 700 + i, 300, 1, -1));
        Assert.Equal(0f, f.Touch.mouseX);
        Assert.Equal(0f, f.Touch.mouseY);
    }

    [Fact]
    public void Long_press_fires_once_without_turning_and_a_short_tap_fires_at_release()
    {
        using var f = new Fixture();
        f.Frame(T(TouchPhase.Began, 800, 300));
        int downs = 0;
        for (int i = 0; i < 30; i++) // 0.6 s still
        {
            f.Frame(T(TouchPhase.Stationary, 800, 300));
            // Counts the frames that report the press, because a finger held down must fire in
            // exactly one of them.
            if (f.Touch.GetButtonDown(InputButtonNames.Button1)) downs++;
        }
        Assert.Equal(1, downs);
        Assert.Equal(0f, f.Touch.mouseX);
        // Lifting after a long press must not fire a tap as well.
        f.Frame(T(TouchPhase.Ended, 800, 300));
        Assert.False(f.Touch.GetButton(InputButtonNames.Button1));

        f.Frame(T(TouchPhase.Began, 800, 300));
        // Too short for a long press, so the button is still up; only the release can show that
        // this was a tap.
        for (int i = 0; i < 9; i++) f.Frame(T(TouchPhase.Stationary, 800, 300)); // 0.2 s
        Assert.False(f.Touch.GetButton(InputButtonNames.Button1));
        f.Frame(T(TouchPhase.Ended, 800, 300));
        Assert.True(f.Touch.GetButtonDown(InputButtonNames.Button1), "a tap fires at release");
        f.Frame();
        Assert.False(f.Touch.GetButton(InputButtonNames.Button1), "and only for that frame");
    }

    [Fact]
    public void The_joystick_gives_axes_in_pixels_from_where_the_finger_came_down()
    {
        using var f = new Fixture();
        f.Frame(T(TouchPhase.Began, 200, 500));
        Assert.Equal(0f, f.Touch.horizontalAxis);
        f.Frame(T(TouchPhase.Moved, 320, 440, 120, -60));
        // The axis is the distance from the touch-down point at (200, 500): 320 - 200 = 120
        // across, and 500 - 440 = 60 up, with the sign of y turned round.
        Assert.Equal(120f, f.Touch.horizontalAxis);
        Assert.Equal(60f, f.Touch.verticalAxis); // up the screen is forward
        Assert.True(f.Touch.anyAxisButtonPressed);
        f.Frame(T(TouchPhase.Ended, 320, 440));
        f.Frame();
        Assert.Equal(0f, f.Touch.horizontalAxis);
        Assert.False(f.Touch.anyAxisButtonPressed);
    }

    /// <summary>
    /// Takes its cases from the controller's own table, so a button added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string, InputButtonNames> Buttons()
    {
        var d = new TheoryData<string, InputButtonNames>();
        foreach (var (name, b) in CustomDualTouchController.ButtonsOnPress) d.Add(name, b);
        return d;
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_on_screen_button_reaches_its_input_name(string name, InputButtonNames button)
    {
        using var f = new Fixture(1280, 720);
        var p = f.Centre(name);
        f.Frame(T(TouchPhase.Began, p.X, p.Y));
        Assert.True(f.Touch.GetButtonDown(button), name + " goes down");
        // A touch on a button must not also count as a press on the view, which would show as
        // Button1.
        Assert.False(f.Touch.GetButton(InputButtonNames.Button1));
        f.Frame(T(TouchPhase.Stationary, p.X, p.Y));
        Assert.True(f.Touch.GetButton(button));
        // Slid off before lifting: the button is let go all the same.
        f.Frame(T(TouchPhase.Ended, 5, 5));
        // The button belongs to the finger that went down on it, so lifting at (5, 5) still
        // releases it and does not count as a tap on the view.
        Assert.True(f.Touch.GetButtonUp(button));
        Assert.False(f.Touch.GetButtonDown(InputButtonNames.Button1));
    }

    [Fact]
    public void Shoot_and_the_joystick_start_in_the_same_frame()
    {
        using var f = new Fixture(1280, 720);
        var shoot = f.Centre("ButtonShoot");
        // The ids keep the two fingers apart from frame to frame. T gives 0 by default, so they
        // have to be set here.
        f.Frame(T(TouchPhase.Began, shoot.X, shoot.Y, id: 1), T(TouchPhase.Began, 200, 500, id: 2));
        Assert.True(f.Touch.GetButtonDown(InputButtonNames.Shoot));
        Assert.True(f.Touch.leftTouched);
        f.Frame(T(TouchPhase.Stationary, shoot.X, shoot.Y, id: 1), T(TouchPhase.Moved, 260, 500, 60, 0, id: 2));
        Assert.Equal(60f, f.Touch.horizontalAxis);
        Assert.True(f.Touch.GetButton(InputButtonNames.Shoot));
    }
}

internal static class FindNamed
{
    public static RectTransform GetComponentsInChildrenNamed(this SceneObject root, string name)
    {
        var all = new List<RectTransform>();
        root.GetComponentsInChildren(all, includeInactive: true);
        // Single throws when no object or more than one has the name, so a wrong or repeated name
        // fails the test at once.
        return all.Single(r => r.SceneObject.Name == name);
    }
}
