using System.Diagnostics;
using System.Globalization;
using Brinefolk.Engine;

namespace Brinefolk.StoreWriter;

// Writes preferences as fast as it can until it is killed, and says on stdout what it knows is safe:
//   "set N"        every ~50 ms: the counter value just written (not yet committed)
//   "committed N"  after each commit: every write up to counter N is on disk
// Each write i sets counter = i, "k{i % 64}" = i, "f{i % 8}" = i / 2 and "s{i % 16}" = "v{i}", so a
// reader can check the store holds exactly a prefix of the writes.
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: Brinefolk.StoreWriter DIR [FLUSH_DELAY_SECONDS]");
            return 2;
        }

        var delay = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0.5;
        var store = PreferencesStore.Open(args[0]);
        store.FlushDelay = delay;
        var clock = Stopwatch.StartNew();
        var i = store.GetInt("counter");
        var commits = store.CommitCount;
        var lastSetReport = 0.0;
        Console.Out.Flush();
        Console.WriteLine("ready " + i.ToString(CultureInfo.InvariantCulture));
        while (true)
        {
            i++;
            store.SetInt("counter", i);
            store.SetInt("k" + (i % 64).ToString(CultureInfo.InvariantCulture), i);
            store.SetFloat("f" + (i % 8).ToString(CultureInfo.InvariantCulture), i / 2f);
            store.SetString("s" + (i % 16).ToString(CultureInfo.InvariantCulture), "v" + i.ToString(CultureInfo.InvariantCulture));
            var now = clock.Elapsed.TotalSeconds;
            store.Tick(now);
            if (store.CommitCount != commits)
            {
                commits = store.CommitCount;
                Console.WriteLine("committed " + i.ToString(CultureInfo.InvariantCulture));
            }

            if (now - lastSetReport >= 0.05)
            {
                lastSetReport = now;
                Console.WriteLine("set " + i.ToString(CultureInfo.InvariantCulture));
            }

            if (i % 16 == 0)
                Thread.Sleep(1);
        }
    }
}
