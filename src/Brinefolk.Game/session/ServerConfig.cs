using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Net;

namespace Brinefolk.Game;

/// <summary>
/// The optional "server.config" of a dedicated server: lines of key "=" integer. Lines that do not
/// parse and unknown keys are skipped with a log line; keys are compared without regard to case.
/// </summary>
public sealed class ServerConfig
{
    public const string FileName = "server.config";

    /// <summary>Largest settings file read; anything bigger is not a settings file.</summary>
    public const long MaxFileBytes = 1 << 20;

    public bool serverMode { get; private set; }
    public int? cannibalsAmount { get; private set; }
    public int? birdsAmount { get; private set; }
    public int? wildLifeAmount { get; private set; }
    public int? islandSize { get; private set; }

    private readonly List<string> _problems = new();

    /// <summary>What was wrong with the lines that were skipped, one text per line, in file order.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Problem lines written to the log at most; the rest are counted in one more line.</summary>
    public const int MaxProblemLines = 10;

    public static ServerConfig Parse(IEnumerable<string> lines)
    {
        var c = new ServerConfig();
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            if (raw is null)
                continue;
            string line = raw.TrimEnd('\r');
            // Editors on some systems start a text file with a byte-order mark; it is not part of the first key.
            if (number == 1)
                line = line.TrimStart('\uFEFF');
            string bare = line.Trim();
            // Blank lines and comments are how people lay out a settings file; nothing to say about them.
            if (bare.Length == 0 || bare[0] == '#')
                continue;
            var pieces = line.Split('=');
            if (pieces.Length < 2)
            {
                c.Problem(number, $"\"{LogText.Escape(bare, 80)}\" is not key=integer");
                continue;
            }
            string key = pieces[0].Trim();
            if (!int.TryParse(pieces[1].Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                    CultureInfo.InvariantCulture, out int value))
            {
                c.Problem(number, $"the value of {LogText.Escape(key, 40)}, \"{LogText.Escape(pieces[1].Trim(), 40)}\", is not a whole number");
                continue;
            }
            switch (key.ToUpperInvariant())
            {
                case "SERVERMODE": c.serverMode = true; break;
                case "CANNIBALSAMOUNT": c.cannibalsAmount = value; break;
                case "BIRDSAMOUNT": c.birdsAmount = value; break;
                case "WILDLIFEAMOUNT": c.wildLifeAmount = value; break;
                case "ISLANDSIZE": c.islandSize = value; break;
                default:
                    c.Problem(number, $"unknown key \"{LogText.Escape(key, 40)}\" (known: serverMode, cannibalsAmount, birdsAmount, wildLifeAmount, islandSize)");
                    break;
            }
        }
        return c;
    }

    private void Problem(int line, string what) => _problems.Add($"line {line.ToString(CultureInfo.InvariantCulture)}: {what}");

    /// <summary>Writes the skipped lines to the log (a few, then a count), so an operator sees why a setting did not take.</summary>
    public void LogProblems(string path)
    {
        for (int i = 0; i < _problems.Count && i < MaxProblemLines; i++)
            Log.Warn($"Server settings file {path}, {_problems[i]}; skipped.");
        if (_problems.Count > MaxProblemLines)
            Log.Warn($"Server settings file {path}: {(_problems.Count - MaxProblemLines).ToString(CultureInfo.InvariantCulture)} more lines skipped.");
    }

    /// <summary>The settings path for a working directory.</summary>
    public static string PathIn(string workingDirectory) => workingDirectory + "/" + FileName;

    /// <summary>Reads the file at <paramref name="path"/>; none when it is missing or cannot be read (logged).</summary>
    public static ServerConfig? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Info("No server settings file found at " + path + ". Showing main menu...");
            return null;
        }
        // Never opened unless it is a plain file: opening a FIFO waits for a writer for ever, and a
        // link to a device reads without end.
        if (RegularFile.NotRegular(path) is { } kind)
        {
            Log.Warn($"Server settings file {path} is {kind}, not a regular file. Ignored.");
            return null;
        }
        Log.Info("Loading server settings from " + path);
        if (!RegularFile.TryReadText(path, MaxFileBytes, out string text, out string error))
        {
            Log.Warn($"Server settings file {path} could not be read: {error}. Ignored.");
            return null;
        }
        var config = Parse(text.Split('\n'));
        config.LogProblems(path);
        return config;
    }
}
