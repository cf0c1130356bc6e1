using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Content;

/// <summary>
/// The mob templates: box-built figures on named bones with the characters' clips (walk, run, attack,
/// hit, death, swim), networked pose and animation, hit zones on the players' layer.
/// </summary>
public static class MobTemplates
{
    public const string Skeleton = "Mobs/Skeleton";
    public const string Cannibal = "Mobs/Cannibal";
    public const string Coin = "Mobs/Coin";
    public const string Meat = "Mobs/Meat";
    /// <summary>The mobs showcase's messenger to every window (what to look at, when to take a picture).</summary>
    public const string ShowcaseCue = "Mobs/ShowcaseCue";

    private static readonly CharacterLook SkeletonLook = new(
        new Color(0.88f, 0.86f, 0.78f), new Color(0.22f, 0.21f, 0.2f), new Color(0.80f, 0.78f, 0.70f),
        new Color(0.26f, 0.24f, 0.22f), new Color(0.18f, 0.16f, 0.15f), new Color(0.30f, 0.08f, 0.08f), HatKind.Bandana,
        new Color(0.60f, 0.58f, 0.52f));

    private static readonly CharacterLook CannibalLook = new(
        new Color(0.45f, 0.28f, 0.18f), new Color(0.45f, 0.28f, 0.18f), new Color(0.45f, 0.28f, 0.18f),
        new Color(0.30f, 0.45f, 0.16f), new Color(0.42f, 0.26f, 0.17f), new Color(0.75f, 0.20f, 0.12f), HatKind.Bandana,
        new Color(0.90f, 0.80f, 0.30f), Stripes: true);

    public static void Register()
    {
        Templates.Register(Skeleton, () => BuildArmed<NetworkSkeleton>(Skeleton, SkeletonLook, "Skeleton", 80, ["Bone", "Sword_Curved"]));
        Templates.Register(Cannibal, () => BuildArmed<NetworkCannibal>(Cannibal, CannibalLook, "Cannibal", 120, ["Fork", "Bone"]));
        Templates.Register(Coin, BuildCoin);
        Templates.Register(Meat, BuildMeat);
        Templates.Register(ShowcaseCue, () =>
        {
            var o = new SceneObject(ShowcaseCue);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<MobShowcaseCue>();
            return o;
        });
    }

    /// <summary>The game scene's skeleton spawner: over the whole island, summoned from skulls and tombstones.</summary>
    public static void AddSpawners(Scene scene)
    {
        var o = new SceneObject("SkeletonSpawner");
        var s = o.AddComponent<ServerRepeatingSpawner>();
        s.prefab = [Skeleton];
        s.sacredVoxels = ["Skull", "Tombstone"];
        s.spawnAreaSize = new Vector3(240, 0, 240);
        s.tuneFromStoredAmount = true;
        o.AddComponent<MobDetailSpawners>();
        o.AddComponent<MobInterest>();
        // Piranhas come to whoever swims in deep water, more of them with more wildlife.
        var w = new SceneObject("PiranhaSpawner");
        var ps = w.AddComponent<ServerRepeatingSpawner>();
        ps.prefab = [AnimalTemplates.Piranha];
        ps.spawnAreaSize = new Vector3(400, 0, 400);
        ps.inWater = true;
        ps.nearDistance = 8f;
        ps.farDistance = 25f;
        ps.maxAlive = 8;
        ps.usualInterval = 4f;
        ps.usualProbability = 0.3f;
        ps.tuneFromWildLife = true;
        if (MobShowcase.Requested)
            new SceneObject("MobShowcase").AddComponent<MobShowcase>();
    }

    /// <summary>
    /// The detail spawners that stand mobs on newly generated chunks (the server's generation only):
    /// cannibals in the jungle, parrots over it, panthers and pigs inland, crabs and gators on the beach.
    /// </summary>
    internal static void AddDetailSpawners()
    {
        if (VoxelEnvironment.Current?.World is not { } world)
            return;
        ServerPrefabSpawner Add(float seed, float p, float amount, int min, int max, string[] biomes, string[] templates)
        {
            var s = new ServerPrefabSpawner
            {
                seed = seed, spawnProbability = ServerPrefabSpawner.Tuned(p, amount), minInstances = min, maxInstances = max,
                allowedBiomes = biomes, prefabs = templates,
            };
            s.detailGeneratorIndex = world.AddDetailGenerator(s);
            return s;
        }
        float cannibals = StoredKeys.CannibalsAmount.Get(), birds = StoredKeys.BirdsAmount.Get(), wild = StoredKeys.WildLifeAmount.Get();
        Add(1f, 0.035f, cannibals, 1, 3, ["Jungle"], [Cannibal]);
        Add(2f, 0.035f, birds, 1, 2, ["Jungle"], [AnimalTemplates.Parrot]);
        Add(3f, 0.15f, wild, 1, 2, ["Grassland", "Highlands"], [AnimalTemplates.Panther, AnimalTemplates.Pig, AnimalTemplates.Pig]);
        Add(4f, 0.035f, wild, 1, 2, ["Beach"], [AnimalTemplates.Crab, AnimalTemplates.Crab, AnimalTemplates.Gator]);
    }

    private static SceneObject BuildArmed<T>(string name, CharacterLook look, string screenName, int health, string[] weapons)
        where T : NetworkArmedMob, new()
    {
        var root = new SceneObject(name);
        root.AddComponent<NetworkIdentity>();
        var nt = root.AddComponent<NetworkTransform>();
        nt.sendInterval = 0.1f;
        var mob = root.AddComponent<T>();
        mob.screenName = screenName;
        mob.maxHealth = health;
        mob.health.Value = health;
        mob.usesNavMesh = true;
        mob.allowedMeleeWeapons = weapons;
        mob.maxEngageDistance = 40f;
        mob.maxEngageMeleeDistance = 10f;
        mob.coin = Coin;
        mob.lootNames = [new LootName("Arrow", 0.6f, 1, 4), new LootName("Bone", 0.3f, 1, 1)];
        Characters.BuildFigure(root, look, null);
        // The figure's shop-looks check is for players' own characters; a mob never wears them.
        if (root.GetComponent<SkinCheck>() is { } skin)
            skin.Enabled = false;
        if (look == SkeletonLook)
            Ribs(root);
        PlayerRig.AddCombatParts(root);
        var body = root.AddComponent<BoxCollider>();
        body.Center = new Vector3(0, 0.9f, 0);
        body.Size = new Vector3(0.5f, 1.8f, 0.4f);
        var rb = root.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.Mass = 60f;
        Characters.AddAnimator(root);
        root.AddComponent<NetworkAnimator>();
        return root;
    }

    // A skeleton's chest shows its ribs.
    private static void Ribs(SceneObject root)
    {
        if (PlayerRig.Find(root.Transform, CharacterBones.Chest) is not { } chest)
            return;
        var bone = new Color(0.92f, 0.90f, 0.82f);
        for (int i = 0; i < 4; i++)
            ItemTemplates.Box(chest, "Rib" + i, new Vector3(0, -0.12f + i * 0.12f, 0.175f), new Vector3(0.46f, 0.04f, 0.02f), bone);
        var eyes = PlayerRig.Find(root.Transform, CharacterBones.Head);
        if (eyes != null)
        {
            ItemTemplates.Box(eyes, "SocketL", new Vector3(-0.085f, 0.23f, 0.193f), new Vector3(0.09f, 0.09f, 0.01f), new Color(0.05f, 0.05f, 0.05f));
            ItemTemplates.Box(eyes, "SocketR", new Vector3(0.085f, 0.23f, 0.193f), new Vector3(0.09f, 0.09f, 0.01f), new Color(0.05f, 0.05f, 0.05f));
        }
    }

    private static SceneObject BuildCoin()
    {
        // Tagged and with a trigger: the health bar pays a coin pickup the character walks into.
        var root = Pickup("Coin", "coin");
        ItemTemplates.Box(root.Transform, "Face", new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.3f, 0.05f), new Color(0.95f, 0.78f, 0.2f));
        return root;
    }

    private static SceneObject BuildMeat()
    {
        // The hunger bar eats what is tagged "meat" when the character walks into it.
        var root = Pickup("Meat", "meat");
        ItemTemplates.Box(root.Transform, "Flesh", new Vector3(0, 0.3f, 0), new Vector3(0.42f, 0.24f, 0.3f), new Color(0.70f, 0.30f, 0.18f));
        ItemTemplates.Box(root.Transform, "Bone", new Vector3(0.27f, 0.3f, 0), new Vector3(0.16f, 0.08f, 0.08f), new Color(0.92f, 0.90f, 0.82f));
        return root;
    }

    private static SceneObject Pickup(string name, string tag)
    {
        var root = new SceneObject(name) { Tag = tag };
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Center = new Vector3(0, 0.3f, 0);
        trigger.Radius = 0.7f;
        trigger.IsTrigger = true;
        root.AddComponent<CoinSpin>();
        return root;
    }
}

/// <summary>In a context's services: no detail spawners (test sessions that want an empty island).</summary>
public sealed class NoWildMobs;

/// <summary>Hangs the detail spawners on the scene's voxel world once it exists.</summary>
public sealed class MobDetailSpawners : Component
{
    private bool _done;

    public override void OnCreate() => TryAdd();

    public override void OnStart() => TryAdd();

    private void TryAdd()
    {
        if (_done || VoxelEnvironment.Current is null || Context.Services.TryGet<NoWildMobs>() != null)
            return;
        _done = true;
        MobTemplates.AddDetailSpawners();
    }
}

/// <summary>A dead mob's coin or meat: spins where it fell and fades after a while.</summary>
public sealed class CoinSpin : Component
{
    public float lifetime = 20f;
    private float _age;

    public override void OnUpdate()
    {
        _age += GameTime.DeltaTime;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _age * 3f);
        if (_age > lifetime)
            SceneObject.Destroy(SceneObject);
    }
}
