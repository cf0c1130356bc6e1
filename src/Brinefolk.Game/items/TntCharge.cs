using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>The lit TNT charge's template.</summary>
public static class TntCharge
{
    public const string TemplateName = "TNTv2";
    public const string ResourcePath = "Gullrock/Items/TNT/Tnt/TNTv2";

    public static SceneObject Make()
    {
        var root = new SceneObject(TemplateName);
        root.AddComponent<NetworkIdentity>();
        var fuse = new SceneObject("Fuse");
        fuse.Transform.SetParent(root.Transform, false);
        fuse.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var f = ItemTemplates.Box(fuse.Transform, "Spark", Vector3.Zero, new Vector3(0.12f), new Color(1f, 0.85f, 0.3f, 0.9f));
        f.Pass = RenderPass.Transparent;
        fuse.AddComponent<Flicker>();
        var boom = new SceneObject("Explosion");
        boom.Transform.SetParent(root.Transform, false);
        var b1 = ItemTemplates.Box(boom.Transform, "Fire", Vector3.Zero, new Vector3(2.5f), new Color(1f, 0.55f, 0.1f, 0.45f));
        b1.Pass = RenderPass.Transparent;
        var b2 = ItemTemplates.Box(boom.Transform, "Core", Vector3.Zero, new Vector3(1.4f), new Color(1f, 0.95f, 0.5f, 0.6f));
        b2.Pass = RenderPass.Transparent;
        boom.AddComponent<Flicker>();
        boom.SetActive(false);
        var t = root.AddComponent<tntPatlat>();
        t.patlama = [fuse, boom];
        return root;
    }

    /// <summary>Server: lights a charge on a TNT block just placed at a voxel centre.</summary>
    public static void Light(Vector3 voxelCentre)
    {
        var server = NetworkManager.singleton?.server;
        if (server is not { active: true } || Templates.Spawn(ResourcePath, voxelCentre, Quaternion.Identity) is not { } obj)
            return;
        server.Spawn(obj);
    }
}

/// <summary>
/// A lit TNT charge: 2.5 s of fuse, then 2.5 s of blast steps eating the voxels around it while the
/// camera shakes. Every peer runs the same number of steps (one per sixtieth of a second of the blast,
/// whatever the frame rate), so each ends with the same crater; the server sends the crater's chunks
/// once at the end for anyone who could not follow.
/// </summary>
public sealed class tntPatlat : Component
{
    public SceneObject[] patlama = [];
    public float sure;
    public VoxelWorld? env;

    public const float Fuse = 2.5f, BlastEnd = 5f, StepsPerSecond = 60f;
    public const int Steps = 150;
    public const float StepDamage = 2f, StepRadius = 5f;

    /// <summary>Blast steps done here.</summary>
    public int stepsDone { get; private set; }

    private bool _server;
    private bool _finished;

    public override void OnStart()
    {
        env = VoxelEnvironment.Current?.World;
        if (patlama.Length > 0)
            patlama[0].SetActive(true);
        sure = 0;
        _server = SceneObject.GetComponent<NetworkIdentity>() is { isServer: true };
        ItemSounds.Play(this, ItemSounds.Fuse);
    }

    public override void OnUpdate()
    {
        if (_finished)
            return;
        sure += GameTime.DeltaTime;
        if (sure > Fuse)
        {
            if (stepsDone == 0 && patlama.Length > 0)
            {
                patlama[0].SetActive(false);
                ItemSounds.PlayAt(Context, ItemSounds.Explosion, Transform.Position);
            }
            int due = Math.Min(Steps, (int)MathF.Ceiling((Math.Min(sure, BlastEnd) - Fuse) * StepsPerSecond));
            while (stepsDone < due)
                TNTPatlat(Transform.Position);
            CameraShake.Start(Context, 0.16f, Transform.Position, 30f);
        }
        if (sure > 2.8f && patlama.Length > 1 && !patlama[1].ActiveSelf)
            patlama[1].SetActive(true);
        if (sure > BlastEnd)
        {
            while (stepsDone < Steps)
                TNTPatlat(Transform.Position);
            _finished = true;
            if (patlama.Length > 1)
                patlama[1].SetActive(false);
            if (_server)
            {
                BlastChunks.For(Context).FlushDeferred();
                NetworkManager.singleton?.server.Destroy(SceneObject);
            }
            else if (SceneObject.GetComponent<NetworkIdentity>() is not { netId: not 0 })
                SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>One blast step: the voxel at the charge goes, and everything around takes a little damage.</summary>
    public void TNTPatlat(Vector3 pos)
    {
        stepsDone++;
        var world = env;
        if (world is null)
            return;
        var at = world.SceneToWorld(pos);
        if (_server)
        {
            var b = BlastChunks.For(Context);
            b.DestroyVoxel(world, at, defer: true);
            b.AreaDamage(world, at, StepDamage, StepRadius, attenuate: true, particles: stepsDone % 10 == 1, defer: true);
        }
        else
        {
            bool capture = world.EventCapture;
            world.EventCapture = false;
            try
            {
                world.DestroyVoxel(at);
                world.AreaDamage(at, StepDamage, StepRadius, true, stepsDone % 10 == 1);
            }
            finally
            {
                world.EventCapture = capture;
            }
        }
    }
}
