namespace Brinefolk.Engine;

/// <summary>
/// One sound being heard: a source's clip, or one of its one-shots. The engine owns the play
/// position and ends voices itself, so the game sees the same timing with or without a sound card;
/// a backend only mirrors voices on the device.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    /// <summary>Unique per started voice, so a backend can tell a restart from a voice it already knows.</summary>
    public long Id { get; internal set; }

    public AudioClip Clip { get; internal set; } = null!;
    public AudioSource? Source { get; internal set; }
    public bool IsOneShot { get; internal set; }
    public bool Loop { get; internal set; }

    /// <summary>Play position in clip samples (fractional when pitched).</summary>
    public double SamplePosition { get; internal set; }

    /// <summary>Times the voice wrapped to its loop start; a backend that cannot seek restarts on a change.</summary>
    public int LoopCount { get; internal set; }

    /// <summary>Final linear gain: source volume × one-shot scale × master volume × distance, 0 when muted.</summary>
    public float Gain { get; internal set; }

    /// <summary>-1 full left, 0 centre, 1 full right.</summary>
    public float Pan { get; internal set; }

    public float Pitch { get; internal set; } = 1f;

    /// <summary>Paused by its source or by <see cref="AudioSystem.PauseAll"/>.</summary>
    public bool Paused { get; internal set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time => SamplePosition / Clip.SampleRate;

    /// <summary>The platform's own handle for this voice.</summary>
    public object? BackendHandle { get; set; }

    internal float VolumeScale;
    internal bool Active;
}

/// <summary>Where voices become sound. The window build plays them through the sound card.</summary>
public interface IAudioBackend
{
    /// <summary>False when nothing can be heard (no device); the model still runs the same.</summary>
    bool IsAudible { get; }

    void VoiceStarted(AudioVoice voice);

    /// <summary>The voice ended, was stopped, or its source went away. Release its handle here.</summary>
    void VoiceStopped(AudioVoice voice);

    /// <summary>Once a frame after the model advanced: apply gain, pan, pitch and pause of every voice.</summary>
    void Update(IReadOnlyList<AudioVoice> voices);
}

/// <summary>Hears nothing. Used headless, on the server, in tests, and when no sound device opens.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public bool IsAudible => false;
    public void VoiceStarted(AudioVoice voice) { }
    public void VoiceStopped(AudioVoice voice) { }
    public void Update(IReadOnlyList<AudioVoice> voices) { }
}
