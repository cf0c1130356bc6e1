using System.Diagnostics;
using System.Globalization;

namespace Brinefolk.Bench;

public interface IBenchSuite
{
    string Name { get; }

    void Run(BenchContext ctx);
}

public sealed class BenchContext(bool quick)
{
    private readonly Dictionary<string, double> results = new(StringComparer.Ordinal);

    /// <summary>Quick mode: every suite finishes in under a minute.</summary>
    public bool Quick { get; } = quick;

    public IReadOnlyDictionary<string, double> Results => results;

    /// <summary>
    /// Keeps the game's log off the console while a suite runs, so only the figures are printed;
    /// the console comes back when the returned scope is disposed.
    /// </summary>
    public static IDisposable QuietLog()
    {
        var scope = new QuietLogScope(Brinefolk.Engine.Log.ConsoleEnabled);
        Brinefolk.Engine.Log.ConsoleEnabled = false;
        return scope;
    }

    private sealed class QuietLogScope(bool wasEnabled) : IDisposable
    {
        public void Dispose() => Brinefolk.Engine.Log.ConsoleEnabled = wasEnabled;
    }

    /// <summary>Prints <c>name: value</c> at once.</summary>
    public void Report(string name, double value)
    {
        results[name] = value;
        Console.WriteLine($"{name}: {value.ToString("0.###", CultureInfo.InvariantCulture)}");
        Console.Out.Flush();
    }

    /// <summary>
    /// Median time of one call of <paramref name="action"/> in microseconds: <paramref name="warmup"/> calls first,
    /// then <paramref name="samples"/> timings of <paramref name="batch"/> calls each.
    /// </summary>
    public static double MedianMicros(Action action, int samples = 31, int batch = 1, int warmup = 10)
    {
        ArgumentNullException.ThrowIfNull(action);
        samples = Math.Max(1, samples);
        batch = Math.Max(1, batch);
        for (int i = 0; i < warmup; i++)
        {
            action();
        }

        var times = new double[samples];
        for (int s = 0; s < samples; s++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int b = 0; b < batch; b++)
            {
                action();
            }

            times[s] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / batch;
        }

        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Bytes allocated on this thread per call, averaged over <paramref name="calls"/> calls after a warm-up.</summary>
    public static double AllocatedBytesPerCall(Action action, int calls = 100, int warmup = 10)
    {
        for (int i = 0; i < warmup; i++)
        {
            action();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++)
        {
            action();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
