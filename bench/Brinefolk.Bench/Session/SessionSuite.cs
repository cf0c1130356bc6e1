/*
 * Measures multiplayer sessions by starting the real server and clients and reading what they
 * leave behind: printed lines, a stats file and chunk hash files. The scenarios run one after
 * another, and LateJoin and Bots each take their own port, scratch directory and server. Both wait
 * for the server's "running for" line before starting a client. Figures come either from line
 * times on the bench's own clock or from differences between two readings of the server's
 * counters.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brinefolk.Bench.Session;

/// <summary>
/// Real processes on 127.0.0.1: a late joiner against a server holding 1,000 modified chunks, and
/// 16 headless bots editing against brinefolk-server (server CPU, bytes per client, desync at the end),
/// the worst frame of a 1,000-chunk save, and a server's memory around a forged client's sweep.
/// </summary>
public sealed partial class SessionSuite : IBenchSuite
{
    public string Name => "session";

    public void Run(BenchContext ctx)
    {
        SaveFrames(ctx);
        // Setting this variable to 1 ends the suite after the save figures, skipping the three
        // scenarios below.
        if (Environment.GetEnvironmentVariable("BRINEFOLK_BENCH_SAVE_ONLY") == "1") return;
        LateJoin(ctx);
        // The bot count is part of the metric names, so quick runs report bots4_ figures and full
        // runs bots16_ ones.
        Bots(ctx, bots: ctx.Quick ? 4 : 16, seconds: ctx.Quick ? 20 : 60);
        // Quick mode shortens the forged client's sweep (the figure says how long it ran).
        Sweep(ctx, seconds: ctx.Quick ? 8 : 60);
    }

    /// <summary>
    /// One server serves all the runs, while each client gets a new data directory, so no run
    /// starts with chunks saved by an earlier one.
    /// </summary>
    private static void LateJoin(BenchContext ctx)
    {
        const int Chunks = 1000;
        int port = FreePort();
        using var dir = new TempDir();
        using var server = Proc.Start(Exe.Server, ["--port", P(port), "--discovery-address", "127.0.0.1", "--seconds", "40", "--data-dir", dir.Sub("server")], dir.Path,
            ("BRINEFOLK_BENCH_MODIFIED_CHUNKS", P(Chunks)));
        server.WaitForLine("running for", TimeSpan.FromSeconds(60));
        var times = new List<double>();
        var bytes = new List<double>();
        int runs = ctx.Quick ? 1 : 3;
        for (int i = 0; i < runs; i++)
        {
            using var client = Proc.Start(Exe.Desktop, ["--headless", "--join", "127.0.0.1:" + P(port), "--view-distance", "2", "--discovery-address", "127.0.0.1",
                "--seconds", "15", "--data-dir", dir.Sub("client" + P(i))], dir.Path, ("BRINEFOLK_BENCH_EXPECT_CHUNKS", P(Chunks)));
            // From the moment the client starts connecting to the moment it holds every chunk.
            var (_, joinAt) = client.WaitForLineAt("Client: connecting", TimeSpan.FromSeconds(30));
            var (line, doneAt) = client.WaitForLineAt("Catch-up complete", TimeSpan.FromSeconds(30));
            var m = CatchUp().Match(line);
            if (!m.Success)
                throw new InvalidOperationException("no catch-up line from the client: " + line);
            // Both times were stamped as the bench read the lines, so the client's start-up before
            // "connecting" is left out.
            times.Add(doneAt - joinAt);
            // Group 2 is the byte count; the client's own millisecond figure in group 1 is not
            // used.
            bytes.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            client.Stop();
        }
        times.Sort();
        bytes.Sort();
        // The median: index 1 of three sorted runs, or the single value in quick mode.
        ctx.Report("late_join_ms_1000_chunks", times[times.Count / 2]);
        ctx.Report("late_join_bytes_1000_chunks", bytes[bytes.Count / 2]);
        server.Stop();
    }

    /// <summary>
    /// Needs seconds above 10, as the measured window is seconds - 10 long. With 60, the window
    /// runs from about 6 s to 56 s after the last bot is started, while bots are given 68 s and the
    /// server 85 s, so neither reaches its limit inside it.
    /// </summary>
    private static void Bots(BenchContext ctx, int bots, int seconds)
    {
        int port = FreePort();
        using var dir = new TempDir();
        string serverStats = dir.File("server-stats.jsonl");
        string serverHashes = dir.File("server.hashes");
        using var server = Proc.Start(Exe.Server, ["--port", P(port), "--discovery-address", "127.0.0.1", "--seconds", P(seconds + 25), "--stats", serverStats,
            "--data-dir", dir.Sub("server")], dir.Path, ("BRINEFOLK_CHUNK_HASHES", serverHashes));
        server.WaitForLine("running for", TimeSpan.FromSeconds(60));
        var clients = new List<Proc>();
        var hashes = new List<string>();
        for (int i = 0; i < bots; i++)
        {
            string h = dir.File($"bot{i}.hashes");
            hashes.Add(h);
            clients.Add(Proc.Start(Exe.Desktop, ["--headless", "--bot", "--join", "127.0.0.1:" + P(port), "--view-distance", "2", "--discovery-address", "127.0.0.1",
                "--seconds", P(seconds + 8), "--data-dir", dir.Sub("bot" + P(i))], dir.Path, ("BRINEFOLK_CHUNK_HASHES", h)));
        }
        try
        {
            // Measure the middle of the run: every bot joined and walking, none winding down yet.
            Thread.Sleep(TimeSpan.FromSeconds(6));
            // CPU time and bytes sent are running totals, so each is read before and after the
            // window and subtracted.
            var cpu0 = server.CpuSeconds();
            var out0 = LastStat(serverStats, "net_out_bytes");
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds - 10));
            double cpu = server.CpuSeconds() - cpu0;
            double outBytes = LastStat(serverStats, "net_out_bytes") - out0;
            double span = wall.Elapsed.TotalSeconds;
            double players = LastStat(serverStats, "players");
            ctx.Report($"bots{bots}_players_seen", players);
            // Percent of one core: 25 CPU seconds over a 50 s window give 50, and a server busy on
            // several cores can pass 100.
            ctx.Report($"bots{bots}_server_cpu_pct", 100.0 * cpu / span);
            // Divides by the bots started, not the players seen, so check bots_players_seen before
            // trusting it. With 16 bots, 8,000,000 bytes over 50 s give 10,000.
            ctx.Report($"bots{bots}_bytes_per_client_s", outBytes / bots / span);
            // Bots finish first, then the server is stopped, so the hash files are read after
            // their writers have ended.
            foreach (var c in clients)
                c.WaitForExit(TimeSpan.FromSeconds(60));
            server.Stop();
            ctx.Report($"bots{bots}_modified_chunks", ReadHashes(serverHashes).Count);
            ctx.Report($"bots{bots}_desync_chunks", Desync(serverHashes, hashes));
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    /// <summary>Modified chunks of the server that some bot holds differently or not at all.</summary>
    private static int Desync(string serverFile, List<string> clientFiles)
    {
        // The server's list is the reference: a chunk that only a bot lists is not counted. A set
        // holds the bad keys, so a chunk wrong on five bots counts once.
        var server = ReadHashes(serverFile);
        var bad = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in clientFiles)
        {
            var client = ReadHashes(f);
            foreach (var (key, hash) in server)
            {
                if (!client.TryGetValue(key, out var h) || h != hash)
                    bad.Add(key);
            }
        }
        return bad.Count;
    }

    private static Dictionary<string, string> ReadHashes(string path)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        // A missing file throws, since an empty result would pass for a session without desync.
        if (!File.Exists(path))
            throw new InvalidOperationException("no chunk hashes written to " + path);
        foreach (var line in File.ReadLines(path))
        {
            // Splits at the last space, so the key may contain spaces: "1 0 -3 abc" gives key "1 0
            // -3" and hash "abc". Lines with no space or no key are skipped, and a repeated key
            // keeps its last hash.
            int last = line.LastIndexOf(' ');
            if (last > 0)
                d[line[..last]] = line[(last + 1)..];
        }
        return d;
    }

    /// <summary>
    /// Reads a field from the newest complete line of the stats file. A missing file, line or field
    /// gives 0, so a counter not yet written counts as starting from zero.
    /// </summary>
    private static double LastStat(string path, string field)
    {
        if (!File.Exists(path))
            return 0;
        string? last = null;
        // Sharing is ReadWrite because the server is still appending to this file while it is
        // read.
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var r = new StreamReader(fs))
        {
            // The last line may be half written, so a line counts only if it ends in a closing
            // brace.
            for (string? l = r.ReadLine(); l != null; l = r.ReadLine())
                if (l.Length > 0 && l.EndsWith('}'))
                    last = l;
        }
        if (last is null)
            return 0;
        using var doc = JsonDocument.Parse(last);
        return doc.RootElement.TryGetProperty(field, out var v) ? v.GetDouble() : 0;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused UDP port. The socket is closed on return
    /// so that the server can bind the same number.
    /// </summary>
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static string P(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Must follow the client's wording: if that message changes after "Catch-up complete",
    /// LateJoin finds the line but throws on the failed match.
    /// </summary>
    [GeneratedRegex(@"Catch-up complete: \d+ chunks, (\d+) ms after start, (\d+) bytes")]
    private static partial Regex CatchUp();
}
