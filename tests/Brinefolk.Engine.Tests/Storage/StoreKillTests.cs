using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brinefolk.Engine.Tests.Storage;

// Runs the StoreWriter child, kills it with SIGKILL mid-write, and checks what survived.
public class StoreKillTests
{
    static string WriterDll()
    {
        // tests/Brinefolk.Engine.Tests/bin/<Config>/net10.0/ -> tests/Brinefolk.StoreWriter/bin/<Config>/net10.0/
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = baseDir.Name;
        var config = baseDir.Parent!.Name;
        var testsDir = baseDir.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsDir, "Brinefolk.StoreWriter", "bin", config, tfm, "Brinefolk.StoreWriter.dll");
        Assert.True(File.Exists(dll), "StoreWriter not built at " + dll);
        return dll;
    }

    sealed record Report(string Kind, int Value, double At);

    [Fact]
    public void A_killed_writer_leaves_an_intact_store_with_everything_committed()
    {
        using var dir = new TempDir();
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var dll = WriterDll();
        var rng = new Random(1234);
        var lastCounter = 0;

        for (var cycle = 0; cycle < 3; cycle++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(dir.Path);
            psi.ArgumentList.Add("0.5");
            var reports = new ConcurrentQueue<Report>();
            var clock = Stopwatch.StartNew();
            var ready = new ManualResetEventSlim();
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line)
                    return;
                var parts = line.Split(' ');
                if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                {
                    reports.Enqueue(new Report(parts[0], v, clock.Elapsed.TotalSeconds));
                    if (parts[0] == "ready")
                        ready.Set();
                }
            };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "writer did not start");
                // Let it run long enough for a few commits, then kill at an arbitrary moment.
                var deadline = TimeSpan.FromSeconds(30);
                while (reports.Count(r => r.Kind == "committed") < 2 && clock.Elapsed < deadline)
                    Thread.Sleep(20);
                Thread.Sleep(rng.Next(100, 900));
            }
            finally
            {
                p.Kill(); // SIGKILL on Unix: no flush, no exit handlers
                Assert.True(p.WaitForExit(30_000), "writer did not die");
            }

            var killedAt = clock.Elapsed.TotalSeconds;
            var all = reports.ToArray();
            var startedAt = all.Single(r => r.Kind == "ready").Value;
            Assert.Equal(lastCounter, startedAt); // it resumed from what the last run left on disk
            var committed = all.Where(r => r.Kind == "committed").Select(r => r.Value).DefaultIfEmpty(startedAt).Max();
            var setLongAgo = all.Where(r => r.Kind == "set" && r.At < killedAt - 1.5).Select(r => r.Value).DefaultIfEmpty(startedAt).Max();
            Assert.True(committed >= startedAt + 1, "no commit was reported in cycle " + cycle);

            var path = Path.Combine(dir.Path, PreferencesStore.FileName);
            using (var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                raw.Open();
                using var cmd = raw.CreateCommand();
                cmd.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", cmd.ExecuteScalar());
            }

            using var log = Log.Capture();
            using (var store = PreferencesStore.Open(dir.Path))
            {
                Assert.Null(store.MovedAsidePath);
                var counter = store.GetInt("counter");
                Assert.True(counter >= committed, $"cycle {cycle}: counter {counter} < reported committed {committed}");
                Assert.True(counter >= setLongAgo, $"cycle {cycle}: counter {counter} lost a write made over a second before the kill ({setLongAgo})");

                // No torn commit: every key holds exactly what the writer's prefix up to `counter` says.
                for (var j = 0; j < 64; j++)
                {
                    var expected = Last(counter, j, 64);
                    Assert.Equal(expected, store.GetInt("k" + j, 0));
                }

                for (var j = 0; j < 8; j++)
                    Assert.Equal(Last(counter, j, 8) / 2f, store.GetFloat("f" + j, 0f));
                for (var j = 0; j < 16; j++)
                {
                    var last = Last(counter, j, 16);
                    Assert.Equal(last == 0 ? "" : "v" + last, store.GetString("s" + j, ""));
                }

                lastCounter = counter;
            }

            log.AssertNoErrors();
        }
    }

    // The last write index i <= counter with i % m == j (0 when there was none).
    static int Last(int counter, int j, int m)
    {
        if (counter < j || (j == 0 && counter < m))
            return 0;
        return counter - ((counter - j) % m + m) % m;
    }
}
