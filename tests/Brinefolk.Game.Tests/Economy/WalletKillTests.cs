using Brinefolk.Engine;

namespace Brinefolk.Game.Tests.Economy;

// Runs the WalletWriter child, kills it with SIGKILL while it earns coins, and checks the wallet on disk.
public class WalletKillTests
{
    [Fact]
    public void A_game_killed_right_after_wallet_changes_loses_nothing_older_than_a_second()
    {
        using var dir = new TempDir();
        var dll = KilledWriter.Dll("Brinefolk.WalletWriter");
        var onDisk = 100; // a fresh wallet

        for (var cycle = 0; cycle < 2; cycle++)
        {
            // Kill between commits, at a different moment each cycle.
            var run = KilledWriter.Run(dll, [dir.Path], commits: 3, killAfterMs: 150 + cycle * 400);
            Assert.Equal(onDisk, run.Ready);
            var committed = run.Max("committed", onDisk);
            var earnedLongAgo = run.Max("set", onDisk, before: run.KilledAt - 1.0);
            var lastEarned = run.Max("set", onDisk);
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
