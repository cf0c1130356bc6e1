using Microsoft.Data.Sqlite;

namespace Brinefolk.Engine.Tests.Storage;

// Runs the StoreWriter child, kills it with SIGKILL mid-write, and checks what survived.
public class StoreKillTests
{
    [Fact]
    public void A_killed_writer_leaves_an_intact_store_with_everything_committed()
    {
        using var dir = new TempDir();
        var dll = KilledWriter.Dll("Brinefolk.StoreWriter");
        var rng = new Random(1234);
        var lastCounter = 0;

        for (var cycle = 0; cycle < 3; cycle++)
        {
            // Let it run long enough for a few commits, then kill at an arbitrary moment.
            var run = KilledWriter.Run(dll, [dir.Path, "0.5"], commits: 2, killAfterMs: rng.Next(100, 900));
            var startedAt = run.Ready;
            Assert.Equal(lastCounter, startedAt); // it resumed from what the last run left on disk
            var committed = run.Max("committed", startedAt);
            var setLongAgo = run.Max("set", startedAt, before: run.KilledAt - 1.5);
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
