using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;

namespace Brinefolk.Sdk;

/// <summary>
/// The outside services of one context: adverts, analytics, attribution, rating, connectivity and the
/// reward calendar, built from the settings file of the data directory. Running as a program they are
/// made on first use; tests install their own with <see cref="Install"/>.
/// </summary>
public sealed class SdkServices
{
    private SdkServices(GameContext ctx, SdkSettings settings, string? dataDir, ICalendarClock? clock)
    {
        Settings = settings;
        DataDir = dataDir;
        Ads = new AdProvider(ctx, settings.AdFailures, settings.AdLoadSeconds, settings.AdSeconds);
        Analytics = new Analytics(dataDir);
        Connectivity = new Connectivity
        {
            Override = settings.Connectivity switch
            {
                "online" => Reachability.ReachableViaNetwork,
                "offline" => Reachability.NotReachable,
                _ => null,
            },
        };
        Calendar = new RewardCalendar(clock, settings.CalendarIntervalSeconds);
    }

    public SdkSettings Settings { get; }
    public string? DataDir { get; }
    public AdProvider Ads { get; }
    public Analytics Analytics { get; }
    public Attribution Attribution { get; } = new();
    public RatingPrompt Rating { get; } = new();
    public Connectivity Connectivity { get; }
    public RewardCalendar Calendar { get; }

    /// <summary>Opens a web address in the system browser; null when none can be started.</summary>
    public Func<string, bool>? OpenAddress { get; set; } = BrowserLauncher.TryOpen;

    public static SdkServices Install(GameContext ctx, SdkSettings settings, string? dataDir = null, ICalendarClock? clock = null)
    {
        var s = new SdkServices(ctx, settings, dataDir, clock);
        ctx.Services.Set(s);
        return s;
    }

    /// <summary>
    /// The installed services; in a program run (the command line is known) they are made from the data
    /// directory on first use. Null in a bare context: nothing outside is there.
    /// </summary>
    public static SdkServices? For(GameContext ctx)
    {
        if (ctx.Services.TryGet<SdkServices>(out var s))
            return s;
        if (!ctx.Services.TryGet<HostOptions>(out var options))
            return null;
        string? dir = null;
        try
        {
            dir = DataDirectory.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            Log.Warn($"sdk: no data directory ({e.Message}); settings are the defaults");
        }

        var settings = SdkSettings.Load(dir);
        if (SdkSettings.ParseFailures(options.AdFailures) is { } f)
            settings.AdFailures = f;
        if (settings.AdFailures != AdFailures.None)
            Log.Info($"ads: adverts are set to fail ({settings.AdFailures})");
        return Install(ctx, settings, dir);
    }
}

/// <summary>xdg-open for addresses; never run where there is no desktop to show them.</summary>
public static class BrowserLauncher
{
    public static bool TryOpen(string address)
    {
        if (!SdkSettings.IsHttpUrl(address))
            return false;
        var tool = FindOnPath("xdg-open");
        if (tool == null)
            return false;
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(tool) { UseShellExecute = false };
            // One argument, never through a shell.
            psi.ArgumentList.Add(address);
            using var p = System.Diagnostics.Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"links: xdg-open could not start: {e.Message}");
            return false;
        }
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p))
                return p;
        }

        return null;
    }
}
