using System.Globalization;
using Brinefolk.Engine;

namespace Brinefolk.Sdk;

public enum Reachability
{
    NotReachable,
    ReachableViaNetwork,
}

/// <summary>
/// Whether the machine has a way to the internet, read from the kernel's routing tables: a default
/// route through an interface that is up and is not loopback. Nothing is ever sent to find out.
/// </summary>
public sealed class Connectivity
{
    private readonly Func<string, string?> readFile;

    public Connectivity(Func<string, string?>? readFile = null) => this.readFile = readFile ?? ReadOrNull;

    /// <summary>Pins the answer ("online"/"offline" in the settings, or tests); null reads the machine.</summary>
    public Reachability? Override { get; set; }

    public Reachability InternetReachability => Override ?? Probe();

    public bool IsReachable => InternetReachability != Reachability.NotReachable;

    public Reachability Probe() =>
        HasDefaultRoute(readFile("/proc/net/route"), readFile("/proc/net/ipv6_route"), i => readFile($"/sys/class/net/{i}/operstate"))
            ? Reachability.ReachableViaNetwork
            : Reachability.NotReachable;

    /// <summary>True when either table holds a default route on a live, non-loopback interface.</summary>
    internal static bool HasDefaultRoute(string? ipv4, string? ipv6, Func<string, string?> operstate)
    {
        foreach (var line in Lines(ipv4).Skip(1))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 8 || f[1] != "00000000" || f[7] != "00000000")
                continue;
            if (!int.TryParse(f[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var flags) || (flags & 1) == 0)
                continue;
            if (Live(f[0], operstate))
                return true;
        }

        foreach (var line in Lines(ipv6))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 10 || f[1] != "00" || f[0].Any(c => c != '0'))
                continue;
            if (!int.TryParse(f[8], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var flags) || (flags & 1) == 0)
                continue;
            // The kernel keeps an unreachable default (flag 0x200) on the loopback device.
            if ((flags & 0x200) != 0)
                continue;
            if (Live(f[9], operstate))
                return true;
        }

        return false;
    }

    private static bool Live(string iface, Func<string, string?> operstate)
    {
        if (iface == "lo" || iface.Contains('/') || iface.Contains(".."))
            return false;
        var state = operstate(iface)?.Trim();
        // Some virtual links (tunnels) report "unknown" while they carry traffic.
        return state is null or "up" or "unknown";
    }

    private static IEnumerable<string> Lines(string? text) =>
        text == null ? [] : text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"connectivity: cannot read {path}: {e.Message}");
            return null;
        }
    }
}
