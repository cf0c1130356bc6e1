/*
 * Covers how the server starts and stops, partly by running the real executable through
 * Executables.Run and partly by calling HostOptionParser in-process. The process tests use a fresh
 * temporary folder as the working directory, then judge the exit code, stdout, stderr and elapsed
 * time. The parser test passes its own environment lookup, so real environment variables play no
 * part. The libc imports tie the special-file, signal and password tests to Unix-like systems.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Brinefolk.Engine.Hosting;

namespace Brinefolk.Server.Tests;

/// <summary>Start-up that fails loudly: settings files that are not files, a port that is taken, passwords kept off the command line.</summary>
public class StartupTests
{
    /// <summary>
    /// Outer limit handed to Executables.Run. The tests check their stopwatch against shorter
    /// times, so a slow start-up shows up as a failed assertion before this limit matters.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Returns 0 on success, which the caller asserts. The test sends 15, SIGTERM, the polite
    /// request to stop that a process can handle.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// The path is marshalled as UTF-8 because libc takes a byte string. The mode holds permission
    /// bits, and 0 means the pipe was created.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// Binding to port 0 lets the system choose an unused UDP port. The socket is closed on return
    /// so that the server can bind the number, which means nothing reserves it from then on.
    /// </summary>
    internal static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static string Port() => FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Both kinds would hang a naive reader in their own way: opening a pipe blocks until a writer
    /// appears, and /dev/zero never reaches an end.
    /// </summary>
    private static void MakeSpecial(string path, string kind)
    {
        // C# has no octal literals, so the permission is parsed from base 8: 600 is read and write
        // for the owner.
        if (kind == "fifo")
            Assert.Equal(0, mkfifo(path, Convert.ToInt32("600", 8)));
        else
            File.CreateSymbolicLink(path, "/dev/zero");
    }

    [Theory]
    [InlineData("fifo", false)]
    [InlineData("devzero", false)]
    [InlineData("fifo", true)]
    [InlineData("devzero", true)]
    public void A_settings_file_that_is_not_a_regular_file_is_ignored_with_one_line(string kind, bool stopBySignal)
    {
        var dir = Executables.TempDir();
        MakeSpecial(Path.Combine(dir, "server.config"), kind);
        var stats = Path.Combine(dir, "stats.jsonl");
        var clock = Stopwatch.StartNew();
        // The signal case has no --seconds, so only the signal ends the run, and it asks for a
        // stats file as a sign of life. The other case stops by itself after two seconds.
        string[] args = stopBySignal
            ? ["--port", Port(), "--stats", stats, "--data-dir", Path.Combine(dir, "data")]
            : ["--port", Port(), "--seconds", "2", "--data-dir", Path.Combine(dir, "data")];
        var r = Executables.Run(Executables.Server, args, Limit, psi => psi.WorkingDirectory = dir, whileRunning: p =>
        {
            if (!stopBySignal)
                return;
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // Content in the stats file shows that the server is past start-up, so the signal
            // tests a running server. If nothing appears within 60 seconds the signal is sent
            // anyway, and the elapsed-time check below then fails.
            while (!(File.Exists(stats) && new FileInfo(stats).Length > 0) && DateTime.UtcNow < until)
                Thread.Sleep(50);
            Assert.Equal(0, kill(p.Id, 15));
        });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "start-up never waited on the file");
        // Exactly one stdout line may mention the file, so a repeated warning fails as surely as a
        // missing one.
        var lines = r.Stdout.Split('\n').Where(l => l.Contains("server.config", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Contains("not a regular file. Ignored.", line);
        Assert.Contains("stopped after", r.Stdout);
    }

    [Fact]
    public void A_taken_port_ends_the_server_with_exit_1_and_the_reason()
    {
        // Held open until the test ends, so the port stays occupied for the server's whole run.
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.LocalEndPoint!).Port;
        var dir = Executables.TempDir();
        var clock = Stopwatch.StartNew();
        // Asks for 60 seconds while the check below allows 50, so a server that carried on without
        // its port would be caught by the clock as well as by its exit code.
        var r = Executables.Run(Executables.Server, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", "60",
            "--data-dir", dir], Limit, psi => psi.WorkingDirectory = dir);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"could not listen on port {port}", r.Stderr);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(50), "the server did not run on without its port");
    }

    [Fact]
    public void The_password_comes_from_a_file_or_the_environment_and_never_needs_the_command_line()
    {
        var dir = Executables.TempDir();
        var file = Path.Combine(dir, "pw");
        // The second line proves that reading stops at the first line break and that the break is
        // not part of the password.
        File.WriteAllText(file, "sea salt\nsecond line is not the password\n");
        Func<string, string?> env = name => name == HostOptionParser.PasswordVariable ? "from env" : null;
        Func<string, string?> none = _ => null;

        // The calls below fix the precedence: a password file or a typed password beats the
        // environment, the environment serves both option sets, and with no source the password is
        // null.
        Assert.True(HostOptionParser.TryParse(["--password-file", file], HostOptionSet.Server, out var o, out var error, environment: env), error);
        Assert.Equal("sea salt", o.Password);
        Assert.True(HostOptionParser.TryParse([], HostOptionSet.Server, out o, out error, environment: env), error);
        Assert.Equal("from env", o.Password);
        Assert.True(HostOptionParser.TryParse([], HostOptionSet.Desktop, out o, out error, environment: env), error);
        Assert.Equal("from env", o.Password);
        Assert.True(HostOptionParser.TryParse(["--password", "typed"], HostOptionSet.Desktop, out o, out error, environment: env), error);
        Assert.Equal("typed", o.Password);
        Assert.True(HostOptionParser.TryParse([], HostOptionSet.Server, out o, out error, environment: none), error);
        Assert.Null(o.Password);

        var fifo = Path.Combine(dir, "fifo");
        Assert.Equal(0, mkfifo(fifo, Convert.ToInt32("600", 8)));
        // The environment is empty here, so each refusal comes from the arguments alone. The last
        // case uses the valid file, which leaves the combination as the sole reason to refuse.
        foreach (var (args, expect) in new (string[], string)[]
        {
            (["--password-file", Path.Combine(dir, "missing")], "does not exist"),
            (["--password-file", fifo], "not a regular file"),
            (["--password-file", file, "--password", "x"], "cannot be used together"),
        })
        {
            Assert.False(HostOptionParser.TryParse(args, HostOptionSet.Server, out _, out error, environment: none));
            Assert.Contains(expect, error);
        }
        Assert.Contains("--password-file FILE", HostOptionParser.Usage("brinefolk-server", HostOptionSet.Server));
        Assert.Contains("process lists", HostOptionParser.Usage("brinefolk-server", HostOptionSet.Server));
    }
}
