/*
 * Checks how audio sources and the audio system start, advance, pause, mix and end voices, using
 * silent clips because only timing, counts, gain and pan are examined. Rig ties together a current
 * GameContext, an AudioSystem installed in it and a RecordingBackend; tests make sources through
 * it and move time with Run or single steps. The backend asserts on its own that starts and stops
 * pair up, so a voice handled wrongly can fail a test about something else.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Audio;

public class AudioSourceTests
{
    const double Frame = 1 / 60.0;

    // Records what a device backend would be told, to check every started voice is also stopped.
    sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Ids of voices that were started and not yet stopped. Empty at the end of a test means
        /// that nothing was left sounding.
        /// </summary>
        public readonly HashSet<long> Live = new();
        public int Started, Stopped, Updates;
        public bool IsAudible => true;

        public void VoiceStarted(AudioVoice voice)
        {
            Started++;
            // Add returns false for an id already present, so starting the same voice twice fails
            // here.
            Assert.True(Live.Add(voice.Id));
        }

        public void VoiceStopped(AudioVoice voice)
        {
            Stopped++;
            // Remove returns false for an unknown id, which catches a stop without a start as well
            // as a second stop.
            Assert.True(Live.Remove(voice.Id));
        }

        public void Update(IReadOnlyList<AudioVoice> voices)
        {
            Updates++;
            // Holds only if starts and stops are reported before the update that hands over the
            // changed voice list.
            Assert.Equal(Live.Count, voices.Count);
        }
    }

    sealed class Rig : IDisposable
    {
        public readonly GameContext Ctx = new("audio");
        public readonly IDisposable Scope;
        public readonly RecordingBackend Backend = new();
        public readonly AudioSystem System;

        public Rig()
        {
            // The context must be current before sources are made, since Source creates its
            // SceneObject without naming a context.
            Scope = Ctx.MakeCurrent();
            System = AudioRuntime.Install(Ctx, Backend);
        }

        public AudioSource Source(string name = "src") => new SceneObject(name).AddComponent<AudioSource>()!;

        public void Run(double seconds)
        {
            // The 1e-9 keeps rounding in the summed t from adding a frame: 0.5 s should be 30
            // steps, even if the sum lands a hair below 0.5.
            for (var t = 0.0; t < seconds - 1e-9; t += Frame)
                Ctx.Step(Frame);
        }

        public void Dispose()
        {
            // Undone in reverse order of the constructor: the context stops being current before
            // it is disposed.
            Scope.Dispose();
            Ctx.Dispose();
        }
    }

    static AudioClip Silence(double seconds, string name = "clip") =>
        new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    [Fact]
    public void A_one_shot_plays_for_its_length_then_ends()
    {
        using var rig = new Rig();
        var src = rig.Source();
        rig.Ctx.Step(Frame);
        src.PlayOneShot(Silence(0.5), 0.8f);
        Assert.True(src.IsPlaying);
        rig.Run(0.4);
        Assert.True(src.IsPlaying);
        Assert.Single(rig.System.Voices);
        rig.Run(0.2);
        Assert.False(src.IsPlaying);
        Assert.Empty(rig.System.Voices);
        Assert.Equal(rig.Backend.Started, rig.Backend.Stopped);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_until_stopped()
    {
        using var rig = new Rig();
        var src = rig.Source();
        src.Clip = Silence(0.25);
        src.Loop = true;
        src.Play();
        rig.Run(2.0);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, 0.25f);
        // 2 s over a 0.25 s clip is eight passes; seven is accepted because the last wrap may fall
        // just after the final frame.
        Assert.InRange(rig.System.Voices[0].LoopCount, 7, 8);

        // A one-shot on top ends on its own while the loop goes on.
        src.PlayOneShot(Silence(0.1));
        rig.Run(0.3);
        Assert.Single(rig.System.Voices);
        Assert.True(src.IsPlaying);

        src.Stop();
        Assert.False(src.IsPlaying);
        // Stop returns the position to 0, unlike Pause, which keeps it.
        Assert.Equal(0f, src.Time);
        Assert.Empty(rig.Backend.Live);
    }

    [Fact]
    public void Play_restarts_and_a_clip_that_does_not_loop_ends_by_itself()
    {
        using var rig = new Rig();
        var src = rig.Source();
        src.Clip = Silence(1.0);
        src.Play();
        rig.Run(0.5);
        Assert.InRange(src.Time, 0.45f, 0.55f);
        src.Play();
        Assert.Equal(0f, src.Time);
        // Without the restart, the 1 s clip would have ended 0.5 s into this run, so still playing
        // after 0.9 s proves that Play began again from 0.
        rig.Run(0.9);
        Assert.True(src.IsPlaying);
        rig.Run(0.2);
        Assert.False(src.IsPlaying);
        Assert.Equal(rig.Backend.Started, rig.Backend.Stopped);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_there()
    {
        using var rig = new Rig();
        var src = rig.Source();
        src.Clip = Silence(1.0);
        src.Play();
        rig.Run(0.3);
        src.Pause();
        Assert.False(src.IsPlaying);
        var held = src.Time;
        rig.Run(2.0);
        Assert.Equal(held, src.Time);
        // A paused voice stays in the system's list although IsPlaying is false; that is where its
        // position survives.
        Assert.True(rig.System.Voices[0].Paused);
        src.UnPause();
        rig.Run(0.3);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, held + 0.25f, held + 0.35f);
    }

    [Fact]
    public void Pause_all_holds_every_voice_even_new_ones_until_resumed()
    {
        using var rig = new Rig();
        var a = rig.Source("a");
        var b = rig.Source("b");
        a.Clip = Silence(1.0);
        a.Play();
        rig.Run(0.2);
        rig.System.PauseAll();
        b.PlayOneShot(Silence(0.1));
        // Longer than either sound has left, so both would be gone if the pause did not hold them,
        // including the one-shot started after PauseAll.
        rig.Run(1.5);
        Assert.All(rig.System.Voices, v => Assert.True(v.Paused));
        Assert.Equal(2, rig.System.Voices.Count);
        rig.System.ResumeAll();
        rig.Run(0.2);
        Assert.Single(rig.System.Voices); // the one-shot finished after resuming
        // 0.2 s before the pause plus 0.2 s after it; the 1.5 s in between must not count.
        Assert.InRange(a.Time, 0.35f, 0.45f);
    }

    [Fact]
    public void Sound_runs_on_unscaled_time_so_time_scale_zero_does_not_stop_it()
    {
        using var rig = new Rig();
        var src = rig.Source();
        src.PlayOneShot(Silence(0.3));
        GameTime.TimeScale = 0f;
        rig.Run(0.5);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Switching_the_object_off_or_destroying_it_stops_its_sounds()
    {
        using var rig = new Rig();
        var a = rig.Source("a");
        var b = rig.Source("b");
        a.Clip = Silence(5);
        a.Loop = true;
        a.Play();
        b.PlayOneShot(Silence(5));
        b.PlayOneShot(Silence(5));
        rig.Ctx.Step(Frame);
        // Three voices but two sources, because both one-shots belong to b.
        Assert.Equal(3, rig.System.Voices.Count);
        Assert.Equal(2, rig.System.Sources.Count);

        a.SceneObject.SetActive(false);
        rig.Ctx.Step(Frame);
        Assert.False(a.IsPlaying);
        a.Play(); // an inactive source stays silent
        Assert.False(a.IsPlaying);

        SceneObject.Destroy(b.SceneObject);
        rig.Ctx.Step(Frame);
        Assert.Empty(rig.System.Voices);
        Assert.Empty(rig.System.Sources);
        Assert.Empty(rig.Backend.Live);
    }

    /// <summary>
    /// Gain is volume 0.5 times a mix of 1 and the distance falloff. At distance 10 the falloff is
    /// 0.1, giving 0.05 at full blend and 0.5 * (0.5 + 0.05) = 0.275 at half blend. At 1000 the
    /// distance is held at 200, giving 0.5 / 200 = 0.0025. Pan scales with the blend too.
    /// </summary>
    [Theory]
    // blend, source x, listener yaw (deg), expected gain, expected pan
    [InlineData(0f, 10f, 0f, 0.5f, 0f)]      // 2D: volume only, centred
    [InlineData(1f, 10f, 0f, 0.05f, 1f)]     // 1/d past min distance 1, fully right
    [InlineData(1f, -0.5f, 0f, 0.5f, -1f)]   // inside min distance: full volume, left
    [InlineData(1f, 10f, 180f, 0.05f, -1f)]  // listener turned round: the sound is now on the left
    [InlineData(0.5f, 10f, 0f, 0.275f, 0.5f)]
    [InlineData(1f, 1000f, 0f, 0.0025f, 1f)] // no quieter past max distance (200)
    public void Spatial_blend_sets_distance_gain_and_pan(float blend, float x, float yaw, float gain, float pan)
    {
        using var rig = new Rig();
        var src = rig.Source();
        src.Transform.Position = new Vector3(x, 0, 0);
        src.Volume = 0.5f;
        src.SpatialBlend = blend;
        src.MaxDistance = 200f;
        rig.System.ListenerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        src.Clip = Silence(1);
        src.Play();
        rig.Ctx.Step(Frame);
        var v = rig.System.Voices[0];
        Assert.Equal(gain, v.Gain, 4);
        Assert.Equal(pan, v.Pan, 4);
    }

    [Fact]
    public void Master_volume_and_mute_scale_the_gain_the_backend_sees()
    {
        using var rig = new Rig();
        var src = rig.Source();
        src.PlayOneShot(Silence(1), 0.5f);
        rig.System.MasterVolume = 0.5f;
        rig.Ctx.Step(Frame);
        // One-shot volume 0.5 times master volume 0.5. Muting below brings the gain to 0 but keeps
        // the voice in the list, so it goes on running unheard.
        Assert.Equal(0.25f, rig.System.Voices[0].Gain, 5);
        src.Mute = true;
        rig.Ctx.Step(Frame);
        Assert.Equal(0f, rig.System.Voices[0].Gain);
    }

    [Fact]
    public void Past_the_voice_limit_the_oldest_one_shot_makes_room()
    {
        using var rig = new Rig();
        using var log = Log.Capture();
        var src = rig.Source();
        // Six more than fit, so shot0 to shot5 are pushed out and shot6 becomes the oldest one
        // left.
        for (var i = 0; i < AudioSystem.MaxVoices + 6; i++)
            src.PlayOneShot(Silence(1, "shot" + i));
        Assert.Equal(AudioSystem.MaxVoices, rig.System.Voices.Count);
        Assert.Equal("shot6", rig.System.Voices[0].Clip.Name);
        rig.Run(1.1);
        Assert.False(src.IsPlaying);
        Assert.Empty(rig.Backend.Live);
    }

    [Fact]
    public void Bad_values_are_refused_with_a_line_and_change_nothing()
    {
        using var rig = new Rig();
        using var log = Log.Capture();
        var src = rig.Source();
        src.Volume = 0.7f;
        src.Volume = float.NaN;
        src.SpatialBlend = float.PositiveInfinity;
        src.Pitch = float.NaN;
        rig.System.MasterVolume = float.NaN;
        src.PlayOneShot(null);
        src.PlayOneShot(Silence(0.1), float.NaN);
        src.Play(); // no clip
        Assert.Equal(0.7f, src.Volume);
        Assert.Equal(0f, src.SpatialBlend);
        Assert.Equal(1f, src.Pitch);
        Assert.Equal(1f, rig.System.MasterVolume);
        Assert.False(src.IsPlaying);
        // Four refused property values, the null clip, the NaN one-shot volume and Play without a
        // clip make seven.
        Assert.Equal(7, log.Texts(LogLevel.Warn).Count());

        src.Volume = 3f; // out of range is clamped, not refused
        Assert.Equal(1f, src.Volume);
    }

    [Fact]
    public void A_source_works_without_an_installed_system()
    {
        using var ctx = new GameContext("bare");
        using var _ = ctx.MakeCurrent();
        var src = new SceneObject("s").AddComponent<AudioSource>()!;
        // 4410 samples are 0.1 s at the default rate. The twelve frames below cover 0.2 s, so the
        // sound has to advance and end with only the context being stepped.
        src.PlayOneShot(new AudioClip("c", new float[4410]));
        Assert.True(src.IsPlaying);
        for (var i = 0; i < 12; i++)
            ctx.Step(Frame);
        Assert.False(src.IsPlaying);
    }
}
