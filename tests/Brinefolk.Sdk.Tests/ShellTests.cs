/*
 * Checks four separate parts of the SDK: finding a default route, the analytics log, reading
 * settings and the tracking consent prompt. The first three get their surroundings as arguments,
 * namely route tables as text with a callback for the interface state, a temporary directory with
 * a fixed time, and a JSON string, so they need no game context. Only the consent prompt runs
 * inside a Bench. The tests share no state beyond the Route header.
 */
using System.Text.Json;
using Brinefolk.Engine;

namespace Brinefolk.Sdk.Tests;

public class ShellTests
{
    /// <summary>
    /// The header line of the kernel's IPv4 route table. Used without rows it is a table with no
    /// routes, which leaves the IPv6 text alone to decide the result.
    /// </summary>
    private const string Route =
        "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";

    /// <summary>
    /// Flags is a hexadecimal bit set in which 1 means up and 2 means gateway: 0003 has both, while
    /// 0002 lacks the up bit and is refused. A default route has destination and mask 00000000. The
    /// state "unknown" is accepted for wg0 but not for lo.
    /// </summary>
    [Theory]
    [InlineData("eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0\n", "up", true)]
    [InlineData("eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0\n", "down", false)]
    [InlineData("eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\n", "up", false)] // no default route
    [InlineData("eth0\t00000000\t010200C0\t0002\t0\t0\t0\t00000000\t0\t0\t0\n", "up", false)] // route not up
    [InlineData("lo\t00000000\t00000000\t0001\t0\t0\t0\t00000000\t0\t0\t0\n", "unknown", false)]
    [InlineData("wg0\t00000000\t00000000\t0001\t0\t0\t0\t00000000\t0\t0\t0\n", "unknown", true)]
    public void Reachability_comes_from_a_default_route_on_a_live_interface(string rows, string state, bool reachable)
    {
        // The state ends in a newline, as a line read from a file would, so the comparison has to
        // cope with it.
        Assert.Equal(reachable, Connectivity.HasDefaultRoute(Route + rows, null, _ => state + "\n"));
    }

    [Fact]
    public void An_ipv6_default_route_counts_but_the_kernels_unreachable_one_on_lo_does_not()
    {
        const string real = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fd000000000000000000000000000001 00000400 00000002 00000000 00000003     eth0\n";
        // The flags, the field before the interface name, are 00200200 here and lack the up bit
        // that 00000003 has above. The callback still answers "up", so the refusal must come from
        // the route itself.
        const string blackhole = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo\n";
        Assert.True(Connectivity.HasDefaultRoute(Route, real, _ => "up"));
        Assert.False(Connectivity.HasDefaultRoute(Route, blackhole, _ => "up"));
        Assert.False(Connectivity.HasDefaultRoute(null, null, _ => "up"));
    }

    [Fact]
    public void Analytics_appends_one_escaped_json_line_per_event()
    {
        var dir = Directory.CreateTempSubdirectory("brinefolk-analytics-");
        try
        {
            var a = new Analytics(dir.FullName, () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
            a.Initialize();
            a.Progression("DAILY_REWARD_CLAIMED 3");
            a.Progression("金币 \"quoted\"\n");
            var lines = File.ReadAllLines(Path.Combine(dir.FullName, Analytics.FileName));
            // Initialize writes a line of its own, so the two events make three and lines[2] is
            // the quoted one. An unescaped newline in that event would make a fourth.
            Assert.Equal(3, lines.Length);
            using var doc = JsonDocument.Parse(lines[2]);
            Assert.Equal("金币 \"quoted\"\n", doc.RootElement.GetProperty("event").GetString());
            Assert.Equal("complete", doc.RootElement.GetProperty("status").GetString());
            Assert.Equal("2026-01-02T03:04:05.000Z", doc.RootElement.GetProperty("time").GetString());
            // Recent holds the progression events in order, without the line that Initialize
            // wrote.
            Assert.Equal(["DAILY_REWARD_CLAIMED 3", "金币 \"quoted\"\n"], a.Recent);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Settings_take_good_values_and_name_bad_fields_without_their_values()
    {
        const string key = "AAAAbbbb-_-secretsecretsecret";
        var s = new SdkSettings();
        using var log = Log.Capture();
        // With two dollar signs, only double braces insert a value, so the single braces stay
        // plain JSON.
        s.Apply($$"""
            {
              "adSdkKey": "{{key}}",
              "interstitialAdUnitId": "0123456789abcdef",
              "rewardedAdUnitId": "NOT-HEX-{{key}}",
              "reportEndpoint": "file:///etc/passwd",
              "adFailures": "display",
              "adSeconds": -4,
              "mystery": 1
            }
            """);
        Assert.Equal(key, s.AdSdkKey);
        Assert.Equal("0123456789abcdef", s.InterstitialAdUnitId);
        Assert.Equal("", s.RewardedAdUnitId);
        Assert.Equal("", s.ReportEndpoint);
        Assert.Equal(AdFailures.Display, s.AdFailures);
        Assert.Equal(5f, s.AdSeconds);
        Assert.True(log.Contains("'rewardedAdUnitId'"));
        Assert.True(log.Contains("'reportEndpoint'"));
        Assert.True(log.Contains("unknown field 'mystery'"));
        // The key also sits inside the refused rewarded id, so a log line quoting the bad value
        // would contain "secret" and fail here.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("secret", StringComparison.Ordinal));

        s.Apply("{ not json");
        Assert.True(log.Contains("not valid JSON"));
    }

    [Fact]
    public void The_consent_prompt_asks_once_and_remembers_the_answer()
    {
        using var b = new Bench();
        var att = new Attribution();
        var answers = new List<int>();
        att.RequestTrackingAuthorization(answers.Add);
        Assert.True(att.Prompt!.IsOpen);
        att.Prompt.Buttons[0].OnClick.Invoke(); // ask not to track
        Assert.Equal([Attribution.Denied], answers);
        // No button is pressed this time: the second answer has to arrive from the remembered
        // choice during the call.
        att.RequestTrackingAuthorization(answers.Add);
        Assert.Equal([Attribution.Denied, Attribution.Denied], answers);
        Assert.Equal(Attribution.Denied, att.TrackingAuthorizationStatus);
    }
}
