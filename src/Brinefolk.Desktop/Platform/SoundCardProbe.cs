namespace Brinefolk.Desktop.Platform;

/// <summary>
/// Whether opening audio can find anything to play on. Without a sound card the audio library still
/// tries every ALSA device and each try prints a few lines of its own, so we look first and stay
/// silent with one line of ours instead.
/// </summary>
public static class SoundCardProbe
{
    /// <summary>Why there is nothing to play on, or null when audio is worth opening.</summary>
    public static string? Problem(string procCards = "/proc/asound/cards", Func<string, string?>? env = null, Func<string, bool>? exists = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        exists ??= p => File.Exists(p) || Directory.Exists(p);
        // A sound server (PulseAudio, PipeWire) may play through a card we cannot see from here.
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return null;
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } run && (exists(Path.Combine(run, "pulse", "native")) || exists(Path.Combine(run, "pipewire-0"))))
            return null;
        // An ALSA set-up of the user's own may route sound elsewhere (a network sink, a plug-in).
        if (env("HOME") is { Length: > 0 } home && exists(Path.Combine(home, ".asoundrc"))) return null;
        if (exists("/etc/asound.conf")) return null;
        string text;
        try
        {
            text = File.ReadAllText(procCards);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "no sound card found (" + procCards + " is missing)";
        }
        // Each card is a numbered line ("0 [PCH ]: HDA-Intel - ..."); an empty list reads "--- no soundcards ---".
        foreach (var line in text.Split('\n'))
        {
            var t = line.TrimStart();
            if (t.Length > 0 && char.IsAsciiDigit(t[0])) return null;
        }
        return "no sound card found (" + procCards + " lists none)";
    }
}
