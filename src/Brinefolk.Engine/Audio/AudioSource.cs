using System.Numerics;

namespace Brinefolk.Engine;

/// <summary>
/// Plays a clip (and any number of one-shots) from a scene object. Playback is timed by the context's
/// <see cref="AudioSystem"/>, so <see cref="IsPlaying"/> turns false when a clip that does not loop ends,
/// with or without a sound card. Switching the object off stops it.
/// </summary>
public sealed class AudioSource : Component
{
    AudioSystem? system;
    AudioClip? clip;
    AudioVoice? main;
    int oneShots;
    float volume = 1f, pitch = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;
    bool loop;
    bool warnedNoClip;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip))
                return;
            // The old clip stops; the new one waits for Play.
            StopMain();
            clip = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (main != null)
                main.Loop = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Checked(value, 0f, 1f, volume, nameof(Volume));
    }

    /// <summary>Playback speed; 1 is as recorded.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = Checked(value, 0.05f, 3f, pitch, nameof(Pitch));
    }

    /// <summary>0 = heard the same everywhere (UI, music), 1 = fully placed in the world.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Checked(value, 0f, 1f, spatialBlend, nameof(SpatialBlend));
    }

    /// <summary>Closer than this the sound is at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = Checked(value, 0.01f, 1e6f, minDistance, nameof(MinDistance));
    }

    /// <summary>Past this the sound gets no quieter.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = Checked(value, 0.01f, 1e6f, maxDistance, nameof(MaxDistance));
    }

    public bool Mute { get; set; }

    /// <summary>Starts the clip when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPaused { get; private set; }

    /// <summary>True while the clip or any one-shot is sounding and the source is not paused.</summary>
    public bool IsPlaying => !IsPaused && (main != null || oneShots > 0);

    /// <summary>Seconds into the clip; 0 when it is not playing. Setting it seeks a playing clip.</summary>
    public float Time
    {
        get => main == null ? 0f : (float)main.Time;
        set
        {
            if (main == null || !float.IsFinite(value))
                return;
            main.SamplePosition = Math.Clamp((double)value * main.Clip.SampleRate, 0, main.Clip.SampleCount);
        }
    }

    internal Vector3 WorldPosition => Transform.Position;

    public override void OnEnable()
    {
        system = AudioRuntime.For(Context);
        system.Register(this);
    }

    public override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    public override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
    }

    public override void OnDestroy()
    {
        Stop();
        system?.Unregister(this);
    }

    /// <summary>Plays the clip from its beginning (restarting it if it was playing or paused).</summary>
    public void Play()
    {
        IsPaused = false;
        StopMain();
        if (clip == null)
        {
            if (!warnedNoClip)
            {
                warnedNoClip = true;
                Log.Warn($"audio: Play on {this} with no clip");
            }

            return;
        }

        var sys = Live();
        if (sys != null)
            main = sys.StartVoice(this, clip, false, 1f, loop);
    }

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            Log.Warn($"audio: PlayOneShot on {this} with no clip");
            return;
        }

        if (!float.IsFinite(volumeScale))
        {
            Log.Warn($"audio: PlayOneShot on {this} with volume {volumeScale}; ignored");
            return;
        }

        var sys = Live();
        if (sys != null && sys.StartVoice(this, oneShot, true, Math.Clamp(volumeScale, 0f, 4f), false) != null)
            oneShots++;
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        IsPaused = false;
        if (system == null)
            return;
        StopMain();
        if (oneShots > 0)
        {
            var voices = system.Voices;
            for (var i = voices.Count - 1; i >= 0 && oneShots > 0; i--)
            {
                if (i < voices.Count && ReferenceEquals(voices[i].Source, this))
                    system.StopVoice(voices[i]);
            }

            oneShots = 0;
        }
    }

    public void Pause() => IsPaused = main != null || oneShots > 0;

    public void UnPause() => IsPaused = false;

    internal void OnVoiceEnded(AudioVoice v)
    {
        if (ReferenceEquals(v, main))
            main = null;
        else if (v.IsOneShot && oneShots > 0)
            oneShots--;
        if (main == null && oneShots == 0)
            IsPaused = false;
    }

    void StopMain()
    {
        if (main != null)
            system?.StopVoice(main);
        main = null;
    }

    AudioSystem? Live()
    {
        if (!IsActiveAndEnabled)
            return null; // an inactive source is silent, as it would be after OnDisable
        return system ??= AudioRuntime.For(Context);
    }

    float Checked(float value, float min, float max, float old, string what)
    {
        if (float.IsFinite(value))
            return Math.Clamp(value, min, max);
        Log.Warn($"audio: {what} {value} on {this} ignored");
        return old;
    }
}

/// <summary>Tracks where the listener is; put it on the camera. Without one the listener sits at the origin.</summary>
public sealed class AudioListener : Component
{
    public override void OnLateUpdate()
    {
        var sys = AudioRuntime.For(Context);
        sys.ListenerPosition = Transform.Position;
        sys.ListenerRotation = Transform.Rotation;
    }
}
