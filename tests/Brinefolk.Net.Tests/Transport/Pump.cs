/*
 * Drives transports by hand on the test's own thread. Step does one round of polling and flushing,
 * while Until and For repeat it with a 1 ms pause, the first until a condition holds and the
 * second for a fixed time.
 */
using System.Diagnostics;
using Brinefolk.Net.Transport;

namespace Brinefolk.Net.Tests.Transport;

internal static class Pump
{
    /// <summary>Polls and flushes the given ends until the condition holds; fails after the timeout.</summary>
    public static void Until(Func<bool> done, string what, ITransportServer? server, params ITransportClient[] clients) =>
        Until(done, what, TimeSpan.FromSeconds(15), server, clients);

    public static void Until(Func<bool> done, string what, TimeSpan timeout, ITransportServer? server, params ITransportClient[] clients)
    {
        var sw = Stopwatch.StartNew();
        // The condition is checked before the clock, so success in the last round counts even if
        // the timeout has just passed.
        while (!done())
        {
            if (sw.Elapsed > timeout)
                Assert.Fail($"timed out waiting for {what}");
            Step(server, clients);
            Thread.Sleep(1);
        }
    }

    /// <summary>Keeps polling for a while, for checks that something does not happen.</summary>
    public static void For(TimeSpan time, ITransportServer? server, params ITransportClient[] clients)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < time)
        {
            Step(server, clients);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The server polls first, so clients can pick up its replies in the same round. Flushing comes
    /// last to push out what the handlers sent while polling.
    /// </summary>
    public static void Step(ITransportServer? server, params ITransportClient[] clients)
    {
        server?.Poll();
        foreach (var c in clients)
            c.Poll();
        server?.Flush();
        foreach (var c in clients)
            c.Flush();
    }
}
