using System.Diagnostics;
using LiteNetLib;

namespace Brinefolk.Net.Transport;

/// <summary>
/// The transport library's own messages, taken off its threads and written through our log from
/// the polling thread, a few a second at most: a peer sending junk datagrams makes the library
/// complain once per datagram, which must not turn into a line per datagram.
/// </summary>
public static class LiteNetLogSink
{
    /// <summary>Library messages written per second; the rest are counted and reported as one line.</summary>
    public const int LinesPerSecond = 5;

    private sealed class Sink : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) => Take(level, str, args);
    }

    private static readonly object s_lock = new();
    private static readonly Queue<(NetLogLevel Level, string Text)> s_queue = new();
    private static double s_windowStart = double.NegativeInfinity;
    private static int s_inWindow;
    private static long s_heldBack;
    private static long s_total;
    private static int s_installed;
    private static readonly double s_tick = 1.0 / Stopwatch.Frequency;

    /// <summary>Seconds on a monotonic clock.</summary>
    public static double Seconds() => Stopwatch.GetTimestamp() * s_tick;

    /// <summary>Library messages seen since the start, written or not.</summary>
    public static long Total => Interlocked.Read(ref s_total);

    /// <summary>Routes the library's messages here (once per process; every transport calls it).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
            NetDebug.Logger = new Sink();
    }

    internal static void Take(NetLogLevel level, string format, object[]? args)
    {
        Interlocked.Increment(ref s_total);
        double now = Seconds();
        lock (s_lock)
        {
            if (now - s_windowStart >= 1.0)
            {
                s_windowStart = now;
                s_inWindow = 0;
            }
            if (s_inWindow >= LinesPerSecond || s_queue.Count >= 4 * LinesPerSecond)
            {
                s_heldBack++;
                return;
            }
            s_inWindow++;
            string text;
            try
            {
                text = args is { Length: > 0 } ? string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args) : format;
            }
            catch (FormatException)
            {
                text = format;
            }
            s_queue.Enqueue((level, text));
        }
    }

    /// <summary>Writes what the library said since the last call; run on the thread that polls.</summary>
    public static void Drain()
    {
        if (s_queue.Count == 0 && Interlocked.Read(ref s_heldBack) == 0)
            return;
        (NetLogLevel, string)[] lines;
        long held = 0;
        lock (s_lock)
        {
            lines = s_queue.ToArray();
            s_queue.Clear();
            // The count of held-back messages goes out once its second is over.
            if (s_heldBack > 0 && Seconds() - s_windowStart >= 1.0)
            {
                held = s_heldBack;
                s_heldBack = 0;
            }
        }
        foreach (var (level, text) in lines)
        {
            string line = "Transport: " + LogText.Escape(text, 300);
            if (level == NetLogLevel.Error)
                NetLog.Error(line);
            else
                NetLog.Warn(line);
        }
        if (held > 0)
            NetLog.Warn($"Transport: {held} more transport messages held back in the last second.");
    }
}
