/*
 * Keeps three looping sounds playing side by side and changes only their volumes as the followed
 * transform moves between biomes. Create builds the sources from clips shared through the context,
 * but leaves the biome fields unset and starts nothing. PlayAmbience then supplies the transform
 * and starts playback; until it has run, OnUpdate returns at once. Each frame OnUpdate refreshes
 * the biome if the player has moved far enough, then adjusts the volumes for the matching bed.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>Three looping ambience beds (jungle, beach, mountain) that follow the biome under the local player.</summary>
public sealed class AmbientSoundMixer : Component
{
    public AudioSource? jungleAudioSource, beachAudioSource, mountainAudioSource;
    public BiomeDefinition? jungleBiome, beachBiome, mountainBiome;
    public GameWorldLink? env;
    public Transform? player;
    public float transitionSpeed = 0.25f;
    public Vector3 oldPosition;
    public BiomeDefinition? currentBiome;

    public override void OnStart() => env ??= GameWorldLink.For(Context);

    /// <summary>The local player has started: follow it and start all three beds.</summary>
    public void PlayAmbience(Transform incPlayer)
    {
        player = incPlayer;
        PlayAll();
    }

    public void ToggleMusic(bool state)
    {
        if (state)
            PlayAll();
        else
            StopAll();
    }

    private void PlayAll()
    {
        jungleAudioSource?.Play();
        beachAudioSource?.Play();
        mountainAudioSource?.Play();
    }

    private void StopAll()
    {
        jungleAudioSource?.Stop();
        beachAudioSource?.Stop();
        mountainAudioSource?.Stop();
    }

    public override void OnUpdate()
    {
        if (player == null || player.SceneObject.IsDestroyed)
            return;
        var pos = player.Position;
        // Compares squared distance, so the biome is looked up again only after more than one unit
        // of movement. Slow steps still add up, because oldPosition changes only on a lookup.
        if (Vector3.DistanceSquared(pos, oldPosition) > 1f)
        {
            oldPosition = pos;
            currentBiome = env?.BiomeAt?.Invoke(pos);
        }

        // A missing link, missing delegate or null answer ends here, leaving the volumes as they
        // stand.
        if (currentBiome == null)
            return;
        // Matching is by reference, so these fields must hold the very instances BiomeAt returns;
        // an equal copy would match no branch.
        if (ReferenceEquals(currentBiome, jungleBiome))
        {
            if (jungleAudioSource != null && jungleAudioSource.Volume < 1f)
            {
                jungleAudioSource.Volume = 0.01f;
                Fade(beachAudioSource, 0f);
                Fade(mountainAudioSource, 0.1f);
            }
        }
        else if (ReferenceEquals(currentBiome, beachBiome))
        {
            if (beachAudioSource != null && beachAudioSource.Volume < 1f)
            {
                beachAudioSource.Volume = 0.1f;
                Fade(jungleAudioSource, 0.1f);
                Fade(mountainAudioSource, 0f);
            }
        }
        else if (ReferenceEquals(currentBiome, mountainBiome))
        {
            if (mountainAudioSource != null && mountainAudioSource.Volume < 1f)
            {
                // At the default speed of 0.25 per second, a rise from 0 to 1 takes about four
                // seconds; the other beds fade only during that rise.
                mountainAudioSource.Volume += transitionSpeed * GameTime.DeltaTime;
                Fade(jungleAudioSource, 0.1f);
                Fade(beachAudioSource, 0f);
            }
        }
    }

    // Lowers a bed while it is above the floor given.
    private void Fade(AudioSource? s, float whileAbove)
    {
        // The floor is tested before subtracting, so the last step can end slightly below it.
        if (s != null && s.Volume > whileAbove)
            s.Volume -= transitionSpeed * GameTime.DeltaTime;
    }

    /// <summary>Builds the three sources with their synthesised loops under <paramref name="host"/>.</summary>
    public static AmbientSoundMixer Create(SceneObject host)
    {
        var mixer = host.AddComponent<AmbientSoundMixer>();
        var clips = AmbienceClips.For(host.Context);
        mixer.jungleAudioSource = Source(host, "JungleAmbience", clips.Jungle);
        mixer.beachAudioSource = Source(host, "BeachAmbience", clips.Beach);
        mixer.mountainAudioSource = Source(host, "MountainAmbience", clips.Mountain);
        return mixer;
    }

    private static AudioSource Source(SceneObject host, string name, AudioClip clip)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(host.Transform, false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        // Starts silent, so PlayAll can start the loops together without any being heard yet.
        s.Volume = 0f;
        return s;
    }
}

/// <summary>The ambience loops, synthesised once per context (a few tens of milliseconds each).</summary>
internal sealed class AmbienceClips
{
    public readonly AudioClip Jungle = SoundSynth.Ambience(AmbienceKind.Jungle, 8f, 11);
    public readonly AudioClip Beach = SoundSynth.Ambience(AmbienceKind.Beach, 8f, 12);
    public readonly AudioClip Mountain = SoundSynth.Ambience(AmbienceKind.Mountain, 9f, 13);

    /// <summary>
    /// The first call in a context synthesises and stores the clips; later calls reuse them.
    /// </summary>
    public static AmbienceClips For(GameContext ctx)
    {
        var c = ctx.Services.TryGet<AmbienceClips>();
        if (c == null)
        {
            c = new AmbienceClips();
            ctx.Services.Set(c);
        }

        return c;
    }
}
