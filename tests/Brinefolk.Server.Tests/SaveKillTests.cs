/*
 * Kills a server in ten rounds while a bot edits its island, and checks after each kill that the
 * world file decodes and holds at least as many chunks as the last logged save. All rounds use one
 * data directory and one port, so each server starts from what the previous one left, and
 * previousLoaded carries the count across. Run wraps a child process and collects its output,
 * because the log lines are how the test follows progress: WaitFor polls them, and LastSaved and
 * Loaded parse counts from them. Two runs that stop by themselves then have to report equal chunk
 * hashes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Brinefolk.Voxels;

namespace Brinefolk.Server.Tests;

/// <summary>brinefolk-server keeps its island across stops, clean or not.</summary>
public partial class SaveKillTests
{
    /// <summary>
    /// Binding to port 0 makes the system choose a free UDP port. The socket is closed on return,
    /// which frees the number for the server to bind.
    /// </summary>
    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Guards _lines: the two output handlers run on other threads, possibly at once, while the
        /// test reads.
        /// </summary>
        private readonly object _gate = new();
        private readonly List<string> _lines = new();
        public Process Process { get; }

        public Run(string exe, string dir, IEnumerable<string> args, IDictionary<string, string>? env = null)
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (env != null)
                foreach (var (k, v) in env) psi.Environment[k] = v;
            Process = Process.Start(psi)!;
            // Both streams are read all the time, since a child blocks once a redirected pipe is
            // full. The handlers are attached before reading begins so that no early line is
            // missed.
            Process.OutputDataReceived += (_, e) => Add(e.Data);
            Process.ErrorDataReceived += (_, e) => Add(e.Data);
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        private void Add(string? line)
        {
            // A null line marks the end of a stream and is not output.
            if (line != null)
                lock (_gate) _lines.Add(line);
        }

        /// <summary>
        /// Returns a copy, so callers can go through it while more lines arrive.
        /// </summary>
        public string[] Lines
        {
            get { lock (_gate) return _lines.ToArray(); }
        }

        /// <summary>
        /// Looks every 50 ms for a line containing either text, ignoring where in the output it
        /// stands. False means that the time ran out or the process ended without it.
        /// </summary>
        public bool WaitFor(string text, TimeSpan timeout, string? or = null)
        {
            bool Seen() => Lines.Any(l => l.Contains(text, StringComparison.Ordinal) || (or != null && l.Contains(or, StringComparison.Ordinal)));
            var end = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < end)
            {
                if (Seen()) return true;
                // The line may have arrived between the check above and the exit, so it looks once
                // more.
                if (Process.HasExited) return Seen();
                Thread.Sleep(50);
            }
            return false;
        }

        public void Kill()
        {
            // Process.Kill is SIGKILL here: no handler runs, nothing is flushed.
            if (!Process.HasExited) Process.Kill(entireProcessTree: false);
            // The next round reuses the port and the data directory, so this waits for the process
            // to be gone.
            Process.WaitForExit(10_000);
        }

        public void Dispose()
        {
            Kill();
            Process.Dispose();
        }
    }

    [GeneratedRegex(@"Saved (\d+) chunks? \(")]
    private static partial Regex SavedLine();

    [GeneratedRegex(@"World save .* read: (\d+) modified chunks\.")]
    private static partial Regex ReadLine();

    /// <summary>
    /// Takes the last of the many autosave lines. -1 means that no save was logged, which differs
    /// from a logged save of 0 chunks.
    /// </summary>
    private static int LastSaved(string[] lines) =>
        lines.Select(l => SavedLine().Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
            .DefaultIfEmpty(-1).Last();

    /// <summary>
    /// A server reads its save once at most: no such line counts as 0, as on the first start, and a
    /// second one makes Single throw.
    /// </summary>
    private static int Loaded(string[] lines) =>
        lines.Select(l => ReadLine().Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
            .DefaultIfEmpty(0).Single();

    [Fact]
    public void A_server_killed_at_random_moments_during_bot_edits_restarts_with_everything_it_saved()
    {
        var dir = Executables.TempDir();
        string P(string name) => Path.Combine(dir, name);
        var data = Directory.CreateDirectory(P("server-data")).FullName;
        var work = Directory.CreateDirectory(P("srv")).FullName;
        string save = Path.Combine(data, "TAMBRIX 1.world");
        string port = FreePort().ToString(CultureInfo.InvariantCulture);
        // The fixed seed repeats the same delays in every test run, though the point a save has
        // reached at the kill still varies.
        var rng = new Random(20261225);
        // Saving every second puts several saves inside the delay of 1.5 to 5 s before a kill.
        var serverEnv = new Dictionary<string, string> { ["BRINEFOLK_AUTOSAVE_SECONDS"] = "1" };
        string[] ServerArgs(int seconds) => ["--port", port, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data,
            "--discovery-address", "127.0.0.1"];
        string[] BotArgs(int i) => ["--bot", "--headless", "--join", "127.0.0.1:" + port, "--view-distance", "2",
            "--discovery-address", "127.0.0.1", "--seconds", "40", "--data-dir", P("bot" + i)];

        // previousLoaded is the chunk count decoded from the file after the latest kill, and stays
        // 0 until a file exists.
        int previousLoaded = 0, savesSeen = 0;
        for (int round = 0; round < 10; round++)
        {
            using var server = new Run(Executables.Server, work, ServerArgs(60), serverEnv);
            // Either text will do, because the first start finds no save and later ones usually
            // do.
            Assert.True(server.WaitFor("No world save at", TimeSpan.FromSeconds(60), or: "World save "),
                $"round {round}: the server did not start its island\n" + string.Join('\n', server.Lines));
            int loaded = Loaded(server.Lines);
            // Nothing it had saved is gone: edited chunks only ever grow in number.
            Assert.True(loaded >= previousLoaded, $"round {round}: {loaded} chunks read, {previousLoaded} before");
            using (var bot = new Run(Executables.Desktop, dir, BotArgs(round)))
            {
                Assert.True(server.WaitFor("plays character", TimeSpan.FromSeconds(60)), $"round {round}: the bot never joined");
                // Every other round waits for a first save, so a slow machine still has saves to lose;
                // the kill then lands at a random moment among the following ones.
                if (round % 2 == 0)
                    Assert.True(server.WaitFor("Saved ", TimeSpan.FromSeconds(60)), $"round {round}: no save while the bot edited\n" + string.Join('\n', server.Lines));
                Thread.Sleep(rng.Next(1500, 5000));
                // The server dies inside the bot's block, so the bot is still running and has not
                // left in an orderly way.
                server.Kill();
            }
            var lines = server.Lines;
            Assert.DoesNotContain(lines, l => l.Contains("not loaded", StringComparison.Ordinal));
            int lastSaved = LastSaved(lines);
            if (lastSaved >= 0) savesSeen++;
            // Whatever the kill interrupted, the file on disk is one whole save: the last one logged
            // or one finished a moment later (renamed, not yet logged).
            Assert.False(File.Exists(save + ".tmp") && !File.Exists(save), $"round {round}: only a temporary file is left");
            if (File.Exists(save))
            {
                Assert.True(WorldSaveFile.TryDecode(File.ReadAllBytes(save), out _, out _, out var chunks, out var error), $"round {round}: broken save: {error}");
                // The file may be ahead of the log but not behind it: with 12 logged, 14 in the
                // file passes and 11 fails.
                Assert.True(chunks.Count >= lastSaved, $"round {round}: the file holds {chunks.Count} chunks, {lastSaved} were saved");
                previousLoaded = chunks.Count;
            }
            else
            {
                // Without a file, no save may have been logged either.
                Assert.Equal(-1, lastSaved);
            }
        }
        // The five even rounds wait for a save before the kill, so at least these have to count.
        Assert.True(savesSeen >= 5, $"only {savesSeen} rounds saved before their kill");
        Assert.True(previousLoaded > 0, "the bots built nothing that was saved");

        // Two clean runs in a row hold the same island, chunk for chunk.
        Dictionary<string, string> CleanRun(string name)
        {
            string hashes = P(name);
            var env = new Dictionary<string, string>(serverEnv) { ["BRINEFOLK_CHUNK_HASHES"] = hashes };
            using var s = new Run(Executables.Server, work, ServerArgs(4), env);
            Assert.True(s.Process.WaitForExit(90_000), "a clean run did not stop by itself");
            Assert.Equal(0, s.Process.ExitCode);
            // No bot joins a clean run, so the count read has to be the one left by the last kill.
            Assert.Equal(previousLoaded, Loaded(s.Lines));
            // Splits each line at its last space, so the key may contain spaces itself: "1 2 3 ab"
            // gives key "1 2 3" and value "ab". A repeated key throws.
            return File.ReadLines(hashes).Where(l => l.Length > 0).ToDictionary(l => l[..l.LastIndexOf(' ')], l => l[(l.LastIndexOf(' ') + 1)..]);
        }
        var first = CleanRun("clean1.h");
        var second = CleanRun("clean2.h");
        Assert.Equal(previousLoaded, first.Count);
        Assert.Equal(first, second);
    }
}
