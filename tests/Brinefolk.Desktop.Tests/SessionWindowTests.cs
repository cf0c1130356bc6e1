/*
 * Starts the built desktop program as a child process and judges it from outside, by its exit
 * code, its printed output and the screenshot it leaves. The hosting test picks a port, runs the
 * host in a background task, polls until the port is taken, sends two headless players in turn and
 * then collects the host's result. Each of these runs gets its own temporary folder as working
 * directory. The remaining tests call the option parser in process and need no child program.
 */
using System.Net;
using System.Net.Sockets;
using Brinefolk.Engine.Hosting;

namespace Brinefolk.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class SessionWindowTests
{
    /// <summary>
    /// Upper bound for one child run, and for the final wait on the host. The longest run asks for
    /// 50 seconds, so the rest is room for a slow start.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Binding to port 0 lets the system pick an unused UDP port. The socket closes on return, so
    /// the number is free at that moment but not reserved.
    /// </summary>
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>Whether something on this machine holds the UDP port (the host, once it listens).</summary>
    private static bool Held(int port)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            // A bind that succeeds proves the port was free. The probe socket is disposed on
            // return, so asking does not keep the port.
            s.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    private static Executables.Result RunIn(string dir, string exe, IEnumerable<string> args) =>
        Executables.Run(exe, args, Limit, psi => psi.WorkingDirectory = dir);

    [NeedsDisplayFact]
    public void Menu_window_shows_the_title_pages_and_the_line_up()
    {
        var dir = Executables.TempDir();
        var shot = Path.Combine(dir, "menu.png");
        var r = RunIn(dir, Executables.Desktop,
            ["--seconds", "3", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--discovery-address", "127.0.0.1"]);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("No server settings file found at", r.Stdout + r.Stderr);
        var img = Png.Read(shot);
        // The pixel positions sampled below are fixed, so they only mean something at this size.
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The gold title over the dark left column.
        int gold = 0;
        // Every second pixel both ways gives 130 x 23 = 2990 samples, of which more than 100 must
        // be gold. The low bar leaves room for the gaps between and inside the letters.
        for (int x = 40; x < 300; x += 2)
            for (int y = 50; y < 95; y += 2)
            {
                var (cr, cg, cb) = img.At(x, y);
                if (cr > 200 && cg > 150 && cb < 140) gold++;
            }
        Assert.True(gold > 100, $"only {gold} gold pixels where the title is");
        var (lr, lg, lb) = img.At(220, 620);
        Assert.True(lr < 90 && lg < 110 && lb < 140, $"left column not dark at (220,620): {lr},{lg},{lb}");
        // The front character's white coat front stands in the middle of the 3D view.
        var colours = new HashSet<int>();
        for (int y = 200; y < 520; y += 4)
            for (int x = 560; x < 720; x += 4)
            {
                var (cr, cg, cb) = img.At(x, y);
                // Keeps the top four bits of each channel, so small shading differences fall into
                // one group: (200, 180, 90) becomes 12, 11, 5, packed as 0xCB5. An empty or flat
                // area would give only a few groups.
                colours.Add(cr >> 4 << 8 | cg >> 4 << 4 | cb >> 4);
            }
        Assert.True(colours.Count > 12, $"only {colours.Count} colour groups where the line-up stands");
    }

    [NeedsDisplayFact]
    public void A_hosted_window_turns_away_a_wrong_password_and_takes_the_right_one()
    {
        var dir = Executables.TempDir();
        int port = FreePort();
        var shot = Path.Combine(dir, "host.png");
        // RunIn blocks until the program exits, so the host needs its own task while the players
        // join. Its 50 seconds must cover both joins, 15 + 8 seconds, plus their start-up.
        var hostRun = Task.Run(() => RunIn(dir, Executables.Desktop,
        [
            "--host", "--password", "tide", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seconds", "50", "--screenshot", shot, "--data-dir", Path.Combine(dir, "host"), "--discovery-address", "127.0.0.1",
        ]));
        // Join once the host listens (a busy machine may take a while to get there), not after a guess.
        var listening = System.Diagnostics.Stopwatch.StartNew();
        // Also stops when the host has already exited, so a failed start is reported at once
        // instead of after 30 seconds.
        while (!Held(port) && !hostRun.IsCompleted && listening.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(100);
        // Result is read only once the task has completed; otherwise it would block until the host
        // ends and delay the failure.
        Assert.True(Held(port), "the host never listened on its port\n" + (hostRun.IsCompleted ? hostRun.Result.ToString() : ""));
        string target = "127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The right password first: after a wrong one the host makes the address (both players are on
        // 127.0.0.1) wait before its next try, however late the next player's try comes.
        var right = RunIn(dir, Executables.Desktop,
            ["--headless", "--join", target, "--password", "tide", "--character", "3", "--seconds", "15", "--data-dir", Path.Combine(dir, "right"), "--discovery-address", "127.0.0.1"]);
        // Differs from the host's password only in the case of one letter, so this also proves
        // that the comparison is case-sensitive.
        var wrong = RunIn(dir, Executables.Desktop,
            ["--headless", "--join", target, "--password", "Tide", "--seconds", "8", "--data-dir", Path.Combine(dir, "wrong"), "--discovery-address", "127.0.0.1"]);
        var host = hostRun.Wait(Limit) ? hostRun.Result : throw new TimeoutException("host window did not finish");

        // A refused player still exits with 0; the refusal shows only in its output.
        Assert.True(wrong.ExitCode == 0, wrong.ToString());
        Assert.Contains("refused the password (200)", wrong.Stdout + wrong.Stderr);
        Assert.True(right.ExitCode == 0, right.ToString());
        Assert.DoesNotContain("refused the password", right.Stdout + right.Stderr);
        Assert.True(host.ExitCode == 0, host.ToString());
        string hostLog = host.Stdout + host.Stderr;
        // The host was given no --character and gets 0, while the player who asked for 3 gets 3.
        Assert.Contains("plays character 0 (Character_NavyCaptain)", hostLog);
        Assert.Contains("plays character 3 (Character_PirateGunner)", hostLog);
        Assert.Contains("wrong password from", hostLog);
        // Ignoring case lets one search cover both the real password and the wrong guess, so
        // neither may appear in the host's log.
        Assert.DoesNotContain("tide", hostLog.Replace("--password", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists(shot), host.ToString());
    }

    /// <summary>
    /// Covers both spellings, two arguments or one with an equals sign. Without a port JoinPort
    /// stays null, so callers can tell "not given" from a chosen number.
    /// </summary>
    [Theory]
    [InlineData("--join 203.0.113.2:7001", "203.0.113.2", 7001)]
    [InlineData("--join 203.0.113.2", "203.0.113.2", null)]
    [InlineData("--join=203.0.113.4:1", "203.0.113.4", 1)]
    public void Join_takes_an_address_and_an_optional_port(string line, string address, int? port)
    {
        Assert.True(HostOptionParser.TryParse(line.Split(' '), HostOptionSet.Desktop, out var o, out var error), error);
        Assert.Equal((address, port), (o.Join, o.JoinPort));
    }

    /// <summary>
    /// Ports 0 and 70000 lie outside 1 to 65535. Each reason is only a fragment of the message, so
    /// the wording around it may change freely.
    /// </summary>
    [Theory]
    [InlineData("--join 203.0.113.2:0", "--join")]
    [InlineData("--join 203.0.113.2:70000", "--join")]
    [InlineData("--join :7000", "--join needs ADDRESS")]
    [InlineData("--host --join 1.2.3.4", "cannot be used together")]
    [InlineData("--character -1", "--character")]
    [InlineData("--character two", "--character")]
    [InlineData("--password", "--password needs a value")]
    public void Bad_session_shortcuts_are_refused_with_a_reason(string line, string reason)
    {
        Assert.False(HostOptionParser.TryParse(line.Split(' '), HostOptionSet.Desktop, out _, out var error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// The parser accepts an option only if the given set has it: --host belongs to the desktop
    /// set, and the server set reports it as unknown.
    /// </summary>
    [Fact]
    public void The_server_does_not_take_desktop_shortcuts()
    {
        Assert.False(HostOptionParser.TryParse(["--host"], HostOptionSet.Server, out _, out var error));
        Assert.Contains("unknown option", error);
    }
}
