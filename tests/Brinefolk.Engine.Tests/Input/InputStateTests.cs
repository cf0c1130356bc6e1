/*
 * Checks how polled device state becomes per-frame input: key edges, touches, pointer movement,
 * axes and typed text. A test sets up a ScriptedInputBackend, calls Update once for each frame and
 * then reads the InputState; changes must be made before that call, since edges come from
 * comparing one poll with the one before. Two of the theories describe whole frame sequences as
 * text split on '|'. Bad values are fed straight into an InputSnapshot, and the last tests go
 * through the static Input facade with a current GameContext.
 */
using System.Globalization;
using System.Numerics;

// Not "...Tests.Input": that namespace would hide the Input facade from every other test.
namespace Brinefolk.Engine.Tests.InputModel;

public class InputStateTests
{
    // One frame per '|'-separated step. Steps: press K, release K, tap K, blur, focus, idle.
    // Expected per frame: which of down/held/up are true for the key, e.g. "D H" or "U" or "-".
    [Theory]
    [InlineData("press | idle | release | idle", "D H | H | U | -")]
    [InlineData("tap | idle", "D H | U")]
    [InlineData("press | blur | focus | idle", "D H | U | D H | H")] // still physically held after focus returns
    [InlineData("press release | idle", "D H | U")]                   // down and up between two polls
    [InlineData("release | idle", "- | -")]
    public void Key_edges_follow_the_frames(string script, string expected)
    {
        var backend = new ScriptedInputBackend();
        var input = new InputState();
        // The pieces keep the blanks around the bar, so steps are split with empty entries removed
        // and expectations are trimmed.
        var frames = script.Split('|');
        var want = expected.Split('|');
        for (var f = 0; f < frames.Length; f++)
        {
            foreach (var step in frames[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // "idle" matches no case on purpose: the frame is polled with nothing changed.
                switch (step)
                {
                    case "press": backend.Press(Key.F8); break;
                    case "release": backend.Release(Key.F8); break;
                    case "tap": backend.Tap(Key.F8); break;
                    case "blur": backend.Focused = false; break;
                    case "focus": backend.Focused = true; break;
                }
            }

            // Runs after all steps of the frame, so a press and release inside one frame reach it
            // together. The press must still be reported, and the release is put off to the next
            // frame.
            input.Update(backend);
            // Always lists the letters in the order D, H, U and drops the false ones, so one
            // string compare covers three queries; an empty result stands for "-".
            var got = string.Join(' ', new[]
            {
                input.GetKeyDown(Key.F8) ? "D" : null,
                input.GetKey(Key.F8) ? "H" : null,
                input.GetKeyUp(Key.F8) ? "U" : null,
            }.Where(x => x != null));
            Assert.True((got.Length == 0 ? "-" : got) == want[f].Trim(), $"frame {f} ({frames[f].Trim()}): got '{got}', want '{want[f].Trim()}'");
        }
    }

    [Fact]
    public void Any_key_covers_keys_and_mouse_buttons_and_edges_are_per_frame()
    {
        var b = new ScriptedInputBackend();
        var input = new InputState();
        // A first poll with nothing pressed gives the edges below a baseline.
        input.Update(b);
        Assert.False(input.AnyKey || input.AnyKeyDown);

        b.MouseDown(MouseButton.Right);
        input.Update(b);
        Assert.True(input.AnyKey && input.AnyKeyDown);
        // The numeric index and the enum name reach the same button: 1 is Right.
        Assert.True(input.GetMouseButtonDown(1));

        b.Press(Key.Z);
        input.Update(b);
        Assert.True(input.AnyKeyDown);
        Assert.True(input.GetKeyDown(Key.Z));
        // The button is still held from the frame before, so only its down edge is gone;
        // AnyKeyDown is true here because of Z alone.
        Assert.False(input.GetMouseButtonDown(MouseButton.Right));
        Assert.True(input.GetMouseButton(MouseButton.Right));

        // A poll without changes keeps the held state and drops the edges.
        input.Update(b);
        Assert.True(input.AnyKey);
        Assert.False(input.AnyKeyDown);

        // Out-of-range queries are simply false.
        Assert.False(input.GetKey((Key)250));
        Assert.False(input.GetMouseButton(9));
        Assert.False(input.GetMouseButtonDown(-1));
    }

    /// <summary>
    /// Reads "15,10" as x 15 and y 10. The invariant culture keeps the result independent of the
    /// machine's number format.
    /// </summary>
    static Vector2 P(string s)
    {
        var xy = s.Split(',');
        return new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Turns the touches into text such as "0:Moved 15,10 5,0": finger, phase, position and
    /// movement since the last frame. They are joined in index order, so the order of the touches
    /// is part of what a test compares.
    /// </summary>
    static string Describe(InputState input)
    {
        if (input.TouchCount == 0)
            return "none";
        var parts = new List<string>();
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            parts.Add(FormattableString.Invariant($"{t.FingerId}:{t.Phase} {t.Position.X},{t.Position.Y} {t.DeltaPosition.X},{t.DeltaPosition.Y}"));
        }

        return string.Join(" + ", parts);
    }

    // Mouse steps: "down@x,y", "up@x,y", "move@x,y", "click@x,y", "blur", "idle".
    [Theory]
    [InlineData("down@10,10 | move@15,10 | idle | up@20,12 | idle",
        "0:Began 10,10 0,0 | 0:Moved 15,10 5,0 | 0:Stationary 15,10 0,0 | 0:Ended 20,12 5,2 | none")]
    [InlineData("click@5,5 | idle", "0:Began 5,5 0,0 | 0:Ended 5,5 0,0")]
    [InlineData("move@40,40 | move@50,50 | idle", "none | none | none")]
    [InlineData("down@1,1 | blur | idle", "0:Began 1,1 0,0 | 0:Canceled 1,1 0,0 | none")]
    public void Touch_emulation_turns_the_left_button_into_finger_zero(string script, string expected)
    {
        var b = new ScriptedInputBackend();
        var input = new InputState { TouchEmulation = true };
        var frames = script.Split('|');
        var want = expected.Split('|');
        for (var f = 0; f < frames.Length; f++)
        {
            var step = frames[f].Trim();
            // Without an '@' this is -1, so "blur" and "idle" leave the pointer where it was.
            var at = step.IndexOf('@', StringComparison.Ordinal);
            // The pointer is placed before the button changes, so "up@20,12" ends the touch at the
            // new place with a movement of 5,2 from 15,10.
            if (at > 0)
                b.MousePosition = P(step[(at + 1)..]);
            // "move" and "idle" have no case. Moving only sets the position above, and with the
            // button up it produces no touch.
            switch (at > 0 ? step[..at] : step)
            {
                case "down": b.MouseDown(); break;
                case "up": b.MouseUp(); break;
                // Press and release fall in one frame, yet the touch must show Began now and Ended
                // on the next poll, so neither phase is lost.
                case "click": b.Click(); break;
                case "blur": b.Focused = false; break;
            }

            input.Update(b);
            Assert.Equal(want[f].Trim(), Describe(input));
        }
    }

    [Fact]
    public void Real_touches_get_phases_by_finger_and_lifted_fingers_end_once()
    {
        var b = new ScriptedInputBackend();
        var input = new InputState { TouchEmulation = true }; // real fingers win over emulation
        b.TouchDown(3, new Vector2(100, 100));
        input.Update(b);
        Assert.Equal("3:Began 100,100 0,0", Describe(input));

        b.TouchDown(7, new Vector2(900, 300));
        // One finger moves in the same frame another lands, which shows that phases and movement
        // are tracked by finger id and not shared.
        b.TouchMove(3, new Vector2(110, 90));
        input.Update(b);
        Assert.Equal("3:Moved 110,90 10,-10 + 7:Began 900,300 0,0", Describe(input));

        b.TouchUp(3);
        input.Update(b);
        // A lifted finger is listed after the ones still down, at its last known position and with
        // no movement.
        Assert.Equal("7:Stationary 900,300 0,0 + 3:Ended 110,90 0,0", Describe(input));

        // Finger 7 is never lifted in the backend. Losing focus cancels it once, and the next poll
        // must not report it again.
        b.Focused = false;
        input.Update(b);
        Assert.Equal("7:Canceled 900,300 0,0", Describe(input));
        input.Update(b);
        Assert.Equal("none", Describe(input));
    }

    [Fact]
    public void A_held_emulated_finger_ends_when_real_touches_take_over()
    {
        var b = new ScriptedInputBackend { MousePosition = new Vector2(5, 5) };
        var input = new InputState { TouchEmulation = true };
        b.MouseDown();
        input.Update(b);
        // The mouse button is still held when the real finger lands. The emulated finger must end
        // in that same frame, or the game would be left with a touch that never finishes.
        b.TouchDown(1, new Vector2(50, 50));
        input.Update(b);
        Assert.Equal("1:Began 50,50 0,0 + 0:Ended 5,5 0,0", Describe(input));
    }

    [Fact]
    public void Pointer_wheel_axes_and_typed_text()
    {
        using var log = Log.Capture();
        var b = new ScriptedInputBackend { MousePosition = new Vector2(100, 100) };
        var input = new InputState();
        input.Update(b);
        Assert.Equal(Vector2.Zero, input.MouseDelta); // no jump from the origin on the first frame

        // Screen y grows downwards, so going from 100 to 90 is a delta of -10, which the "Mouse Y"
        // axis reports as +10.
        b.MousePosition = new Vector2(130, 90);
        b.Scroll(1);
        // Mixes in a backspace and a control character, which must be dropped, while the non-ASCII
        // letter and the trailing space stay.
        b.Type("ab\b\u0001金 ");
        input.Update(b);
        Assert.Equal(new Vector2(30, -10), input.MouseDelta);
        Assert.Equal(1f, input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(30f, input.GetAxis("Mouse X"));
        Assert.Equal(10f, input.GetAxis("Mouse Y")); // up is positive
        Assert.Equal("ab金 ", input.InputString);

        b.Press(Key.A);
        b.Press(Key.Up);
        input.Update(b);
        // Wheel and text belong to a single poll: with no new scroll or typing they fall back to
        // zero and empty.
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal("", input.InputString);
        // A pulls the horizontal axis to -1 and the up arrow pushes the vertical one to +1, so
        // letters and arrows both drive axes.
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
        Assert.Equal(1f, input.GetAxis("Vertical"));

        Assert.Equal(0f, input.GetAxis("Jump"));
        // Asked twice on purpose: an unknown axis reads as 0 both times but is warned about only
        // once, so polling it each frame does not flood the log.
        Assert.Equal(0f, input.GetAxis("Jump"));
        Assert.Single(log.Texts(LogLevel.Warn), t => t.Contains("'Jump'", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_backend_values_do_not_reach_the_game()
    {
        var snap = new InputSnapshot { MousePosition = new Vector2(10, 10) };
        var input = new InputState();
        // Gives the state a good position to fall back on when the next poll brings a bad one.
        input.BeginFrame(snap);
        snap.BeginPoll();
        // One bad coordinate discards the pair: the valid y of 3 is not taken either, and the
        // pointer stays at 10,10.
        snap.MousePosition = new Vector2(float.NaN, 3);
        snap.MouseWheel = new Vector2(0, float.PositiveInfinity);
        snap.SetKey((Key)200, true);
        Assert.False(snap.AddTouch(1, new Vector2(float.NaN, 0)));
        // More characters than the snapshot accepts, so the text must come out at exactly
        // MaxTypedChars.
        for (var i = 0; i < 100; i++)
            snap.AddRune('x');
        // One past 0x10FFFF, the highest Unicode code point, so it stands for no character.
        snap.AddRune(0x110000);
        input.BeginFrame(snap);
        Assert.Equal(new Vector2(10, 10), input.MousePosition);
        Assert.Equal(Vector2.Zero, input.MouseWheel);
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(InputSnapshot.MaxTypedChars, input.InputString.Length);
        // Asking for a touch when there are none gives a default value instead of throwing.
        Assert.Equal(default, input.GetTouch(0));
    }

    /// <summary>
    /// Downs counts edges, so a held key may add only one, while SawHeld stays true once a frame
    /// has seen the key held.
    /// </summary>
    sealed class KeyWatcher : Component
    {
        public int Downs;
        public bool SawHeld;

        public override void OnUpdate()
        {
            if (Input.GetKeyDown(Key.Escape))
                Downs++;
            SawHeld |= Input.GetKey(Key.Escape);
        }
    }

    [Fact]
    public void Components_read_the_contexts_input_fed_at_frame_start()
    {
        using var ctx = new GameContext("input");
        // The static Input facade works on the current context, so this one must be made current
        // before Input is used.
        using var _ = ctx.MakeCurrent();
        var b = new ScriptedInputBackend();
        Input.Install(ctx, b);
        var watcher = new SceneObject("watcher").AddComponent<KeyWatcher>();
        ctx.Step(1 / 60.0);
        b.Press(Key.Escape);
        // The key stays pressed for five frames, but the component may see its down edge in only
        // one of them.
        for (var i = 0; i < 5; i++)
            ctx.Step(1 / 60.0);
        Assert.Equal(1, watcher.Downs);
        Assert.True(watcher.SawHeld);

        Input.CursorLocked = true;
        // Reads the value back from the context's own service, which shows that the facade keeps
        // no separate copy.
        Assert.True(ctx.Services.Get<InputState>().CursorLocked);
    }

    [Fact]
    public void Without_input_installed_everything_reads_as_idle()
    {
        using var ctx = new GameContext("server");
        using var _ = ctx.MakeCurrent();
        Assert.False(Input.GetKeyDown(Key.Z));
        Assert.False(Input.AnyKey);
        Assert.Equal(0, Input.TouchCount);
        // With no input installed there is nowhere to keep the value, so the write is ignored
        // without an error and the flag still reads false.
        Input.CursorLocked = true;
        Assert.False(Input.CursorLocked);
    }
}
