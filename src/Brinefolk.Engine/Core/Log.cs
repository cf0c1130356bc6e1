/*
 * Carries each log line to the captures and sinks of the current context, or to the calling
 * thread's own captures when there is none, and then to the console if its level passes. Log.Write
 * is the entry point and LogSinks.Deliver does the fan-out. A LogCapture is registered by
 * Log.Capture and collects lines until Dispose takes it out again. LogSinks replaces its arrays
 * under a lock and never edits them in place, so Deliver can read them without locking.
 */
using System.Text;

namespace Brinefolk.Engine;

/// <summary>
/// The order matters: the console filter compares levels by value, from least to most severe.
/// </summary>
public enum LogLevel
{
    Info,
    Warn,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => $"[{Level}] {Text}";
}

/// <summary>Lines go to the current context's sinks and to the process-wide console sink.</summary>
public static class Log
{
    private static readonly object ConsoleLock = new();

    // Captures made on a thread with no context (worker threads, bare unit tests).
    [ThreadStatic] private static List<LogCapture>? orphanCaptures;

    /// <summary>The console sink; tests and benches switch it off to keep output readable.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level the console sink prints.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warn(string text) => Write(LogLevel.Warn, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        text ??= string.Empty;
        var ctx = GameContext.CurrentOrNull;
        if (ctx != null)
        {
            ctx.Logs.Deliver(level, text);
        }
        else if (orphanCaptures is { Count: > 0 } list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                list[i].Add(level, text);
            }
        }

        // The level filters the console alone; captures and sinks have already received the line.
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            string prefix = level switch
            {
                LogLevel.Warn => "W ",
                LogLevel.Error => "E ",
                _ => "I ",
            };
            // For a context named Arena, a warning prints as "W [Arena] text"; without a context
            // or name the bracket is left out.
            string who = ctx?.Name is { Length: > 0 } n ? "[" + n + "] " : string.Empty;
            lock (ConsoleLock)
            {
                Console.Out.WriteLine(prefix + who + text);
            }
        }
    }

    /// <summary>Collects every line logged through the current context (or this thread when none) until disposed.</summary>
    public static LogCapture Capture()
    {
        var ctx = GameContext.CurrentOrNull;
        // The capture remembers its context, so Dispose unregisters it there even if another
        // context is current by then.
        var cap = new LogCapture(ctx);
        if (ctx != null)
        {
            ctx.Logs.AddCapture(cap);
        }
        else
        {
            (orphanCaptures ??= new List<LogCapture>()).Add(cap);
        }

        return cap;
    }

    /// <summary>
    /// Looks in the calling thread's list only, so a capture made without a context has to be
    /// disposed on the thread that made it.
    /// </summary>
    internal static void RemoveOrphan(LogCapture cap) => orphanCaptures?.Remove(cap);
}

public sealed class LogCapture : IDisposable
{
    private readonly GameContext? context;
    private readonly List<LogLine> lines = new();
    private bool disposed;

    internal LogCapture(GameContext? context) => this.context = context;

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines)
            {
                // Returns a copy, so callers can loop over it while other threads keep logging;
                // later lines do not show up in it.
                return lines.ToArray();
            }
        }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    /// <summary>
    /// Matching is case-sensitive, and a null level accepts any level.
    /// </summary>
    public bool Contains(string substring, LogLevel? level = null) =>
        Lines.Any(l => (level == null || l.Level == level) && l.Text.Contains(substring, StringComparison.Ordinal));

    /// <summary>Throws listing every Error line that contains none of the allowed substrings.</summary>
    public void AssertNoErrors(params string[] allowedSubstrings)
    {
        // With no allowed substrings, any Error line counts as unexpected.
        var bad = Lines.Where(l => l.Level == LogLevel.Error &&
                                   !allowedSubstrings.Any(a => l.Text.Contains(a, StringComparison.Ordinal))).ToList();
        if (bad.Count == 0)
        {
            return;
        }

        var sb = new StringBuilder("unexpected error lines:");
        foreach (var l in bad)
        {
            sb.Append('\n').Append(l.Text);
        }

        throw new InvalidOperationException(sb.ToString());
    }

    public void Clear()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }

    internal void Add(LogLevel level, string text)
    {
        lock (lines)
        {
            lines.Add(new LogLine(level, text));
        }
    }

    /// <summary>
    /// A second call does nothing. Collected lines stay readable afterwards.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (context != null)
        {
            context.Logs.RemoveCapture(this);
        }
        else
        {
            Log.RemoveOrphan(this);
        }
    }
}

/// <summary>Per-context log sinks.</summary>
public sealed class LogSinks
{
    /// <summary>
    /// Serialises changes to both arrays, so two registrations at once cannot overwrite each other.
    /// </summary>
    private readonly object gate = new();
    private Action<LogLevel, string>[] sinks = Array.Empty<Action<LogLevel, string>>();
    private LogCapture[] captures = Array.Empty<LogCapture>();

    public IDisposable Add(Action<LogLevel, string> sink)
    {
        lock (gate)
        {
            // Builds a new array, so a Deliver already under way finishes with the set it started
            // with.
            sinks = [.. sinks, sink];
        }

        return new Remover(() =>
        {
            lock (gate)
            {
                sinks = sinks.Where(s => s != sink).ToArray();
            }
        });
    }

    internal void AddCapture(LogCapture cap)
    {
        lock (gate)
        {
            captures = [.. captures, cap];
        }
    }

    internal void RemoveCapture(LogCapture cap)
    {
        lock (gate)
        {
            captures = captures.Where(c => c != cap).ToArray();
        }
    }

    internal void Deliver(LogLevel level, string text)
    {
        // The local copy of the reference keeps length and contents consistent if the field is
        // replaced during the loop.
        var c = captures;
        for (int i = 0; i < c.Length; i++)
        {
            c[i].Add(level, text);
        }

        // Sinks run after the captures, so a line is already recorded when a sink throws.
        var s = sinks;
        for (int i = 0; i < s.Length; i++)
        {
            try
            {
                s[i](level, text);
            }
            catch (Exception ex)
            {
                // A broken sink must not take the game down; the console still has the line.
                Console.Error.WriteLine("log sink failed: " + ex.Message);
            }
        }
    }

    private sealed class Remover(Action remove) : IDisposable
    {
        private Action? remove = remove;

        public void Dispose()
        {
            remove?.Invoke();
            // Forgetting the action makes a repeated Dispose harmless.
            remove = null;
        }
    }
}
