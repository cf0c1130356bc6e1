/*
 * Runs the desktop executable as a separate process and judges it from outside, by exit code,
 * output streams and the files it leaves behind. A finished run must exit with 0, a display or
 * screenshot failure with 1 and a rejected command line with 2. Tests that need a window carry
 * NeedsDisplayFact; the others run headless or expect opening the display to fail. Data
 * directories come from Executables.TempDir, and Count supplies the pixel tallies for the gallery
 * check.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Brinefolk.Desktop.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these runs do not overlap with
/// other window tests in it.
/// </summary>
[Collection(WindowCollection.Name)]
public class DesktopRunTests
{
    /// <summary>
    /// Given to each process separately, so the test that starts two processes can take twice as
    /// long.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    [NeedsDisplayFact]
    public void Gallery_screenshot_shows_the_3d_scene_under_the_ui_with_text()
    {
        var dir = Executables.TempDir();
        // The test does not create the "shots" folder itself, so the run has to cope with a
        // screenshot path whose folder may be missing.
        var shot = Path.Combine(dir, "shots", "gallery.png");
        var r = Executables.Run(Executables.Desktop,
            ["--scene", "ui-gallery", "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")], Limit);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), r.ToString());
        // Without a sound card we say so once instead of letting the audio library list every device it tried.
        Assert.DoesNotContain("ALSA lib", r.Stderr);

        var img = Png.Read(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        var colours = new HashSet<int>();
        // Every third pixel both ways is enough: 240 rows of 427 samples, about 102,000 in all.
        for (int y = 0; y < img.Height; y += 3)
            for (int x = 0; x < img.Width; x += 3)
            {
                var (cr, cg, cb) = img.At(x, y);
                // Packs the three channels into one int so the set counts distinct colours; (1, 2,
                // 3) becomes 66051.
                colours.Add(cr << 16 | cg << 8 | cb);
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame is nearly flat");

        // The left card is drawn over the 3D view (the overlay made it into the screenshot).
        var (pr, pg, pb) = img.At(220, 640);
        Assert.True(pr + pg + pb < 150, $"left card missing at (220, 640): {pr},{pg},{pb}");
        // The gold box turns in the middle of the view.
        Assert.True(Count(img, 440, 150, 840, 520, (r, g, b) => r > 170 && g > 120 && b < 110) > 500, "the gold box is not in view");
        // Title text is drawn in light ink on the dark header.
        Assert.True(Count(img, 24, 14, 420, 60, (r, g, b) => r > 200 && g > 200 && b > 200) > 150, "no title text");
    }

    /// <summary>
    /// Counts matching pixels in a rectangle whose right and bottom edges are excluded: 440..840 by
    /// 150..520 covers 400 x 370 pixels. The rectangle must lie inside the image.
    /// </summary>
    private static int Count(Png.Image img, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = img.At(x, y);
                if (match(r, g, b)) n++;
            }
        return n;
    }

    [NeedsDisplayFact]
    public void The_window_opens_at_the_asked_size_and_a_scaled_scene_still_fills_it()
    {
        var dir = Executables.TempDir();
        var full = Path.Combine(dir, "full.png");
        var half = Path.Combine(dir, "half.png");
        // Both runs differ only in render scale and output paths; separate data directories keep
        // one run's stored state out of the other.
        var a = Executables.Run(Executables.Desktop,
            ["--scene", "ui-gallery", "--frames", "30", "--window-size", "960x540", "--screenshot", full, "--data-dir", Path.Combine(dir, "a")], Limit);
        var b = Executables.Run(Executables.Desktop,
            ["--scene", "ui-gallery", "--frames", "30", "--window-size", "960x540", "--render-scale", "0.5", "--screenshot", half, "--data-dir", Path.Combine(dir, "b")], Limit);
        Assert.True(a.ExitCode == 0, a.ToString());
        Assert.True(b.ExitCode == 0, b.ToString());
        var fullImg = Png.Read(full);
        var halfImg = Png.Read(half);
        // Equal sizes are checked first because the loop below reads both pixel arrays with the
        // same index.
        Assert.Equal((960, 540), (fullImg.Width, fullImg.Height));
        Assert.Equal((960, 540), (halfImg.Width, halfImg.Height));
        // The half-size scene is stretched over the whole window: the two pictures agree roughly everywhere.
        long diff = 0;
        for (int i = 0; i < fullImg.Rgba.Length; i++) diff += Math.Abs(fullImg.Rgba[i] - halfImg.Rgba[i]);
        // The mean is taken over all bytes, alpha included. Where alpha agrees it adds nothing, so
        // a limit of 40 allows about 53 per colour channel.
        long mean = diff / fullImg.Rgba.Length;
        Assert.True(mean < 40, $"mean difference {mean}");
    }

    [NeedsDisplayFact]
    public void A_missing_font_falls_back_to_the_built_in_one_with_one_warning()
    {
        var dir = Executables.TempDir();
        var shot = Path.Combine(dir, "fallback.png");
        var r = Executables.Run(Executables.Desktop,
            ["--scene", "ui-gallery", "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")], Limit,
            psi => psi.Environment["BRINEFOLK_FONT"] = Path.Combine(dir, "no-such-font.ttc"));
        Assert.True(r.ExitCode == 0, r.ToString());
        // Collects every font line, so a warning that is repeated fails the test just as a missing
        // one does.
        var fontLines = r.Stdout.Split('\n').Where(l => l.Contains("font:", StringComparison.Ordinal)).ToList();
        Assert.Single(fontLines);
        Assert.Contains("built-in font", fontLines[0]);
        Assert.True(File.Exists(shot));
    }

    /// <summary>
    /// The C library's kill, so this works on Unix-like systems only; it returns 0 when the signal
    /// was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [NeedsDisplayFact]
    public void A_stop_signal_closes_the_window_cleanly_and_keeps_the_stats()
    {
        var dir = Executables.TempDir();
        var stats = Path.Combine(dir, "stats.jsonl");
        // No frame count is passed, so the run is meant to end through the signal.
        var r = Executables.Run(Executables.Desktop, ["--scene", "ui-gallery", "--stats", stats, "--data-dir", Path.Combine(dir, "data")], Limit,
            whileRunning: p =>
            {
                // Waits for the first stats output as proof that the program is up; a signal
                // during startup could end it before it can react. The existence test comes first
                // because Length throws for a missing file. After 90 seconds the signal is sent
                // anyway and the later checks decide.
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
                while (DateTime.UtcNow < until && (!File.Exists(stats) || new FileInfo(stats).Length == 0)) Thread.Sleep(100);
                // 15 is SIGTERM. A process that died from it unhandled would not report exit code
                // 0, which the check after the run relies on.
                Assert.Equal(0, kill(p.Id, 15));
            });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.NotEmpty(File.ReadAllLines(stats));
        Assert.True(File.Exists(Path.Combine(dir, "data", "prefs.db")), "the preferences store was opened in the data directory");
    }

    [Fact]
    public void Headless_run_writes_stats_lines_with_the_fields()
    {
        var dir = Executables.TempDir();
        var stats = Path.Combine(dir, "stats.jsonl");
        var r = Executables.Run(Executables.Desktop,
            ["--headless", "--frames", "30", "--stats", stats, "--data-dir", Path.Combine(dir, "data"), "--scene", "ui-gallery"], Limit);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Blank lines are dropped because the JSON parser throws on empty text.
        var lines = File.ReadAllLines(stats).Where(l => l.Length > 0).ToList();
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            // GetProperty throws when a field is absent, so a missing field fails the test as well
            // as one of the wrong type.
            foreach (var f in new[] { "t", "fps", "frame_ms_p50", "frame_ms_max", "objects" })
                Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty(f).ValueKind);
        }
        using var last = JsonDocument.Parse(lines[^1]);
        Assert.True(last.RootElement.GetProperty("objects").GetDouble() > 10, "the gallery's objects are counted");
        // 30 frames paced at 60 per second take about half a second, not a burst.
        Assert.InRange(last.RootElement.GetProperty("t").GetDouble(), 0.3, 30);
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_1()
    {
        var dir = Executables.TempDir();
        var r = Executables.Run(Executables.Desktop, ["--frames", "5", "--data-dir", dir], Limit, psi =>
        {
            // The child inherits the test's environment, so both variables must go or it could
            // still find a display.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("brinefolk: no display found (set DISPLAY or use --headless)", r.Stderr);
    }

    [Fact]
    public void A_display_that_cannot_be_opened_gives_a_message_not_a_crash()
    {
        // DISPLAY is set here, so the run gets past the "no display found" case and fails on
        // opening it instead.
        var r = Executables.Run(Executables.Desktop, ["--frames", "5", "--data-dir", Executables.TempDir()], Limit,
            psi => psi.Environment["DISPLAY"] = ":4242");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("cannot open the display ':4242'", r.Stderr);
    }

    [NeedsDisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        var dir = Executables.TempDir();
        var blocker = Path.Combine(dir, "not-a-folder");
        // A plain file in the folder's place makes the write fail whatever the user's permissions,
        // even for root.
        File.WriteAllText(blocker, "a file where the screenshot folder should be");
        var r = Executables.Run(Executables.Desktop,
            ["--scene", "ui-gallery", "--frames", "3", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", Path.Combine(dir, "data")], Limit);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("could not write the screenshot", r.Stderr);
        // The failed write must not have replaced or changed the file in its way.
        Assert.Equal("a file where the screenshot folder should be", File.ReadAllText(blocker));
    }

    [Theory]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--no-such-option", "unknown option '--no-such-option'")]
    [InlineData("--seconds -2", "--seconds")]
    [InlineData("--scene no-such-scene", "known scenes: ")]
    [InlineData("--screenshot out.png", "--headless")]
    [InlineData("--join 300.1.2.3", "--join")]
    [InlineData("--join no_such_host!", "--join")]
    [InlineData("--join 127.0.0.1:0", "--join")]
    [InlineData("--view-distance 1", "2 to 16")]
    [InlineData("--window-size big", "--window-size")]
    [InlineData("--render-scale 0.1", "--render-scale")]
    public void Bad_command_lines_exit_2_with_a_message(string line, string expected)
    {
        var dir = Executables.TempDir();
        // Splitting at spaces means a row cannot hold an argument containing one. The added
        // --headless avoids needing a display, and is also what the --screenshot row's expected
        // message refers to.
        var args = line.Split(' ').Concat(["--headless", "--data-dir", dir]).ToList();
        var r = Executables.Run(Executables.Desktop, args, Limit);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(expected, r.Stderr);
        // The .NET runtime prints this text when an exception escapes, so the error must come from
        // the program's own handling.
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    [Fact]
    public void Unknown_scene_message_lists_the_gallery()
    {
        var r = Executables.Run(Executables.Desktop, ["--headless", "--scene", "nope", "--data-dir", Executables.TempDir()], Limit);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("ui-gallery", r.Stderr);
    }
}
