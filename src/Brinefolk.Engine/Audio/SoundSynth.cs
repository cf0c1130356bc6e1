using System.Buffers;

namespace Brinefolk.Engine;

public enum Waveform : byte
{
    Sine,
    Square,
    Saw,
    Triangle,
}

public enum NoiseColor : byte
{
    White,
    Brown,
}

/// <summary>Attack, decay and release in seconds; sustain is a level 0..1 held between decay and release.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short percussive shape: instant rise, then a fall to silence over the whole sound.</summary>
    public static Envelope Pluck(float attack = 0.002f) => new(attack, 0f, 1f, float.PositiveInfinity);
}

/// <summary>
/// Builds the game's sounds in code: tones with sweeps, noise, envelopes, filters and mixing.
/// Everything is deterministic (noise takes a seed) and works in place on spans; only the finished
/// clip allocates.
/// </summary>
public static class SoundSynth
{
    /// <summary>The longest sound we build; keeps a typo from asking for gigabytes.</summary>
    public const float MaxSeconds = 60f;

    public static int SampleCount(float seconds, int sampleRate = AudioClip.DefaultSampleRate)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
            return 0;
        return (int)MathF.Round(Math.Min(seconds, MaxSeconds) * sampleRate);
    }

    // ---- sources -------------------------------------------------------------------------

    /// <summary>
    /// Adds (mixes into) <paramref name="dst"/> a tone whose pitch moves from <paramref name="startHz"/>
    /// to <paramref name="endHz"/> over the span (exponentially, so a sweep sounds even).
    /// </summary>
    public static void Tone(Span<float> dst, Waveform wave, float startHz, float endHz, float gain = 1f,
        int sampleRate = AudioClip.DefaultSampleRate, float duty = 0.5f, float startPhase = 0f)
    {
        if (dst.IsEmpty || !float.IsFinite(gain))
            return;
        var nyquist = sampleRate * 0.49f;
        startHz = SafeHz(startHz, nyquist);
        endHz = SafeHz(endHz, nyquist);
        duty = float.IsFinite(duty) ? Math.Clamp(duty, 0.05f, 0.95f) : 0.5f;
        var n = dst.Length;
        var ratio = endHz / startHz;
        var exp = Math.Abs(ratio - 1f) > 1e-6f;
        var phase = float.IsFinite(startPhase) ? startPhase - MathF.Floor(startPhase) : 0f;
        double ph = phase;
        for (var i = 0; i < n; i++)
        {
            var t = n > 1 ? (float)i / (n - 1) : 0f;
            var hz = exp ? startHz * MathF.Pow(ratio, t) : startHz;
            var dt = hz / sampleRate;
            var p = (float)ph;
            float s;
            switch (wave)
            {
                case Waveform.Square:
                    // Phase since the falling edge; no wrap of a value that rounded to 1, so the
                    // edge correction always matches which side of the edge p is on.
                    var sinceFall = p - duty;
                    if (sinceFall < 0f)
                        sinceFall += 1f;
                    s = (p < duty ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep(sinceFall, dt);
                    break;
                case Waveform.Saw:
                    s = 2f * p - 1f - PolyBlep(p, dt);
                    break;
                case Waveform.Triangle:
                    s = 4f * MathF.Abs(p - 0.5f) - 1f;
                    break;
                default:
                    s = MathF.Sin(p * MathF.Tau);
                    break;
            }

            dst[i] += s * gain;
            ph += dt;
            if (ph >= 1.0)
                ph -= Math.Floor(ph);
        }
    }

    /// <summary>Adds noise to <paramref name="dst"/>. The same seed always gives the same noise.</summary>
    public static void Noise(Span<float> dst, NoiseColor color, uint seed, float gain = 1f)
    {
        if (!float.IsFinite(gain))
            return;
        var state = seed == 0 ? 0x9E3779B9u : seed;
        var brown = 0f;
        for (var i = 0; i < dst.Length; i++)
        {
            var w = NextSigned(ref state);
            if (color == NoiseColor.Brown)
            {
                // Leaky integration: a deep rumble that stays centred instead of wandering off.
                brown = (brown + 0.02f * w) / 1.02f;
                w = Math.Clamp(brown * 3.5f, -1f, 1f);
            }

            dst[i] += w * gain;
        }
    }

    // ---- shaping -------------------------------------------------------------------------

    /// <summary>Multiplies by an attack/decay/sustain/release shape laid over the whole span.</summary>
    public static void ApplyEnvelope(Span<float> dst, Envelope env, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var n = dst.Length;
        if (n == 0)
            return;
        var a = Samples(env.Attack, sampleRate, n);
        var d = Samples(env.Decay, sampleRate, n - a);
        var r = Samples(env.Release, sampleRate, n - a - d);
        var sustain = float.IsFinite(env.Sustain) ? Math.Clamp(env.Sustain, 0f, 1f) : 1f;
        var releaseStart = n - r;
        var levelAtRelease = releaseStart > 0 ? Before(releaseStart - 1, a, d, sustain) : 1f;
        for (var i = 0; i < n; i++)
            dst[i] *= i < releaseStart ? Before(i, a, d, sustain) : levelAtRelease * (1f - (i - releaseStart + 1f) / r);

        static float Before(int i, int a, int d, float sustain) =>
            i < a ? (i + 1f) / a : i < a + d ? 1f + (sustain - 1f) * ((i - a + 1f) / d) : sustain;
    }

    /// <summary>Exponential fall from 1 to about -60 dB over the span; the shape of hits and plucks.</summary>
    public static void Decay(Span<float> dst, float curve = 6.9f)
    {
        var n = dst.Length;
        if (n == 0 || !float.IsFinite(curve))
            return;
        var k = MathF.Exp(-curve / n);
        var g = 1f;
        for (var i = 0; i < n; i++)
        {
            dst[i] *= g;
            g *= k;
        }
    }

    /// <summary>One-pole low-pass; the cutoff may sweep from start to end across the span.</summary>
    public static void LowPass(Span<float> dst, float startHz, float endHz = float.NaN, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var nyquist = sampleRate * 0.49f;
        startHz = SafeHz(startHz, nyquist);
        endHz = float.IsNaN(endHz) ? startHz : SafeHz(endHz, nyquist);
        var n = dst.Length;
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            var hz = n > 1 ? startHz + (endHz - startHz) * i / (n - 1) : startHz;
            var a = 1f - MathF.Exp(-MathF.Tau * hz / sampleRate);
            y += a * (dst[i] - y);
            dst[i] = y;
        }
    }

    /// <summary>One-pole high-pass (removes rumble and offset).</summary>
    public static void HighPass(Span<float> dst, float cutoffHz, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * SafeHz(cutoffHz, sampleRate * 0.49f) / sampleRate);
        var low = 0f;
        for (var i = 0; i < dst.Length; i++)
        {
            low += a * (dst[i] - low);
            dst[i] -= low;
        }
    }

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> starting at <paramref name="offset"/>.</summary>
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, float gain = 1f, int offset = 0)
    {
        if (offset < 0 || offset >= dst.Length || !float.IsFinite(gain))
            return;
        var n = Math.Min(src.Length, dst.Length - offset);
        for (var i = 0; i < n; i++)
            dst[offset + i] += src[i] * gain;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/> (silence stays silence).</summary>
    public static void Normalize(Span<float> dst, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var s in dst)
            max = Math.Max(max, MathF.Abs(s));
        if (max < 1e-9f || !float.IsFinite(max))
            return;
        var k = Math.Clamp(peak, 0f, 1f) / max;
        for (var i = 0; i < dst.Length; i++)
            dst[i] *= k;
    }

    /// <summary>Gentle saturation that keeps every sample inside -1..1.</summary>
    public static void SoftClip(Span<float> dst)
    {
        for (var i = 0; i < dst.Length; i++)
            dst[i] = MathF.Tanh(dst[i]);
    }

    /// <summary>Short fades at both ends so a sound starts and stops without a click.</summary>
    public static void FadeEnds(Span<float> dst, float seconds = 0.003f, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var f = Math.Min(Samples(seconds, sampleRate, dst.Length), dst.Length / 2);
        for (var i = 0; i < f; i++)
        {
            var g = (float)i / f;
            dst[i] *= g;
            dst[dst.Length - 1 - i] *= g;
        }
    }

    /// <summary>
    /// Turns a buffer into a loop that joins without a seam: the last <paramref name="crossfadeSeconds"/>
    /// are blended into the head and cut off. The result is that much shorter than the input.
    /// </summary>
    public static float[] SeamlessLoop(ReadOnlySpan<float> src, float crossfadeSeconds, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var x = Math.Min(Samples(crossfadeSeconds, sampleRate, src.Length), src.Length / 2);
        var n = src.Length - x;
        var outp = new float[n];
        src[..n].CopyTo(outp);
        for (var i = 0; i < x; i++)
        {
            // Equal-power blend: the head fades in while the tail (which runs into it) fades out.
            var t = (i + 0.5f) / x;
            outp[i] = src[i] * MathF.Sin(t * MathF.PI / 2) + src[n + i] * MathF.Cos(t * MathF.PI / 2);
        }

        return outp;
    }

    // ---- the game's sounds ---------------------------------------------------------------

    /// <summary>A dry UI click.</summary>
    public static AudioClip Click(int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("click", 0.045f, sampleRate, b =>
        {
            Tone(b, Waveform.Square, 2200f, 900f, 0.4f, sampleRate);
            Noise(b, NoiseColor.White, 11, 0.25f);
            HighPass(b, 600f, sampleRate);
            Decay(b, 9f);
        });

    /// <summary>A soft tick for pointer hover.</summary>
    public static AudioClip Hover(int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("hover", 0.03f, sampleRate, b =>
        {
            Tone(b, Waveform.Sine, 1500f, 1800f, 0.35f, sampleRate);
            Decay(b, 7f);
        });

    /// <summary>A blunt body hit: a thud with a noisy smack on top.</summary>
    public static AudioClip Hit(uint seed = 1, int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("hit", 0.18f, sampleRate, b =>
        {
            Tone(b, Waveform.Sine, 160f, 60f, 0.9f, sampleRate);
            MixLayer(b, b.Length, smack =>
            {
                Noise(smack, NoiseColor.White, seed, 0.8f);
                LowPass(smack, 3000f, 600f, sampleRate);
                Decay(smack, 14f);
            });
            Decay(b, 6f);
        });

    /// <summary>A whoosh of a swung blade or fist.</summary>
    public static AudioClip Swing(uint seed = 2, int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("swing", 0.28f, sampleRate, b =>
        {
            Noise(b, NoiseColor.White, seed, 1f);
            LowPass(b, 500f, 3500f, sampleRate);
            HighPass(b, 250f, sampleRate);
            ApplyEnvelope(b, new Envelope(0.12f, 0f, 1f, 0.16f), sampleRate);
        });

    /// <summary>A gunshot crack with a short tail.</summary>
    public static AudioClip Shot(uint seed = 3, int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("shot", 0.5f, sampleRate, b =>
        {
            Noise(b, NoiseColor.White, seed, 1f);
            LowPass(b, 8000f, 700f, sampleRate);
            Decay(b, 10f);
            MixLayer(b, b.Length, body =>
            {
                Tone(body, Waveform.Sine, 120f, 45f, 0.8f, sampleRate);
                Decay(body, 8f);
            });
        });

    /// <summary>A bow string's twang.</summary>
    public static AudioClip BowRelease(int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("bow", 0.25f, sampleRate, b =>
        {
            Tone(b, Waveform.Triangle, 220f, 180f, 0.6f, sampleRate);
            Tone(b, Waveform.Saw, 440f, 360f, 0.15f, sampleRate);
            LowPass(b, 2500f, 600f, sampleRate);
            Decay(b, 8f);
        });

    /// <summary>A deep explosion: a falling boom under a long rumble.</summary>
    public static AudioClip Explosion(uint seed = 4, int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("explosion", 1.6f, sampleRate, b =>
        {
            Noise(b, NoiseColor.Brown, seed, 1f);
            Noise(b, NoiseColor.White, seed + 1, 0.35f);
            LowPass(b, 2500f, 150f, sampleRate);
            MixLayer(b, b.Length, boom =>
            {
                Tone(boom, Waveform.Sine, 90f, 28f, 1f, sampleRate);
                Decay(boom, 5f);
            });
            ApplyEnvelope(b, new Envelope(0.004f, 0.25f, 0.55f, 1.2f), sampleRate);
            SoftClip(b);
        });

    /// <summary>One footstep on soft ground; vary <paramref name="seed"/> so steps do not repeat exactly.</summary>
    public static AudioClip Footstep(uint seed = 5, int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("footstep", 0.12f, sampleRate, b =>
        {
            Noise(b, NoiseColor.Brown, seed, 0.9f);
            Noise(b, NoiseColor.White, seed * 7 + 1, 0.15f);
            LowPass(b, 1200f, 300f, sampleRate);
            Tone(b, Waveform.Sine, 90f + seed % 5 * 6f, 55f, 0.3f, sampleRate);
            Decay(b, 9f);
        });

    /// <summary>Something falling into water.</summary>
    public static AudioClip Splash(uint seed = 6, int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("splash", 0.7f, sampleRate, b =>
        {
            Noise(b, NoiseColor.White, seed, 0.9f);
            LowPass(b, 6000f, 900f, sampleRate);
            HighPass(b, 200f, sampleRate);
            ApplyEnvelope(b, new Envelope(0.01f, 0.15f, 0.4f, 0.45f), sampleRate);
            MixLayer(b, SampleCount(0.12f, sampleRate), bloop =>
            {
                Tone(bloop, Waveform.Sine, 300f, 900f, 0.4f, sampleRate);
                Decay(bloop, 5f);
            }, SampleCount(0.05f, sampleRate));
        });

    /// <summary>A bright two-note chime for picking something up.</summary>
    public static AudioClip Pickup(int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("pickup", 0.22f, sampleRate, b =>
        {
            var half = b.Length / 2;
            Tone(b[..half], Waveform.Triangle, 880f, 880f, 0.5f, sampleRate);
            Tone(b[half..], Waveform.Triangle, 1320f, 1320f, 0.5f, sampleRate);
            Decay(b, 4f);
        });

    /// <summary>A block being set down.</summary>
    public static AudioClip Place(uint seed = 7, int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("place", 0.1f, sampleRate, b =>
        {
            Noise(b, NoiseColor.White, seed, 0.5f);
            LowPass(b, 1800f, 400f, sampleRate);
            Tone(b, Waveform.Square, 200f, 120f, 0.25f, sampleRate);
            LowPass(b, 2500f, float.NaN, sampleRate);
            Decay(b, 10f);
        });

    /// <summary>A block breaking apart.</summary>
    public static AudioClip Break(uint seed = 8, int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("break", 0.3f, sampleRate, b =>
        {
            Noise(b, NoiseColor.White, seed, 0.9f);
            Noise(b, NoiseColor.Brown, seed + 3, 0.6f);
            LowPass(b, 4000f, 500f, sampleRate);
            Decay(b, 7f);
        });

    /// <summary>A short falling cry, for taking damage.</summary>
    public static AudioClip Hurt(int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("hurt", 0.25f, sampleRate, b =>
        {
            Tone(b, Waveform.Saw, 420f, 260f, 0.5f, sampleRate);
            LowPass(b, 1800f, 900f, sampleRate);
            ApplyEnvelope(b, new Envelope(0.01f, 0.05f, 0.7f, 0.15f), sampleRate);
        });

    /// <summary>A long low fall, for a death.</summary>
    public static AudioClip Death(int sampleRate = AudioClip.DefaultSampleRate) =>
        Make("death", 0.9f, sampleRate, b =>
        {
            Tone(b, Waveform.Saw, 300f, 70f, 0.5f, sampleRate);
            Tone(b, Waveform.Sine, 150f, 40f, 0.4f, sampleRate);
            LowPass(b, 1500f, 300f, sampleRate);
            ApplyEnvelope(b, new Envelope(0.02f, 0.2f, 0.6f, 0.6f), sampleRate);
        });

    /// <summary>
    /// A looping background bed that joins seamlessly: "jungle" (rustle, insects and birds), "beach"
    /// (swelling surf) or "mountain" (gusting wind). Deterministic for a given seed.
    /// </summary>
    public static AudioClip Ambience(AmbienceKind kind, float seconds = 8f, uint seed = 9, int sampleRate = AudioClip.DefaultSampleRate)
    {
        const float crossfade = 0.5f;
        seconds = float.IsFinite(seconds) ? Math.Clamp(seconds, 2f, MaxSeconds - crossfade) : 8f;
        var n = SampleCount(seconds + crossfade, sampleRate);
        var buf = ArrayPool<float>.Shared.Rent(n);
        var b = buf.AsSpan(0, n);
        b.Clear();
        var rng = seed == 0 ? 1u : seed;
        switch (kind)
        {
            case AmbienceKind.Beach:
                Noise(b, NoiseColor.White, rng, 0.6f);
                Noise(b, NoiseColor.Brown, rng + 1, 0.8f);
                LowPass(b, 900f, float.NaN, sampleRate);
                Swell(b, 0.35f, 1f, seconds / 2f, sampleRate); // two waves per loop
                break;
            case AmbienceKind.Mountain:
                Noise(b, NoiseColor.White, rng, 0.9f);
                LowPass(b, 500f, float.NaN, sampleRate);
                HighPass(b, 120f, sampleRate);
                Swell(b, 0.3f, 1f, seconds / 3f, sampleRate);
                break;
            default:
                Noise(b, NoiseColor.Brown, rng, 0.35f);
                LowPass(b, 1500f, float.NaN, sampleRate);
                // Insects: a high buzz pulsing a few times a second.
                MixLayer(b, n, buzz =>
                {
                    Tone(buzz, Waveform.Sine, 4200f, 4200f, 0.05f, sampleRate);
                    Swell(buzz, 0f, 1f, 0.25f, sampleRate);
                });
                // Birds: a handful of chirps at seeded places.
                var chirpLen = SampleCount(0.12f, sampleRate);
                var chirp = Rent(chirpLen, out var rc);
                var birds = (int)(seconds * 0.8f);
                for (var i = 0; i < birds; i++)
                {
                    chirp.Clear();
                    var f0 = 2000f + NextUnit(ref rng) * 1500f;
                    Tone(chirp, Waveform.Sine, f0, f0 * 1.5f, 0.18f, sampleRate);
                    ApplyEnvelope(chirp, new Envelope(0.01f, 0.03f, 0.5f, 0.06f), sampleRate);
                    var at = (int)(NextUnit(ref rng) * (n - chirpLen));
                    Mix(b, chirp, 1f, at);
                    Mix(b, chirp, 0.7f, Math.Min(at + chirpLen + chirpLen / 2, n - 1));
                }

                Return(rc);
                break;
        }

        Normalize(b, 0.6f);
        var loop = SeamlessLoop(b, crossfade, sampleRate);
        ArrayPool<float>.Shared.Return(buf);
        Sanitize(loop);
        return new AudioClip("ambience-" + kind.ToString().ToLowerInvariant(), loop, sampleRate);
    }

    // ---- helpers -------------------------------------------------------------------------

    /// <summary>Builds a clip of the given length with <paramref name="fill"/>, then makes it safe to play.</summary>
    public static AudioClip Make(string name, float seconds, int sampleRate, SpanAction fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        var data = new float[SampleCount(seconds, sampleRate)];
        fill(data);
        FadeEnds(data, 0.002f, sampleRate);
        Sanitize(data);
        return new AudioClip(name, data, sampleRate);
    }

    public delegate void SpanAction(Span<float> buffer);

    /// <summary>Rescales if anything went past full scale and zeroes anything that is not a number.</summary>
    static void Sanitize(Span<float> b)
    {
        var max = 0f;
        for (var i = 0; i < b.Length; i++)
        {
            if (!float.IsFinite(b[i]))
                b[i] = 0f;
            max = Math.Max(max, MathF.Abs(b[i]));
        }

        if (max > 0.98f)
            Normalize(b, 0.98f);
    }

    // Slow loudness swell between lo and hi with the given period; used for surf and gusts.
    static void Swell(Span<float> b, float lo, float hi, float periodSeconds, int sampleRate)
    {
        var w = MathF.Tau / (periodSeconds * sampleRate);
        for (var i = 0; i < b.Length; i++)
        {
            var s = 0.5f - 0.5f * MathF.Cos(i * w);
            b[i] *= lo + (hi - lo) * s * s;
        }
    }

    static Span<float> Rent(int length, out float[] array)
    {
        array = ArrayPool<float>.Shared.Rent(Math.Max(length, 1));
        var s = array.AsSpan(0, length);
        s.Clear();
        return s;
    }

    static void Return(float[] array) => ArrayPool<float>.Shared.Return(array);

    // Renders a layer in a pooled scratch buffer and mixes it into b from offset on.
    static void MixLayer(Span<float> b, int length, SpanAction fill, int offset = 0)
    {
        var layer = Rent(length, out var rented);
        fill(layer);
        Mix(b, layer, 1f, offset);
        Return(rented);
    }

    static int Samples(float seconds, int sampleRate, int limit)
    {
        if (limit <= 0 || float.IsNaN(seconds) || seconds <= 0f)
            return 0;
        if (float.IsPositiveInfinity(seconds))
            return limit;
        return (int)Math.Min(limit, MathF.Round(seconds * sampleRate));
    }

    static float SafeHz(float hz, float nyquist) => float.IsFinite(hz) ? Math.Clamp(hz, 1f, nyquist) : 440f;

    // Band-limited step correction for square and saw, so high notes don't fizz with aliasing.
    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
            return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }

        return 0f;
    }

    static uint Next(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }

    static float NextSigned(ref uint s) => (Next(ref s) >> 8) * (2f / 16777216f) - 1f;

    static float NextUnit(ref uint s) => (Next(ref s) >> 8) * (1f / 16777216f);
}

public enum AmbienceKind : byte
{
    Jungle,
    Beach,
    Mountain,
}
