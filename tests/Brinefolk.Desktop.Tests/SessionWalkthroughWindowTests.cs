using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Brinefolk.Desktop.Tests;

/// <summary>
/// A new player's first game, played through two real windows: one hosts with a password, the other
/// finds it in the menu, gets the password wrong, then right, picks a character, joins and walks over
/// to the host. A bot comes and goes, and a late joiner ends with the same chunks as everybody.
/// </summary>
[Collection(WindowCollection.Name)]
public class SessionWalkthroughWindowTests
{
    // Upper bounds only, roomy enough for a machine busy with other runs: every wait ends as soon as
    // what it waits for shows.
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);

    /// <summary>A process whose output can be read while it runs.</summary>
    private sealed class Running : IDisposable
    {
        private readonly StringBuilder output = new();
        public readonly Process Process;
        public readonly string Name;

        public Running(string name, string dir, string hashes, IEnumerable<string> args)
        {
            Name = name;
            var psi = new ProcessStartInfo(Executables.Desktop)
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["BRINEFOLK_CHUNK_HASHES"] = hashes;
            Process = Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Log
        {
            get { lock (output) return output.ToString(); }
        }

        public void WaitFor(string text, string what, int times = 1)
        {
            var sw = Stopwatch.StartNew();
            while (Occurrences(Log, text) < times)
            {
                Assert.False(Process.HasExited, $"{Name} ended before {what}\n{Log}");
                Assert.True(sw.Elapsed < Wait, $"{Name}: no \"{text}\" ({what}) within {Wait.TotalSeconds} s\n{Log}");
                Thread.Sleep(200);
            }
        }

        /// <summary>Asks it to stop (SIGTERM, so it leaves the game and writes its hashes) and waits.</summary>
        public void Stop()
        {
            if (!Process.HasExited)
                Assert.Equal(0, kill(Process.Id, 15));
            Finish();
        }

        public void Finish()
        {
            Assert.True(Process.WaitForExit(60_000), Name + " did not stop\n" + Log);
            Process.WaitForExit();
            Assert.True(Process.ExitCode == 0, $"{Name} exit {Process.ExitCode}\n{Log}");
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int sig);

        public void Dispose()
        {
            if (!Process.HasExited)
                Process.Kill();
            Process.Dispose();
        }
    }

    private static int Occurrences(string log, string text)
    {
        int n = 0;
        for (int at = log.IndexOf(text, StringComparison.Ordinal); at >= 0; at = log.IndexOf(text, at + text.Length, StringComparison.Ordinal))
            n++;
        return n;
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>The first of four free ports, for discovery of this run's games only.</summary>
    private static int FreeDiscoveryPort()
    {
        for (int attempt = 0; ; attempt++)
        {
            int first = FreePort();
            if (first > 65532) continue;
            var held = new List<Socket>();
            try
            {
                for (int p = first; p < first + 4; p++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    held.Add(s);
                    s.Bind(new IPEndPoint(IPAddress.Loopback, p));
                }
                return first;
            }
            catch (SocketException) when (attempt < 50)
            {
            }
            finally
            {
                foreach (var s in held) s.Dispose();
            }
        }
    }

    private static void X(params string[] args) => Xdotool.Run(args);

    private static void Click(int x, int y)
    {
        X("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        // A press and release inside one frame is lost: hold the button a moment.
        X("mousedown", "1");
        Thread.Sleep(250);
        X("mouseup", "1");
        Thread.Sleep(300);
    }

    private static void Type(string text)
    {
        X("type", "--delay", "60", text);
        Thread.Sleep(200);
    }

    /// <summary>Empties the focused text field.</summary>
    private static void Erase()
    {
        for (int i = 0; i < 14; i++)
        {
            X("keydown", "BackSpace");
            Thread.Sleep(40);
            X("keyup", "BackSpace");
            Thread.Sleep(40);
        }
    }

    private static Png.Image Grab(string window, string path) => WindowGrab.Grab(window, path);

    private static int Count(Png.Image img, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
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

    private static string FindWindow(Process p)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var found = Executables.Run("xdotool", ["search", "--all", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Brinefolk$"],
                TimeSpan.FromSeconds(30));
            var w = found.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (w != null)
                return w;
            Assert.True(sw.Elapsed < Wait, "no Brinefolk window: " + found);
            Thread.Sleep(300);
        }
    }

    private static Dictionary<string, string> Hashes(string path)
    {
        Assert.True(File.Exists(path), "no chunk hashes at " + path);
        return File.ReadLines(path).Where(l => l.Length > 0)
            .ToDictionary(l => l[..l.LastIndexOf(' ')], l => l[(l.LastIndexOf(' ') + 1)..]);
    }

    [NeedsDisplayFact("xdotool")]
    public void A_new_player_finds_the_password_game_in_the_menu_joins_and_everybody_ends_with_the_same_island()
    {
        var dir = Executables.TempDir();
        string P(string name) => Path.Combine(dir, name);
        string port = FreePort().ToString(CultureInfo.InvariantCulture);
        string target = "127.0.0.1:" + port;
        // Other runs of this walk-through on the machine host games too: a password of our own keeps
        // this player out of theirs.
        string password = "tide" + Random.Shared.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
        string wrongPassword = "Tide" + password[4..];
        // Discovery on ports of this run's own, so the list shows our host only (the steps below still
        // cope with strangers, should any get in).
        string discovery = FreeDiscoveryPort().ToString(CultureInfo.InvariantCulture);
        string[] Common(string data) => ["--data-dir", P(data), "--discovery-address", "127.0.0.1", "--discovery-port", discovery];

        // Long upper bounds only: the test stops every process itself once its part is done.
        using var host = new Running("host window", dir, P("host.h"),
            ["--host", "--password", password, "--port", port, "--seconds", "150", .. Common("a")]);
        host.WaitFor("Server: started on port " + port, "hosting");
        using var player = new Running("player window", dir, P("player.h"), ["--seconds", "140", .. Common("b")]);
        var window = FindWindow(player.Process);
        player.WaitFor("Showing main menu", "the menu");
        Thread.Sleep(1500);
        X("windowfocus", window);
        Thread.Sleep(300);

        // The menu: the next character in the line-up, chosen; then the local games.
        Click(818, 332);
        Click(750, 673);
        Click(220, 188);   // PLAY ON LOCAL NETWORK
        Click(220, 368);   // FIND GAMES NEARBY
        var sw = Stopwatch.StartNew();
        static bool Light(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;
        static bool Dark(byte r, byte g, byte b) => r < 50 && g < 50 && b < 60;
        // A row's look: the light pixels of its address and port text, the same wherever the row sits.
        static bool[] Look(Png.Image img, int row)
        {
            var look = new List<bool>();
            for (int y = 244 + 54 * row; y < 272 + 54 * row; y++)
                for (int x = 900; x < 1222; x++)
                {
                    // The address is near white, the port a light grey; both stand well above the row.
                    var (r, g, b) = img.At(x, y);
                    look.Add(r + g + b > 3 * 140);
                }
            return [.. look];
        }
        // The glyphs' soft edges take on the row's background (picked rows are darker): a few pixels may differ.
        static bool Same(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second) < 40;
        // Other games on the machine may be listed too (some already gone): try them in turn with a
        // wrong password until the refusal comes from our own host; a game found to be another's is
        // known by its row's look from then on.
        var others = new List<bool[]>();
        // Types a password into the page's field and presses CONNECT. A click held through one slow frame
        // of a busy machine can be lost: press CONNECT again while no try has started.
        void TryPassword(string typed)
        {
            int tries = Occurrences(player.Log, "Client: connecting to ");
            Click(1060, 529);  // the password field
            Erase();
            Type(typed);
            for (int press = 0; ; press++)
            {
                Click(1060, 587);  // CONNECT
                var pressed = Stopwatch.StartNew();
                while (Occurrences(player.Log, "Client: connecting to ") == tries && pressed.Elapsed < TimeSpan.FromSeconds(10))
                    Thread.Sleep(200);
                if (Occurrences(player.Log, "Client: connecting to ") > tries)
                    return;
                Assert.True(press < 3, "CONNECT never started a try\n" + player.Log);
            }
        }
        int FreshRow()
        {
            sw.Restart();
            while (true)
            {
                var img = Grab(window, P("list.png"));
                for (int row = 0; row < 4; row++)
                {
                    if (Count(img, 898, 236 + 54 * row, 1100, 280 + 54 * row, Light) >= 30 && !others.Any(o => Same(o, Look(img, row))))
                        return row;
                }
                Assert.True(sw.Elapsed < Wait, "the hosted game never showed in the first four rows of the list (other games on this machine may fill it)\n" + player.Log);
                Thread.Sleep(500);
            }
        }
        for (int attempt = 0; ; attempt++)
        {
            Assert.True(attempt < 6, "none of the listed games was the one hosted here\n" + player.Log);
            int row = FreshRow();
            var look = Look(Grab(window, P("list.png")), row);
            Click(1060, 258 + 54 * row);
            // A row click opens or closes the password page: when it closed it, open the list afresh
            // (every row clickable again) and pick the row once more.
            if (Count(Grab(window, P("list.png")), 910, 513, 1210, 543, Dark) < 2000)
            {
                Click(220, 368);   // FIND GAMES NEARBY: the list closes
                Click(220, 368);   // and opens again
                row = FreshRow();
                look = Look(Grab(window, P("list.png")), row);
                Click(1060, 258 + 54 * row);
            }
            TryPassword(wrongPassword);
            // Every try ends in a disconnect: refused, or a listed game that has gone since.
            player.WaitFor("Client: disconnected (", "the end of the try with the wrong password", attempt + 1);
            var log = player.Log;
            int at = log.LastIndexOf("Client: connecting to ", StringComparison.Ordinal);
            if (log.IndexOf("Client: connecting to 127.0.0.1:" + port + ".", at, StringComparison.Ordinal) == at)
            {
                Assert.True(log.IndexOf("refused the password (200)", at, StringComparison.Ordinal) > at, "our host did not refuse the wrong password\n" + log);
                break;
            }
            others.Add(look);
        }
        // "WRONG PASSWORD!" in red under the connect button, and the typed password shown only as dots;
        // a busy machine may draw it a few frames late.
        static bool Red(byte r, byte g, byte b) => r > 200 && g < 150 && b < 150;
        sw.Restart();
        Thread.Sleep(800);
        int red;
        while ((red = Count(Grab(window, P("wrong.png")), 898, 618, 1222, 658, Red)) <= 60 && sw.Elapsed < TimeSpan.FromSeconds(15))
            Thread.Sleep(500);
        Assert.True(red > 60, "no red wrong-password line");
        // A key lost in a slow frame leaves a wrong password in the field, refused like any: type it again
        // then. The right password refused every time still fails here.
        for (int attempt = 0; ; attempt++)
        {
            int ends = Occurrences(player.Log, "Client: disconnected (");
            TryPassword(password);
            sw.Restart();
            while (!host.Log.Contains("Player2 has joined.", StringComparison.Ordinal) && Occurrences(player.Log, "Client: disconnected (") == ends)
            {
                Assert.False(player.Process.HasExited, "player window ended before the player's join\n" + player.Log);
                Assert.True(sw.Elapsed < Wait, $"host: no \"Player2 has joined.\" within {Wait.TotalSeconds} s\n{host.Log}\nplayer:\n{player.Log}");
                Thread.Sleep(200);
            }
            if (host.Log.Contains("Player2 has joined.", StringComparison.Ordinal))
                break;
            Assert.True(attempt < 2, "the right password was refused\nhost:\n" + host.Log + "\nplayer:\n" + player.Log);
            Thread.Sleep(800);
        }

        // Spawned on different beaches: walk over to the host and look at them.
        // A slow machine may still be building the island: type the line again until it is taken.
        sw.Restart();
        while (!player.Log.Contains("/tp: moved next to Player1.", StringComparison.Ordinal))
        {
            Assert.True(sw.Elapsed < Wait, "the console never took \"/tp\"\n" + player.Log);
            Thread.Sleep(2000);
            X("windowfocus", window);
            X("key", "F1");
            Thread.Sleep(400);
            Type("/tp");
            X("key", "Return");
            Thread.Sleep(300);
            X("key", "F1");
            Thread.Sleep(1000);
        }
        Thread.Sleep(1500);
        var met = Grab(window, P("met.png"));
        // The host's white name label over their figure, around the middle of the view (the white
        // crosshair itself left out).
        static bool White(byte r, byte g, byte b) => r > 235 && g > 235 && b > 235;
        int white = Count(met, 440, 100, 840, 620, White) - Count(met, 620, 340, 660, 380, White);
        Assert.True(white > 40, $"no name label over the host ({white} white pixels)");
        // Look down and break the ground in front, then place a voxel back.
        X("mousemove_relative", "--", "0", "260");
        Thread.Sleep(400);
        X("mousedown", "1");
        Thread.Sleep(700);
        X("mouseup", "1");
        Thread.Sleep(300);
        X("mousedown", "3");
        Thread.Sleep(250);
        X("mouseup", "3");

        // A bot drops in, edits and leaves: both windows hear of it.
        using (var bot = new Running("bot", dir, P("bot.h"),
            ["--headless", "--bot", "--join", target, "--password", password, "--view-distance", "2", "--seconds", "10", .. Common("c")]))
        {
            bot.Finish();
        }
        foreach (var w in new[] { host, player })
        {
            w.WaitFor("Player3 has joined.", "the bot's join");
            w.WaitFor("Player3 left the game.", "the bot leaving");
        }

        // A late joiner gets every earlier edit.
        using (var late = new Running("late joiner", dir, P("late.h"),
            ["--headless", "--join", target, "--password", password, "--view-distance", "2", "--seconds", "12", .. Common("d")]))
        {
            late.Finish();
        }
        player.Stop();
        host.WaitFor("Player2 left the game.", "the player leaving");
        host.Stop();

        Assert.Contains("plays character 1 (", host.Log);
        Assert.Contains("wrong password from", host.Log);
        var h = Hashes(P("host.h"));
        Assert.True(h.Count > 0, "nobody changed the island");
        foreach (var who in new[] { "player.h", "late.h" })
        {
            var c = Hashes(P(who));
            var differing = h.Where(kv => !c.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key).ToList();
            Assert.True(differing.Count == 0, $"{who}: {differing.Count} of {h.Count} chunks differ from the host's");
        }
    }
}
