/*
 * Synthesises the menu's short sound effects as mono-style sample buffers in code instead of
 * loading them from assets. The private constructor builds every clip at once, through one helper
 * that paints a buffer with a callback and another that strings syllables together. Callers go
 * through Get, which keeps one instance in the current game context's services, so the synthesis
 * cost is paid on the first request in each context.
 */
using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>The menu's sounds, made once per game instance: hover tick, click and the two groups' voice lines.</summary>
public sealed class MenuSounds
{
    public AudioClip Hover { get; }
    public AudioClip Click { get; }
    public AudioClip[] NavyPhrases { get; }
    public AudioClip[] PiratePhrases { get; }

    private MenuSounds()
    {
        // The callback receives the whole clip buffer; the decay comes after the tone because it
        // shapes samples that are already there.
        Hover = Make("menu-hover", 0.045f, s =>
        {
            SoundSynth.Tone(s, Waveform.Sine, 1500f, 1900f, 0.25f);
            SoundSynth.Decay(s, 5f);
        });
        Click = Make("menu-click", 0.11f, s =>
        {
            SoundSynth.Tone(s, Waveform.Triangle, 660f, 330f, 0.45f);
            // Noise covers only the first 300 samples, so it colours the start of the click; the
            // Min keeps the slice in range if the clip is made shorter than that.
            SoundSynth.Noise(s[..Math.Min(s.Length, 300)], NoiseColor.White, 7, 0.15f);
            SoundSynth.Decay(s, 6f);
        });
        // Navy: clipped calls; pirates: low growls. Each a few syllables of a made-up voice.
        NavyPhrases =
        [
            Voice("navy-aye", [(220f, 260f, 0.12f), (260f, 240f, 0.18f)], Waveform.Square, 0.16f),
            Voice("navy-sir", [(250f, 300f, 0.10f), (300f, 230f, 0.22f)], Waveform.Square, 0.16f),
            Voice("navy-ready", [(240f, 240f, 0.08f), (280f, 280f, 0.08f), (320f, 260f, 0.2f)], Waveform.Square, 0.14f),
        ];
        PiratePhrases =
        [
            Voice("pirate-arr", [(140f, 90f, 0.45f)], Waveform.Saw, 0.22f, growl: true),
            Voice("pirate-yo-ho", [(160f, 180f, 0.16f), (180f, 120f, 0.3f)], Waveform.Saw, 0.2f, growl: true),
            Voice("pirate-har", [(130f, 170f, 0.1f), (170f, 100f, 0.26f), (120f, 90f, 0.2f)], Waveform.Saw, 0.2f, growl: true),
        ];
    }

    /// <summary>The sounds of the current game instance (built on first use).</summary>
    public static MenuSounds Get()
    {
        // The lookup goes through the current context and not a static field, so another game
        // context gets its own set.
        var ctx = GameContext.Current;
        var s = ctx.Services.TryGet<MenuSounds>();
        if (s == null)
            ctx.Services.Set(s = new MenuSounds());
        return s;
    }

    private static AudioClip Make(string name, float seconds, Action<Span<float>> paint)
    {
        // The buffer length and the clip must use the same rate, or the clip would play at the
        // wrong speed and pitch.
        var samples = new float[SoundSynth.SampleCount(seconds, AudioClip.LowSampleRate)];
        paint(samples);
        return new AudioClip(name, samples, AudioClip.LowSampleRate);
    }

    private static AudioClip Voice(string name, (float From, float To, float Seconds)[] syllables, Waveform wave, float gain, bool growl = false)
    {
        const float Gap = 0.05f;
        int rate = AudioClip.LowSampleRate;
        // First pass sizes the buffer: each syllable counts with its trailing gap, the last one
        // too. For "navy-aye" that is (0.12 + 0.05) + (0.18 + 0.05) = 0.40 seconds.
        int total = 0;
        foreach (var s in syllables)
            total += SoundSynth.SampleCount(s.Seconds + Gap, rate);
        var samples = new float[total];
        int at = 0;
        uint seed = 11;
        foreach (var s in syllables)
        {
            // The painted span leaves out the gap, whose samples keep the array's initial zeros
            // and so are silent.
            int n = SoundSynth.SampleCount(s.Seconds, rate);
            var span = samples.AsSpan(at, n);
            SoundSynth.Tone(span, wave, s.From, s.To, gain, rate, 0.35f);
            // A quieter sine at 2.5 times the pitch joins the main wave: for 220 to 260 at gain
            // 0.16 it runs 550 to 650 at gain 0.056.
            SoundSynth.Tone(span, Waveform.Sine, s.From * 2.5f, s.To * 2.5f, gain * 0.35f, rate);
            // The seed advances per growled syllable, so they differ within a clip, yet it
            // restarts at 11 for each clip and gives the same seeds on each run.
            if (growl)
                SoundSynth.Noise(span, NoiseColor.Brown, seed++, gain * 0.6f);
            SoundSynth.ApplyEnvelope(span, new Envelope(0.015f, 0.04f, 0.8f, 0.06f), rate);
            // Must advance by the same expression as the sizing pass, otherwise a later span could
            // run past the end of the buffer.
            at += SoundSynth.SampleCount(s.Seconds + Gap, rate);
        }
        return new AudioClip(name, samples, rate);
    }
}
