/*
 * Checks generated sounds by measuring their samples rather than comparing them with stored audio.
 * Rms stands for loudness, Crossings for pitch, and differences between neighbouring samples for
 * roughness and for the seam of a loop. Finished presets and ambience are tested first, then the
 * tone, noise, envelope and filter steps on plain buffers, and last the handling of bad lengths,
 * samples and arguments.
 */
namespace Brinefolk.Engine.Tests.Audio;

public class SoundSynthTests
{
    const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>
    /// The number is the expected length in seconds. Each sound is given as a function, not a
    /// finished clip, so the test can build it a second time and compare.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>, float> Presets => new()
    {
        { "click", () => SoundSynth.Click(), 0.045f },
        { "hover", () => SoundSynth.Hover(), 0.03f },
        { "hit", () => SoundSynth.Hit(), 0.18f },
        { "swing", () => SoundSynth.Swing(), 0.28f },
        { "shot", () => SoundSynth.Shot(), 0.5f },
        { "bow", () => SoundSynth.BowRelease(), 0.25f },
        { "explosion", () => SoundSynth.Explosion(), 1.6f },
        { "footstep", () => SoundSynth.Footstep(3), 0.12f },
        { "splash", () => SoundSynth.Splash(), 0.7f },
        { "pickup", () => SoundSynth.Pickup(), 0.22f },
        { "place", () => SoundSynth.Place(), 0.1f },
        { "break", () => SoundSynth.Break(), 0.3f },
        { "hurt", () => SoundSynth.Hurt(), 0.25f },
        { "death", () => SoundSynth.Death(), 0.9f },
        { "hit at 22050", () => SoundSynth.Hit(1, AudioClip.LowSampleRate), 0.18f },
    };

    /// <summary>
    /// Summed in double so that tens of thousands of small squares do not lose precision; an empty
    /// span gives 0 instead of dividing by zero.
    /// </summary>
    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s)
            sum += x * x;
        return s.Length == 0 ? 0 : (float)Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Game_sounds_have_the_asked_length_stay_in_range_are_audible_and_repeat_exactly(string name, Func<AudioClip> make, float seconds)
    {
        var clip = make();
        // Uses the clip's own rate because one preset is built at the lower rate, where the same
        // duration has fewer samples.
        Assert.Equal(SoundSynth.SampleCount(seconds, clip.SampleRate), clip.SampleCount);
        var s = clip.Samples;
        foreach (var x in s)
            Assert.True(float.IsFinite(x) && x is >= -1f and <= 1f, name);
        Assert.True(Rms(s) > 0.01f, $"{name} is nearly silent");
        // Clicks at the edges are what an abrupt start or end sounds like.
        Assert.True(Math.Abs(s[0]) < 0.05f && Math.Abs(s[^1]) < 0.05f, $"{name} starts or ends abruptly");
        // Exact equality means that any noise in a preset has to come out the same on each call.
        Assert.True(s.SequenceEqual(make().Samples), $"{name} differs between two builds");
    }

    [Theory]
    [InlineData(AmbienceKind.Jungle)]
    [InlineData(AmbienceKind.Beach)]
    [InlineData(AmbienceKind.Mountain)]
    public void Ambience_loops_join_without_a_jump(AmbienceKind kind)
    {
        var clip = SoundSynth.Ambience(kind, 4f);
        var s = clip.Samples;
        Assert.Equal(SoundSynth.SampleCount(4f, Rate), s.Length);
        // Largest step between neighbours inside the clip, used as the yardstick for the seam.
        // When the loop wraps, the last sample is followed by the first, so that step must not
        // stand out from the ones already heard.
        var maxStep = 0f;
        for (var i = 1; i < s.Length; i++)
            maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
        foreach (var x in s)
            Assert.True(x is >= -1f and <= 1f);
        Assert.True(Rms(s) > 0.02f);
        Assert.True(Math.Abs(s[^1] - s[0]) <= maxStep, $"seam {Math.Abs(s[^1] - s[0])} vs largest step {maxStep}");
    }

    // Counts upward zero crossings to measure pitch.
    static int Crossings(ReadOnlySpan<float> s)
    {
        // Counting only below zero to zero-or-above gives one hit per period; a sample of exactly
        // 0 is not counted again by the next pair.
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
                n++;
        }

        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Tones_have_the_asked_pitch_and_sweeps_move_it(Waveform wave)
    {
        // One second of sound, so the number of crossings is the frequency in hertz; two either
        // way allow for a period cut off at the edges.
        var steady = new float[Rate];
        SoundSynth.Tone(steady, wave, 441f, 441f, 0.5f, Rate);
        Assert.InRange(Crossings(steady), 439, 443);
        Assert.InRange(steady.Max(), 0.4f, 0.65f);

        var sweep = new float[Rate];
        SoundSynth.Tone(sweep, Waveform.Sine, 200f, 800f, 1f, Rate);
        // A tenth of a second near 200 Hz holds a little over 20 periods, and one near 800 Hz a
        // little under 80, so the two ranges show that the pitch really moves from start to end.
        var tenth = Rate / 10;
        Assert.InRange(Crossings(sweep.AsSpan(0, tenth)), 19, 23);
        Assert.InRange(Crossings(sweep.AsSpan(Rate - tenth)), 70, 82);
    }

    [Fact]
    public void Noise_repeats_for_a_seed_and_brown_noise_is_darker_than_white()
    {
        var a = new float[8192];
        var b = new float[8192];
        var c = new float[8192];
        SoundSynth.Noise(a, NoiseColor.White, 42);
        SoundSynth.Noise(b, NoiseColor.White, 42);
        SoundSynth.Noise(c, NoiseColor.White, 43);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.InRange(a.Average(), -0.05f, 0.05f);

        var brown = new float[8192];
        SoundSynth.Noise(brown, NoiseColor.Brown, 42);
        // The average jump between neighbouring samples is small when low frequencies dominate,
        // which turns "darker" into a number.
        static float MeanStep(float[] s) => Enumerable.Range(1, s.Length - 1).Average(i => Math.Abs(s[i] - s[i - 1]));
        Assert.True(MeanStep(brown) * 10 < MeanStep(a));
        Assert.All(brown, x => Assert.InRange(x, -1f, 1f));
    }

    [Fact]
    public void Envelope_rises_decays_holds_sustain_and_releases_to_silence()
    {
        var rate = 1000; // one sample per millisecond keeps the numbers readable
        var s = Enumerable.Repeat(1f, 1000).ToArray();
        // The input is all ones, so the output is the envelope itself. Attack and decay take 100
        // samples each, and the 200-sample release begins at 800, which puts its middle near 899.
        SoundSynth.ApplyEnvelope(s, new Envelope(0.1f, 0.1f, 0.5f, 0.2f), rate);
        Assert.Equal(0.5f, s[49], 3);           // half-way up the attack
        Assert.Equal(1f, s[99], 3);             // top of the attack
        Assert.Equal(0.75f, s[149], 2);         // half-way down the decay
        Assert.Equal(0.5f, s[500], 3);          // sustain
        Assert.Equal(0.25f, s[899], 2);         // half-way through the release
        Assert.Equal(0f, s[999], 3);
        for (var i = 1; i < 100; i++)
            Assert.True(s[i] >= s[i - 1]);

        // Longer stages than the sound itself are cut to fit instead of overrunning.
        var shortOne = Enumerable.Repeat(1f, 10).ToArray();
        // The attack alone asks for 1000 samples and gets 10, so it is squeezed to the whole sound
        // and reaches 1 on the last sample.
        SoundSynth.ApplyEnvelope(shortOne, new Envelope(1f, 1f, 0.5f, 1f), rate);
        Assert.Equal(1f, shortOne[9], 3);
        Assert.All(shortOne, x => Assert.InRange(x, 0f, 1f));
    }

    [Fact]
    public void Low_pass_keeps_a_low_tone_and_cuts_high_noise()
    {
        var low = new float[Rate / 2];
        SoundSynth.Tone(low, Waveform.Sine, 100f, 100f, 1f, Rate);
        // Skips the first tenth of a second, so the filter's settling from silence does not count.
        // The same slice is measured afterwards to keep the ratio fair.
        var before = Rms(low.AsSpan(Rate / 10));
        SoundSynth.LowPass(low, 2000f, float.NaN, Rate);
        Assert.InRange(Rms(low.AsSpan(Rate / 10)) / before, 0.95f, 1.01f);

        var noise = new float[Rate / 2];
        SoundSynth.Noise(noise, NoiseColor.White, 7);
        var noiseBefore = Rms(noise);
        SoundSynth.LowPass(noise, 200f, float.NaN, Rate);
        Assert.True(Rms(noise) < noiseBefore * 0.2f);
    }

    /// <summary>
    /// NaN and negative lengths count as nothing, and a huge one is capped at 60 seconds' worth,
    /// which keeps the result within int and the buffer size bounded.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0)]
    [InlineData(-1f, 0)]
    [InlineData(0.5f, 22050)]
    [InlineData(1e9f, 60 * Rate)]
    public void Sample_counts_are_safe_for_any_length(float seconds, int expected) =>
        Assert.Equal(expected, SoundSynth.SampleCount(seconds, Rate));

    [Fact]
    public void Clips_clean_their_samples_and_refuse_odd_rates()
    {
        var clip = new AudioClip("c", new[] { float.NaN, 2f, -3f, 0.5f, float.NegativeInfinity }, AudioClip.DefaultSampleRate, 3, 3);
        // Non-finite samples, infinity included, become 0, while finite ones are clamped to the
        // range: 2 to 1 and -3 to -1.
        Assert.Equal(new[] { 0f, 1f, -1f, 0.5f, 0f }, clip.Samples.ToArray());
        Assert.Equal(0, clip.LoopStart); // an empty loop range falls back to the whole clip
        Assert.Equal(5, clip.LoopEnd);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("c", new float[4], 48000));

        // Non-finite synth arguments give silence or a sane default, never NaN.
        var s = new float[256];
        SoundSynth.Tone(s, Waveform.Saw, float.NaN, float.PositiveInfinity, 1f, Rate);
        SoundSynth.LowPass(s, float.NaN, float.NaN, Rate);
        SoundSynth.Tone(s, Waveform.Sine, 440f, 440f, float.NaN, Rate);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
    }
}
