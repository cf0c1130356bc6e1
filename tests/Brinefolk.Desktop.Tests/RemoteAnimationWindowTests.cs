using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brinefolk.Desktop.Tests;

/// <summary>
/// Two game windows on 127.0.0.1: the joiner steps up to the host, and each watches the other's figure
/// stand, swing, run and jump. Both play the red-coated pirate captain: a swing lifts a red sleeve
/// high over the shoulders, which a figure at rest never does.
/// </summary>
[Collection(WindowCollection.Name)]
public class RemoteAnimationWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private sealed class Running : IDisposable
    {
        private readonly StringBuilder _output = new();
        public readonly Process Process;
        public readonly string Name;

        public Running(string name, string dir, IEnumerable<string> args)
        {
            Name = name;
            var psi = new ProcessStartInfo(Executables.Desktop)
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            Process = Process.Start(psi)!;
            Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Log
        {
            get { lock (_output) return _output.ToString(); }
        }

        public void WaitFor(string text, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!Log.Contains(text, StringComparison.Ordinal))
            {
                Assert.False(Process.HasExited, $"{Name} ended before {what}\n{Log}");
                Assert.True(sw.Elapsed < Wait, $"{Name}: no \"{text}\" ({what}) within {Wait.TotalSeconds} s\n{Log}");
                Thread.Sleep(200);
            }
        }

        public void Dispose()
        {
            if (!Process.HasExited)
                Process.Kill();
            Process.Dispose();
        }
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static void X(params string[] args) => Xdotool.Run(args);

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

    // The pirate captain's red coat: nothing else on the beach, in the sea or the sky has that colour.
    private static bool Coat(byte r, byte g, byte b) => r > 90 && g < 70 && b < 70 && r > 2 * g;

    /// <summary>Rows from the highest red pixel to the lowest in the view (the coat, and the sleeves of raised arms).</summary>
    private static (int Extent, int Count) CoatSpan(Png.Image img)
    {
        int top = int.MaxValue, bottom = -1, n = 0;
        // Between the bars at the top left, the wallet at the top right, the struck player's health bar at the top
        // (red, down to y 130) and the hotbar at the bottom.
        for (int y = 135; y < 630; y++)
            for (int x = 360; x < 920; x++)
            {
                var (r, g, b) = img.At(x, y);
                if (!Coat(r, g, b))
                    continue;
                n++;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        return (bottom < 0 ? 0 : bottom - top, n);
    }

    /// <summary>The tallest the other player's coat and sleeves reach over a short series of pictures, and the fewest coat pixels seen.</summary>
    private static (int Extent, int Fewest) Watch(string window, string dir, string label, int shots = 8, int gapMs = 90)
    {
        // Both windows fill the one screen: the watcher goes on top and draws a few frames first.
        X("windowraise", window);
        var sw = Stopwatch.StartNew();
        do
            Thread.Sleep(300);
        while (CoatSpan(WindowGrab.Grab(window)).Count == 0 && sw.Elapsed < TimeSpan.FromSeconds(6));
        int most = 0, fewest = int.MaxValue;
        for (int i = 0; i < shots; i++)
        {
            var (extent, count) = CoatSpan(WindowGrab.Grab(window, Path.Combine(dir, $"{label}{i}.png")));
            most = Math.Max(most, extent);
            fewest = Math.Min(fewest, count);
            Thread.Sleep(gapMs);
        }
        return (most, fewest);
    }

    /// <summary>Holds the left button down in that window: on top and under the pointer while it is pressed, it keeps the press.</summary>
    private static void Press(string window)
    {
        X("windowraise", window);
        X("windowfocus", window);
        Thread.Sleep(300);
        X("mousemove", "--window", window, "640", "360");
        Thread.Sleep(150);
        X("mousedown", "1");
        Thread.Sleep(300);
    }

    [NeedsDisplayFact("xdotool")]
    public void Each_window_sees_the_other_player_swing_run_and_jump()
    {
        var dir = Environment.GetEnvironmentVariable("BRINEFOLK_ANIM_SHOTS") is { Length: > 0 } keep ? Directory.CreateDirectory(keep).FullName : Executables.TempDir();
        string P(string name) => Path.Combine(dir, name);
        string port = FreePort().ToString(CultureInfo.InvariantCulture);
        string[] Common(string data) => ["--data-dir", P(data), "--discovery-address", "127.0.0.1", "--view-distance", "3"];

        using var host = new Running("host window", dir, ["--host", "--port", port, "--character", "2", "--seconds", "150", .. Common("a")]);
        host.WaitFor("Server: started on port " + port, "hosting");
        var hostWindow = FindWindow(host.Process);
        using var player = new Running("player window", dir, ["--join", "127.0.0.1:" + port, "--character", "2", "--seconds", "140", .. Common("b")]);
        var playerWindow = FindWindow(player.Process);
        host.WaitFor("Player2 has joined.", "the player's join");

        // Step up to the host: the player lands in front of them, each in the middle of the other's view.
        var sw = Stopwatch.StartNew();
        while (!player.Log.Contains("/tp: moved next to Player1.", StringComparison.Ordinal))
        {
            Assert.True(sw.Elapsed < Wait, "the console never took \"/tp\"\n" + player.Log);
            Thread.Sleep(2000);
            X("windowfocus", playerWindow);
            X("key", "F1");
            Thread.Sleep(400);
            X("type", "--delay", "60", "/tp");
            X("key", "Return");
            Thread.Sleep(300);
            X("key", "F1");
            Thread.Sleep(1000);
        }
        Thread.Sleep(2500);

        // The host watches the player: at rest, then swinging (the left button held attacks over and over).
        var restSeenByHost = Watch(hostWindow, dir, "host-sees-rest");
        Press(playerWindow);
        var swingSeenByHost = Watch(hostWindow, dir, "host-sees-swing");
        X("mouseup", "1");

        // The player watches the host do the same.
        Thread.Sleep(1000);
        var restSeenByPlayer = Watch(playerWindow, dir, "player-sees-rest");
        Press(hostWindow);
        var swingSeenByPlayer = Watch(playerWindow, dir, "player-sees-swing");
        X("mouseup", "1");

        // For the eye: the player walks, then runs backwards away from the host, and jumps; the host's window records it.
        X("windowraise", hostWindow);
        X("windowfocus", playerWindow);
        Thread.Sleep(900);
        X("keydown", "s");
        Thread.Sleep(600);
        WindowGrab.Grab(hostWindow, P("host-sees-walk.png"));
        X("keydown", "shift");
        Thread.Sleep(700);
        WindowGrab.Grab(hostWindow, P("host-sees-run.png"));
        X("keyup", "s");
        X("keyup", "shift");
        X("key", "space");
        Thread.Sleep(280);
        WindowGrab.Grab(hostWindow, P("host-sees-jump.png"));

        string figures = $"coat height at rest {restSeenByHost} / swinging {swingSeenByHost} seen by the host; {restSeenByPlayer} / {swingSeenByPlayer} seen by the player; pictures in {dir}";
        // In view the whole time, and the raised sleeve of a swing reaches well over the shoulders.
        Assert.True(restSeenByHost.Fewest > 300 && restSeenByPlayer.Fewest > 300, figures);
        Assert.True(swingSeenByHost.Extent > restSeenByHost.Extent * 1.2, figures);
        Assert.True(swingSeenByPlayer.Extent > restSeenByPlayer.Extent * 1.2, figures);
        Assert.DoesNotContain(host.Log.Split('\n'), l => l.StartsWith("E [", StringComparison.Ordinal));
        Assert.DoesNotContain(player.Log.Split('\n'), l => l.StartsWith("E [", StringComparison.Ordinal));
    }
}
