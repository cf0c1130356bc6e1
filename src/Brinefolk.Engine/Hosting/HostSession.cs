namespace Brinefolk.Engine.Hosting;

/// <summary>
/// What both executables open around their loop: the data directory, the stats file and the context's
/// loop. Failures come back as a message for the caller to print; nothing is left half-open.
/// </summary>
public sealed class HostSession : IDisposable
{
    private HostSession(GameContext context, HostOptions options, string dataDir, StatsWriter? stats, PreferencesStore prefs)
    {
        Prefs = prefs;
        Context = context;
        Options = options;
        DataDir = dataDir;
        Stats = stats;
        Loop = new HostLoop(context, options, stats);
    }

    public GameContext Context { get; }
    public HostOptions Options { get; }
    public string DataDir { get; }
    public StatsWriter? Stats { get; }
    public HostLoop Loop { get; }
    public PreferencesStore Prefs { get; }

    /// <summary>Live scene objects of the context (what the stats call "objects").</summary>
    public static int ObjectCount(GameContext context) => context.Objects.Count;

    public static HostSession? TryOpen(GameContext context, HostOptions options, out string error)
    {
        error = "";
        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot use the data directory '{options.DataDir ?? "(default)"}': {e.Message}";
            return null;
        }
        StatsWriter? stats = null;
        if (options.StatsPath is { } path)
        {
            try
            {
                stats = StatsWriter.Open(path, () => ObjectCount(context), Log.Warn);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"cannot write the stats file '{path}': {e.Message}";
                return null;
            }
        }
        // A store that cannot be opened is moved aside by the store itself; it never stops the game.
        var prefs = PreferencesStore.Open(dataDir);
        Engine.Prefs.Install(context, prefs);
        AudioRuntime.Install(context);
        if (!context.Services.TryGet<InputState>(out _)) context.Services.Set(new InputState());
        context.MaxDeltaTime = 1.0 / 3.0;
        // Scenes read their command-line overrides (view distance) from here.
        context.Services.Set(options);
        return new HostSession(context, options, dataDir, stats, prefs);
    }

    /// <summary>Flushes and closes what the session opened.</summary>
    public void Dispose()
    {
        using (Context.MakeCurrent())
        {
            Prefs.Dispose();
            Stats?.Dispose();
        }
    }
}
