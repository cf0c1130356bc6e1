using System.Runtime.InteropServices;
using System.Text.Json;

namespace Brinefolk.Server.Tests;

public class ServerRunTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static void AssertStatsLines(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Length > 0).ToList();
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            foreach (var f in new[] { "t", "fps", "frame_ms_p50", "frame_ms_max", "objects" })
                Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty(f).ValueKind);
            // A line covers a second or more of frames: on a busy machine one slow frame (the first ones
            // load and compile) can fill it, so only a line without frames would be wrong.
            double fps = doc.RootElement.GetProperty("fps").GetDouble();
            Assert.True(fps > 0 && fps <= 200, $"fps {fps} in {line}");
        }
    }

    // A server that cannot listen stops, so every run takes a port nobody else holds.
    private static string Port() => StartupTests.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool HasStatsLine(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f);
            return r.ReadLine() is { Length: > 0 };
        }
        catch (IOException)
        {
            return false;
        }
    }

    internal static bool InheritedAsIgnored(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return ((Convert.ToUInt64(line[7..].Trim(), 16) >> (signal - 1)) & 1) != 0;
        return false;
    }

    [Fact]
    public void Runs_for_the_given_seconds_and_writes_stats()
    {
        var dir = Executables.TempDir();
        var stats = Path.Combine(dir, "stats.jsonl");
        var r = Executables.Run(Executables.Server, ["--port", Port(), "--seconds", "1", "--stats", stats, "--data-dir", Path.Combine(dir, "data")], Limit);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("brinefolk-server: running", r.Stdout);
        AssertStatsLines(stats);
        Assert.True(Directory.Exists(Path.Combine(dir, "data")), "the data directory is created");
    }

    [DeliverableSignalFact(2)]
    public void SIGINT_ends_the_run_cleanly_with_its_stats_flushed() => StopSignalEndsTheRun(2);

    [DeliverableSignalFact(15)]
    public void SIGTERM_ends_the_run_cleanly_with_its_stats_flushed() => StopSignalEndsTheRun(15);

    private static void StopSignalEndsTheRun(int signal)
    {
        var dir = Executables.TempDir();
        var stats = Path.Combine(dir, "stats.jsonl");
        string[] args = ["--port", Port(), "--stats", stats, "--data-dir", dir];
        // A signal this run inherited as ignored is handed to the server at its default, as an
        // operator's shell would (env then becomes the server, same process id).
        var r = (InheritedAsIgnored(signal)
            ? Executables.Run("env", ["--default-signal=" + (signal == 2 ? "INT" : "TERM"), Executables.Server, .. args], Limit, whileRunning: Signal)
            : Executables.Run(Executables.Server, args, Limit, whileRunning: Signal));
        void Signal(System.Diagnostics.Process p)
        {
            // Signal once the loop is running (its first stats line is out): a stop during loading
            // ends the run before any frame, with nothing to report.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!HasStatsLine(stats) && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.Equal(0, kill(p.Id, signal));
        }
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("stopped after", r.Stdout);
        AssertStatsLines(stats);
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--screenshot a.png")]
    [InlineData("--seconds soon")]
    [InlineData("--port 0")]
    public void Bad_command_lines_exit_2_with_a_message(string line)
    {
        var r = Executables.Run(Executables.Server, [.. line.Split(' '), "--data-dir", Executables.TempDir()], Limit);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.StartsWith("brinefolk-server: ", r.Stderr);
    }

    [Fact]
    public void A_data_dir_that_is_a_file_is_refused_and_left_alone()
    {
        var dir = Executables.TempDir();
        var file = Path.Combine(dir, "data");
        File.WriteAllText(file, "keep me");
        var r = Executables.Run(Executables.Server, ["--seconds", "1", "--data-dir", file], Limit);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("data directory", r.Stderr);
        Assert.Equal("keep me", File.ReadAllText(file));
    }

    [Fact]
    public void The_server_build_carries_no_graphics_library()
    {
        var exe = Executables.Server;
        var deps = File.ReadAllText(exe + ".deps.json");
        Assert.DoesNotContain("Raylib", deps, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(exe)!, "Raylib-cs.dll")));
    }
}

/// <summary>
/// A fact about a stop signal, skipped when this test run cannot deliver it: a job started in the
/// background of a non-interactive shell inherits SIGINT as ignored, a process may not take that
/// back, and the server then rightly stays up.
/// </summary>
public sealed class DeliverableSignalFactAttribute : FactAttribute
{
    public DeliverableSignalFactAttribute(int signal)
    {
        if (ServerRunTests.InheritedAsIgnored(signal) && !EnvResetsSignals())
            Skip = $"signal {signal} is ignored in this test run (inherited from the shell that started it) and env cannot reset it, so the server cannot be stopped by it";
    }

    private static bool EnvResetsSignals()
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("env", ["--default-signal=INT", "true"])
            {
                UseShellExecute = false, RedirectStandardError = true,
            })!;
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
