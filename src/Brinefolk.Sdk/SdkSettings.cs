using System.Globalization;
using System.Text.Json;
using Brinefolk.Engine;

namespace Brinefolk.Sdk;

/// <summary>Which advert steps are made to fail, for trying the game's failure paths.</summary>
[Flags]
public enum AdFailures
{
    None = 0,
    Load = 1,
    Display = 2,
    Both = Load | Display,
}

/// <summary>
/// Keys, ad unit ids, addresses and the package id, read from "sdk.settings" (JSON) in the data
/// directory. None of these live in code and none are ever logged: a bad or missing entry is named
/// in the log by its field, never by its value.
/// </summary>
public sealed class SdkSettings
{
    public const string FileName = "sdk.settings";

    public string AdSdkKey { get; set; } = "";
    public string InterstitialAdUnitId { get; set; } = "";
    public string RewardedAdUnitId { get; set; } = "";
    public string AttributionAppToken { get; set; } = "";
    public string PrivacyPolicyUrl { get; set; } = "";
    public string ReportEndpoint { get; set; } = "";
    public string ReportApiKey { get; set; } = "";
    public string PackageId { get; set; } = "";
    public AdFailures AdFailures { get; set; }

    /// <summary>Seconds an advert of the stand-in network takes to load.</summary>
    public float AdLoadSeconds { get; set; } = 1.5f;

    /// <summary>Seconds an advert stays before it can be closed (interstitial) or pays (rewarded).</summary>
    public float AdSeconds { get; set; } = 5f;

    /// <summary>"auto" reads the machine's network state; "online" or "offline" pin it (for trying the warning).</summary>
    public string Connectivity { get; set; } = "auto";

    /// <summary>Seconds between the reward calendar's interval gifts.</summary>
    public double CalendarIntervalSeconds { get; set; } = 6 * 3600;

    /// <summary>Reads the settings file; a missing file gives the defaults, a bad one the defaults with a log line.</summary>
    public static SdkSettings Load(string? dataDir)
    {
        var s = new SdkSettings();
        if (string.IsNullOrEmpty(dataDir))
            return s;
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            Log.Info($"sdk: no {FileName} in the data directory; adverts use blank unit ids, no report endpoint");
            return s;
        }

        try
        {
            s.Apply(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sdk: cannot read {FileName}: {e.Message}; using defaults");
        }

        return s;
    }

    /// <summary>Applies a settings text; unknown fields and wrong types are logged by name and skipped.</summary>
    public void Apply(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Warn($"sdk: {FileName} is not valid JSON (line {((e.LineNumber ?? 0) + 1).ToString(CultureInfo.InvariantCulture)}); using defaults");
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"sdk: {FileName} is not a JSON object; using defaults");
                return;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "adSdkKey": Str(p, v => AdSdkKey = v, IsSdkKey); break;
                    case "interstitialAdUnitId": Str(p, v => InterstitialAdUnitId = v, IsUnitId); break;
                    case "rewardedAdUnitId": Str(p, v => RewardedAdUnitId = v, IsUnitId); break;
                    case "attributionAppToken": Str(p, v => AttributionAppToken = v, IsAppToken); break;
                    case "privacyPolicyUrl": Str(p, v => PrivacyPolicyUrl = v, IsHttpUrl); break;
                    case "reportEndpoint": Str(p, v => ReportEndpoint = v, IsHttpUrl); break;
                    case "reportApiKey": Str(p, v => ReportApiKey = v, IsSdkKey); break;
                    case "packageId": Str(p, v => PackageId = v, v => v.Length is > 0 and <= 200); break;
                    case "adFailures":
                        Str(p, v => AdFailures = ParseFailures(v)!.Value, v => ParseFailures(v) != null);
                        break;
                    case "connectivity": Str(p, v => Connectivity = v, v => v is "auto" or "online" or "offline"); break;
                    case "adLoadSeconds": Num(p, v => AdLoadSeconds = (float)v, 0, 600); break;
                    case "adSeconds": Num(p, v => AdSeconds = (float)v, 0, 600); break;
                    case "calendarIntervalSeconds": Num(p, v => CalendarIntervalSeconds = v, 1, 30 * 86400); break;
                    default:
                        Log.Warn($"sdk: {FileName} has an unknown field '{p.Name}'; ignored");
                        break;
                }
            }
        }
    }

    public static AdFailures? ParseFailures(string? v) => v switch
    {
        "none" => Sdk.AdFailures.None,
        "load" => Sdk.AdFailures.Load,
        "display" => Sdk.AdFailures.Display,
        "both" => Sdk.AdFailures.Both,
        _ => null,
    };

    private static void Str(JsonProperty p, Action<string> set, Func<string, bool> valid)
    {
        if (p.Value.ValueKind != JsonValueKind.String || !valid(p.Value.GetString()!))
        {
            Log.Warn($"sdk: {FileName} field '{p.Name}' has an unusable value; left at its default");
            return;
        }

        set(p.Value.GetString()!);
    }

    private static void Num(JsonProperty p, Action<double> set, double min, double max)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var v) || !double.IsFinite(v) || v < min || v > max)
        {
            Log.Warn($"sdk: {FileName} field '{p.Name}' must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; left at its default");
            return;
        }

        set(v);
    }

    // Keys: letters, digits, '-' and '_'.
    private static bool IsSdkKey(string v) => v.Length is > 0 and <= 256 && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static bool IsUnitId(string v) => v.Length == 16 && v.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    private static bool IsAppToken(string v) => v.Length == 12 && v.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c));

    public static bool IsHttpUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
