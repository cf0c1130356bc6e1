/*
 * Drives the input controller with simulated keys and mouse buttons and checks what it reports
 * after each frame. Most tests queue device changes on the fixture's Keys, call Frame() and only
 * then read the buttons and axes, because edges are worked out per frame and last for one frame.
 * The rest cover the two off switches, the holds that windows place by name, and a controller
 * whose states are written by code instead of read from keys. That last controller is a scene
 * component which the same Frame() call updates.
 */
using Brinefolk.Engine;
using Brinefolk.Voxels.Tests.Player;

// Not "...Tests.Input": that would hide the engine's Input facade.
namespace Brinefolk.Voxels.Tests.Controls;

public class InputControllerTests
{
    // One frame per '|'. Steps: "press K", "release K", "tap K" with K a key name, or "idle".
    // Expected per frame for the button: D (down this frame), H (held), U (up this frame), - (nothing).
    [Theory]
    [InlineData(InputButtonNames.Jump, "press Space | idle | release Space | idle", "D H | H | U | -")]
    [InlineData(InputButtonNames.Jump, "tap Space | idle | idle", "D H | U | -")]
    [InlineData(InputButtonNames.Fly, "press F | idle | release F", "D H | H | U")]
    [InlineData(InputButtonNames.Console, "tap F1 | idle", "D H | U")]
    [InlineData(InputButtonNames.DebugWindow, "tap F2 | idle", "D H | U")]
    [InlineData(InputButtonNames.Escape, "tap Escape | idle", "D H | U")]
    [InlineData(InputButtonNames.Inventory, "tap Tab | idle", "D H | U")]
    [InlineData(InputButtonNames.InventoryPrevious, "press LeftShift tap Tab | idle", "D H | U")]
    [InlineData(InputButtonNames.Inventory, "press LeftShift tap Tab | idle", "- | -")]
    [InlineData(InputButtonNames.LoadGame, "tap F3 | idle", "- | -")]
    [InlineData(InputButtonNames.LoadGame, "press LeftCtrl tap F3 | idle", "D H | U")]
    [InlineData(InputButtonNames.QuickSave, "press RightCtrl press F4 | release RightCtrl | idle", "D H | U | -")]
    [InlineData(InputButtonNames.BuildMode, "tap B | idle", "D H | U")]
    [InlineData(InputButtonNames.Up, "press Q | idle", "D H | H")]
    [InlineData(InputButtonNames.Down, "press E | idle", "D H | H")]
    [InlineData(InputButtonNames.Crouch, "tap C | idle", "D H | U")]
    [InlineData(InputButtonNames.Run, "press LeftShift | idle", "D H | H")]
    [InlineData(InputButtonNames.Action, "tap T | idle", "D H | U")]
    [InlineData(InputButtonNames.Door, "tap T | idle", "D H | U")]
    [InlineData(InputButtonNames.Throw, "tap G | idle", "D H | U")]
    [InlineData(InputButtonNames.Light, "tap L | idle", "D H | U")]
    [InlineData(InputButtonNames.Button1, "mouse Left | idle | unmouse Left | idle", "D H | H | U | -")]
    [InlineData(InputButtonNames.Button2, "mouse Right | unmouse Right | idle", "D H | U | -")]
    public void Named_buttons_follow_the_key_sheet_with_edges_per_frame(InputButtonNames button, string script, string expected)
    {
        using var f = new PlayerFixture(radius: 0);
        var frames = script.Split('|');
        var want = expected.Split('|');
        // Script and expectation are walked side by side by index, so both need the same number of
        // '|' parts. A shorter expectation fails with an index error, and surplus expected frames
        // would go unchecked.
        for (int i = 0; i < frames.Length; i++)
        {
            var words = frames[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int w = 0; w < words.Length; w++)
            {
                // Each verb takes the next word as its operand through ++w, so "press LeftShift
                // tap Tab" applies two changes before one frame. A word that matches no case, such
                // as "idle", changes nothing, while a misspelt key name makes Enum.Parse throw.
                switch (words[w])
                {
                    case "press": f.Keys.Press(Enum.Parse<Key>(words[++w])); break;
                    case "release": f.Keys.Release(Enum.Parse<Key>(words[++w])); break;
                    case "tap": f.Keys.Tap(Enum.Parse<Key>(words[++w])); break;
                    case "mouse": f.Keys.MouseDown(Enum.Parse<MouseButton>(words[++w])); break;
                    case "unmouse": f.Keys.MouseUp(Enum.Parse<MouseButton>(words[++w])); break;
                }
            }
            // The frame runs after all of its changes are applied. "tap Space" therefore presses
            // and releases before the controller looks, yet must still read "D H" now and "U" on
            // the next frame.
            f.Frame();
            // Builds the answer in the fixed order D, H, U, so the expected text must use that
            // order too. Flags that are off become null and are filtered out, and an empty result
            // is compared as "-".
            var got = string.Join(' ', new[]
            {
                f.Input.GetButtonDown(button) ? "D" : null,
                f.Input.GetButton(button) ? "H" : null,
                f.Input.GetButtonUp(button) ? "U" : null,
            }.Where(s => s != null));
            Assert.True((got.Length == 0 ? "-" : got) == want[i].Trim(), $"frame {i}: got '{got}', want '{want[i].Trim()}'");
        }
    }

    [Fact]
    public void Axes_come_from_wasd_and_any_key_reports_a_press()
    {
        using var f = new PlayerFixture(radius: 0);
        f.Keys.Press(Key.W);
        f.Keys.Press(Key.A);
        f.Frame();
        // W alone gives +1 on the vertical axis and A alone gives -1 on the horizontal one. Both
        // are full values after a single frame, with no ramp up.
        Assert.Equal(1f, f.Input.verticalAxis);
        Assert.Equal(-1f, f.Input.horizontalAxis);
        Assert.True(f.Input.anyAxisButtonPressed);
        Assert.True(f.Input.anyKeyDown);
        // No key changes before this second frame, so anyKeyDown must fall back to false while
        // anyKey stays true for the keys still held.
        f.Frame();
        Assert.False(f.Input.anyKeyDown);
        Assert.True(f.Input.anyKey);
    }

    [Fact]
    public void Switched_off_input_silences_play_but_still_answers_the_window_keys()
    {
        using var f = new PlayerFixture(radius: 0);
        // Set before the keys are pressed, so the one frame below sees play keys and window keys
        // together and has to tell them apart.
        f.Input.inputEnabled = false;
        f.Keys.Press(Key.W);
        f.Keys.Tap(Key.Space);
        f.Keys.Tap(Key.F1);
        f.Keys.Tap(Key.Escape);
        f.Frame();
        Assert.Equal(0f, f.Input.verticalAxis);
        Assert.False(f.Input.GetButtonDown(InputButtonNames.Jump));
        Assert.True(f.Input.GetButtonDown(InputButtonNames.Console));
        Assert.True(f.Input.GetButtonDown(InputButtonNames.Escape));

        // The character does not walk while input is off.
        f.Run(0.5);
        // W is still down through this half second, so an unchanged Z shows that the switch
        // reaches movement and not just the axis values.
        Assert.Equal(0.5f, f.Feet.Z, 3);

        // A disabled controller reports nothing at all.
        f.Input.Enabled = false;
        f.Keys.Tap(Key.F1);
        f.Frame();
        Assert.False(f.Input.GetButtonDown(InputButtonNames.Console));

        f.Input.Enabled = true;
        f.Input.inputEnabled = true;
        f.Frame();
        // W was never released, so the axis returns to 1 on the first frame after both switches
        // are on again, without a new press.
        Assert.Equal(1f, f.Input.verticalAxis);
    }

    [Fact]
    public void Windows_hold_the_input_by_name_and_the_closing_click_does_not_reach_the_world()
    {
        using var f = new PlayerFixture(radius: 0);
        f.Input.Hold("menu", true);
        f.Input.Hold("console", true);
        // Releasing one name drops that name's hold alone. Input comes back when the last holder
        // lets go, so windows may open and close in any order.
        f.Input.Hold("console", false);
        Assert.False(f.Input.inputEnabled); // the menu still holds it
        Assert.True(f.Input.IsHeldBy("menu"));

        // The click that closes the menu (RESUME) is down when the hold ends: it must not also hit.
        f.Keys.MouseDown(MouseButton.Left);
        f.Input.Hold("menu", false);
        f.Frame();
        Assert.True(f.Input.inputEnabled);
        Assert.False(f.Input.GetButtonDown(InputButtonNames.Button1));
        f.Frame();
        // The mouse button is physically still down a frame later. The swallowed press stays
        // swallowed until release, and the release itself gives no Up edge either.
        Assert.False(f.Input.GetButton(InputButtonNames.Button1));
        f.Keys.MouseUp(MouseButton.Left);
        f.Frame();
        Assert.False(f.Input.GetButtonUp(InputButtonNames.Button1));
        // The next click is a click again.
        f.Keys.MouseDown(MouseButton.Left);
        f.Frame();
        Assert.True(f.Input.GetButtonDown(InputButtonNames.Button1));
    }

    /// <summary>A touch-style writer: sets a state once and leaves it.</summary>
    private sealed class WrittenController : VoxelInputController
    {
        /// <summary>
        /// States for the coming frame. UpdateInputState empties the queue, so a frame with nothing
        /// enqueued writes nothing and shows what the base class does with the last written state.
        /// </summary>
        public readonly Queue<(InputButtonNames, InputButtonState)> Next = new();
        public override void UpdateInputState()
        {
            while (Next.Count > 0)
            {
                var (b, s) = Next.Dequeue();
                SetButtonState(b, s);
            }
        }
    }

    [Fact]
    public void Written_press_states_become_edges_once_even_when_down_is_written_again()
    {
        using var f = new PlayerFixture(radius: 0);
        var c = new SceneObject("Touch").AddComponent<WrittenController>();
        c.Next.Enqueue((InputButtonNames.Shoot, InputButtonState.Down));
        f.Frame();
        Assert.True(c.GetButtonDown(InputButtonNames.Shoot));
        f.Frame(); // nothing written: still held
        Assert.False(c.GetButtonDown(InputButtonNames.Shoot));
        Assert.True(c.GetButton(InputButtonNames.Shoot));
        c.Next.Enqueue((InputButtonNames.Shoot, InputButtonState.Down)); // a long press writes down again
        f.Frame();
        // Down written over a button already held is no new edge: without this rule a long press
        // would fire Shoot again on each write.
        Assert.False(c.GetButtonDown(InputButtonNames.Shoot));
        c.Next.Enqueue((InputButtonNames.Shoot, InputButtonState.Up));
        f.Frame();
        Assert.True(c.GetButtonUp(InputButtonNames.Shoot));
        f.Frame();
        // Up lasts one frame and then turns to Idle by itself, although nothing was written after
        // it.
        Assert.Equal(InputButtonState.Idle, c.GetButtonState(InputButtonNames.Shoot));
        Assert.False(c.GetButton(InputButtonNames.Shoot));
    }
}
