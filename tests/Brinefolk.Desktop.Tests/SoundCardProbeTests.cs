/*
 * Checks when the probe reports a reason not to open audio, using a made-up sound card list,
 * environment and file system under a temporary folder.
 */
using Brinefolk.Desktop.Platform;

namespace Brinefolk.Desktop.Tests;

public class SoundCardProbeTests
{
    /// <summary>
    /// Null cards means the list file is not created, and a null problem means audio may be opened.
    /// A listed card, a PulseAudio server or a PipeWire socket is each enough alone, even where the
    /// card list is missing or empty.
    /// </summary>
    [Theory]
    [InlineData("--- no soundcards ---\n", null, false, "lists none")]
    [InlineData("", null, false, "lists none")]
    [InlineData(null, null, false, "is missing")]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n", null, false, null)]
    [InlineData(null, "unix:/run/pulse/native", false, null)]
    [InlineData("--- no soundcards ---\n", null, true, null)]
    public void Audio_is_opened_only_where_something_can_play(string? cards, string? pulseServer, bool pipewire, string? problem)
    {
        var dir = Directory.CreateTempSubdirectory("bf-snd-").FullName;
        try
        {
            var path = Path.Combine(dir, "cards");
            if (cards != null) File.WriteAllText(path, cards);
            var run = Path.Combine(dir, "run");
            Directory.CreateDirectory(run);
            if (pipewire) File.WriteAllText(Path.Combine(run, "pipewire-0"), "");
            string? Env(string name) => name switch
            {
                "PULSE_SERVER" => pulseServer,
                "XDG_RUNTIME_DIR" => run,
                "HOME" => dir,
                _ => null,
            };
            // Paths outside the temporary folder count as absent, so sound servers on the test
            // machine cannot change the result.
            bool Exists(string p) => p.StartsWith(dir, StringComparison.Ordinal) && (File.Exists(p) || Directory.Exists(p));
            var found = SoundCardProbe.Problem(path, Env, Exists);
            if (problem is null) Assert.Null(found);
            else Assert.Contains(problem, found);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
