using System.Diagnostics;
using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Game;

namespace Brinefolk.WalletWriter;

// Earns a coin every frame through the wallet, as the game does, until it is killed, and says on stdout:
//   "ready N"      the coin count it started from (what the last run left on disk)
//   "set N"        every ~50 ms: the coin count just earned (not yet committed)
//   "committed N"  after each commit of the store
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Brinefolk.WalletWriter DIR");
            return 2;
        }

        Log.ConsoleEnabled = false;
        using var ctx = new GameContext("wallet");
        using var store = Prefs.Install(ctx, PreferencesStore.Open(args[0]));
        using var _ = ctx.MakeCurrent();
        pocketMainMenu.coinCount = StoredKeys.Coins.Get(pocketMainMenu.coinCount);
        Console.WriteLine("ready " + Wallet.Coins.ToString(CultureInfo.InvariantCulture));
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var lastReport = 0.0;
        var commits = store.CommitCount;
        while (true)
        {
            Wallet.Add(1);
            var now = clock.Elapsed.TotalSeconds;
            ctx.Step(now - last);
            last = now;
            if (store.CommitCount != commits)
            {
                commits = store.CommitCount;
                Console.WriteLine("committed " + StoredKeys.Coins.Get().ToString(CultureInfo.InvariantCulture));
            }

            if (now - lastReport >= 0.05)
            {
                lastReport = now;
                Console.WriteLine("set " + Wallet.Coins.ToString(CultureInfo.InvariantCulture));
            }

            Thread.Sleep(2);
        }
    }
}
