using System.Globalization;

namespace Brinefolk.Net;

/// <summary>
/// A budget of commands per connection and kind: a token bucket that refills at
/// <see cref="PerSecond"/> up to <see cref="Burst"/>. Several commands may share one rate (placing
/// and breaking draw on the same budget). Declare one as a static field and give it to the calls
/// with <c>new("CmdPlaceVoxel", ...) { Rate = BuildRate }</c>; the server refuses a command over
/// budget before reading its arguments and counts it in its refusal log.
/// </summary>
public sealed class CallRate
{
    private static int s_count;

    public CallRate(string kind, double perSecond, double burst)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        if (!double.IsFinite(perSecond) || perSecond <= 0)
            throw new ArgumentOutOfRangeException(nameof(perSecond), "a rate needs a positive number per second");
        if (!double.IsFinite(burst) || burst < 1)
            throw new ArgumentOutOfRangeException(nameof(burst), "a burst holds at least one command");
        Kind = kind;
        PerSecond = perSecond;
        Burst = burst;
        Index = Interlocked.Increment(ref s_count) - 1;
        Reason = "more than " + perSecond.ToString("0.#", CultureInfo.InvariantCulture) + " per second";
    }

    /// <summary>Name in log lines, e.g. "build".</summary>
    public string Kind { get; }

    public double PerSecond { get; }

    public double Burst { get; }

    internal int Index { get; }

    internal string Reason { get; }

    /// <summary>"build commands": how refusals of this budget are named in the log.</summary>
    internal string LogKind => _logKind ??= Kind + " commands";

    private string? _logKind;

    public override string ToString() => $"{Kind} ({PerSecond:0.#}/s, burst {Burst:0.#})";
}

/// <summary>One connection's budget for one <see cref="CallRate"/>.</summary>
internal struct TokenBucket
{
    private double _tokens;
    private double _stamp;
    private bool _started;

    public bool TryTake(CallRate rate, double now)
    {
        if (!_started)
        {
            _started = true;
            _tokens = rate.Burst;
            _stamp = now;
        }
        else if (now > _stamp)
        {
            _tokens = Math.Min(rate.Burst, _tokens + (now - _stamp) * rate.PerSecond);
            _stamp = now;
        }
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}
