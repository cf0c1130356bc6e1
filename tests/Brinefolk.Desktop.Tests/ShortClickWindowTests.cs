/*
 * Checks that mouse and key presses too short to span a frame still take effect. One test
 * exercises the click latch directly, without a window; the others start the desktop program, wait
 * for its stats file to show progress, send input with xdotool and end the run with a TERM signal.
 * Their assertions come after the process has exited and use its exit code, its log and the files
 * it wrote.
 */
using Brinefolk.Desktop.Platform;

namespace Brinefolk.Desktop.Tests;

/// <summary>A click whose press and release land between two frames (touchpad taps) still builds.</summary>
[Collection(WindowCollection.Name)]
public class ShortClickWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Needs no display: it only looks up symbols in the library and feeds the latch by hand. The
    /// latch is static, so what Record stores stays until TakePress removes it.
    /// </summary>
    [Fact]
    public void The_window_library_button_listener_is_found_in_the_bundled_library()
    {
        Assert.NotEqual(IntPtr.Zero, MouseClickLatch.FindSetMouseButtonCallback(out var why));
        Assert.Equal("", why);
        MouseClickLatch.Record(1, 1);
        MouseClickLatch.Record(2, 0); // a release alone is no press
        // Taking a press also clears it, so one click acts once: the second call for button 1 is
        // false. Button 99 was never recorded and gives false instead of an exception.
        Assert.True(MouseClickLatch.TakePress(1));
        Assert.False(MouseClickLatch.TakePress(1));
        Assert.False(MouseClickLatch.TakePress(2));
        Assert.False(MouseClickLatch.TakePress(99));
        Assert.NotEqual(IntPtr.Zero, MouseClickLatch.FindWindowLibrarySetter("glfwSetKeyCallback", out why));
    }

    [NeedsDisplayFact("xdotool")]
    public void A_click_shorter_than_a_frame_places_a_voxel()
    {
        var dir = Executables.TempDir();
        var stats = Path.Combine(dir, "stats.jsonl");
        var run = Executables.Run(Executables.Desktop,
            ["--scene", "island", "--seconds", "60", "--stats", stats, "--view-distance", "3", "--data-dir", Path.Combine(dir, "d")], Limit,
            whileRunning: p =>
            {
                // On a timeout the loop just falls through; the "island: ready" assertion after
                // the run then reports the cause.
                var until = DateTime.UtcNow.AddSeconds(45);
                while (DateTime.UtcNow < until && !(File.Exists(stats) && ReadAll(stats).Contains("\"island_ready\":1", StringComparison.Ordinal)))
                    Thread.Sleep(200);
                var window = Xdotool.FindWindow(p);
                Xdotool.Run("windowfocus", window);
                Thread.Sleep(500);
                // xdotool's click sends press and release back to back: both arrive within one frame.
                Xdotool.Run("click", "3");
                // Leaves the program several frames to act on the click before it is told to stop.
                Thread.Sleep(800);
                // Done: a stop request ends the run cleanly instead of waiting out its minute.
                Executables.Run("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(10));
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        string log = run.Stdout + run.Stderr;
        // Checked before the placing, so a slow start is not mistaken for a lost click.
        Assert.True(log.Contains("island: ready", StringComparison.Ordinal), "the island was not ready\n" + run);
        Assert.True(log.Contains("island: placed ", StringComparison.Ordinal), "the short right click placed nothing\n" + run);
        Assert.DoesNotContain("short clicks between two frames may be lost", log);
    }

    [NeedsDisplayFact("xdotool")]
    public void Each_short_F12_tap_makes_one_screenshot_of_ours_and_none_in_the_working_directory()
    {
        var dir = Executables.TempDir();
        // An empty folder of its own, apart from the shots folder, so a stray file written to the
        // working directory stands out.
        var cwd = Directory.CreateDirectory(Path.Combine(dir, "cwd")).FullName;
        var shot = Path.Combine(dir, "shots", "g.png");
        var stats = Path.Combine(dir, "stats.jsonl");
        var run = Executables.Run(Executables.Desktop,
            ["--scene", "ui-gallery", "--seconds", "60", "--screenshot", shot, "--stats", stats, "--data-dir", Path.Combine(dir, "d")], Limit,
            configure: psi => psi.WorkingDirectory = cwd,
            whileRunning: p =>
            {
                // Despite its name this is a deadline. Any text in the stats file shows that the
                // program is up and recording frames.
                var started = DateTime.UtcNow.AddSeconds(45);
                while (DateTime.UtcNow < started && ReadAll(stats).Length == 0)
                    Thread.Sleep(200);
                var window = Xdotool.FindWindow(p);
                Xdotool.Run("windowfocus", window);
                Thread.Sleep(1500);
                // xdotool's key sends press and release back to back: both arrive within one frame.
                for (int i = 0; i < 3; i++)
                {
                    Xdotool.Run("key", "--window", window, "F12");
                    // Keeps the taps apart, so that three taps must give three numbered files:
                    // g.png becomes g-1.png to g-3.png.
                    Thread.Sleep(700);
                }
                var until = DateTime.UtcNow.AddSeconds(20);
                while (DateTime.UtcNow < until && !File.Exists(Path.Combine(dir, "shots", "g-3.png")))
                    Thread.Sleep(200);
                Executables.Run("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(10));
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var n in new[] { "g-1.png", "g-2.png", "g-3.png" })
            Assert.True(File.Exists(Path.Combine(dir, "shots", n)), n + " is missing\n" + run);
        Assert.Empty(Directory.GetFiles(cwd));
        Assert.DoesNotContain("raylib's own screenshot", run.Stdout + run.Stderr);
    }

    /// <summary>
    /// The file may not exist yet, or may be busy while the program writes it. Both raise an
    /// IOException, which reads as empty text, so the polling loops simply try again.
    /// </summary>
    private static string ReadAll(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return "";
        }
    }
}
