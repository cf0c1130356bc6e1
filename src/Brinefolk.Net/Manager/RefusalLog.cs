using System.Globalization;
using Brinefolk.Engine;

namespace Brinefolk.Net;

/// <summary>
/// The server's refusals, at most one log line per connection, kind and second: the first refusal
/// of a kind is written at once, the ones after it within the second are counted and written as
/// one line with their count when the second is over (or the connection leaves).
/// </summary>
public sealed class RefusalLog
{
    private sealed class Entry
    {
        public required string Who;
        public required string Kind;
        public double LastLine = double.NegativeInfinity;
        public int Held;
        public string Reason = "";
        public bool Forgotten;
    }

    private readonly Dictionary<(string Who, string Kind), Entry> _entries = new();
    private readonly List<Entry> _holding = new();
    private readonly Func<double> _clock;

    public RefusalLog(Func<double> clock) => _clock = clock;

    /// <summary>Kinds remembered at most (refusals keyed by address could otherwise grow the table
    /// without bound); past it, everything not holding a count is forgotten.</summary>
    public int MaxEntries { get; set; } = 10_000;

    private void Prune()
    {
        var gone = new List<(string, string)>();
        foreach (var (key, e) in _entries)
        {
            if (e.Held == 0)
                gone.Add(key);
        }
        foreach (var key in gone)
        {
            _entries[key].Forgotten = true;
            _entries.Remove(key);
        }
    }

    /// <summary>Entries remembered now.</summary>
    public int Count => _entries.Count;

    /// <summary>Refusals noted since the start.</summary>
    public long Total { get; private set; }

    /// <summary>Lines written since the start.</summary>
    public long Lines { get; private set; }

    /// <summary>Counts one refusal of <paramref name="kind"/> for <paramref name="who"/> (a connection's
    /// label); <paramref name="reason"/> must already be safe to log.</summary>
    /// <param name="group">Refusals of one kind for different causes (out of reach, unknown type) each get
    /// their own line a second; give the fixed part of the cause here.</param>
    public void Note(string who, string kind, string reason, string? group = null)
    {
        object? cache = null;
        Note(ref cache, who, kind, reason, group);
    }

    /// <summary>As <see cref="Note(string, string, string)"/>, with a slot the caller keeps per
    /// connection and kind, so a flood of refusals skips the table lookup.</summary>
    public void Note(ref object? cache, string who, string kind, string reason, string? group = null)
    {
        Total++;
        if (cache is not Entry e || e.Forgotten)
        {
            string key = group is null ? kind : kind + "\u0001" + group;
            if (!_entries.TryGetValue((who, key), out e!))
            {
                if (_entries.Count >= MaxEntries)
                    Prune();
                e = new Entry { Who = who, Kind = kind };
                _entries[(who, key)] = e;
            }
            cache = e;
        }
        double now = _clock();
        if (now - e.LastLine >= 1.0 || now < e.LastLine)
        {
            int n = e.Held + 1;
            e.Held = 0;
            e.LastLine = now;
            Write(e, n, reason);
            return;
        }
        if (e.Held++ == 0)
            _holding.Add(e);
        e.Reason = reason;
    }

    /// <summary>Writes the counts whose second is over; cheap when nothing is held.</summary>
    public void Flush()
    {
        if (_holding.Count == 0)
            return;
        double now = _clock();
        for (int i = _holding.Count - 1; i >= 0; i--)
        {
            var e = _holding[i];
            if (now - e.LastLine < 1.0 && now >= e.LastLine)
                continue;
            WriteHeld(e, now);
            _holding.RemoveAt(i);
        }
    }

    /// <summary>Writes what is held for a connection that is leaving and forgets it.</summary>
    public void Forget(string who)
    {
        double now = _clock();
        for (int i = _holding.Count - 1; i >= 0; i--)
        {
            if (_holding[i].Who != who)
                continue;
            WriteHeld(_holding[i], now);
            _holding.RemoveAt(i);
        }
        List<(string, string)>? gone = null;
        foreach (var key in _entries.Keys)
        {
            if (key.Who == who)
                (gone ??= new()).Add(key);
        }
        if (gone != null)
        {
            foreach (var key in gone)
            {
                _entries[key].Forgotten = true;
                _entries.Remove(key);
            }
        }
    }

    private void WriteHeld(Entry e, double now)
    {
        int n = e.Held;
        e.Held = 0;
        if (n == 0)
            return;
        Lines++;
        Log.Warn($"Server: refused {n} more {e.Kind} from {e.Who} in the last {Math.Max(now - e.LastLine, 0):0.0} s: {e.Reason}.");
        e.LastLine = now;
    }

    private void Write(Entry e, int n, string reason)
    {
        Lines++;
        Log.Warn(n == 1
            ? $"Server: refused {e.Kind} from {e.Who}: {reason}."
            : $"Server: refused {n.ToString(CultureInfo.InvariantCulture)} {e.Kind} from {e.Who} in the last second: {reason}.");
    }
}
