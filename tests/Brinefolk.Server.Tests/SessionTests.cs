/*
 * Runs a server, two editing bots and a late client that does not edit as real processes, and
 * checks that the clients end with the server's chunks. Start hands each process a path for its
 * chunk hashes in an environment variable and collects its output in the same path plus ".log".
 * The processes end by their own --seconds, and Finish has to see each one exit before those files
 * are read. The test then compares the hashes, the server's stats and the logs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Brinefolk.Server.Tests;

/// <summary>brinefolk-server with real clients on 127.0.0.1: bots edit, a late joiner catches up, all agree.</summary>
public class SessionTests
{
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Reads one chunk per line, with the hash after the last space and everything before it as the
    /// key. A repeated key throws, so a chunk listed twice fails the test.
    /// </summary>
    private static Dictionary<string, string> Hashes(string path)
    {
        Assert.True(File.Exists(path), "no chunk hashes at " + path);
        return File.ReadLines(path).Where(l => l.Length > 0)
            .ToDictionary(l => l[..l.LastIndexOf(' ')], l => l[(l.LastIndexOf(' ') + 1)..]);
    }

    private static Process Start(string exe, string dir, string hashes, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["BRINEFOLK_CHUNK_HASHES"] = hashes;
        var p = Process.Start(psi)!;
        // The two handlers of one process run on other threads and append to the same file, so
        // they share a lock; each process has its own psi and its own log.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (psi) File.AppendAllText(hashes + ".log", e.Data + "\n"); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (psi) File.AppendAllText(hashes + ".log", e.Data + "\n"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Waits up to 90 s for a process to end with exit code 0. The finally block kills one that is
    /// still running, so a failed wait does not leave it behind.
    /// </summary>
    private static void Finish(Process p, string what)
    {
        try
        {
            Assert.True(p.WaitForExit(90_000), what + " did not stop by itself");
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
    }

    [Fact]
    public void Bots_edit_a_dedicated_server_and_a_late_joiner_ends_with_the_same_chunks()
    {
        var dir = Executables.TempDir();
        string port = FreePort().ToString(CultureInfo.InvariantCulture);
        string P(string name) => Path.Combine(dir, name);
        // What an operator leaves beside the server: it is read from the server's working directory (its
        // own, as a desktop started beside a server.config would host too).
        var serverDir = Directory.CreateDirectory(P("srv")).FullName;
        // The last line is no "name = value" pair, so the run also shows that such a line does not
        // stop the server.
        File.WriteAllText(Path.Combine(serverDir, "server.config"), "serverMode = 1\nislandSize = 0\nnot a setting\n");
        var server = Start(Executables.Server, serverDir, P("server.h"), "--port", port, "--seconds", "32", "--data-dir", P("s"),
            "--stats", P("server.jsonl"));
        // Gives the server time to start listening before the first bots try to join.
        Thread.Sleep(2500);
        string[] Client(string name, string seconds, bool bot) =>
            [.. bot ? new[] { "--bot" } : [], "--headless", "--join", "127.0.0.1:" + port, "--view-distance", "2",
             "--discovery-address", "127.0.0.1", "--seconds", seconds, "--data-dir", P(name)];
        // Counted from the server's start, the bots run from about 2.5 to 18.5 s, the late joiner
        // from 9.5 to 23.5 s and the server to 32 s. So all three clients overlap, the late one
        // sees the bots leave, and the server outlasts them all. Keep this order when changing a
        // delay or a --seconds value.
        var bot1 = Start(Executables.Desktop, dir, P("bot1.h"), Client("b1", "16", bot: true));
        var bot2 = Start(Executables.Desktop, dir, P("bot2.h"), Client("b2", "16", bot: true));
        // Joins while the bots are still editing, and stays until after they stopped.
        Thread.Sleep(7000);
        var late = Start(Executables.Desktop, dir, P("late.h"), Client("l", "14", bot: false));
        Finish(bot1, "bot 1");
        Finish(bot2, "bot 2");
        Finish(late, "the late joiner");
        Finish(server, "the server");

        var s = Hashes(P("server.h"));
        Assert.NotEmpty(s);
        foreach (var who in new[] { "bot1.h", "bot2.h", "late.h" })
        {
            var c = Hashes(P(who));
            // The server's list is the reference: a chunk that the client lacks counts as
            // differing, just like one with another hash.
            var differing = s.Where(kv => !c.TryGetValue(kv.Key, out var h) || h != kv.Value).Select(kv => kv.Key).ToList();
            Assert.True(differing.Count == 0, $"{who}: {differing.Count} of {s.Count} chunks differ from the server's");
        }
        // The stats lines count the players, the bytes both ways and the modified chunks.
        var stats = File.ReadAllLines(P("server.jsonl")).Where(l => l.Length > 0)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToList();
        // Lines written while the island is still being built come before the network's fields exist.
        Assert.Equal(3, stats.Max(e => e.TryGetProperty("players", out var p) ? p.GetDouble() : 0));
        // The hash file lists the modified chunks, so its line count has to equal the count in the
        // last stats line.
        Assert.Equal(s.Count, stats[^1].GetProperty("modified_chunks").GetDouble());
        Assert.True(stats[^1].GetProperty("net_in_bytes").GetDouble() > 0 && stats[^1].GetProperty("net_out_bytes").GetDouble() > 0);
        var log = File.ReadAllText(P("server.h.log"));
        Assert.Contains("plays character", log);
        Assert.Matches(@"Player\d+ \(127\.0\.0\.1:\d+\) joined as [A-Z][a-z]+ [A-Z][a-z]+\.", log);
        // This wording shows that a client closed the connection itself, and was not dropped by
        // the server.
        Assert.Matches(@"Player\d+ \(127\.0\.0\.1:\d+\) left: closed by the other side\.", log);
        Assert.Contains("Loading server settings from " + Path.Combine(serverDir, "server.config"), log);
        // The bots saw the late joiner arrive, and it saw them leave.
        Assert.Contains("Player3 has joined.", File.ReadAllText(P("bot1.h.log")));
        Assert.Contains(" left the game.", File.ReadAllText(P("late.h.log")));
    }
}
