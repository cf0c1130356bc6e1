namespace Brinefolk.Engine;

/// <summary>Where the game keeps what it writes: preferences, saves.</summary>
public static class DataDirectory
{
    public const string AppFolder = "brinefolk";

    /// <summary>
    /// The override if given, else $XDG_DATA_HOME/brinefolk, else ~/.local/share/brinefolk.
    /// Does not create the folder.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overrideDir, Func<string, string?> env, string? home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
            return Path.GetFullPath(overrideDir);

        // A relative XDG_DATA_HOME is invalid by the XDG rules and would depend on the working dir.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, AppFolder);

        if (string.IsNullOrWhiteSpace(home))
            home = env("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
            return Path.Combine(Path.GetTempPath(), AppFolder);
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
