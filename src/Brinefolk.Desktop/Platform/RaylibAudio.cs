/*
 * Plays the audio model's voices through raylib. TryOpen creates the backend only when a device is
 * ready. From then on VoiceStarted loads the clip if needed and starts an alias, Update pushes
 * gain, pitch, pause and loop changes to it, and VoiceStopped frees it. State hangs on the model's
 * own objects: the loaded sound in the clip's BackendData, the alias in the voice's BackendHandle.
 */
using Brinefolk.Engine;
using Raylib_cs;

namespace Brinefolk.Desktop.Platform;

/// <summary>
/// Mirrors the audio model's voices on the sound card: one raylib sound per clip, an alias per voice so
/// the same clip can sound several times at once. The model owns timing; a loop wrap restarts the alias.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class VoiceHandle
    {
        /// <summary>
        /// LoopCount and Paused hold what was last applied to the alias, so Update acts on changes
        /// only.
        /// </summary>
        public Sound Alias;
        public int LoopCount;
        public bool Paused;
    }

    private readonly List<Sound> _clipSounds = [];

    private RaylibAudio() { }

    /// <summary>Opens the sound device; null (with one warning) when there is none, and the game stays silent.</summary>
    public static RaylibAudio? TryOpen(Action<string> warn)
    {
        if (SoundCardProbe.Problem() is { } why)
        {
            warn("audio: " + why + "; playing silently");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            warn("audio: no sound device could be opened; playing silently");
            return null;
        }
        return new RaylibAudio();
    }

    public bool IsAudible => true;

    private Sound SoundFor(AudioClip clip)
    {
        if (clip.BackendData is Sound s) return s;
        var samples = clip.Samples;
        fixed (float* p = samples)
        {
            // The samples are mono 32-bit floats, so the array length is also the frame count.
            // raylib copies them while loading, so the pin can end with this block.
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            s = Raylib.LoadSoundFromWave(wave);
        }
        clip.BackendData = s;
        _clipSounds.Add(s);
        return s;
    }

    public void VoiceStarted(AudioVoice voice)
    {
        // An empty clip gets no handle, which makes Update and VoiceStopped skip the voice.
        if (voice.Clip.SampleCount == 0) return;
        var alias = Raylib.LoadSoundAlias(SoundFor(voice.Clip));
        var h = new VoiceHandle { Alias = alias, LoopCount = voice.LoopCount };
        voice.BackendHandle = h;
        // Set before playing, so the sound doesn't start at the alias's default volume and pitch.
        Apply(voice, h);
        Raylib.PlaySound(alias);
    }

    public void VoiceStopped(AudioVoice voice)
    {
        if (voice.BackendHandle is not VoiceHandle h) return;
        Raylib.StopSound(h.Alias);
        Raylib.UnloadSoundAlias(h.Alias);
        voice.BackendHandle = null;
    }

    public void Update(IReadOnlyList<AudioVoice> voices)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.BackendHandle is not VoiceHandle h) continue;
            Apply(v, h);
            if (v.Paused != h.Paused)
            {
                h.Paused = v.Paused;
                if (v.Paused) Raylib.PauseSound(h.Alias);
                else Raylib.ResumeSound(h.Alias);
            }
            // Several wraps between two updates, say 3 to 5, cause one restart.
            if (v.LoopCount != h.LoopCount)
            {
                h.LoopCount = v.LoopCount;
                Raylib.PlaySound(h.Alias);
            }
        }
    }

    private static void Apply(AudioVoice v, VoiceHandle h)
    {
        Raylib.SetSoundVolume(h.Alias, Math.Clamp(v.Gain, 0f, 1f));
        Raylib.SetSoundPitch(h.Alias, Math.Clamp(v.Pitch, 0.05f, 8f));
    }

    public void Dispose()
    {
        foreach (var s in _clipSounds) Raylib.UnloadSound(s);
        _clipSounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
