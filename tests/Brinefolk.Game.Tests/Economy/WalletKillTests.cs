using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Game.Tests.Storage;

namespace Brinefolk.Game.Tests.Economy;

// Runs the WalletWriter child, kills it with SIGKILL while it earns coins, and checks the wallet on disk.
public class WalletKillTests
{
    private static string WriterDll()
    {
        // tests/Brinefolk.Game.Tests/bin/<Config>/net10.0/ -> tests/Brinefolk.WalletWriter/bin/<Config>/net10.0/
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = baseDir.Name;
        var config = baseDir.Parent!.Name;
        var testsDir = baseDir.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsDir, "Brinefolk.WalletWriter", "bin", config, tfm, "Brinefolk.WalletWriter.dll");
        Assert.True(File.Exists(dll), "WalletWriter not built at " + dll);
        return dll;
    }

    private sealed record Report(string Kind, int Value, double At);

    [Fact]
    public void A_game_killed_right_after_wallet_changes_loses_nothing_older_than_a_second()
    {
        using var dir = new TempDir();
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var dll = WriterDll();
        var onDisk = 100; // a fresh wallet

        for (var cycle = 0; cycle < 2; cycle++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add(dir.Path);
            var reports = new ConcurrentQueue<Report>();
            var clock = Stopwatch.StartNew();
            var ready = new ManualResetEventSlim();
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, e) =>
            {
                var parts = e.Data?.Split(' ');
                if (parts is { Length: 2 } && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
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
                var deadline = clock.Elapsed + TimeSpan.FromSeconds(30);
                while (reports.Count(r => r.Kind == "committed") < 3 && clock.Elapsed < deadline)
                    Thread.Sleep(20);
                Thread.Sleep(150 + cycle * 400); // kill between commits, at a different moment each cycle
            }
            finally
            {
                p.Kill(); // SIGKILL: no flush, no exit handlers
                Assert.True(p.WaitForExit(30_000), "writer did not die");
            }

            var killedAt = clock.Elapsed.TotalSeconds;
            var all = reports.ToArray();
            Assert.Equal(onDisk, all.Single(r => r.Kind == "ready").Value);
            var committed = all.Where(r => r.Kind == "committed").Select(r => r.Value).DefaultIfEmpty(onDisk).Max();
            var earnedLongAgo = all.Where(r => r.Kind == "set" && r.At < killedAt - 1.0).Select(r => r.Value).DefaultIfEmpty(onDisk).Max();
            var lastEarned = all.Where(r => r.Kind == "set").Select(r => r.Value).DefaultIfEmpty(onDisk).Max();
            Assert.True(committed > onDisk, "no commit was reported in cycle " + cycle);

            using var log = Log.Capture();
            using (var d = new Device(PreferencesStore.Open(dir.Path)))
            {
                Assert.Null(d.Store.MovedAsidePath);
                using var _ = d.Ctx.MakeCurrent();
                var coins = StoredKeys.Coins.Get();
                Assert.True(coins >= committed, $"cycle {cycle}: {coins} coins stored, below the committed {committed}");
                Assert.True(coins >= earnedLongAgo, $"cycle {cycle}: {coins} coins stored, lost coins earned over a second before the kill ({earnedLongAgo})");
                Assert.InRange(coins, committed, lastEarned + 1000); // never more than was earned (the last report may trail a little)
                onDisk = coins;
                d.Store.Dispose();
            }

            log.AssertNoErrors();
        }
    }
}
