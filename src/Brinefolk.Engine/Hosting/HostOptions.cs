/*
 * Turns a command line into one HostOptions object that HostSession and the code around the loop
 * read. TryParse walks the arguments, finds each in the Defs table, collects its value and hands
 * it to Apply, which checks and stores it. Checks that span several options, such as --host
 * against --join and the choice of password source, run after the walk, so the order of arguments
 * does not matter. A caller's HostOptionSet decides which entries of the table exist for it, both
 * when parsing and in the Usage text. Failures are returned as false with one message; the first
 * one ends the parse.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Brinefolk.Engine.Hosting;

/// <summary>Which command-line options an executable accepts.</summary>
[Flags]
public enum HostOptionSet
{
    /// <summary>
    /// Each option has a bit of its own, because the bit is used both as a permission (tested
    /// against the allowed set) and as the key Apply switches on. Two options sharing a bit would
    /// be allowed together and stored by the same case.
    /// </summary>
    None = 0,
    DataDir = 1 << 0,
    Scene = 1 << 1,
    Frames = 1 << 2,
    Seconds = 1 << 3,
    Screenshot = 1 << 4,
    Headless = 1 << 5,
    Stats = 1 << 6,
    Port = 1 << 7,
    DiscoveryAddress = 1 << 8,
    ViewDistance = 1 << 9,
    Host = 1 << 10,
    Join = 1 << 11,
    Password = 1 << 12,
    Character = 1 << 13,
    Bot = 1 << 14,
    PasswordFile = 1 << 15,
    AdFailures = 1 << 16,
    Touch = 1 << 17,
    DiscoveryPort = 1 << 18,
    WindowSize = 1 << 19,
    RenderScale = 1 << 20,
    Showcase = 1 << 21,
    OnlineSeconds = 1 << 22,

    /// <summary>
    /// Holds all the single options above. A new option is unknown to an executable until its bit
    /// is added to the set that executable passes in.
    /// </summary>
    Desktop = DataDir | Scene | Frames | Seconds | Screenshot | Headless | Stats | Port | DiscoveryAddress | ViewDistance
        | Host | Join | Password | Character | Bot | PasswordFile | AdFailures | Touch | DiscoveryPort | WindowSize | RenderScale | Showcase
        | OnlineSeconds,
    /// <summary>
    /// A smaller set for running without a window or a local player. An option left out here is
    /// reported as unknown and does not show in the usage text.
    /// </summary>
    Server = DataDir | Seconds | Stats | Port | DiscoveryAddress | Password | PasswordFile | DiscoveryPort,
}

/// <summary>The parsed command line shared by both executables.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// In the nullable properties null means that nothing was given, which keeps "not given" apart
    /// from a chosen value. HostSession passes this one to DataDirectory.Resolve even when it is
    /// null.
    /// </summary>
    public string? DataDir { get; set; }
    public string? Scene { get; set; }
    /// <summary>
    /// At least 1 when the parser set it.
    /// </summary>
    public int? Frames { get; set; }
    /// <summary>
    /// Above 0 and at most 10,000,000 when the parser set it; fractions are allowed.
    /// </summary>
    public double? Seconds { get; set; }
    /// <summary>
    /// The parser accepts only names ending in .png, in either letter case.
    /// </summary>
    public string? Screenshot { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Filled from --stats. While it is null, HostSession opens no StatsWriter.
    /// </summary>
    public string? StatsPath { get; set; }
    public int? Port { get; set; }
    /// <summary>
    /// Checked to be an IP address but kept as the text that was typed, so a reader has to parse it
    /// again.
    /// </summary>
    public string? DiscoveryAddress { get; set; }
    /// <summary>First of the discovery ports; runs that must not see each other's games each take their own.</summary>
    public int? DiscoveryPort { get; set; }
    /// <summary>Chunks drawn around the player; overrides the setting.</summary>
    public int? ViewDistance { get; set; }
    /// <summary>Host a game as soon as the menu is up.</summary>
    public bool Host { get; set; }
    /// <summary>Join this address as soon as the menu is up; <see cref="JoinPort"/> when one was given.</summary>
    public string? Join { get; set; }
    /// <summary>The IP address <see cref="Join"/> stands for (a host name is looked up when the line is read).</summary>
    public string? JoinAddress { get; set; }
    /// <summary>
    /// Stays null when --join named no port; the parser puts no default in its place.
    /// </summary>
    public int? JoinPort { get; set; }
    /// <summary>
    /// Comes from --password, else the first line of --password-file, else the environment
    /// variable. It is final only once TryParse has returned true.
    /// </summary>
    public string? Password { get; set; }
    /// <summary>Where the password was read from, when it came from --password-file.</summary>
    public string? PasswordFile { get; set; }
    /// <summary>
    /// Counted from 0; the parser lets through 0 to 1000 and does not know how many characters
    /// there are.
    /// </summary>
    public int? Character { get; set; }
    /// <summary>Play as a scripted client that walks, places and breaks voxels (with --join).</summary>
    public bool Bot { get; set; }

    /// <summary>With --bot fight: the bot aims at the nearest player and attacks at its weapon's pace.</summary>
    public bool BotFight { get; set; }
    /// <summary>Set by the dedicated-server executable: start a server without a local player.</summary>
    public bool Dedicated { get; set; }

    /// <summary>Advert failures to act out: "none", "load", "display" or "both" (checked by the advert layer).</summary>
    public string? AdFailures { get; set; }
    /// <summary>Play with the touch controls, the mouse as one finger.</summary>
    public bool Touch { get; set; }
    /// <summary>The window's size in pixels when it opens (default 1280 x 720).</summary>
    public int? WindowWidth { get; set; }
    /// <summary>
    /// Set together with WindowWidth from a single --window-size, so after parsing either both have
    /// a value or neither has.
    /// </summary>
    public int? WindowHeight { get; set; }
    /// <summary>The 3D scene's resolution as a share of the window's; overrides what the game sets.</summary>
    public float? RenderScale { get; set; }
    /// <summary>Scripted scenes to act out in front of the camera on a host, such as "items" or "mobs".</summary>
    /// <summary>Menu seconds the online gifts start from, to try them without waiting (null: the stored count).</summary>
    public double? OnlineSeconds { get; set; }
    /// <summary>
    /// Empty rather than null when no showcase was asked for. Names compare by exact characters,
    /// and the parser replaces the whole set instead of adding to this one.
    /// </summary>
    public IReadOnlySet<string> Showcases { get; set; } = new HashSet<string>(StringComparer.Ordinal);
    /// <summary>
    /// The parser only raises this and reads on, so a bad option after --help still fails the
    /// parse. Printing Usage is left to the caller.
    /// </summary>
    public bool ShowHelp { get; set; }
}

/// <summary>
/// Adding an option takes a bit in HostOptionSet, a row in Defs, a case in Apply and a property to
/// hold the result. The row alone makes it show in the usage text, but Apply would then refuse it.
/// </summary>
public static class HostOptionParser
{
    /// <summary>
    /// Name includes the leading dashes and is matched exactly. A null ValueName marks a switch
    /// that takes no value; otherwise it is the placeholder shown in the usage text and in the
    /// "needs a value" message.
    /// </summary>
    private sealed record Def(string Name, HostOptionSet Flag, string? ValueName, string Help);

    /// <summary>
    /// The order of rows is the order of the usage text. Some rows build their help from limits
    /// declared further down, which works because those are constants; static readonly fields would
    /// still be zero here, as static fields are initialised in the order they are written.
    /// </summary>
    private static readonly Def[] Defs =
    [
        new("--data-dir", HostOptionSet.DataDir, "DIR", "where preferences and saves live (default ~/.local/share/brinefolk)"),
        new("--scene", HostOptionSet.Scene, "NAME", "start in this registered scene"),
        new("--frames", HostOptionSet.Frames, "N", "stop after N frames"),
        new("--seconds", HostOptionSet.Seconds, "S", "stop after S seconds"),
        new("--screenshot", HostOptionSet.Screenshot, "FILE", "write the last frame as a PNG"),
        new("--headless", HostOptionSet.Headless, null, "no window; run the loop at 60 frames per second"),
        new("--stats", HostOptionSet.Stats, "FILE", "append one JSON object per second to FILE"),
        new("--port", HostOptionSet.Port, "N", "network port"),
        new("--discovery-address", HostOptionSet.DiscoveryAddress, "ADDR", "where discovery searches for games"),
        new("--discovery-port", HostOptionSet.DiscoveryPort, "N", "first of the four ports games are found on (default 47777)"),
        new("--view-distance", HostOptionSet.ViewDistance, "N", $"chunks drawn around the player ({MinViewDistance} to {MaxViewDistance})"),
        new("--bot", HostOptionSet.Bot, null, "play as a scripted client that walks, places and breaks voxels ('--bot fight': that fights the nearest player)"),
        new("--host", HostOptionSet.Host, null, "host a game at once (with --password, --character)"),
        new("--join", HostOptionSet.Join, "ADDRESS[:PORT]", "join the game at ADDRESS at once"),
        new("--password", HostOptionSet.Password, "TEXT", "game password (shows in process lists; prefer --password-file)"),
        new("--password-file", HostOptionSet.PasswordFile, "FILE", "read the game password from the first line of FILE"),
        new("--character", HostOptionSet.Character, "N", "character to play (0 is the first)"),
        new("--ad-failures", HostOptionSet.AdFailures, "WHAT", "make adverts fail: none, load, display or both"),
        new("--touch", HostOptionSet.Touch, null, "touch controls on screen; the mouse plays one finger"),
        new("--window-size", HostOptionSet.WindowSize, "WxH", $"open the window at W x H pixels (default 1280x720, {MinWindowWidth}x{MinWindowHeight} to {MaxWindowWidth}x{MaxWindowHeight})"),
        new("--showcase", HostOptionSet.Showcase, "NAME[,NAME]", "on a host, act out a scripted scene in front of the camera (items, mobs, ...)"),
        new("--online-seconds", HostOptionSet.OnlineSeconds, "S", "start the menu's online-gift count at S seconds (to try the gifts)"),
        new("--render-scale", HostOptionSet.RenderScale, "S", $"draw the 3D scene at S times the window's size (0.25 to 2); the text stays sharp"),
    ];

    /// <summary>Window sizes the game can be laid out in.</summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowWidth = 7680, MaxWindowHeight = 4320;

    /// <summary>The render scales accepted on the command line.</summary>
    public const float MinRenderScale = 0.25f, MaxRenderScale = 2f;

    /// <summary>The view distances the world can draw, in chunks.</summary>
    public const int MinViewDistance = 2, MaxViewDistance = 16;

    /// <summary>Longest --password accepted; the server refuses longer ones anyway.</summary>
    public const int MaxPasswordLength = 256;

    /// <summary>The environment variable a password may come from instead of the command line, where
    /// every user of the machine can read it in the process list.</summary>
    public const string PasswordVariable = "BRINEFOLK_PASSWORD";

    /// <summary>
    /// Builds the help text from the same table and the same permission test as TryParse, so what
    /// is listed is what is accepted.
    /// </summary>
    public static string Usage(string program, HostOptionSet allowed)
    {
        var sb = new StringBuilder();
        sb.Append("usage: ").Append(program).Append(" [options]\n");
        foreach (var d in Defs)
        {
            if ((allowed & d.Flag) == 0) continue;
            // The padding lines the help up in column 28: two spaces, then 26 characters. The
            // longest entry now, "--discovery-address ADDR", takes 24; one longer than 26 would
            // not be cut but would push its help to the right.
            var left = d.ValueName is null ? d.Name : d.Name + " " + d.ValueName;
            sb.Append("  ").Append(left.PadRight(26)).Append(d.Help).Append('\n');
        }
        sb.Append("  ").Append("--help".PadRight(26)).Append("show this text\n");
        return sb.ToString();
    }

    /// <summary>Parses the command line; on failure <paramref name="error"/> says what was wrong and nothing is half-applied.</summary>
    /// <remarks>A --join host name is looked up with <paramref name="resolve"/> (the system's lookup when none is given).</remarks>
    /// <param name="environment">Reads an environment variable (default: the process's); the password
    /// is taken from <see cref="PasswordVariable"/> when the command line gives none.</param>
    public static bool TryParse(IReadOnlyList<string> args, HostOptionSet allowed, out HostOptions options, out string error,
        Func<string, IPAddress?>? resolve = null, Func<string, string?>? environment = null)
    {
        // Assigned before anything can fail, so callers get a non-null object even when the result
        // is false.
        options = new HostOptions();
        error = "";
        // Holds the names found so far, without any "=value" part, so "--port 1 --port=2" counts
        // as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Handled before the table lookup, so help works for any allowed set and may be
            // repeated.
            if (arg is "--help" or "-h")
            {
                options.ShowHelp = true;
                continue;
            }
            string name = arg;
            string? inlineValue = null;
            // Splits at the first '=' only, so a value may contain more of them: "--password=a=b"
            // gives the value "a=b". The test for more than 2 asks for at least one character
            // after the dashes; "--=x" stays whole and ends up as an unknown option.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            Def? def = null;
            foreach (var d in Defs)
            {
                // A known option that this executable does not allow is passed over here, and so
                // gets the same message as a misspelt one.
                if (d.Name == name && (allowed & d.Flag) != 0) { def = d; break; }
            }
            if (def is null)
            {
                error = $"unknown option '{arg}'";
                return false;
            }
            if (!seen.Add(def.Name))
            {
                error = $"option {def.Name} given more than once";
                return false;
            }
            string value = "";
            if (def.ValueName is null)
            {
                if (inlineValue is not null)
                {
                    error = $"option {def.Name} takes no value";
                    return false;
                }
                // "--bot fight": the optional word picks the bot's play.
                if (def.Flag == HostOptionSet.Bot && i + 1 < args.Count && args[i + 1] == "fight")
                    value = args[++i];
            }
            else if (inlineValue is not null)
            {
                value = inlineValue;
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                error = $"option {def.Name} needs a value ({def.ValueName})";
                return false;
            }
            // Stops at the first bad value; later arguments are not looked at.
            if (!Apply(options, def, value, resolve, out error)) return false;
        }
        // Tested after the loop because either option may come first.
        if (options.Host && options.Join is not null)
        {
            error = "--host and --join cannot be used together";
            return false;
        }
        // With neither password option allowed, the environment variable is not read at all, so an
        // unsuitable value in it cannot fail such a run.
        if ((allowed & (HostOptionSet.Password | HostOptionSet.PasswordFile)) != 0 && !ResolvePassword(options, environment, out error))
            return false;
        return true;
    }

    /// <summary>The password from --password-file (first line, without its line end) or, failing both
    /// options, from <see cref="PasswordVariable"/>.</summary>
    private static bool ResolvePassword(HostOptions o, Func<string, string?>? environment, out string error)
    {
        error = "";
        if (o.PasswordFile is { } file)
        {
            if (o.Password is not null)
            {
                error = "--password and --password-file cannot be used together";
                return false;
            }
            // The limit of 4096 bytes is for the whole file, not its first line: a larger file is
            // refused even when the password is short. 256 characters take at most 768 bytes in
            // UTF-8, so the longest password fits.
            if (!RegularFile.TryReadText(file, 4096, out string text, out string why))
            {
                error = $"option --password-file: {file} cannot be read: {why}";
                return false;
            }
            // Cuts at whichever line end comes first, so "abc\r\nnote" gives "abc". Without a line
            // end the whole text is the password. Spaces are kept, as nothing is trimmed.
            int end = text.IndexOfAny(['\r', '\n']);
            string pw = end >= 0 ? text[..end] : text;
            if (!ValidPassword(pw))
            {
                // Names the file and the limit but not the password, which would otherwise end up
                // in printed output.
                error = $"option --password-file: the password in {file} takes at most {MaxPasswordLength} characters";
                return false;
            }
            o.Password = pw;
            return true;
        }
        // Read only when the command line gave no password, so an explicit one wins and the
        // variable is then not even checked. A value that is present but not valid fails the parse
        // instead of being ignored.
        if (o.Password is null && (environment ?? Environment.GetEnvironmentVariable)(PasswordVariable) is { } fromEnv)
        {
            if (!ValidPassword(fromEnv))
            {
                error = $"{PasswordVariable} takes at most {MaxPasswordLength} characters";
                return false;
            }
            o.Password = fromEnv;
        }
        return true;
    }

    /// <summary>
    /// Shared by the file and the environment variable; --password makes the same test in Apply.
    /// Length counts UTF-16 units, so a character outside the basic plane counts as two.
    /// </summary>
    private static bool ValidPassword(string value) =>
        value.Length <= MaxPasswordLength && value.IndexOf('\0', StringComparison.Ordinal) < 0;

    /// <summary>
    /// Checks one value and stores it. The cases here test first and assign last, so a refused
    /// value leaves its property as it was; --join leaves both steps to ParseJoin. The value
    /// carries no meaning for switches other than --bot.
    /// </summary>
    private static bool Apply(HostOptions o, Def def, string value, Func<string, IPAddress?>? resolve, out string error)
    {
        error = "";
        switch (def.Flag)
        {
            case HostOptionSet.DataDir:
                if (!NonEmptyPath(def, value, out error)) return false;
                o.DataDir = value;
                return true;
            case HostOptionSet.AdFailures:
                // Only these four words in lower case pass.
                if (value is not ("none" or "load" or "display" or "both")) { error = "option --ad-failures takes none, load, display or both"; return false; }
                o.AdFailures = value;
                return true;
            case HostOptionSet.Showcase:
            {
                // Collected in a local set and stored after the last name has passed. "items,
                // mobs,items" gives two names, since parts are trimmed and repeats fall together;
                // "items," fails because the part after the comma is empty.
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var part in value.Split(','))
                {
                    var n = part.Trim();
                    if (n.Length == 0 || n.Length > 32 || !n.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-'))
                    {
                        error = $"option --showcase takes names of lower-case letters, digits and '-', separated by commas, not '{value}'";
                        return false;
                    }
                    names.Add(n);
                }
                o.Showcases = names;
                return true;
            }
            case HostOptionSet.Scene:
                if (string.IsNullOrWhiteSpace(value)) { error = "option --scene needs a scene name"; return false; }
                o.Scene = value;
                return true;
            case HostOptionSet.Frames:
                // NumberStyles.None allows digits only: signs, spaces and group separators fail,
                // and so does a number too large for an int. The invariant culture keeps the
                // result independent of the machine's language. The other whole-number options
                // parse the same way.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                {
                    error = $"option --frames needs a whole number of at least 1, not '{value}'";
                    return false;
                }
                o.Frames = frames;
                return true;
            case HostOptionSet.OnlineSeconds:
                // Takes digits and one decimal point: "90.5" passes, while "-1", "1e3" and "90,5"
                // do not. The IsFinite test is needed because TryParse also knows the word "NaN",
                // which compares false with both limits and would slip through them. Zero is
                // allowed here.
                if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double os)
                    || !double.IsFinite(os) || os < 0 || os > 1e6)
                {
                    error = $"option --online-seconds needs a number of seconds from 0 to 1000000, not '{value}'";
                    return false;
                }
                o.OnlineSeconds = os;
                return true;
            case HostOptionSet.Seconds:
                // Like --online-seconds, except that zero is refused, as a run has to last some
                // time.
                if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s)
                    || !double.IsFinite(s) || s <= 0 || s > 1e7)
                {
                    error = $"option --seconds needs a positive number of seconds, not '{value}'";
                    return false;
                }
                o.Seconds = s;
                return true;
            case HostOptionSet.Screenshot:
                if (!NonEmptyPath(def, value, out error)) return false;
                // Looks at the name only; whether the file can be written is not tried while
                // parsing.
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    error = $"option --screenshot needs a file name ending in .png, not '{value}'";
                    return false;
                }
                o.Screenshot = value;
                return true;
            case HostOptionSet.Headless:
                o.Headless = true;
                return true;
            case HostOptionSet.Stats:
                if (!NonEmptyPath(def, value, out error)) return false;
                o.StatsPath = value;
                return true;
            case HostOptionSet.Port:
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
                {
                    error = $"option --port needs a port number from 1 to 65535, not '{value}'";
                    return false;
                }
                o.Port = port;
                return true;
            case HostOptionSet.DiscoveryAddress:
                // Only literal addresses pass; unlike --join, no host name is looked up.
                if (!IPAddress.TryParse(value, out _))
                {
                    error = $"option --discovery-address needs an IP address, not '{value}'";
                    return false;
                }
                o.DiscoveryAddress = value;
                return true;
            case HostOptionSet.DiscoveryPort:
                // A server takes one of four ports from here on.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int dport) || dport < 1 || dport > 65532)
                {
                    error = $"option --discovery-port needs a port number from 1 to 65532, not '{value}'";
                    return false;
                }
                o.DiscoveryPort = dport;
                return true;
            case HostOptionSet.ViewDistance:
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int vd) || vd < MinViewDistance || vd > MaxViewDistance)
                {
                    error = $"option --view-distance needs a whole number of chunks from {MinViewDistance} to {MaxViewDistance}, not '{value}'";
                    return false;
                }
                o.ViewDistance = vd;
                return true;
            case HostOptionSet.Host:
                o.Host = true;
                return true;
            case HostOptionSet.Join:
                return ParseJoin(o, value, resolve, out error);
            case HostOptionSet.Password:
                if (value.Length > MaxPasswordLength || value.IndexOf('\0', StringComparison.Ordinal) >= 0)
                {
                    error = $"option --password takes at most {MaxPasswordLength} characters";
                    return false;
                }
                o.Password = value;
                return true;
            case HostOptionSet.PasswordFile:
                if (!NonEmptyPath(def, value, out error)) return false;
                o.PasswordFile = value;
                return true;
            case HostOptionSet.Character:
                // No test for negative numbers is needed, because NumberStyles.None already
                // refuses a minus sign.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int ch) || ch > 1000)
                {
                    error = $"option --character needs a character number (0 is the first), not '{value}'";
                    return false;
                }
                o.Character = ch;
                return true;
            case HostOptionSet.Touch:
                o.Touch = true;
                return true;
            case HostOptionSet.WindowSize:
                if (!TryWindowSize(value, out int ww, out int wh))
                {
                    error = $"option --window-size needs WIDTHxHEIGHT in pixels from {MinWindowWidth}x{MinWindowHeight} to {MaxWindowWidth}x{MaxWindowHeight}, not '{value}'";
                    return false;
                }
                o.WindowWidth = ww;
                o.WindowHeight = wh;
                return true;
            case HostOptionSet.RenderScale:
                // The same number format and NaN guard as --seconds. Both ends of the range are
                // accepted.
                if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float rs)
                    || !float.IsFinite(rs) || rs < MinRenderScale || rs > MaxRenderScale)
                {
                    // The range is written out here and in the help row, so a change to
                    // MinRenderScale or MaxRenderScale has to be made in those texts too.
                    error = $"option --render-scale needs a number from 0.25 to 2, not '{value}'";
                    return false;
                }
                o.RenderScale = rs;
                return true;
            case HostOptionSet.Bot:
                o.Bot = true;
                // The value is "fight" only when TryParse took that word from the next argument; a
                // plain --bot leaves this false.
                o.BotFight = value == "fight";
                return true;
            // Reached when a row in Defs has no case here, so a half-added option fails loudly
            // instead of being accepted without effect.
            default:
                error = $"unknown option '{def.Name}'";
                return false;
        }
    }

    /// <summary>
    /// Reads "1280x720": the separator is at index 4, which leaves 1280 and 720. Results count only
    /// when this returns true, since a failed call can leave width already filled.
    /// </summary>
    private static bool TryWindowSize(string value, out int width, out int height)
    {
        width = height = 0;
        int x = value.IndexOfAny(['x', 'X']);
        // Covers both a missing separator (-1) and a missing width (0). A second 'x' stays in the
        // height text and makes its parse fail.
        if (x <= 0) return false;
        return int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= MinWindowWidth && width <= MaxWindowWidth && height >= MinWindowHeight && height <= MaxWindowHeight;
    }

    /// <summary>
    /// Splits the value into address and port, then fills Join with the address as typed and
    /// JoinAddress with the IP address it stands for. Names that are not literal addresses are
    /// looked up here, so parsing can wait on the network.
    /// </summary>
    private static bool ParseJoin(HostOptions o, string value, Func<string, IPAddress?>? resolve, out string error)
    {
        error = "";
        string address = value.Trim();
        string bad = $"option --join needs ADDRESS or ADDRESS:PORT (an IP address or a host name, a port from 1 to 65535), not '{value}'";
        // [::1]:7777, a bare IPv6 address, or NAME/IPv4 with an optional :PORT.
        string? portText = null;
        // Brackets separate an IPv6 address from its port, as both use colons. For "[::1]:7777"
        // the closing bracket is at index 4, the rest is ":7777" and the address becomes "::1".
        // Anything but a colon after the bracket is an error.
        if (address.StartsWith('['))
        {
            int close = address.IndexOf(']', StringComparison.Ordinal);
            if (close < 0) { error = bad; return false; }
            string rest = address[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') { error = bad; return false; }
                portText = rest[1..];
            }
            // Has to come after the rest was cut off, because the index of the bracket counts from
            // the untrimmed text.
            address = address[1..close];
        }
        else if (address.Count(c => c == ':') == 1)
        {
            // Exactly one colon means a port follows: "myhost:7777" gives "myhost" and "7777". Two
            // or more colons without brackets are read as a bare IPv6 address with no port.
            int colon = address.IndexOf(':', StringComparison.Ordinal);
            portText = address[(colon + 1)..];
            address = address[..colon];
        }
        // Null means no port was written. A colon with nothing after it gives an empty text, which
        // fails the parse below instead of counting as "no port".
        if (portText is not null)
        {
            if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port < 1 || port > 65535)
            {
                error = bad;
                return false;
            }
            o.JoinPort = port;
        }
        // 253 characters is the longest a DNS name can be in written form.
        if (address.Length == 0 || address.Length > 253)
        {
            error = bad;
            return false;
        }
        // IPAddress.TryParse also takes short forms, reading "10.1" as 10.0.0.1. Asking for a
        // colon or three dots keeps those out: "10.1" goes on to IsHostName, which refuses it as
        // all digits, so a mistyped address is reported rather than joined.
        if (IPAddress.TryParse(address, out var ip) && (address.Contains(':', StringComparison.Ordinal) || address.Count(c => c == '.') == 3))
        {
            o.Join = address;
            // Written back from the parsed address, so this is its standard form even when the
            // typed text was not.
            o.JoinAddress = ip.ToString();
            return true;
        }
        // Checked before the lookup, so a malformed name gets the format message and causes no
        // network traffic.
        if (!IsHostName(address))
        {
            error = bad;
            return false;
        }
        // A resolver passed in by the caller replaces the system lookup completely; both report an
        // unknown name with null.
        var resolved = (resolve ?? ResolveHost)(address);
        if (resolved is null)
        {
            error = $"option --join: cannot find the host '{address}'";
            return false;
        }
        o.Join = address;
        o.JoinAddress = resolved.ToString();
        return true;
    }

    /// <summary>Looks a host name up (the hosts file first, as the system does); IPv4 preferred. Null when it is unknown.</summary>
    public static IPAddress? ResolveHost(string name)
    {
        try
        {
            // Blocks until the lookup ends. The first IPv4 address wins, else the first of any
            // kind, and an empty answer gives null. A failed lookup or a name the call refuses
            // arrives as an exception and also becomes null.
            var all = Dns.GetHostAddresses(name);
            return all.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) ?? all.FirstOrDefault();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Letters, digits and hyphens in dot-separated labels, not all numbers (that would be a broken IPv4 address).</summary>
    public static bool IsHostName(string name)
    {
        if (name.Length is 0 or > 253) return false;
        // A closing dot, as in "example.com.", marks a full DNS name and is dropped, or it would
        // leave an empty last label. Empty labels elsewhere, as in "a..b", are refused below.
        var labels = name.TrimEnd('.').Split('.');
        bool allNumeric = true;
        foreach (var label in labels)
        {
            // The length is tested first because the tests of the first and last character need a
            // non-empty label. 63 is the DNS limit for one label.
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (char c in label)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
            }
            // One label with a letter or hyphen is enough: "10.example" is a name, "10.1" is not.
            if (!label.All(char.IsAsciiDigit)) allNumeric = false;
        }
        return !allNumeric;
    }

    /// <summary>
    /// Tests the text only, not whether the path exists. A NUL character is refused because no path
    /// can contain one.
    /// </summary>
    private static bool NonEmptyPath(Def def, string value, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(value) || value.IndexOf('\0', StringComparison.Ordinal) >= 0)
        {
            error = $"option {def.Name} needs a path";
            return false;
        }
        return true;
    }
}
