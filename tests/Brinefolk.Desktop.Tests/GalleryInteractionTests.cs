/*
 * Runs the desktop executable twice on the gallery scene, once untouched and once with real mouse
 * and keyboard input, and compares the two final screenshots. The input is sent from the
 * whileRunning callback while the second process is alive, and the stats file serves both as the
 * sign that it has started and as proof of how long it ran. Pixel rectangles then show which
 * widgets reacted, so the coordinates here depend on the gallery's layout.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Brinefolk.Desktop.Tests;

/// <summary>Drives the gallery window with xdotool like a player would, and reads the answer off the last frame.</summary>
[Collection(WindowCollection.Name)]
public class GalleryInteractionTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private static void X(params string[] args) => Xdotool.Run(args);

    /// <summary>
    /// Moves first and pauses, so the pointer is already over the widget when the button goes down.
    /// The last pause keeps two calls in a row apart as separate clicks.
    /// </summary>
    private static void Click(int x, int y)
    {
        X("mousemove", x.ToString(), y.ToString());
        Thread.Sleep(150);
        // One press and release in the same frame is lost, so hold the button a moment.
        X("mousedown", "1");
        Thread.Sleep(250);
        X("mouseup", "1");
        Thread.Sleep(200);
    }

    /// <summary>
    /// Counts pixels that differ at all, with no tolerance. The right and bottom edges are
    /// exclusive, so 44 to 200 covers 156 columns.
    /// </summary>
    private static int Differing(Png.Image a, Png.Image b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (a.At(x, y) != b.At(x, y)) n++;
        return n;
    }

    [NeedsDisplayFact("xdotool")]
    public void Clicks_and_typing_reach_the_widgets_and_escape_does_not_quit()
    {
        var dir = Executables.TempDir();
        var before = Path.Combine(dir, "before.png");
        var after = Path.Combine(dir, "after.png");
        var stats = Path.Combine(dir, "stats.jsonl");

        // The reference picture. Each run has its own data directory, so nothing stored by one can
        // alter the other.
        var quiet = Executables.Run(Executables.Desktop,
            ["--scene", "ui-gallery", "--frames", "30", "--screenshot", before, "--data-dir", Path.Combine(dir, "d0")], Limit);
        Assert.True(quiet.ExitCode == 0, quiet.ToString());

        var run = Executables.Run(Executables.Desktop,
            ["--scene", "ui-gallery", "--seconds", "9", "--screenshot", after, "--stats", stats, "--data-dir", Path.Combine(dir, "d1")], Limit,
            whileRunning: p =>
            {
                // Input sent before the window exists would be lost, so wait for the first bytes
                // in the stats file.
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
                while (DateTime.UtcNow < until && (!File.Exists(stats) || new FileInfo(stats).Length == 0)) Thread.Sleep(100);
                X("windowfocus", Xdotool.FindWindow(p));
                X("key", "Escape");
                Thread.Sleep(300);
                Assert.False(p.HasExited, "Escape closed the game");
                Click(129, 169);
                Click(129, 169);
                // This click lands inside the name field's rectangle compared below and gives it
                // focus before the typing.
                Click(224, 367);
                X("type", "--delay", "40", "Ada");
                X("key", "Return");
                // Parks the pointer outside the compared rectangles, so hovering cannot change
                // their pixels.
                X("mousemove", "640", "710");
            });
        Assert.True(run.ExitCode == 0, run.ToString());
        // The last non-empty stats line carries the latest time. At least 8.5 of the 9 seconds
        // must have passed, which rules out an early, orderly exit with code 0.
        var last = File.ReadAllLines(stats).Last(l => l.Length > 0);
        using (var doc = JsonDocument.Parse(last)) Assert.True(doc.RootElement.GetProperty("t").GetDouble() >= 8.5, "the run ended early");

        var a = Png.Read(before);
        var b = Png.Read(after);
        // "Clicks: 0" became another number, the name field shows the typed text, the greeting appeared.
        Assert.True(Differing(a, b, 44, 200, 200, 232) > 20, "click counter unchanged");
        Assert.True(Differing(a, b, 48, 350, 400, 388) > 50, "name field unchanged");
        Assert.True(Differing(a, b, 44, 628, 400, 676) > 20, "no greeting after Enter");
        // Untouched widgets stay as they were.
        Assert.Equal(0, Differing(a, b, 44, 432, 400, 470));
    }
}
