using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;

namespace Brinefolk.Game.Content;

/// <summary>Box-built animals on named bones ("Body", "Head", "Leg FL".., "Tail", "Wing L/R").</summary>
public static class AnimalTemplates
{
    public const string Panther = "Mobs/Panther";
    public const string Gator = "Mobs/Gator";
    public const string Crab = "Mobs/Crab";
    public const string Pig = "Mobs/Pig";
    public const string Parrot = "Mobs/Parrot";
    public const string Piranha = "Mobs/Piranha";

    private record Shape(Vector3 Body, Vector3 Head, float LegLength, float LegWidth, Color Main, Color Detail, Color Eye);

    public static void Register()
    {
        Templates.Register(Panther, () => Build<NetworkPanther>(Panther, 100, new Shape(new(0.5f, 0.45f, 1.3f), new(0.4f, 0.35f, 0.4f), 0.5f, 0.16f,
            new Color(0.10f, 0.10f, 0.12f), new Color(0.2f, 0.2f, 0.22f), new Color(0.95f, 0.85f, 0.2f))));
        Templates.Register(Gator, () => Build<NetworkGator>(Gator, 120, new Shape(new(0.6f, 0.3f, 1.8f), new(0.4f, 0.22f, 0.7f), 0.22f, 0.18f,
            new Color(0.22f, 0.36f, 0.16f), new Color(0.6f, 0.62f, 0.35f), new Color(0.9f, 0.8f, 0.1f))));
        Templates.Register(Crab, () => Build<NetworkCrab>(Crab, 40, new Shape(new(0.8f, 0.25f, 0.55f), new(0.3f, 0.1f, 0.1f), 0.22f, 0.07f,
            new Color(0.85f, 0.25f, 0.12f), new Color(0.95f, 0.55f, 0.35f), new Color(0.05f, 0.05f, 0.05f))));
        Templates.Register(Pig, () => Build<NetworkPig>(Pig, 60, new Shape(new(0.55f, 0.5f, 0.95f), new(0.42f, 0.4f, 0.35f), 0.3f, 0.16f,
            new Color(0.95f, 0.65f, 0.65f), new Color(0.85f, 0.45f, 0.5f), new Color(0.05f, 0.05f, 0.05f))));
        Templates.Register(Parrot, BuildParrot);
        Templates.Register(Piranha, BuildPiranha);
    }

    private static SceneObject Root<T>(string name, int health, out T mob) where T : NetworkMob, new()
    {
        var root = new SceneObject(name);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<NetworkTransform>().sendInterval = 0.1f;
        mob = root.AddComponent<T>();
        mob.maxHealth = health;
        mob.health.Value = health;
        mob.maxEngageDistance = 50f;
        mob.coin = MobTemplates.Coin;
        mob.meat = MobTemplates.Meat;
        return root;
    }

    private static SceneObject Build<T>(string name, int health, Shape s) where T : NetworkMob, new()
    {
        var root = Root<T>(name, health, out var mob);
        mob.usesNavMesh = true;
        mob.lootNames = [new LootName("Bone", 0.5f, 1, 2)];
        var body = Bone(root.Transform, "Body", new Vector3(0, s.LegLength + s.Body.Y * 0.5f, 0));
        ItemTemplates.Box(body, "Torso", Vector3.Zero, s.Body, s.Main);
        ItemTemplates.Box(body, "Belly", new Vector3(0, -s.Body.Y * 0.35f, 0), new Vector3(s.Body.X * 0.9f, s.Body.Y * 0.32f, s.Body.Z * 0.9f), s.Detail);
        var head = Bone(body, "Head", new Vector3(0, s.Body.Y * 0.3f, s.Body.Z * 0.5f + s.Head.Z * 0.4f));
        ItemTemplates.Box(head, "Skull", Vector3.Zero, s.Head, s.Main);
        ItemTemplates.Box(head, "EyeL", new Vector3(-s.Head.X * 0.3f, s.Head.Y * 0.2f, s.Head.Z * 0.5f + 0.005f), new Vector3(0.06f, 0.06f, 0.01f), s.Eye);
        ItemTemplates.Box(head, "EyeR", new Vector3(s.Head.X * 0.3f, s.Head.Y * 0.2f, s.Head.Z * 0.5f + 0.005f), new Vector3(0.06f, 0.06f, 0.01f), s.Eye);
        if (typeof(T) == typeof(NetworkPig))
            ItemTemplates.Box(head, "Snout", new Vector3(0, -0.04f, s.Head.Z * 0.5f + 0.04f), new Vector3(0.18f, 0.13f, 0.08f), s.Detail);
        if (typeof(T) == typeof(NetworkCrab))
        {
            foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
            {
                var claw = Bone(body, "Claw " + side, new Vector3(x * s.Body.X * 0.45f, 0.05f, s.Body.Z * 0.55f));
                ItemTemplates.Box(claw, "Pincer" + side, new Vector3(0, 0, 0.12f), new Vector3(0.2f, 0.14f, 0.26f), s.Main);
            }
        }
        var tail = Bone(body, "Tail", new Vector3(0, s.Body.Y * 0.2f, -s.Body.Z * 0.5f));
        ItemTemplates.Box(tail, "TailBox", new Vector3(0, 0, -s.Body.Z * 0.25f), new Vector3(s.LegWidth * 0.8f, s.LegWidth * 0.8f, s.Body.Z * 0.5f), s.Main);
        string[] legs = ["FL", "FR", "BL", "BR"];
        foreach (var leg in legs)
        {
            float x = (leg[1] == 'L' ? -1 : 1) * (s.Body.X * 0.5f - s.LegWidth * 0.5f);
            float z = (leg[0] == 'F' ? 1 : -1) * (s.Body.Z * 0.5f - s.LegWidth);
            var b = Bone(body, "Leg " + leg, new Vector3(x, -s.Body.Y * 0.5f, z));
            ItemTemplates.Box(b, "Leg" + leg, new Vector3(0, -s.LegLength * 0.5f, 0), new Vector3(s.LegWidth, s.LegLength, s.LegWidth), s.Detail);
        }
        PlayerRigZones(root, s);
        var col = root.AddComponent<Brinefolk.Engine.BoxCollider>();
        col.Center = new Vector3(0, s.LegLength + s.Body.Y * 0.5f, 0);
        col.Size = s.Body;
        var rb = root.AddComponent<Brinefolk.Engine.RigidBody>();
        rb.IsKinematic = true;
        rb.Mass = 40f;
        AddAnimator(root);
        return root;
    }

    private static void PlayerRigZones(SceneObject root, Shape s)
    {
        var zone = new SceneObject("HitZoneBody") { Layer = PlayerRig.HitZoneLayer };
        zone.Transform.SetParent(root.Transform, false);
        var bc = zone.AddComponent<Brinefolk.Engine.BoxCollider>();
        bc.Center = new Vector3(0, s.LegLength + s.Body.Y * 0.5f, 0);
        bc.Size = s.Body + new Vector3(0.1f, s.LegLength, s.Head.Z);
        bc.IsTrigger = true;
        zone.AddComponent<NetworkDamageTaker>();
    }

    private static SceneObject BuildParrot()
    {
        var root = Root<NetworkParrot>(Parrot, 20, out var mob);
        mob.maxAltitude = 20f; // low enough to be seen over the trees
        mob.usesNavMesh = false;
        mob.lootNames = [];
        var red = new Color(0.85f, 0.12f, 0.1f);
        var body = Bone(root.Transform, "Body", new Vector3(0, 0.3f, 0));
        ItemTemplates.Box(body, "Torso", Vector3.Zero, new Vector3(0.22f, 0.24f, 0.45f), red);
        var head = Bone(body, "Head", new Vector3(0, 0.12f, 0.25f));
        ItemTemplates.Box(head, "Skull", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), red);
        ItemTemplates.Box(head, "Beak", new Vector3(0, -0.03f, 0.13f), new Vector3(0.08f, 0.1f, 0.08f), new Color(0.95f, 0.85f, 0.3f));
        var tail = Bone(body, "Tail", new Vector3(0, 0, -0.22f));
        ItemTemplates.Box(tail, "Feathers", new Vector3(0, -0.02f, -0.18f), new Vector3(0.12f, 0.04f, 0.36f), new Color(0.15f, 0.35f, 0.85f));
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var w = Bone(body, "Wing " + side, new Vector3(x * 0.11f, 0.06f, 0));
            ItemTemplates.Box(w, "Wing" + side, new Vector3(x * 0.22f, 0, 0), new Vector3(0.44f, 0.03f, 0.3f), new Color(0.1f, 0.55f, 0.25f));
        }
        var zone = new SceneObject("HitZoneBody") { Layer = PlayerRig.HitZoneLayer };
        zone.Transform.SetParent(root.Transform, false);
        var bc = zone.AddComponent<Brinefolk.Engine.BoxCollider>();
        bc.Center = new Vector3(0, 0.3f, 0);
        bc.Size = new Vector3(0.6f, 0.4f, 0.6f);
        bc.IsTrigger = true;
        zone.AddComponent<NetworkDamageTaker>();
        AddAnimator(root);
        return root;
    }

    private static SceneObject BuildPiranha()
    {
        var root = Root<NetworkPiranha>(Piranha, 20, out var mob);
        mob.lootNames = [];
        var scales = new Color(0.45f, 0.5f, 0.55f);
        var body = Bone(root.Transform, "Body", Vector3.Zero);
        ItemTemplates.Box(body, "Torso", Vector3.Zero, new Vector3(0.14f, 0.3f, 0.45f), scales);
        ItemTemplates.Box(body, "Belly", new Vector3(0, -0.1f, 0.05f), new Vector3(0.15f, 0.12f, 0.3f), new Color(0.85f, 0.25f, 0.15f));
        var head = Bone(body, "Head", new Vector3(0, 0, 0.24f));
        ItemTemplates.Box(head, "Jaw", new Vector3(0, -0.05f, 0.04f), new Vector3(0.13f, 0.12f, 0.1f), new Color(0.9f, 0.9f, 0.85f));
        var tail = Bone(body, "Tail", new Vector3(0, 0, -0.22f));
        ItemTemplates.Box(tail, "Fin", new Vector3(0, 0, -0.1f), new Vector3(0.03f, 0.28f, 0.18f), scales);
        var zone = new SceneObject("HitZoneBody") { Layer = PlayerRig.HitZoneLayer };
        zone.Transform.SetParent(root.Transform, false);
        var bc = zone.AddComponent<Brinefolk.Engine.BoxCollider>();
        bc.Size = new Vector3(0.3f, 0.4f, 0.6f);
        bc.IsTrigger = true;
        zone.AddComponent<NetworkDamageTaker>();
        AddAnimator(root);
        return root;
    }

    /// <summary>The animals' controller, played on every peer from the server's parameters and triggers.</summary>
    private static void AddAnimator(SceneObject root)
    {
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimalClips.Controller;
        root.AddComponent<NetworkAnimator>();
        root.AddComponent<AnimalVoice>();
    }

    private static Transform Bone(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        return o.Transform;
    }
}

/// <summary>The animals' clip events: a snarl as it strikes, a yelp when hurt or killed (not on a dedicated server).</summary>
public sealed class AnimalVoice : Component
{
    private bool Silent => WorldState.isDedicatedServer && NetworkManager.singleton?.server is { active: true };

    public void AttackStartEvent()
    {
        if (!Silent)
            WeaponSounds.Play(this, "swing");
    }

    public void AttackHitEvent() { }

    public void HitEvent()
    {
        if (!Silent)
            WeaponSounds.Play(this, "hit");
    }

    public void DeathEvent()
    {
        if (!Silent)
            WeaponSounds.Play(this, "death");
    }
}
