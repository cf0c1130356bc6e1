namespace Brinefolk.Engine;

/// <summary>A mono sound held as float samples in -1..1, with an optional loop range.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    public const int LowSampleRate = 22050;

    readonly float[] samples;

    /// <summary>
    /// Takes ownership of <paramref name="samples"/>. Values that are not finite become 0 and the rest
    /// are clamped to -1..1, so a bad buffer cannot blow up a mixer.
    /// </summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate, int loopStart = 0, int loopEnd = -1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is not (DefaultSampleRate or LowSampleRate))
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be 44100 or 22050");
        Name = name ?? string.Empty;
        SampleRate = sampleRate;
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }

        this.samples = samples;
        if (loopEnd < 0 || loopEnd > samples.Length)
            loopEnd = samples.Length;
        loopStart = Math.Clamp(loopStart, 0, loopEnd);
        // An empty loop range would spin forever in place; loop the whole clip instead.
        if (loopStart == loopEnd)
        {
            loopStart = 0;
            loopEnd = samples.Length;
        }

        LoopStart = loopStart;
        LoopEnd = loopEnd;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => samples.Length;
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Length in seconds.</summary>
    public double Length => samples.Length / (double)SampleRate;

    /// <summary>First sample of the looping range (a looping source plays the head once, then loops this range).</summary>
    public int LoopStart { get; }

    /// <summary>One past the last sample of the looping range.</summary>
    public int LoopEnd { get; }

    /// <summary>The platform's own copy of this clip (an uploaded sound), kept here so it is made once.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
