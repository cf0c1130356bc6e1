/*
 * Turns a sound name into a clip and plays it on the calling component's scene object. Play leaves
 * early for an empty name or in headless mode, then finds or adds the audio source and asks Clip
 * for the sound. Clip looks in a shared cache and falls back to Make, which picks a recipe by name
 * and builds the samples from SoundSynth steps. No setup call is needed, and nothing here removes
 * a cached clip.
 */
using System.Collections.Concurrent;
using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>
/// The weapons' sounds, synthesised once per process on first use and played on the character's own
/// source (3D), so everybody nearby hears a swing, a shot or a drink where it happens.
/// </summary>
public static class WeaponSounds
{
    /// <summary>
    /// Keys are compared ordinally, so case matters: "Swing" is not "swing" and would get the
    /// fallback click.
    /// </summary>
    private static readonly ConcurrentDictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);

    public static AudioClip Clip(string name) => s_clips.GetOrAdd(name, Make);

    public static void Play(Component owner, string name)
    {
        if (string.IsNullOrEmpty(name) || HeadlessMode.IsOn(owner.Context))
            return;
        var source = owner.SceneObject.GetComponent<AudioSource>();
        // Only a source added here is set to full 3D; one already on the object keeps its own
        // settings.
        if (source is null)
        {
            source = owner.SceneObject.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
        }
        source.PlayOneShot(Clip(name));
    }

    private static AudioClip Make(string name)
    {
        int sr = AudioClip.DefaultSampleRate;
        return name switch
        {
            "swing" => SoundSynth.Swing(),
            "swing_blade" => SoundSynth.Make(name, 0.3f, sr, b =>
            {
                SoundSynth.Noise(b, NoiseColor.White, 21, 1f);
                // Filters run before the tone is put in, so they shape the noise alone; the
                // envelope comes last and covers both.
                SoundSynth.LowPass(b, 1200f, 6000f, sr);
                SoundSynth.HighPass(b, 900f, sr);
                SoundSynth.Tone(b, Waveform.Sine, 2400f, 1900f, 0.12f, sr);
                SoundSynth.ApplyEnvelope(b, new Envelope(0.1f, 0f, 1f, 0.18f), sr);
            }),
            "shot_pistol" => SoundSynth.Shot(31),
            "shot_musket" => SoundSynth.Make(name, 0.8f, sr, b =>
            {
                SoundSynth.Noise(b, NoiseColor.White, 33, 1f);
                SoundSynth.LowPass(b, 6000f, 400f, sr);
                SoundSynth.Decay(b, 6f);
                SoundSynth.Tone(b, Waveform.Sine, 90f, 35f, 0.9f, sr);
                // Clipping comes last so that it acts on the decayed noise and the low tone
                // together.
                SoundSynth.SoftClip(b);
            }),
            "bow_release" => SoundSynth.BowRelease(),
            "bow_reload" => SoundSynth.Make(name, 0.35f, sr, b =>
            {
                SoundSynth.Tone(b, Waveform.Triangle, 140f, 260f, 0.4f, sr);
                SoundSynth.Noise(b, NoiseColor.Brown, 35, 0.2f);
                SoundSynth.ApplyEnvelope(b, new Envelope(0.2f, 0f, 1f, 0.1f), sr);
            }),
            "potion_drink" => SoundSynth.Make(name, 0.5f, sr, b =>
            {
                // Gulps start at 0, 0.15 and 0.3 s with 300, 360 and 420 Hz; the last ends at 0.42
                // s, inside the 0.5 s clip.
                for (int i = 0; i < 3; i++)
                    SoundSynth.Mix(b, Gulp(sr, 300f + 60f * i), 0.8f, (int)(i * 0.15f * sr));
            }),
            "bomb_fuse" => SoundSynth.Make(name, 0.6f, sr, b =>
            {
                SoundSynth.Noise(b, NoiseColor.White, 37, 0.6f);
                SoundSynth.HighPass(b, 3000f, sr);
                SoundSynth.FadeEnds(b, 0.05f, sr);
            }),
            "hit" => SoundSynth.Hit(),
            "death" => SoundSynth.Make(name, 0.7f, sr, b =>
            {
                SoundSynth.Tone(b, Waveform.Saw, 220f, 70f, 0.35f, sr);
                SoundSynth.LowPass(b, 1500f, 300f, sr);
                SoundSynth.Decay(b, 4f);
            }),
            _ => SoundSynth.Click(),
        };
    }

    private static float[] Gulp(int sr, float hz)
    {
        var g = new float[SoundSynth.SampleCount(0.12f, sr)];
        SoundSynth.Tone(g, Waveform.Sine, hz, hz * 0.6f, 0.7f, sr);
        SoundSynth.Decay(g, 8f);
        return g;
    }
}
