namespace Brinefolk.Tests;

/// <summary>
/// Why a test cannot run on this machine, or null when it can. Facts built on these are reported as
/// skipped with the package to install, never as passed.
/// </summary>
public static class Needs
{
    /// <summary>The Debian package that brings each program a test starts; scripts/setup installs them all as root.</summary>
    private static readonly Dictionary<string, string> Packages = new(StringComparer.Ordinal)
    {
        ["xdotool"] = "xdotool",
        ["fc-match"] = "fontconfig",
        ["xvfb-run"] = "xvfb",
        ["xauth"] = "xauth",
    };

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, program)));

    public static string Install(string package) =>
        $"install the Debian package {package} (scripts/setup does when run as root)";

    /// <summary>The first of <paramref name="programs"/> missing from PATH, said with its package.</summary>
    public static string? Programs(params string[] programs)
    {
        foreach (var p in programs)
        {
            if (OnPath(p)) continue;
            return $"{p} is missing: " + Install(Packages.TryGetValue(p, out var package) ? package : p);
        }
        return null;
    }

    public static string? Display() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x720x24\" (scripts/test does)"
            : null;
}
