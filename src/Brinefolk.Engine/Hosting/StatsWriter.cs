using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brinefolk.Engine.Hosting;

/// <summary>
/// Extra fields for the stats lines. Later systems register their own counters here
/// (players, chunks, ...); readers run on the main thread while the host's context is current.
/// </summary>
public static class StatsFields
{
    private static readonly object Gate = new();
    private static (string Name, Func<double> Read)[] _fields = [];

    public static readonly IReadOnlyList<string> BuiltIn = ["t", "fps", "frame_ms_p50", "frame_ms_max", "objects"];

    /// <summary>Adds a field; refuses (returns false) a built-in or already registered name.</summary>
    public static bool Register(string name, Func<double> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        if (string.IsNullOrWhiteSpace(name) || BuiltIn.Contains(name)) return false;
        lock (Gate)
        {
            foreach (var f in _fields)
                if (f.Name == name) return false;
            _fields = [.. _fields, (name, read)];
            return true;
        }
    }

    public static bool Unregister(string name)
    {
        lock (Gate)
        {
            int before = _fields.Length;
            _fields = _fields.Where(f => f.Name != name).ToArray();
            return _fields.Length != before;
        }
    }

    internal static (string Name, Func<double> Read)[] Snapshot() => _fields;
}

/// <summary>Writes one JSON object per line about once a second: t, fps, frame_ms_p50, frame_ms_max, objects and registered fields.</summary>
public sealed class StatsWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _json;
    private readonly FrameTimes _frames = new();
    private readonly double _interval;
    private readonly Func<double> _objects;
    private readonly Action<string> _warn;
    private readonly HashSet<string> _failedFields = new(StringComparer.Ordinal);
    private readonly List<(string Name, Func<double> Read)> _own = [];
    private double _windowStart;
    private bool _disposed;

    public StatsWriter(Stream stream, Func<double> objectCount, Action<string>? warn = null, double intervalSeconds = 1.0)
    {
        _stream = stream;
        _objects = objectCount;
        _warn = warn ?? (_ => { });
        _interval = intervalSeconds;
        _json = new Utf8JsonWriter(_stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = true });
    }

    /// <summary>Opens (creates or truncates) the file; the caller reports failures.</summary>
    public static StatsWriter Open(string path, Func<double> objectCount, Action<string>? warn = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var fs = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new StatsWriter(fs, objectCount, warn);
    }

    public int LinesWritten { get; private set; }

    /// <summary>A field of this writer only (the static registry is for process-wide ones).</summary>
    public void AddField(string name, Func<double> read)
    {
        if (StatsFields.BuiltIn.Contains(name) || _own.Exists(f => f.Name == name))
            throw new ArgumentException($"stats field '{name}' already exists", nameof(name));
        _own.Add((name, read));
    }

    /// <summary>Records a frame ending at <paramref name="now"/> seconds since the run began; writes a line when a window is full.</summary>
    public void RecordFrame(double frameSeconds, double now)
    {
        if (_disposed || _failed) return;
        _frames.Add(frameSeconds * 1000.0);
        if (now - _windowStart >= _interval) WriteLine(now);
    }

    /// <summary>Writes what the current window holds (a run shorter than a second still gets its line), then flushes.</summary>
    public void Finish(double now)
    {
        if (_disposed || _failed) return;
        if (_frames.Count > 0) WriteLine(now);
    }

    /// <summary>Set once the file could not be written (disk full, removed); the run goes on without stats.</summary>
    public bool Failed => _failed;

    private bool _failed;

    private void WriteLine(double now)
    {
        try
        {
            WriteLineUnguarded(now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            _failed = true;
            _warn($"stats: cannot write any more lines ({e.Message}); the run goes on without them");
        }
    }

    private void WriteLineUnguarded(double now)
    {
        // Frame intervals, not wall time since the window opened: a window closed by a stop signal
        // a moment after it opened would otherwise report a burst.
        double span = _frames.TotalMs / 1000.0;
        double fps = span > 0 ? _frames.Count / span : 0;
        _json.Reset();
        _json.WriteStartObject();
        WriteNumber("t", Math.Round(now, 3));
        WriteNumber("fps", Math.Round(fps, 2));
        WriteNumber("frame_ms_p50", Math.Round(_frames.Median(), 3));
        WriteNumber("frame_ms_max", Math.Round(_frames.Max, 3));
        WriteField("objects", _objects);
        foreach (var f in StatsFields.Snapshot()) WriteField(f.Name, f.Read);
        foreach (var f in _own) WriteField(f.Name, f.Read);
        _json.WriteEndObject();
        _json.Flush();
        _stream.WriteByte((byte)'\n');
        _stream.Flush();
        LinesWritten++;
        _frames.Reset();
        _windowStart = now;
    }

    private void WriteField(string name, Func<double> read)
    {
        double v;
        try
        {
            v = read();
        }
        catch (Exception e)
        {
            if (_failedFields.Add(name)) _warn($"stats: field '{name}' failed: {e.Message}");
            v = double.NaN;
        }
        WriteNumber(name, v);
    }

    private void WriteNumber(string name, double v)
    {
        // JSON has no NaN or infinity; a broken counter shows as null rather than a broken line.
        if (double.IsFinite(v)) _json.WriteNumber(name, v);
        else _json.WriteNull(name);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _json.Dispose();
            _stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            if (!_failed) _warn($"stats: closing the file failed ({e.Message})");
        }
    }
}
