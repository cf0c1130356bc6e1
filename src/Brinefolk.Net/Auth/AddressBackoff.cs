namespace Brinefolk.Net;

/// <summary>
/// Wrong passwords slow an address down: after the first the address waits 1 s before it may try
/// again, then 2, 4, 8 ... up to <see cref="MaxSeconds"/>. A right password, or a long quiet spell,
/// clears it. The server refuses connection requests from a waiting address outright.
/// </summary>
public sealed class AddressBackoff
{
    private readonly struct Entry(int fails, double until, double last)
    {
        public int Fails { get; } = fails;
        public double Until { get; } = until;
        public double Last { get; } = last;
    }

    private readonly Dictionary<string, Entry> _byAddress = new(StringComparer.Ordinal);

    public double BaseSeconds { get; set; } = 1;

    public double MaxSeconds { get; set; } = 60;

    /// <summary>An address with no wrong password for this long starts again from the first step.</summary>
    public double ForgetAfterSeconds { get; set; } = 600;

    /// <summary>Addresses remembered at most; the oldest go first (a spread of addresses cannot grow this without bound).</summary>
    public int MaxAddresses { get; set; } = 10_000;

    /// <summary>Records a wrong password; returns how long the address now waits.</summary>
    public double Fail(string address, double now)
    {
        int fails = 0;
        if (_byAddress.TryGetValue(address, out var e) && now - e.Last < ForgetAfterSeconds)
            fails = e.Fails;
        double wait = Math.Min(MaxSeconds, BaseSeconds * Math.Pow(2, Math.Min(fails, 30)));
        if (_byAddress.Count >= MaxAddresses && !_byAddress.ContainsKey(address))
            DropOldest();
        _byAddress[address] = new Entry(fails + 1, now + wait, now);
        return wait;
    }

    public void Succeed(string address) => _byAddress.Remove(address);

    /// <summary>True while the address must wait; <paramref name="secondsLeft"/> says for how long.</summary>
    public bool IsWaiting(string address, double now, out double secondsLeft)
    {
        secondsLeft = 0;
        if (_byAddress.Count == 0 || !_byAddress.TryGetValue(address, out var e) || now >= e.Until)
            return false;
        secondsLeft = e.Until - now;
        return true;
    }

    /// <summary>Wrong passwords counted for the address in its current run.</summary>
    public int FailuresOf(string address) => _byAddress.TryGetValue(address, out var e) ? e.Fails : 0;

    private void DropOldest()
    {
        string? oldest = null;
        double at = double.PositiveInfinity;
        foreach (var (k, v) in _byAddress)
        {
            if (v.Last < at)
            {
                at = v.Last;
                oldest = k;
            }
        }
        if (oldest != null)
            _byAddress.Remove(oldest);
    }
}
