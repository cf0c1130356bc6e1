/*
 * Tests the message line, console and start-up panel of VoxelUIBase inside a small game context.
 * Fixture creates the component, records its two console events in lists, and moves game time
 * forward in fixed steps through Run, so display times are checked without real waiting. Each test
 * makes the context current before touching the UI. The scope is declared after the fixture and so
 * is released first, before the context is disposed.
 */
using Brinefolk.Engine;

namespace Brinefolk.Voxels.Tests.UI;

public class MessageLineTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly GameContext Context = new("ui");
        public readonly VoxelUIBase UI;
        public readonly List<string> Messages = new();
        public readonly List<string> Commands = new();

        public Fixture()
        {
            using var _ = Context.MakeCurrent();
            UI = new SceneObject("UI").AddComponent<VoxelUIBase>();
            UI.OnConsoleNewMessage += Messages.Add;
            UI.OnConsoleNewCommand += Commands.Add;
        }

        public void Run(double seconds)
        {
            // The small tolerance absorbs rounding in the repeated sum of 0.05, which could
            // otherwise add a step: 1.5 seconds has to be exactly 30 steps.
            for (double t = 0; t < seconds - 1e-9; t += 0.05) Context.Step(0.05);
        }

        public void Dispose() => Context.Dispose();
    }

    [Fact]
    public void A_message_stays_for_its_display_time_and_a_newer_one_restarts_the_clock()
    {
        using var f = new Fixture();
        using var _ = f.Context.MakeCurrent();
        f.UI.AddMessage("first", 2f);
        f.Run(1.5);
        Assert.Equal("first", f.UI.StatusText);

        f.UI.AddMessage("second", 2f);
        f.Run(1.5); // 3 s after the first: the second keeps its own 2 s
        Assert.True(f.UI.IsStatusVisible);
        Assert.Equal("second", f.UI.StatusText);
        // The second message is now 2.1 seconds old, just past its own limit.
        f.Run(0.6);
        Assert.False(f.UI.IsStatusVisible);
        Assert.Equal("", f.UI.StatusText);
        Assert.Equal("first\nsecond", f.UI.ConsoleText);
        Assert.Equal(["first", "second"], f.Messages);
    }

    [Fact]
    public void The_same_message_while_shown_is_dropped_and_flash_lasts_a_second()
    {
        using var f = new Fixture();
        using var _ = f.Context.MakeCurrent();
        f.UI.AddMessage("hit", 4f, flash: true);
        // The duplicate asks for no flash, yet the flash begun by the first call must go on, since
        // a dropped message changes nothing.
        f.UI.AddMessage("hit", 4f);
        Assert.Equal("hit", f.UI.ConsoleText);
        Assert.Single(f.Messages);
        Assert.True(f.UI.IsStatusFlashing);
        f.Run(1.1);
        Assert.False(f.UI.IsStatusFlashing);
        // 1.1 plus 3.5 seconds is past the 4 second display time, so the same text counts as new
        // again.
        f.Run(3.5);
        f.UI.AddMessage("hit", 4f); // gone from the line by now: shown again
        Assert.Equal(2, f.Messages.Count);
    }

    [Fact]
    public void With_the_console_open_messages_only_reach_the_log_and_input_is_off()
    {
        using var f = new Fixture();
        using var _ = f.Context.MakeCurrent();
        var input = new SceneObject("Input").AddComponent<KeyboardMouseInputController>();
        f.UI.InputController = input;
        f.UI.ToggleConsoleVisibility(true);
        Assert.False(input.inputEnabled);

        f.UI.AddMessage("quiet");
        Assert.False(f.UI.IsStatusVisible);
        Assert.Equal("quiet", f.UI.ConsoleText);

        f.UI.ToggleConsoleVisibility(false);
        Assert.True(input.inputEnabled);
        f.UI.AddMessage("loud", 1f, openConsole: true);
        Assert.True(f.UI.IsConsoleVisible);

        f.UI.SubmitConsoleLine("hello <b>");
        f.UI.SubmitConsoleLine("");
        // The markup reaches the command event unchanged, and the empty line raises no event.
        Assert.Equal(["hello <b>"], f.Commands);
    }

    [Fact]
    public void The_log_restarts_past_its_limit_and_bad_times_fall_back_with_a_log_line()
    {
        using var f = new Fixture();
        using var _ = f.Context.MakeCurrent();
        using var log = Log.Capture();
        var line = new string('x', 1000);
        for (int i = 0; i < 13; i++) f.UI.AddConsoleText(line);
        // The limit may be overshot by one entry, here 1000 characters plus a line break, before
        // the text is restarted.
        Assert.True(f.UI.ConsoleLength <= VoxelUIBase.MaxConsoleLength + 1001);
        f.UI.AddConsoleText("tail");
        Assert.EndsWith("tail", f.UI.ConsoleText);
        Assert.True(f.UI.ConsoleLength < 3000);

        f.UI.AddMessage("odd", float.NaN);
        Assert.True(log.Contains("display time", LogLevel.Warn));
        // NaN is replaced by a usable time: the message is still up after 3.9 seconds and gone
        // after 4.1, which puts the fallback at about 4.
        f.Run(3.9);
        Assert.True(f.UI.IsStatusVisible);
        f.Run(0.2);
        Assert.False(f.UI.IsStatusVisible);

        f.UI.ToggleInitializationPanel(true, "Building the island", 1.7f);
        Assert.Equal(1f, f.UI.InitializationProgress);
        // Math.Clamp would pass NaN through, so it is checked apart from the value above 1 and
        // must come out as 0.
        f.UI.ToggleInitializationPanel(true, "Building the island", float.NaN);
        Assert.Equal(0f, f.UI.InitializationProgress);
    }
}
