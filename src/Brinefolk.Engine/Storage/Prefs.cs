namespace Brinefolk.Engine;

/// <summary>
/// Game-facing access to the current context's <see cref="PreferencesStore"/>. With no store set up
/// (a bare test context) reads give the default and writes are dropped, each noted once in the log.
/// </summary>
public static class Prefs
{
    public static int GetInt(string key, int defaultValue = 0) => Store()?.GetInt(key, defaultValue) ?? defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Store()?.GetFloat(key, defaultValue) ?? defaultValue;
    public static string GetString(string key, string defaultValue = "") => Store()?.GetString(key, defaultValue) ?? defaultValue;
    public static bool HasKey(string key) => Store()?.HasKey(key) ?? false;
    public static void SetInt(string key, int value) => Store()?.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store()?.SetFloat(key, value);
    public static void SetString(string key, string value) => Store()?.SetString(key, value);
    public static void DeleteKey(string key) => Store()?.DeleteKey(key);
    public static void DeleteAll() => Store()?.DeleteAll();

    /// <summary>Commits unsaved changes now (they are also committed within a second on their own).</summary>
    public static void Save() => Store()?.Flush();

    /// <summary>
    /// Puts <paramref name="store"/> on <paramref name="ctx"/> and commits its changes from the end of
    /// every frame. The caller owns the store and disposes it at exit (which flushes).
    /// </summary>
    public static PreferencesStore Install(GameContext ctx, PreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        ArgumentNullException.ThrowIfNull(store);
        ctx.Services.Set(store);
        ctx.FrameEnded += () => store.Tick(ctx.Clock.UnscaledTime);
        return store;
    }

    [ThreadStatic] static GameContext? warnedFor;
    [ThreadStatic] static bool warnedNoContext;

    static PreferencesStore? Store()
    {
        var ctx = GameContext.CurrentOrNull;
        if (ctx != null && ctx.Services.TryGet<PreferencesStore>(out var store))
            return store;
        var first = ctx == null ? !warnedNoContext : !ReferenceEquals(warnedFor, ctx);
        if (first)
        {
            if (ctx == null)
                warnedNoContext = true;
            else
                warnedFor = ctx;
            Log.Warn("prefs: no preferences store on this context; using defaults and keeping nothing");
        }

        return null;
    }
}
