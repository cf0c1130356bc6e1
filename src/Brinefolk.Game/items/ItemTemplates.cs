/*
 * Builds and animates the networked item objects. ItemTemplates.Register stores a factory under
 * each template name and installs ItemActions, so it has to run before anything is spawned by
 * those names. ItemActions then takes a fresh object from Templates.Spawn, fills in owner, damage
 * and timing, and passes it to server.Spawn. On each peer with a window, ItemModel picks the
 * visible model for a pickup and moves it, while Flicker and BloodFade animate by scaling their
 * own object.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Content;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The networked things that lie and fly about: pickups (one template per modelled item, one for
/// voxels, one plain), the arrow, its stuck pickup, the bomb, the chest and the blood puff.
/// </summary>
public static class ItemTemplates
{
    public const string Pickup = "Items/Pickup";
    public const string VoxelPickup = "Items/VoxelPickup";
    public const string Arrow = "Items/Arrow";
    /// <summary>
    /// Has the same form as the names built from HandModels.Names, so this template exists only if
    /// that list holds "Arrow"; NetworkArrow checks Templates.Contains before using it.
    /// </summary>
    public const string ArrowPickup = "Items/Pickup/Arrow";
    public const string Bomb = "Items/Bomb";
    public const string Chest = "Items/Chest";
    public const string BloodPuff = "Items/BloodPuff";

    /// <summary>Layer of pickups: players walk through them.</summary>
    public const int PickupsLayer = 8;

    /// <summary>The template for an item whose data names none.</summary>
    public static string PickupFor(string itemName)
    {
        // "Bow" gives "Items/Pickup/Bow" if that was registered; a name without a hand model falls
        // back to the plain "Items/Pickup".
        string t = Pickup + "/" + itemName;
        return Templates.Contains(t) ? t : Pickup;
    }

    /// <summary>
    /// The factories run later, once for each object built, so nothing is created here. The names
    /// must match on server and clients, since they identify what to build.
    /// </summary>
    public static void Register(GameContext ctx)
    {
        ctx.Services.Set<IPlayerItemActions>(new ItemActions());
        Templates.Register(Pickup, () => MakePickup(Pickup, ""));
        Templates.Register(VoxelPickup, () => MakePickup(VoxelPickup, ""));
        foreach (var name in HandModels.Names)
        {
            string n = name;
            Templates.Register(Pickup + "/" + n, () => MakePickup(Pickup + "/" + n, n));
        }
        Templates.Register(Arrow, MakeArrow);
        Templates.Register(Bomb, MakeBomb);
        Templates.Register(Chest, MakeChest);
        Templates.Register(BloodPuff, MakeBlood);
        Templates.Register(TntCharge.TemplateName, TntCharge.Make, TntCharge.ResourcePath);
    }

    /// <summary>
    /// Shared body of pickups and bombs. An empty model name leaves the look to the item definition
    /// found when ItemModel starts. The small box is the solid shape; the wider sphere is a trigger
    /// and starts disabled.
    /// </summary>
    private static SceneObject MakePickup(string name, string model)
    {
        var root = new SceneObject(name) { Layer = PickupsLayer };
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<NetworkItem>();
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1f;
        body.AngularDrag = 2f;
        body.Drag = 0.3f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f);
        box.Friction = 0.9f;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
        trigger.Enabled = false;
        var look = root.AddComponent<ItemModel>();
        look.modelName = model;
        return root;
    }

    /// <summary>
    /// Has no rigid body, and its collider starts disabled: NetworkArrow moves the transform itself
    /// and finds hits by casting rays along each step.
    /// </summary>
    private static SceneObject MakeArrow()
    {
        var root = new SceneObject("Arrow") { Layer = PickupsLayer };
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<NetworkArrow>();
        var col = root.AddComponent<BoxCollider>();
        col.Size = new Vector3(0.05f, 0.05f, 0.6f);
        col.IsTrigger = true;
        col.Enabled = false;
        ArrowModel(root.Transform);
        return root;
    }

    /// <summary>The arrow's boxes along +z (its nose).</summary>
    public static void ArrowModel(Transform t)
    {
        // Along z the shaft spans -0.35 to 0.25, the head 0.23 to 0.31 and the fletching -0.38 to
        // -0.26, so the parts overlap and leave no gaps.
        Box(t, "Shaft", new Vector3(0, 0, -0.05f), new Vector3(0.025f, 0.025f, 0.6f), new Color(0.45f, 0.28f, 0.14f));
        Box(t, "Head", new Vector3(0, 0, 0.27f), new Vector3(0.05f, 0.025f, 0.08f), new Color(0.28f, 0.29f, 0.32f));
        Box(t, "Fletch", new Vector3(0, 0, -0.32f), new Vector3(0.08f, 0.01f, 0.12f), new Color(0.8f, 0.2f, 0.15f));
    }

    /// <summary>A local arrow left in whatever it struck.</summary>
    public static SceneObject BuildStuckArrow()
    {
        // Carries no NetworkIdentity, so each client builds its own copy. The caller parents and
        // places it, and arrowOlaylari removes it when its countdown ends.
        var o = new SceneObject("StuckArrow");
        ArrowModel(o.Transform);
        o.AddComponent<arrowOlaylari>();
        return o;
    }

    private static SceneObject MakeBomb()
    {
        var root = MakePickup(Bomb, "Bomb");
        root.Name = Bomb;
        var bomb = root.AddComponent<BombExploder>();
        // The bomb keeps NetworkItem because ThrowBomb passes the item and starting velocity
        // through it, but it must not be collected like other pickups.
        root.GetComponent<NetworkItem>()!.canBePicked = false;
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(root.Transform, false);
        sparks.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // The box sits at the centre of the sparks object, so when Flicker scales that parent the
        // spark changes size without drifting.
        var s = Box(sparks.Transform, "Spark", Vector3.Zero, new Vector3(0.07f), new Color(1f, 0.8f, 0.2f, 0.85f));
        s.Pass = RenderPass.Transparent;
        sparks.AddComponent<Flicker>();
        bomb.sparks = sparks;
        return root;
    }

    /// <summary>
    /// The origin is at the bottom centre: the collider spans y 0 to 0.8, so a chest placed at
    /// ground height stands on it.
    /// </summary>
    private static SceneObject MakeChest()
    {
        var root = new SceneObject("Chest");
        root.AddComponent<NetworkIdentity>();
        var chest = root.AddComponent<NetworkChest>();
        var col = root.AddComponent<BoxCollider>();
        col.Size = new Vector3(1f, 0.8f, 0.7f);
        col.Center = new Vector3(0, 0.4f, 0);
        var wood = new Color(0.5f, 0.32f, 0.16f);
        Box(root.Transform, "Base", new Vector3(0, 0.3f, 0), new Vector3(1f, 0.6f, 0.7f), wood);
        var lid = new SceneObject("Lid");
        lid.Transform.SetParent(root.Transform, false);
        // The lid's origin lies on the back edge at z -0.35, so turning it swings the lid as on a
        // hinge. The parts below are pushed forward to make up for that: the top returns to z = 0
        // and the lock ends at 0.37, just past the front face.
        lid.Transform.LocalPosition = new Vector3(0, 0.6f, -0.35f);
        Box(lid.Transform, "Top", new Vector3(0, 0.1f, 0.35f), new Vector3(1.02f, 0.2f, 0.72f), new Color(0.42f, 0.26f, 0.12f));
        Box(lid.Transform, "Lock", new Vector3(0, 0.02f, 0.72f), new Vector3(0.12f, 0.14f, 0.04f), new Color(0.83f, 0.66f, 0.25f));
        chest.lid = lid.Transform;
        var paint = root.AddComponent<TilePainter>();
        paint.tile = "planks";
        // These must match the names given to the boxes above; the lock is left out and keeps its
        // plain colour.
        paint.boxNames = ["Base", "Top"];
        return root;
    }

    private static SceneObject MakeBlood()
    {
        var root = new SceneObject("BloodParticles");
        root.AddComponent<NetworkIdentity>();
        for (int i = 0; i < 5; i++)
        {
            // Five drops spread over x from -0.12 to 0.12, with every second one raised by 0.05.
            // The colour has alpha below 1, hence the transparent pass.
            var b = Box(root.Transform, "Drop" + i, new Vector3((i - 2) * 0.06f, (i % 2) * 0.05f, 0), new Vector3(0.06f), new Color(0.7f, 0.05f, 0.05f, 0.9f));
            b.Pass = RenderPass.Transparent;
        }
        root.AddComponent<BloodFade>();
        return root;
    }

    /// <summary>
    /// Adds only a renderer and no collider, so these boxes never affect physics. The renderer is
    /// returned so that callers can change its pass.
    /// </summary>
    internal static BoxRenderer Box(Transform parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var b = o.AddComponent<BoxRenderer>();
        b.Size = size;
        b.Color = colour;
        return b;
    }
}

/// <summary>Server: arrows leave bows, bombs leave hands.</summary>
public sealed class ItemActions : IPlayerItemActions
{
    /// <summary>
    /// The rotation aims the shot, because NetworkArrow takes its launch velocity from the forward
    /// axis when it starts. Owner and damage are set before server.Spawn so the flight begins with
    /// them.
    /// </summary>
    public void SpawnArrow(NetworkPlayer shooter, Vector3 position, Quaternion rotation, ItemDefinition item)
    {
        var server = NetworkManager.singleton?.server;
        if (server is null || Templates.Spawn(ItemTemplates.Arrow, position, rotation) is not { } obj)
            return;
        var arrow = obj.GetComponent<NetworkArrow>()!;
        arrow.owner = shooter;
        int dmg = item.GetPropertyValue(ItemProperties.hitDamage, 20);
        // Item data may hold any number; zero or a negative value becomes 1, and large ones stop
        // at the weapon limit.
        arrow.damage = Math.Clamp(dmg, 1, NetworkPlayer.MaxWeaponDamage);
        arrow.arrowItem = VoxelEnvironment.Current?.World.Content.GetItem("Arrow");
        server.Spawn(obj);
    }

    public void ThrowBomb(NetworkPlayer thrower, Vector3 position, Vector3 direction, ItemDefinition item)
    {
        var server = NetworkManager.singleton?.server;
        if (server is null || Templates.Spawn(ItemTemplates.Bomb, position, Quaternion.Identity) is not { } obj)
            return;
        if (obj.GetComponent<NetworkItem>() is { } ni)
        {
            ni.itemDefinition = item;
            // A unit direction leaves at ThrowSpeed, and a zero direction simply lets the bomb
            // drop.
            ni.initialVelocity = direction * NetworkPlayer.ThrowSpeed;
        }
        if (obj.GetComponent<BombExploder>() is { } bomb)
        {
            bomb.owner = thrower;
            bomb.isArmed = true;
            bomb.damage = Math.Clamp(item.GetPropertyValue(ItemProperties.hitDamage, 100), 0, NetworkPlayer.MaxWeaponDamage);
            bomb.damageRadius = Math.Clamp(item.GetPropertyValue(ItemProperties.hitDamageRadius, 5), 0, 16);
            float delay = item.GetPropertyValue(ItemProperties.explosionDelay, 4f);
            // Math.Clamp lets NaN through, so non-finite delays are replaced by 4 first. Of the
            // finite ones, 90 becomes 60 and -1 becomes 0.
            bomb.countdown = float.IsFinite(delay) ? Math.Clamp(delay, 0f, 60f) : 4f;
        }
        server.Spawn(obj);
        thrower.PlayItemSound((int)item.Category, item.Name);
    }
}

/// <summary>
/// How a pickup looks: a voxel is a small block painted with its atlas tile, an item with an icon a thin
/// card of that icon, anything else its hand model (or a cube in its colour). It turns slowly and bobs
/// while it lies still, and thuds when it lands. Only drawn where there is a window.
/// </summary>
public sealed class ItemModel : Component
{
    /// <summary>
    /// Hand model to fall back on, and also the item name to look up when no definition is known;
    /// empty turns both off.
    /// </summary>
    public string modelName = "";
    /// <summary>The item shown, for pickups that are not networked.</summary>
    public ItemDefinition? item;
    private Transform? _model;
    private Vector3 _last;
    /// <summary>
    /// Seconds since the object last moved; it gates the landing sound and the idle motion.
    /// </summary>
    private float _still;
    private float _spin;
    /// <summary>
    /// Set by movement and cleared by the thud, so each landing sounds once and an object that
    /// never moved stays silent.
    /// </summary>
    private bool _moved;

    public override void OnStart()
    {
        if (HeadlessMode.IsOn(Context))
        {
            Enabled = false;
            return;
        }
        var ni = SceneObject.GetComponent<NetworkItem>();
        // The networked definition wins over the local item, and only when both are missing is
        // modelName looked up in the content.
        var shown = ni?.itemDefinition ?? item;
        var content = VoxelEnvironment.Current?.World.Content;
        if (shown is null && content != null && modelName.Length > 0)
            shown = content.GetItem(modelName);
        bool stuckArrow = SceneObject.Name == NetworkArrow.ImpactArrowName;
        // A stuck arrow skips the icon card so that it still looks like an arrow, and keeps full
        // size because the 0.8 scale applies only in the fallback below.
        SceneObject? model = stuckArrow ? HandModels.Build(modelName) : ItemAtlas.Model(Context, shown);
        if (model is null && modelName.Length > 0)
        {
            model = HandModels.Build(modelName);
            // Hand models sit in a palm; lay them down a little smaller.
            if (model != null) model.Transform.LocalScale = new Vector3(0.8f);
        }
        if (model is null)
        {
            model = new SceneObject("Cube");
            ItemTemplates.Box(model.Transform, "Block", Vector3.Zero, new Vector3(0.25f), ColourOf(shown?.VoxelType, shown?.Name ?? modelName));
        }
        model.Transform.SetParent(Transform, false);
        _model = model.Transform;
        _last = Transform.Position;
    }

    public override void OnUpdate()
    {
        if (_model is null)
            return;
        var p = Transform.Position;
        float dt = GameTime.DeltaTime;
        // The limit is on squared length, so a shift of under 0.001 units in a frame counts as
        // lying still.
        if ((p - _last).LengthSquared() < 1e-6f)
            _still += dt;
        else
        {
            _still = 0f;
            _moved = true;
        }
        _last = p;
        if (SceneObject.Name == NetworkArrow.ImpactArrowName)
            return;
        if (_still < 0.3f)
            return;
        // True in the frame where the rest time crosses 0.3 s: with dt 0.016, _still goes from
        // 0.29 to 0.306.
        if (_moved && _still - dt < 0.3f)
        {
            _moved = false;
            ItemSounds.Play(this, ItemSounds.Land);
        }
        _spin += dt * 1.2f;
        // The inverse cancels the tilt the body came to rest with, so the model turns about the
        // world's vertical. The same is done to the offset below, which keeps the bob between 0.1
        // and 0.2 straight up.
        _model.LocalRotation = Quaternion.Inverse(Transform.Rotation) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _spin);
        _model.LocalPosition = Vector3.Transform(new Vector3(0, 0.15f + 0.05f * MathF.Sin(_spin * 2f), 0), Quaternion.Inverse(Transform.Rotation));
    }

    /// <summary>The voxel's own colour, else one picked from its name (stone grey, dirt brown…).</summary>
    public static Color ColourOf(VoxelDefinition? def, string name)
    {
        // White counts as no colour of its own and falls through to the name.
        if (def != null && def.Color != VoxelColor.White)
            return new Color(def.Color.R / 255f, def.Color.G / 255f, def.Color.B / 255f);
        string n = name.ToLowerInvariant();
        // The first match wins, so order matters: "sandstone" is caught by sand before stone is
        // tried.
        if (n.Contains("grass") || n.Contains("leaf") || n.Contains("leaves")) return new Color(0.35f, 0.6f, 0.25f);
        if (n.Contains("dirt") || n.Contains("mud")) return new Color(0.45f, 0.3f, 0.18f);
        if (n.Contains("sand")) return new Color(0.86f, 0.8f, 0.55f);
        if (n.Contains("stone") || n.Contains("rock") || n.Contains("cobble")) return new Color(0.5f, 0.5f, 0.52f);
        if (n.Contains("wood") || n.Contains("log") || n.Contains("plank")) return new Color(0.55f, 0.38f, 0.2f);
        if (n.Contains("water")) return new Color(0.2f, 0.45f, 0.8f);
        if (n.Contains("tnt")) return new Color(0.8f, 0.15f, 0.1f);
        if (n.Contains("snow")) return new Color(0.95f, 0.95f, 0.97f);
        // Other names are hashed so that the same name gets the same colour on each run and peer.
        // Each channel adds at most 255 / 640, which keeps it between 0.35 and about 0.75.
        uint h = 2166136261;
        foreach (char c in n) h = (h ^ c) * 16777619;
        return new Color(0.35f + (h & 0xff) / 640f, 0.35f + ((h >> 8) & 0xff) / 640f, 0.35f + ((h >> 16) & 0xff) / 640f);
    }
}

/// <summary>Fuse sparks flicker.</summary>
public sealed class Flicker : Component
{
    private float _t;

    public override void OnUpdate()
    {
        _t += GameTime.DeltaTime;
        // The scale swings between 0.7 and 1.2, a little over seven times a second.
        float s = 0.7f + 0.5f * MathF.Abs(MathF.Sin(_t * 23f));
        Transform.LocalScale = new Vector3(s);
    }
}

/// <summary>A blood puff grows, sinks and goes after a second; the server removes the object.</summary>
public sealed class BloodFade : Component
{
    private float _age;

    public override void OnUpdate()
    {
        _age += GameTime.DeltaTime;
        Transform.LocalScale = new Vector3(1f + _age * 2f);
        // Compares the age before and after this frame, so the drops are hidden once: 0.79 to 0.81
        // passes, the next frame does not.
        if (_age > 0.8f && _age - GameTime.DeltaTime <= 0.8f)
        {
            foreach (var r in SceneObject.Children<Renderer>())
                r.Visible = false;
        }
        // Clients only hide the drops and wait; the server removes the object for everyone.
        if (_age > 1.5f && NetworkManager.singleton?.server is { active: true } server && SceneObject.GetComponent<NetworkIdentity>() is { isServer: true })
            server.Destroy(SceneObject);
    }
}

internal static class SceneObjectLists
{
    /// <summary>Components of a type on an object and below, inactive ones included.</summary>
    public static List<T> Children<T>(this SceneObject obj) where T : class
    {
        // Allocates a new list on each call, so a caller may change the scene while looping over
        // it.
        var list = new List<T>();
        obj.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
