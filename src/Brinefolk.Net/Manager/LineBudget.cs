using Brinefolk.Engine;

namespace Brinefolk.Net;

/// <summary>
/// A few routine lines a second per address (connected, disconnected ...); past that they are counted
/// and the count is written once the second is over. A stream of handshakes from one address then
/// costs the log a handful of lines a second, not two per handshake.
/// </summary>
internal sealed class LineBudget
{
    private sealed class Window
    {
        public double Start;
        public int Written;
        public int Held;
    }

    private readonly Dictionary<string, Window> _byAddress = new(StringComparer.Ordinal);
    private readonly List<string> _holding = new();
    private readonly Func<double> _clock;

    public LineBudget(Func<double> clock) => _clock = clock;

    public int LinesPerSecond { get; set; } = 5;

    public int MaxAddresses { get; set; } = 10_000;

    public void Info(string address, string line)
    {
        double now = _clock();
        if (!_byAddress.TryGetValue(address, out var w))
        {
            if (_byAddress.Count >= MaxAddresses)
                Prune();
            w = new Window { Start = now };
            _byAddress[address] = w;
        }
        if (now - w.Start >= 1.0 || now < w.Start)
        {
            WriteHeld(address, w);
            w.Start = now;
            w.Written = 0;
        }
        if (w.Written < LinesPerSecond)
        {
            w.Written++;
            Log.Info(line);
            return;
        }
        if (w.Held++ == 0)
            _holding.Add(address);
    }

    public void Flush()
    {
        if (_holding.Count == 0)
            return;
        double now = _clock();
        for (int i = _holding.Count - 1; i >= 0; i--)
        {
            if (!_byAddress.TryGetValue(_holding[i], out var w))
            {
                _holding.RemoveAt(i);
                continue;
            }
            if (now - w.Start < 1.0 && now >= w.Start)
                continue;
            string address = _holding[i];
            _holding.RemoveAt(i);
            WriteHeld(address, w);
        }
    }

    private void WriteHeld(string address, Window w)
    {
        if (w.Held == 0)
            return;
        Log.Info($"Server: {w.Held} more connection lines from {address} held back in the last second.");
        w.Held = 0;
        _holding.Remove(address);
    }

    private void Prune()
    {
        var idle = _byAddress.Where(kv => kv.Value.Held == 0).Select(kv => kv.Key).ToList();
        foreach (var a in idle)
            _byAddress.Remove(a);
    }
}
