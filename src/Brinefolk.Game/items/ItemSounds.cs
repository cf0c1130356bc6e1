using System.Collections.Concurrent;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;

namespace Brinefolk.Game;

/// <summary>Sounds of things lying and flying about, synthesised once per process on first use.</summary>
public sealed class ItemSounds : Component
{
    public const string Explosion = "explosion";
    public const string ArrowImpact = "arrow_impact";
    public const string Pickup = "pickup";
    public const string Fuse = "tnt_fuse";
    public const string ChestOpen = "chest_open";
    public const string Land = "item_land";

    private static readonly ConcurrentDictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);

    public static AudioClip Clip(string name) => s_clips.GetOrAdd(name, Make);

    /// <summary>The impact of an arrow that stuck (played when the pickup appears).</summary>
    public void PlayImpact() => Play(this, ArrowImpact);

    public static void Play(Component owner, string name)
    {
        if (string.IsNullOrEmpty(name) || HeadlessMode.IsOn(owner.Context))
            return;
        var source = owner.SceneObject.GetComponent<AudioSource>();
        if (source is null)
        {
            source = owner.SceneObject.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            source.MaxDistance = 60f;
        }
        source.PlayOneShot(Clip(name));
    }

    /// <summary>A one-shot at a scene point, on an object of its own that removes itself.</summary>
    public static void PlayAt(GameContext ctx, string name, Vector3 position)
    {
        if (string.IsNullOrEmpty(name) || HeadlessMode.IsOn(ctx))
            return;
        var o = new SceneObject("Sound " + name);
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.SpatialBlend = 1f;
        s.MaxDistance = 120f;
        s.PlayOneShot(Clip(name));
        SceneObject.Destroy(o, 3f);
    }

    private static AudioClip Make(string name)
    {
        int sr = AudioClip.DefaultSampleRate;
        return name switch
        {
            Explosion => SoundSynth.Explosion(),
            Pickup => SoundSynth.Pickup(),
            ArrowImpact => SoundSynth.Make(name, 0.25f, sr, b =>
            {
                SoundSynth.Noise(b, NoiseColor.Brown, 41, 0.7f);
                SoundSynth.LowPass(b, 1800f, 500f, sr);
                SoundSynth.Tone(b, Waveform.Triangle, 180f, 90f, 0.5f, sr);
                SoundSynth.Decay(b, 9f);
            }),
            Fuse => SoundSynth.Make(name, 2.5f, sr, b =>
            {
                SoundSynth.Noise(b, NoiseColor.White, 43, 0.35f);
                SoundSynth.HighPass(b, 2500f, sr);
                SoundSynth.FadeEnds(b, 0.05f, sr);
            }),
            ChestOpen => SoundSynth.Make(name, 0.5f, sr, b =>
            {
                SoundSynth.Tone(b, Waveform.Saw, 110f, 160f, 0.3f, sr);
                SoundSynth.LowPass(b, 900f, 500f, sr);
                SoundSynth.ApplyEnvelope(b, new Envelope(0.05f, 0f, 1f, 0.2f), sr);
            }),
            Land => SoundSynth.Make(name, 0.12f, sr, b =>
            {
                SoundSynth.Noise(b, NoiseColor.Brown, 47, 0.35f);
                SoundSynth.LowPass(b, 700f, 300f, sr);
                SoundSynth.Decay(b, 30f);
            }),
            _ => SoundSynth.Click(),
        };
    }
}

/// <summary>
/// Shakes the main camera for a moment: a small random offset added after everything else moved it
/// and taken back at the start of the next frame, so whatever carries the camera keeps its pose.
/// </summary>
public sealed class CameraShake : Component
{
    public float remaining;
    public float magnitude;
    private Vector3 _applied;

    /// <summary>Shakes this peer's main camera if it is within <paramref name="reach"/> of the point.</summary>
    public static void Start(GameContext ctx, float duration, Vector3 at, float reach)
    {
        var cam = Camera.Main;
        if (cam is null)
            return;
        if (Vector3.Distance(cam.Transform.Position, at) > reach)
            return;
        var shake = cam.SceneObject.GetComponent<CameraShake>() ?? cam.SceneObject.AddComponent<CameraShake>();
        shake.remaining = Math.Max(shake.remaining, duration);
        shake.magnitude = Math.Max(shake.magnitude, duration * 0.5f);
        shakes++;
    }

    /// <summary>Shakes started in this process (tests).</summary>
    public static long shakes;

    public override void OnUpdate()
    {
        if (_applied != Vector3.Zero)
        {
            Transform.Position -= _applied;
            _applied = Vector3.Zero;
        }
    }

    public override void OnLateUpdate()
    {
        if (remaining <= 0)
        {
            magnitude = 0;
            return;
        }
        remaining -= GameTime.DeltaTime;
        _applied = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), 0) * magnitude;
        _applied = Vector3.Transform(_applied, Transform.Rotation);
        Transform.Position += _applied;
    }
}

/// <summary>What the items side did in one game context (stats and tests).</summary>
public sealed class ItemStats
{
    public long blasts, clientBlasts, arrowHits, arrowMisses, handedOver;

    public static ItemStats For(GameContext ctx)
    {
        if (ctx.Services.TryGet<ItemStats>() is { } s)
            return s;
        s = new ItemStats();
        ctx.Services.Set(s);
        return s;
    }
}
