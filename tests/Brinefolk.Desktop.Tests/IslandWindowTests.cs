using System.Globalization;
using System.Text.Json;

namespace Brinefolk.Desktop.Tests;

/// <summary>
/// Plays the island in a real window with xdotool: walk forward, break the aimed voxel, place one, and
/// compare the last frame with one from an untouched run of the same island.
/// </summary>
[Collection(WindowCollection.Name)]
public class IslandWindowTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);
    private const int RunSeconds = 20;

    private static void X(params string[] args) => Xdotool.Run(args);

    private static void Hold(string down, string up, string what, int ms)
    {
        X(down, what);
        Thread.Sleep(ms);
        X(up, what);
        Thread.Sleep(400);
    }

    /// <summary>Waits until the stats file says the island is built; false on timeout.</summary>
    private static bool WaitReady(string stats, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(stats))
            {
                string[] lines;
                try
                {
                    lines = File.ReadAllLines(stats);
                }
                catch (IOException)
                {
                    lines = [];
                }
                foreach (var l in lines)
                {
                    if (l.Contains("\"island_ready\":1", StringComparison.Ordinal)) return true;
                }
            }
            Thread.Sleep(200);
        }
        return false;
    }

    private static double ChangedShare(Png.Image a, Png.Image b, int x0, int y0, int x1, int y1)
    {
        int n = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                all++;
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) n++;
            }
        return n / (double)all;
    }

    private static int Colours(Png.Image img)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var p = img.At(x, y);
                set.Add((p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3));
            }
        return set.Count;
    }

    [NeedsDisplayFact("xdotool")]
    public void Walking_breaking_and_placing_with_keyboard_and_mouse_change_the_island_on_screen()
    {
        var dir = Executables.TempDir();
        var before = Path.Combine(dir, "before.png");
        var after = Path.Combine(dir, "after.png");
        var stats0 = Path.Combine(dir, "stats0.jsonl");
        var stats1 = Path.Combine(dir, "stats1.jsonl");

        // The untouched island: same seed, same beach, no input. Both runs end after the same time, long
        // enough for the island to build and the actions to finish; the screenshot is of the last frame.
        string seconds = RunSeconds.ToString(CultureInfo.InvariantCulture);
        var quiet = Executables.Run(Executables.Desktop,
            ["--scene", "island", "--seconds", seconds, "--screenshot", before, "--stats", stats0, "--view-distance", "4",
                "--data-dir", Path.Combine(dir, "d0")], Limit);
        Assert.True(quiet.ExitCode == 0, quiet.ToString());

        var run = Executables.Run(Executables.Desktop,
            ["--scene", "island", "--seconds", seconds, "--screenshot", after, "--stats", stats1, "--view-distance", "4",
                "--data-dir", Path.Combine(dir, "d1")], Limit,
            whileRunning: p =>
            {
                Assert.True(WaitReady(stats1, TimeSpan.FromSeconds(RunSeconds - 8)), "the island was not built in time");
                var window = Xdotool.FindWindow(p);
                X("windowfocus", window);
                Thread.Sleep(500);
                Hold("keydown", "keyup", "w", 700);          // walk forward
                Hold("mousedown", "mouseup", "1", 150);       // break the aimed voxel
                Hold("mousedown", "mouseup", "3", 150);       // and build one back
            });
        Assert.True(run.ExitCode == 0, run.ToString());

        string log = run.Stdout + run.Stderr;
        var ready = Line(log, "island: ready, player at ");
        var broke = Line(log, "island: broke ");
        var placed = Line(log, "island: placed ");
        Assert.True(ready is not null, "no ready line\n" + run);
        Assert.True(broke is not null, "left mouse broke nothing\n" + run);
        Assert.True(placed is not null, "right mouse placed nothing\n" + run);
        // The break happened away from where the player stood at the start: W walked.
        var start = Point(ready!, "player at ");
        var atBreak = Point(broke!, "player at ");
        Assert.True(Distance2D(start, atBreak) > 1.0, $"W did not move the player: {ready} / {broke}");

        var a = Png.Read(before);
        var b = Png.Read(after);
        Assert.True(Colours(a) > 40, "the untouched island is nearly one flat colour");
        Assert.True(Colours(b) > 40, "the played island is nearly one flat colour");
        // The 3D view moved and changed, most of all around the crosshair where the voxels were broken
        // and built; an opaque hotbar swatch (slot 2) stays exactly as it was.
        Assert.True(ChangedShare(a, b, 0, 0, 1280, 600) > 0.05, "the view looks the same after walking and building");
        Assert.True(ChangedShare(a, b, 540, 260, 740, 460) > 0.2, "nothing changed around the crosshair");
        Assert.True(ChangedShare(a, b, 414, 656, 446, 688) < 0.02, "the hotbar changed");
    }

    private static string? Line(string log, string marker) =>
        log.Split('\n').FirstOrDefault(l => l.Contains(marker, StringComparison.Ordinal));

    private static (double X, double Z) Point(string line, string after)
    {
        int i = line.IndexOf(after, StringComparison.Ordinal) + after.Length;
        var inner = line[(line.IndexOf('(', i) + 1)..line.IndexOf(')', i)];
        var parts = inner.Split(',').Select(s => double.Parse(s.Trim(), CultureInfo.InvariantCulture)).ToArray();
        return (parts[0], parts[2]);
    }

    private static double Distance2D((double X, double Z) a, (double X, double Z) b) =>
        Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
