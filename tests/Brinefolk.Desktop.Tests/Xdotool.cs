using System.Diagnostics;
using System.Globalization;

namespace Brinefolk.Desktop.Tests;

/// <summary>Drives a real game window through xdotool, the way a player's keyboard and mouse would.</summary>
internal static class Xdotool
{
    public static void Run(params string[] args)
    {
        var r = Executables.Run("xdotool", args, TimeSpan.FromSeconds(30));
        Assert.True(r.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + r);
    }

    /// <summary>The game's window, found by the process id so another test's window is never picked.</summary>
    public static string FindWindow(Process p)
    {
        var found = Executables.Run("xdotool", ["search", "--all", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Brinefolk$"],
            TimeSpan.FromSeconds(30));
        var window = found.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(window is null, "no Brinefolk window: " + found);
        return window!;
    }
}
