using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>
/// The audio model of one context: live sources, the voices they play, master volume, listener and
/// pause-all. Advance it once a frame with <see cref="Update"/> (unscaled time: sounds keep playing
/// at time scale 0 unless someone pauses them).
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Voices heard at once; past this the oldest one-shot makes room.</summary>
    public const int MaxVoices = 64;

    readonly List<AudioSource> sources = new();
    readonly List<AudioVoice> voices = new();
    readonly Stack<AudioVoice> pool = new();
    IAudioBackend backend;
    float masterVolume = 1f;
    long nextVoiceId = 1;
    bool voiceLimitWarned;

    public AudioSystem(IAudioBackend? backend = null) => this.backend = backend ?? SilentAudioBackend.Instance;

    /// <summary>Swapping backends moves every playing voice to the new one.</summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            value ??= SilentAudioBackend.Instance;
            if (ReferenceEquals(value, backend))
                return;
            foreach (var v in voices)
                backend.VoiceStopped(v);
            backend = value;
            foreach (var v in voices)
                backend.VoiceStarted(v);
        }
    }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warn($"audio: ignored master volume {value}");
                return;
            }

            masterVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>True between <see cref="PauseAll"/> and <see cref="ResumeAll"/>.</summary>
    public bool IsPausedAll { get; private set; }

    public Vector3 ListenerPosition { get; set; }
    public Quaternion ListenerRotation { get; set; } = Quaternion.Identity;

    public IReadOnlyList<AudioSource> Sources => sources;
    public IReadOnlyList<AudioVoice> Voices => voices;

    /// <summary>Copies the live sources (enabled, on active objects) into <paramref name="into"/>.</summary>
    public void GetSources(List<AudioSource> into)
    {
        into.Clear();
        into.AddRange(sources);
    }

    /// <summary>Holds every voice where it is (e.g. while an advertisement shows); new sounds start held too.</summary>
    public void PauseAll() => IsPausedAll = true;

    public void ResumeAll() => IsPausedAll = false;

    /// <summary>The current context's audio system, if it has one.</summary>
    public static AudioSystem? Current
    {
        get
        {
            var ctx = GameContext.Current;
            return ctx != null && ctx.Services.TryGet<AudioSystem>(out var a) ? a : null;
        }
    }

    /// <summary>Advances every voice by <paramref name="unscaledDelta"/> seconds, ends finished ones, then lets the backend follow.</summary>
    public void Update(double unscaledDelta)
    {
        if (!double.IsFinite(unscaledDelta) || unscaledDelta < 0)
            unscaledDelta = 0;

        var right = Vector3.Transform(Vector3.UnitX, ListenerRotation);
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var src = v.Source;
            v.Paused = IsPausedAll || (src != null && src.IsPaused);
            if (!v.Paused && Advance(v, unscaledDelta))
            {
                EndVoice(i);
                continue;
            }

            Mixdown(v, src, right);
        }

        backend.Update(voices);
    }

    // Returns true when a voice that does not loop has played to its end.
    static bool Advance(AudioVoice v, double dt)
    {
        var clip = v.Clip;
        var pos = v.SamplePosition + dt * clip.SampleRate * v.Pitch;
        if (v.Loop && !v.IsOneShot)
        {
            double start = clip.LoopStart, end = clip.LoopEnd;
            if (pos >= end)
            {
                var span = end - start;
                if (span <= 0)
                    return true;
                var wraps = Math.Floor((pos - start) / span);
                pos -= wraps * span;
                v.LoopCount += (int)Math.Min(wraps, int.MaxValue - v.LoopCount);
            }

            v.SamplePosition = pos;
            return false;
        }

        v.SamplePosition = Math.Min(pos, clip.SampleCount);
        return pos >= clip.SampleCount;
    }

    void Mixdown(AudioVoice v, AudioSource? src, Vector3 listenerRight)
    {
        if (src == null)
        {
            v.Gain = v.VolumeScale * masterVolume;
            v.Pan = 0;
            return;
        }

        var gain = src.Mute ? 0f : src.Volume * v.VolumeScale * masterVolume;
        var blend = src.SpatialBlend;
        var pan = 0f;
        if (blend > 0f)
        {
            var offset = src.WorldPosition - ListenerPosition;
            var dist = offset.Length();
            // Inverse-distance fall-off inside [min, max]; nearer than min is full volume.
            var min = Math.Max(src.MinDistance, 0.01f);
            var att = min / Math.Clamp(dist, min, Math.Max(src.MaxDistance, min));
            gain *= 1f + (att - 1f) * blend;
            if (dist > 1e-4f)
                pan = Math.Clamp(Vector3.Dot(offset / dist, listenerRight), -1f, 1f) * blend;
        }

        v.Gain = gain;
        v.Pan = pan;
        v.Pitch = src.Pitch;
    }

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s))
            sources.Add(s);
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal AudioVoice? StartVoice(AudioSource? src, AudioClip clip, bool oneShot, float volumeScale, bool loop)
    {
        if (voices.Count >= MaxVoices && !MakeRoom())
        {
            if (!voiceLimitWarned)
            {
                voiceLimitWarned = true;
                Log.Warn($"audio: {MaxVoices} voices playing; '{clip.Name}' was dropped");
            }

            return null;
        }

        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.Id = nextVoiceId++;
        v.Clip = clip;
        v.Source = src;
        v.IsOneShot = oneShot;
        v.Loop = loop;
        v.SamplePosition = 0;
        v.LoopCount = 0;
        v.VolumeScale = volumeScale;
        v.Pitch = src?.Pitch ?? 1f;
        v.Paused = IsPausedAll || (src != null && src.IsPaused);
        v.BackendHandle = null;
        v.Active = true;
        Mixdown(v, src, Vector3.Transform(Vector3.UnitX, ListenerRotation));
        voices.Add(v);
        backend.VoiceStarted(v);
        return v;
    }

    bool MakeRoom()
    {
        for (var i = 0; i < voices.Count; i++)
        {
            if (voices[i].IsOneShot)
            {
                EndVoice(i);
                return true;
            }
        }

        return false;
    }

    internal void StopVoice(AudioVoice v)
    {
        if (!v.Active)
            return;
        var i = voices.IndexOf(v);
        if (i >= 0)
            EndVoice(i);
    }

    void EndVoice(int index)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        v.Active = false;
        backend.VoiceStopped(v);
        v.Source?.OnVoiceEnded(v);
        v.Source = null;
        v.BackendHandle = null;
        pool.Push(v);
    }

    /// <summary>Stops every voice (e.g. at scene change or exit).</summary>
    public void StopAll()
    {
        for (var i = voices.Count - 1; i >= 0; i--)
            EndVoice(i);
    }
}
