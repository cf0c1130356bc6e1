using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// Ties the health and hunger bars to a networked character: the owner's copy gets both bars, drowning
/// from its controller, the ambience following the biome under it, and a restart on a beach; every other
/// copy keeps a bare health number so damage to it never reaches this device's panels.
/// </summary>
public sealed class LocalSurvival : Component
{
    /// <summary>Seconds of held breath before drowning starts.</summary>
    public const float BreathSeconds = 10f;

    /// <summary>Drowning damage per second once the breath is gone.</summary>
    public const float DrownPerSecond = 10f;

    public NetworkPlayer? player;
    public healthSystem? health;
    public AclikSistemi? hunger;
    public float underwaterFor;
    private float drownTick;

    /// <summary>A remote player's copy: a health number and nothing bound.</summary>
    public static healthSystem AttachRemote(NetworkPlayer p)
    {
        var h = p.SceneObject.GetComponent<healthSystem>() ?? AddUnbound(p.SceneObject);
        h.isLocalCopy = false;
        return h;
    }

    private static healthSystem AddUnbound(SceneObject o)
    {
        var h = o.AddComponent<healthSystem>();
        h.isLocalCopy = false;
        return h;
    }

    /// <summary>The owner's copy: bars, drowning, ambience and the restart on a beach.</summary>
    public static LocalSurvival AttachLocal(NetworkPlayer p)
    {
        var o = p.SceneObject;
        var s = o.GetComponent<LocalSurvival>() ?? o.AddComponent<LocalSurvival>();
        s.player = p;
        var h = o.GetComponent<healthSystem>() ?? o.AddComponent<healthSystem>();
        if (o.Context.Services.TryGet<SurvivalHud.Parts>() is { } hud)
            h._deathPanel ??= hud.DeathPanel;
        h.MakeLocal();
        h.firstPersonController = p.firstPersonController;
        h.spawnAt = BeachSpawn;
        // The server decides where a client's character starts again (a client that moved itself would be put back).
        h.moveTo = p.RespawnOnBeach;
        s.health = h;
        s.hunger = o.GetComponent<AclikSistemi>() ?? o.AddComponent<AclikSistemi>();
        s.hunger.isLocalCopy = true;
        s.StartAmbience();
        return s;
    }

    private static Vector3? BeachSpawn() => WorldState.instance?.GetRandomPositionOnBeach();

    private void StartAmbience()
    {
        var mixer = SceneObject.FindObjectOfType<AmbientSoundMixer>();
        var world = player?.env?.World;
        if (mixer == null || world == null)
            return;
        mixer.jungleBiome ??= world.Content.GetBiome("Jungle");
        mixer.beachBiome ??= world.Content.GetBiome("Beach");
        mixer.mountainBiome ??= world.Content.GetBiome("Mountain");
        var link = GameWorldLink.For(Context);
        link.BiomeAt ??= pos => world.GetBiome(world.SceneToWorld(pos));
        mixer.PlayAmbience(Transform);
    }

    public override void OnUpdate()
    {
        var fpc = player?.firstPersonController;
        if (health == null || fpc == null || healthSystem._isDeath)
        {
            underwaterFor = 0f;
            return;
        }
        StepDrowning(fpc.isUnderwater, GameTime.DeltaTime);
    }

    /// <summary>One frame of breath: past the held breath, a drowning hit once a second.</summary>
    public void StepDrowning(bool underwater, float dt)
    {
        if (!underwater)
        {
            underwaterFor = 0f;
            drownTick = 0f;
            return;
        }
        underwaterFor += dt;
        if (underwaterFor < BreathSeconds)
            return;
        drownTick += dt;
        while (drownTick >= 1f)
        {
            drownTick -= 1f;
            health?.Bogulma(DrownPerSecond);
        }
    }
}
