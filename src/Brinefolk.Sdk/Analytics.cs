using System.Text;
using System.Text.Json;
using Brinefolk.Engine;

namespace Brinefolk.Sdk;

/// <summary>
/// Progression events as JSON lines in "analytics.jsonl" in the data directory (none written when
/// there is no data directory, as in tests); the last events are also kept in memory.
/// </summary>
public sealed class Analytics
{
    public const string FileName = "analytics.jsonl";
    private const int Kept = 256;

    private readonly string? path;
    private readonly Func<DateTime> clock;
    private readonly List<string> recent = [];
    private bool warned;

    public Analytics(string? dataDir, Func<DateTime>? utcNow = null)
    {
        path = string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, FileName);
        clock = utcNow ?? (() => DateTime.UtcNow);
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Names of the events sent, oldest first (the last 256).</summary>
    public IReadOnlyList<string> Recent => recent;

    public string? FilePath => path;

    public void Initialize()
    {
        if (IsInitialized)
            return;
        IsInitialized = true;
        Write("initialise", "");
    }

    /// <summary>A progression event with status complete.</summary>
    public void Progression(string eventName)
    {
        if (recent.Count == Kept)
            recent.RemoveAt(0);
        recent.Add(eventName ?? "");
        Write("complete", eventName ?? "");
    }

    private void Write(string status, string name)
    {
        if (path == null)
            return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", clock().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("kind", "progression");
            w.WriteString("status", status);
            if (name.Length > 0) w.WriteString("event", name);
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        try
        {
            using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            f.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned)
            {
                warned = true;
                Log.Warn($"analytics: cannot append to {FileName}: {e.Message}; events are kept in memory only");
            }
        }
    }
}
