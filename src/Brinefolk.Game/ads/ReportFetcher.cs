using System.Globalization;
using System.Text;
using System.Text.Json;
using Brinefolk.Engine;
using Brinefolk.Sdk;

namespace Brinefolk.Game;

/// <summary>
/// A developer's tool: when its scene starts it asks the advert network's revenue report for our
/// package and writes the day before yesterday's total (and the week's line) to the log. The address,
/// key and package id are settings; the key is sent only as a query value and never logged.
/// </summary>
public sealed class ReportFetcher : Component
{
    public const string WeekOfInterest = "2023-08-01";

    public string api_url = "";
    public string api_key = "";
    public string start_date = "2023-07-31";
    public string end_date = "2023-08-07";
    public string format_type = "json";
    public string columns = "day,country,application,package_name,estimated_revenue";
    public string report_type = "publisher";
    public string packageName = "";

    /// <summary>Today, for the day to sum (tests set it).</summary>
    public Func<DateTime>? today;

    /// <summary>The day summed, "yyyy-MM-dd".</summary>
    public string dayToSum = "";

    /// <summary>True once the request has come back (either way).</summary>
    public bool done;

    public readonly List<KeyValuePair<string, string>> parameters = [];

    public override void OnStart()
    {
        var settings = SdkServices.For(Context)?.Settings;
        if (settings != null)
        {
            if (api_url.Length == 0) api_url = settings.ReportEndpoint;
            if (api_key.Length == 0) api_key = settings.ReportApiKey;
            if (packageName.Length == 0) packageName = settings.PackageId;
        }

        dayToSum = (today?.Invoke() ?? DateTime.Now).Date.AddDays(-2).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        parameters.Clear();
        parameters.Add(new("api_key", api_key));
        parameters.Add(new("start", start_date));
        parameters.Add(new("end", end_date));
        parameters.Add(new("format", format_type));
        parameters.Add(new("columns", columns));

        if (!SdkSettings.IsHttpUrl(api_url))
        {
            Log.Warn("report: no usable report endpoint is set (reportEndpoint in sdk.settings); nothing fetched");
            done = true;
            return;
        }

        WebRequests.Get(Context, Address(), Received);
    }

    /// <summary>The request address: each value percent-encoded, names and order as they are.</summary>
    public Uri Address()
    {
        var sb = new StringBuilder(api_url);
        sb.Append(api_url.Contains('?', StringComparison.Ordinal) ? '&' : '?');
        for (int i = 0; i < parameters.Count; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(parameters[i].Key).Append('=').Append(Uri.EscapeDataString(parameters[i].Value));
        }

        return new Uri(sb.ToString());
    }

    private void Received(WebResult r)
    {
        done = true;
        if (!r.Success)
        {
            Log.Error("Error fetching data: " + Clean(r.Error));
            return;
        }

        Sum(r.Body);
    }

    /// <summary>Sums the report's entries of <see cref="dayToSum"/> and our package into the log.</summary>
    internal void Sum(string body)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body);
        }
        catch (JsonException)
        {
            Log.Warn("report: the reply is not JSON; no totals");
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("results", out var results)
                || results.ValueKind != JsonValueKind.Array)
            {
                Log.Warn("report: the reply has no \"results\" list; no totals");
                return;
            }

            double sum = 0;
            foreach (var e in results.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                    continue;
                if (Text(e, "day") == dayToSum && Text(e, "package_name") == packageName && Number(e, "estimated_revenue") is { } v)
                    sum += v;
                if (Text(e, "week") == WeekOfInterest)
                    Log.Info("Week Total Spend: " + Clean(Raw(e, "estimated_revenue")));
            }

            Log.Info("Daily Total Spend: " + sum.ToString("F5", CultureInfo.InvariantCulture));
            Log.Info("Yesterday: " + dayToSum);
        }
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static double? Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v))
            return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d))
            return d;
        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d))
            return d;
        return null;
    }

    private static string Raw(JsonElement e, string name) =>
        !e.TryGetProperty(name, out var v) ? "" : v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();

    // What the server sends goes to our log: no line breaks or control characters, and not too long.
    internal static string Clean(string s)
    {
        var sb = new StringBuilder(Math.Min(s.Length, 200));
        foreach (var c in s)
        {
            if (sb.Length >= 200) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? '?' : c);
        }

        return sb.ToString();
    }
}

/// <summary>
/// The report as a scene of its own, for the command line: it fetches, writes the totals to the log and
/// ends the run (brinefolk --scene RevenueReport --headless).
/// </summary>
public static class RevenueReportScene
{
    public const string Name = "RevenueReport";
    public const int BuildIndex = 75;

    public static void Build(Scene scene)
    {
        new SceneObject("Main Camera").AddComponent<Brinefolk.Engine.Rendering.Camera>();
        var fetcher = new SceneObject("ReportFetcher").AddComponent<ReportFetcher>();
        new SceneObject("ReportEnd").AddComponent<EndWhenReported>().fetcher = fetcher;
    }
}

/// <summary>Ends the run once the report has come back (either way).</summary>
public sealed class EndWhenReported : Component
{
    public ReportFetcher? fetcher;

    public override void OnUpdate()
    {
        if (fetcher is { done: true })
        {
            Log.Info("report: done");
            Context.RequestQuit();
            Enabled = false;
        }
    }
}
