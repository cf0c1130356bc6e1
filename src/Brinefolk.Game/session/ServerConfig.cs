using System.Globalization;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;

namespace Brinefolk.Game;

/// <summary>
/// The optional "server.config" of a dedicated server: lines of key "=" integer. Lines that do not
/// parse and unknown keys are skipped; keys are compared without regard to case.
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

    public static ServerConfig Parse(IEnumerable<string> lines)
    {
        var c = new ServerConfig();
        foreach (var line in lines)
        {
            if (line is null)
                continue;
            var pieces = line.Split('=');
            if (pieces.Length < 2)
                continue;
            if (!int.TryParse(pieces[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                continue;
            switch (pieces[0].Trim().ToUpperInvariant())
            {
                case "SERVERMODE": c.serverMode = true; break;
                case "CANNIBALSAMOUNT": c.cannibalsAmount = value; break;
                case "BIRDSAMOUNT": c.birdsAmount = value; break;
                case "WILDLIFEAMOUNT": c.wildLifeAmount = value; break;
                case "ISLANDSIZE": c.islandSize = value; break;
                default: break;
            }
        }
        return c;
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
        return Parse(text.Split('\n'));
    }
}
