/*
 * Pins down the command line that HostOptionParser accepts for the desktop and server executables:
 * values, limits, error texts and usage. Most tests split a line on spaces and call TryParse with
 * an option set, then look at the parsed options or at a fragment of the error. Refusal cases
 * resolve host names through LoopbackOnly, so their outcome does not hang on the network.
 */
using System.Net;
using Brinefolk.Engine.Hosting;

namespace Brinefolk.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Every_desktop_option_is_read_in_both_spellings()
    {
        // The list mixes the two spellings, a separate value and one joined by an equals sign, so
        // both paths are used in one parse.
        string[] args =
        [
            "--data-dir", "/tmp/bf", "--scene=ui-gallery", "--frames", "120", "--seconds=2.5",
            "--screenshot", "out/shot.PNG", "--stats", "s.jsonl", "--port", "7777", "--discovery-address", "127.0.0.1",
            "--view-distance=4", "--discovery-port=48100", "--showcase", "items,mobs", "--online-seconds=590",
        ];
        Assert.True(HostOptionParser.TryParse(args, HostOptionSet.Desktop, out var o, out var error), error);
        Assert.Equal("/tmp/bf", o.DataDir);
        Assert.Equal("ui-gallery", o.Scene);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("out/shot.PNG", o.Screenshot);
        Assert.Equal("s.jsonl", o.StatsPath);
        Assert.Equal(7777, o.Port);
        Assert.Equal("127.0.0.1", o.DiscoveryAddress);
        Assert.Equal(4, o.ViewDistance);
        Assert.Equal(48100, o.DiscoveryPort);
        Assert.False(o.Headless);
        // The comma-separated value becomes separate entries. Sorting before the comparison leaves
        // their stored order open.
        Assert.Equal(["items", "mobs"], o.Showcases.Order());
        Assert.Equal(590, o.OnlineSeconds);
    }

    /// <summary>
    /// Each row pairs a line with text the error must contain, usually the option's name so the
    /// player knows what to correct. Splitting on spaces matters: "--scene=" stays one argument
    /// with an empty value, while "--frames --headless" becomes two, and the second must not be
    /// swallowed as the first one's value.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -5", "--frames")]
    [InlineData("--frames 1e3", "--frames")]
    [InlineData("--seconds -1", "--seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--seconds Infinity", "--seconds")]
    [InlineData("--seconds 0", "--seconds")]
    [InlineData("--online-seconds -1", "--online-seconds")]
    [InlineData("--online-seconds lots", "--online-seconds")]
    [InlineData("--screenshot shot.jpg", ".png")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames --headless", "needs a value")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("frames 3", "unknown option 'frames'")]
    [InlineData("--frames 3 --frames 4", "more than once")]
    [InlineData("--port 70000", "--port")]
    [InlineData("--discovery-address 999.1.1.1", "--discovery-address")]
    [InlineData("--discovery-port 65533", "--discovery-port")]
    [InlineData("--discovery-port 0", "--discovery-port")]
    [InlineData("--scene=", "--scene")]
    [InlineData("--view-distance 0", "--view-distance")]
    [InlineData("--view-distance 1", "2 to 16")]
    [InlineData("--view-distance 17", "2 to 16")]
    [InlineData("--view-distance 33", "--view-distance")]
    [InlineData("--join 300.1.2.3", "--join")]
    [InlineData("--join 1.2.3", "--join")]
    [InlineData("--join bad_name!", "--join")]
    [InlineData("--join -host", "--join")]
    [InlineData("--join a..b", "--join")]
    [InlineData("--join 127.0.0.1:", "--join")]
    [InlineData("--join 127.0.0.1:99999", "--join")]
    [InlineData("--join [::1", "--join")]
    [InlineData("--join nonsense", "cannot find the host 'nonsense'")]
    [InlineData("--view-distance six", "--view-distance")]
    [InlineData("--window-size 1920", "--window-size")]
    [InlineData("--window-size 1920x", "--window-size")]
    [InlineData("--window-size x1080", "--window-size")]
    [InlineData("--window-size 1920x1080x2", "--window-size")]
    [InlineData("--window-size -1920x1080", "--window-size")]
    [InlineData("--window-size 100x100", "640x360")]
    [InlineData("--window-size 99999x1080", "7680x4320")]
    [InlineData("--window-size 1920*1080", "--window-size")]
    [InlineData("--render-scale 0", "0.25 to 2")]
    [InlineData("--render-scale 3", "0.25 to 2")]
    [InlineData("--render-scale NaN", "--render-scale")]
    [InlineData("--render-scale half", "--render-scale")]
    [InlineData("--showcase items,,mobs", "--showcase")]
    [InlineData("--showcase ../x", "--showcase")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string expected)
    {
        // The resolver returns null for names other than localhost. "nonsense" is well formed, so
        // it gets as far as the lookup and fails there, whereas "a..b" must fail with an error
        // naming --join.
        Assert.False(HostOptionParser.TryParse(line.Split(' '), HostOptionSet.Desktop, out _, out var error, LoopbackOnly));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The second and third rows are the smallest and largest sizes, so both limits are inclusive.
    /// The separator may be x or X.
    /// </summary>
    [Theory]
    [InlineData("--window-size 1920x1080", 1920, 1080)]
    [InlineData("--window-size=640X360", 640, 360)]
    [InlineData("--window-size 7680x4320", 7680, 4320)]
    public void The_window_size_is_read_as_width_by_height(string line, int w, int h)
    {
        Assert.True(HostOptionParser.TryParse(line.Split(' '), HostOptionSet.Desktop, out var o, out var error), error);
        Assert.Equal((w, h), (o.WindowWidth, o.WindowHeight));
        // A second parse reuses the same variables to show that leaving out the window size gives
        // null, not a default size or the values from the previous parse.
        Assert.True(HostOptionParser.TryParse(["--render-scale", "0.5"], HostOptionSet.Desktop, out o, out error), error);
        Assert.Equal(0.5f, o.RenderScale);
        Assert.Null(o.WindowWidth);
        // The same line that the desktop accepted must fail for the server, which has no window to
        // size.
        Assert.False(HostOptionParser.TryParse(line.Split(' '), HostOptionSet.Server, out _, out _));
    }

    // Looks up nothing on the network: only the loopback names are known here.
    private static IPAddress? LoopbackOnly(string name) => name == "localhost" ? IPAddress.Loopback : null;

    /// <summary>
    /// A null port means none was given. An IPv6 address is full of colons, so a port can follow it
    /// only in brackets: "::1" is an address as a whole, while "[::1]:7792" splits into ::1 and
    /// 7792.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", null)]
    [InlineData("127.0.0.1:7790", "127.0.0.1", 7790)]
    [InlineData("localhost", "127.0.0.1", null)]
    [InlineData("localhost:7791", "127.0.0.1", 7791)]
    [InlineData("::1", "::1", null)]
    [InlineData("[::1]:7792", "::1", 7792)]
    public void Join_takes_addresses_and_host_names_with_an_optional_port(string value, string address, int? port)
    {
        // No resolver is passed here, so localhost goes through the parser's own lookup and must
        // come out as the IPv4 loopback address.
        Assert.True(HostOptionParser.TryParse(["--join", value], HostOptionSet.Desktop, out var o, out var error), error);
        Assert.Equal((address, port), (o.JoinAddress, o.JoinPort));
    }

    [Fact]
    public void Help_states_the_view_distances_the_world_draws()
    {
        var usage = HostOptionParser.Usage("brinefolk", HostOptionSet.Desktop);
        Assert.Contains("(2 to 16)", usage);
        // Both ends of the advertised range must parse. Together with the refusal rows for 1 and
        // 17, this ties the help text to the limits enforced; change them together.
        foreach (var vd in new[] { 2, 16 })
            Assert.True(HostOptionParser.TryParse(["--view-distance", vd.ToString(System.Globalization.CultureInfo.InvariantCulture)], HostOptionSet.Desktop, out _, out _));
    }

    [Theory]
    [InlineData("--scene ui-gallery")]
    [InlineData("--frames 10")]
    [InlineData("--screenshot a.png")]
    [InlineData("--headless")]
    public void Server_refuses_the_window_only_options(string line)
    {
        // The line must first pass for the desktop. That proves it is well formed, so the server's
        // refusal can only come from its smaller option set.
        Assert.True(HostOptionParser.TryParse(line.Split(' '), HostOptionSet.Desktop, out _, out _));
        Assert.False(HostOptionParser.TryParse(line.Split(' '), HostOptionSet.Server, out _, out var error));
        Assert.StartsWith("unknown option", error);
    }

    [Fact]
    public void Usage_lists_only_the_options_of_the_executable()
    {
        // Seconds and stats belong to the server too, so its usage has to be filtered option by
        // option instead of dropping everything the desktop has.
        var server = HostOptionParser.Usage("brinefolk-server", HostOptionSet.Server);
        Assert.Contains("--seconds", server);
        Assert.Contains("--stats", server);
        Assert.DoesNotContain("--screenshot", server);
        Assert.Contains("--screenshot", HostOptionParser.Usage("brinefolk", HostOptionSet.Desktop));
    }
}
