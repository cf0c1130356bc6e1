/*
 * Runs the revenue report fetcher against a small HTTP server on the loopback address and checks
 * what it requests and what it logs. CannedServer answers one connection from a background task,
 * while Fetch fills in the component's fields and pumps frames on the test thread until the
 * fetcher is done. The server's request line shows what was sent, and the captured log shows the
 * totals or the error. One rule runs through the tests: the key belongs in the query and must not
 * appear in the log. The last test goes through the report scene and its installed settings
 * instead of setting fields.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brinefolk.Engine;

namespace Brinefolk.Game.Tests.Ads;

public class ReportFetcherTests
{
    /// <summary>
    /// These characters pass through URL escaping unchanged, so the request line can be compared
    /// with the key as written.
    /// </summary>
    private const string Key = "K3y-_secretvalue";

    /// <summary>One canned HTTP reply on 127.0.0.1 (a free port); keeps the request line it saw.</summary>
    private sealed class CannedServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Kept so that Dispose can wait for the reply task to finish.
        /// </summary>
        private readonly Task serving;

        public CannedServer(int status, string body)
        {
            // Port 0 becomes a real port only once the listener has started, so Url is valid after
            // this call.
            listener.Start();
            serving = Task.Run(async () =>
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                RequestLine = await reader.ReadLineAsync() ?? "";
                // Reads the headers up to the blank line before answering; closing a socket with
                // unread input can reset the connection and lose the reply.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                // Encoded first because Content-Length counts bytes, not characters.
                var bytes = Encoding.UTF8.GetBytes(body);
                var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Server Error")}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(bytes);
            });
        }

        /// <summary>
        /// Written by the server task and empty until a request arrives, so read it only after the
        /// reply has come back.
        /// </summary>
        public string RequestLine { get; private set; } = "";

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/report";

        public void Dispose()
        {
            listener.Stop();
            // Stopping the listener makes a pending accept fail, and Wait wraps that failure in an
            // AggregateException. The wait is limited to 2 s so a stuck client can't hang the
            // test.
            try { serving.Wait(2000); } catch (AggregateException) { }
        }
    }

    /// <summary>
    /// The log capture is returned still open, and the caller must dispose it.
    /// </summary>
    private static (LogCapture, ReportFetcher) Fetch(Device d, string url)
    {
        var log = Log.Capture();
        var f = new SceneObject("Report").AddComponent<ReportFetcher>();
        f.api_url = url;
        f.api_key = Key;
        f.packageName = "com.brinefolk.game";
        // A fixed day makes the summed day predictable: 4 August gives 2 August.
        f.today = () => new DateTime(2023, 8, 4);
        // The limit is in real time because the reply comes over a real socket, whatever the
        // device clock says.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!f.done)
        {
            Assert.True(DateTime.UtcNow < until, "the report did not come back");
            d.Frame();
            Thread.Sleep(2);
        }

        d.Frame();
        return (log, f);
    }

    [Fact]
    public void A_canned_report_sums_our_package_on_the_day_before_yesterday_and_logs_the_week()
    {
        // Only the first two entries count towards the day: 1.25 as text plus 0.000051 as a number
        // is 1.250051, logged with five decimals as 1.25005. The others differ in package or day,
        // belong to the week, or aren't objects and are skipped.
        const string body = """
            {"results":[
              {"day":"2023-08-02","package_name":"com.brinefolk.game","estimated_revenue":"1.25"},
              {"day":"2023-08-02","package_name":"com.brinefolk.game","estimated_revenue":0.000051},
              {"day":"2023-08-02","package_name":"com.other.app","estimated_revenue":"99"},
              {"day":"2023-08-01","package_name":"com.brinefolk.game","estimated_revenue":"7"},
              {"week":"2023-08-01","estimated_revenue":"12.5\nforged line"},
              "not an entry"
            ]}
            """;
        using var server = new CannedServer(200, body);
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        var (log, f) = Fetch(d, server.Url);
        using (log)
        {
            Assert.Equal("2023-08-02", f.dayToSum);
            Assert.True(log.Contains("Daily Total Spend: 1.25005"));
            // The label says yesterday, but the date is the summed day, two days before the fixed
            // today.
            Assert.True(log.Contains("Yesterday: 2023-08-02"));
            // The line break inside the value comes out as a question mark, so a reply can't start
            // a log line of its own.
            Assert.True(log.Contains("Week Total Spend: 12.5?forged line"));
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Key, StringComparison.Ordinal) || l.Text.Contains(server.Url, StringComparison.Ordinal));
        }

        // Names and order kept, values escaped, the key sent as a query value.
        Assert.StartsWith("GET /report?api_key=K3y-_secretvalue&start=2023-07-31&end=2023-08-07&format=json&columns=day%2Ccountry%2Capplication%2Cpackage_name%2Cestimated_revenue ", server.RequestLine);
    }

    [Theory]
    [InlineData(200, "{\"results\": 5}", "no \"results\" list")]
    [InlineData(200, "<html>oops", "not JSON")]
    [InlineData(200, "{\"results\": []}", "Daily Total Spend: 0.00000")]
    [InlineData(500, "{}", "Error fetching data: HTTP/1.1 500")]
    public void Malformed_empty_and_failed_replies_are_reported_without_a_crash(int status, string body, string expected)
    {
        using var server = new CannedServer(status, body);
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        var (log, _) = Fetch(d, server.Url);
        using (log)
        {
            Assert.True(log.Contains(expected), string.Join("\n", log.Lines));
            // An empty list is a valid report with a total of zero. A broken or failed reply must
            // not log a total, since a zero there would look like a real result.
            if (expected != "Daily Total Spend: 0.00000")
                Assert.False(log.Contains("Daily Total Spend"));
        }
    }

    [Fact]
    public void A_value_with_separators_cannot_add_parameters()
    {
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        var f = new SceneObject("Report").AddComponent<ReportFetcher>();
        f.api_url = ""; // nothing is sent
        f.start_date = "2023-07-31&api_key=stolen#";
        d.Frame();
        // Set only after the frame has passed with an empty address, so the address is built here
        // but not requested.
        f.api_url = "http://127.0.0.1:9/r";
        // The ampersand, equals sign and hash become %26, %3D and %23, so the whole text stays
        // inside the start value and the key, which was not set, stays empty.
        Assert.Equal("?api_key=&start=2023-07-31%26api_key%3Dstolen%23&end=2023-08-07&format=json&columns=day%2Ccountry%2Capplication%2Cpackage_name%2Cestimated_revenue",
            f.Address().Query);
    }

    [Fact]
    public void The_report_scene_reads_its_settings_logs_the_totals_and_ends_the_run()
    {
        using var server = new CannedServer(200, "{\"results\": []}");
        using var d = new Device();
        using var _ = d.Ctx.MakeCurrent();
        GameBoot.Register(d.Ctx);
        // Address, key and package reach the fetcher through these settings, so they must be
        // installed before the scene loads.
        Brinefolk.Sdk.SdkServices.Install(d.Ctx, new Brinefolk.Sdk.SdkSettings { ReportEndpoint = server.Url, ReportApiKey = Key, PackageId = "com.brinefolk.game" });
        using var log = Log.Capture();
        SceneManager.Load(RevenueReportScene.Name);
        var until = DateTime.UtcNow.AddSeconds(15);
        // The scene itself has to request the quit; the time limit below catches one that doesn't.
        while (!d.Ctx.QuitRequested)
        {
            Assert.True(DateTime.UtcNow < until, "the report scene did not end the run");
            d.Frame();
            Thread.Sleep(2);
        }

        Assert.True(log.Contains("Daily Total Spend: 0.00000"), string.Join("\n", log.Lines));
        Assert.Contains("api_key=" + Key, server.RequestLine);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Key, StringComparison.Ordinal));
    }
}
