/*
 * Builds a small survival stage in code and then runs it. Builder captures a start state and
 * returns the scene callback; Build sets fog and light, lays ground, player and pickups, connects
 * the biome lookup and the ambience, and puts HUD and menu on top. SurvivalDemo is attached last,
 * to the player, so it can reach healthSystem and AclikSistemi there with GetComponent. In play,
 * SurvivalWalker moves the player in OnUpdate and the camera in OnLateUpdate, while SurvivalDemo
 * runs the respawn countdown and turns key presses into survival calls. Both check GameWorldLink's
 * InputEnabled before they act on keys.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Content;

/// <summary>What a survival scene variant shows from its first frame (for screenshots and quick looks).</summary>
public enum SurvivalStart
{
    /// <summary>As in the game: the loading panel first.</summary>
    Loading,
    /// <summary>
    /// Has no case in SurvivalDemo.OnStart: the switch falls through to hiding the loading panel,
    /// which leaves the plain HUD.
    /// </summary>
    Bars,
    Paused,
    /// <summary>
    /// Enters through BeginGameOver, the same path as the G key, so the 15 second countdown is
    /// already running.
    /// </summary>
    GameOver,
    /// <summary>
    /// Reached by calling CanDus with 400, the method the H key calls with 10, and not by setting a
    /// flag.
    /// </summary>
    Dead,
}

/// <summary>
/// A small stage for the device's own game: three ground zones (jungle, beach, mountain) with their
/// ambience, a box-built player walking with WASD, pickups of meat, hearts and coins, and the HUD and
/// in-game menu on top. Keys trigger the survival events so every panel can be seen.
/// </summary>
public static class SurvivalScene
{
    public const string Name = "survival";

    /// <summary>The players' physics layer, as the world state knows it.</summary>
    public const int PlayerLayer = 10;
    /// <summary>
    /// The variants take the next four indexes, so 40 to 44 belong to this stage.
    /// </summary>
    public const int BuildIndex = 40;

    public static readonly (string Name, int Index, SurvivalStart Start)[] Variants =
    [
        (Name, BuildIndex, SurvivalStart.Loading),
        ("survival-bars", BuildIndex + 1, SurvivalStart.Bars),
        ("survival-paused", BuildIndex + 2, SurvivalStart.Paused),
        ("survival-gameover", BuildIndex + 3, SurvivalStart.GameOver),
        ("survival-dead", BuildIndex + 4, SurvivalStart.Dead),
    ];

    /// <summary>
    /// Hand-kept copy of the keys read in SurvivalWalker and SurvivalDemo; a key changed there has
    /// to be changed here too.
    /// </summary>
    public const string Help = "WASD move   H hit   J drown   X blast   K starve   L +200 XP   G game over   Esc pause";

    /// <summary>
    /// The returned delegate keeps the start state and ignores its scene argument, because Build
    /// creates its objects without naming a scene.
    /// </summary>
    public static Action<Scene> Builder(SurvivalStart start) => scene => Build(start);

    public static void Build(SurvivalStart start)
    {
        var ctx = GameContext.Current;
        var settings = RenderSettings.For(ctx);
        settings.SkyColor = new Color(0.55f, 0.74f, 0.90f);
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        // Matching the sky makes ground that is fully fogged at 70 units blend into the background
        // instead of ending in a visible edge.
        settings.FogColor = settings.SkyColor;
        settings.FogStart = 25f;
        settings.FogEnd = 70f;
        settings.Ambient = new Color(0.50f, 0.52f, 0.58f);
        settings.SunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));

        // One instance serves both the link's lookup and the mixer's fields, so the biome objects
        // At returns are the very ones the mixer holds.
        var biomes = new Zones();
        BuildGround();
        var player = BuildPlayer();
        BuildPickups();

        var spawn = new SceneObject(healthSystem.SpawnPointObject).AddComponent<spawPoint>();
        // A single spawn position, the origin, which falls in the beach zone.
        spawn.transform = [new Vector3(0f, 0f, 0f)];
        new SceneObject(MaxManager.ObjectName).AddComponent<MaxManager>();

        var link = GameWorldLink.For(ctx);
        link.BiomeAt = biomes.At;

        var ambience = AmbientSoundMixer.Create(new SceneObject("AmbientSoundMixer"));
        ambience.jungleBiome = biomes.Jungle;
        ambience.beachBiome = biomes.Beach;
        ambience.mountainBiome = biomes.Mountain;

        var hud = SurvivalHud.Build();
        // Both anchors are the bottom-left corner, so the offsets give a fixed strip of 780 by 32
        // pixels, 16 from the left and 12 from the bottom.
        var (h0, h1, ho0, ho1) = (new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(16f, 12f), new Vector2(796f, 44f));
        var strip = UIBuilder.Panel(hud.Canvas.SceneObject, "HelpStrip", h0, h1, ho0, ho1, new Color(0.04f, 0.06f, 0.09f, 0.72f));
        strip.RaycastTarget = false;
        UIBuilder.Text(strip.SceneObject, "Help", Vector2.Zero, Vector2.One, new Vector2(12f, 0f), new Vector2(-12f, 0f), Help, 17f,
            new Color(0.92f, 0.94f, 0.96f, 1f), UIAlignment.MiddleLeft).Wrap = false;
        var menu = IngameMenuUi.Build();

        // OnStart reads these three fields, so they must be filled before it runs; without the
        // menu, the panel states would be skipped silently by its null checks.
        var demo = player.AddComponent<SurvivalDemo>();
        demo.start = start;
        demo.menu = menu;
        demo.mixer = ambience;
    }

    /// <summary>
    /// Draws a box centred on pos and adds no collider, so trees and rocks don't block the player;
    /// the walking limits come from the clamp in SurvivalWalker.
    /// </summary>
    private static void Box(string name, Vector3 pos, Vector3 size, Color colour, string tag = SceneObject.DefaultTag)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = pos;
        var r = o.AddComponent<BoxRenderer>();
        r.Size = size;
        r.Color = colour;
    }

    private static void BuildGround()
    {
        // The zones meet at x = -8 and x = 8 (-26 + 18 and 26 - 18), the same borders Zones.At
        // tests; move one and the other must follow. Centres at -0.1 with a height of 0.2 put the
        // top at y = 0, where the walker keeps the player.
        Box("Jungle", new Vector3(-26f, -0.1f, 10f), new Vector3(36f, 0.2f, 80f), new Color(0.30f, 0.55f, 0.26f));
        Box("Beach", new Vector3(0f, -0.1f, 10f), new Vector3(16f, 0.2f, 80f), new Color(0.84f, 0.76f, 0.52f));
        Box("Mountain", new Vector3(26f, -0.1f, 10f), new Vector3(36f, 0.2f, 80f), new Color(0.55f, 0.55f, 0.58f));
        // The top lies at -0.05, just under the ground's 0, so where the two overlap (z from -30
        // to -20) the ground covers the sea without flicker.
        Box("Sea", new Vector3(0f, -0.15f, -40f), new Vector3(120f, 0.2f, 40f), new Color(0.20f, 0.45f, 0.70f));
        for (int i = 0; i < 8; i++)
        {
            float z = -6f + i * 7f;
            // The remainder of i by 3 spreads the trees over three columns at x = -14, -19 and
            // -24. A trunk reaches from 0 to 2.4 and its crown starts at 2.2, so they overlap and
            // show no gap.
            Box("Trunk" + i, new Vector3(-14f - (i % 3) * 5f, 1.2f, z), new Vector3(0.5f, 2.4f, 0.5f), new Color(0.42f, 0.28f, 0.16f));
            Box("Crown" + i, new Vector3(-14f - (i % 3) * 5f, 2.9f, z), new Vector3(2.2f, 1.4f, 2.2f), new Color(0.18f, 0.45f, 0.20f));
            // Height and centre grow together to keep the base on the ground: even rocks are 3
            // high around 1.5, odd ones 6 high around 3.
            Box("Rock" + i, new Vector3(14f + (i % 3) * 6f, 1.5f + (i % 2) * 1.5f, z + 2f), new Vector3(3f, 3f + (i % 2) * 3f, 3f), new Color(0.48f, 0.48f, 0.52f));
        }
    }

    /// <summary>
    /// Logic and physics sit on the root, and the visible boxes sit on a Model child that also
    /// carries the AnimStateBoard given to healthSystem. The root is returned so that Build can add
    /// SurvivalDemo beside them.
    /// </summary>
    private static SceneObject BuildPlayer()
    {
        var player = new SceneObject("Player") { Tag = "Player" };
        player.AddComponent<PlayerProperties>();
        var model = new SceneObject("Model");
        model.Transform.SetParent(player.Transform, false);
        model.AddComponent<AnimStateBoard>();
        var body = model.AddComponent<BoxRenderer>();
        body.Size = new Vector3(0.7f, 1.1f, 0.45f);
        // Offsets count from the feet: legs fill 0 to 0.5, the torso 0.5 to 1.6, the head 1.65 to
        // 2.15.
        body.Offset = new Vector3(0f, 1.05f, 0f);
        body.Color = new Color(0.20f, 0.32f, 0.62f);
        var head = new SceneObject("Head");
        head.Transform.SetParent(model.Transform, false);
        var hr = head.AddComponent<BoxRenderer>();
        hr.Size = new Vector3(0.5f, 0.5f, 0.5f);
        hr.Offset = new Vector3(0f, 1.9f, 0f);
        hr.Color = new Color(0.93f, 0.76f, 0.60f);
        var legs = new SceneObject("Legs");
        legs.Transform.SetParent(model.Transform, false);
        var lr = legs.AddComponent<BoxRenderer>();
        lr.Size = new Vector3(0.6f, 0.5f, 0.4f);
        lr.Offset = new Vector3(0f, 0.25f, 0f);
        lr.Color = new Color(0.25f, 0.22f, 0.20f);

        var walker = player.AddComponent<SurvivalWalker>();
        var health = player.AddComponent<healthSystem>();
        health._anim = model.GetComponent<AnimStateBoard>();
        health.firstPersonController = walker;
        var eatSound = player.AddComponent<AudioSource>();
        eatSound.Clip = SoundSynth.Pickup();
        player.AddComponent<AclikSistemi>()._effect = eatSound;

        // The walker moves the player by its transform; a kinematic body lets the pickups' triggers see it.
        player.Layer = PlayerLayer;
        player.AddComponent<RigidBody>().IsKinematic = true;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 2f;
        // Half the height, which lifts the capsule so that it stands on the player's origin at the
        // feet instead of being centred on it.
        capsule.Center = new Vector3(0f, 1f, 0f);

        var healSound = new SceneObject(healthSystem.HealSoundObject).AddComponent<AudioSource>();
        healSound.Clip = SoundSynth.Pickup();

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.AddComponent<AudioListener>();
        walker.cameraRig = cam.Transform;
        // Places the camera once now, before any update has run. The rig must be assigned first,
        // since Follow returns at once without it.
        walker.Follow();
        return player;
    }

    private static void BuildPickups()
    {
        (string tag, Vector3 pos)[] items =
        [
            ("meat", new Vector3(2f, 0f, 5f)), ("meat", new Vector3(-12f, 0f, 9f)), ("meat", new Vector3(18f, 0f, 3f)),
            ("heal", new Vector3(-3f, 0f, 7f)), ("heal", new Vector3(10f, 0f, 14f)),
            ("coin", new Vector3(4f, 0f, 10f)), ("coin", new Vector3(5f, 0f, 11f)), ("coin", new Vector3(6f, 0f, 12f)), ("coin", new Vector3(-8f, 0f, 15f)),
        ];
        // Runs on across the tags, so names are unique but not numbered per kind: meat0 to meat2,
        // heal3, heal4, coin5 to coin8.
        int n = 0;
        foreach (var (tag, pos) in items)
        {
            var o = new SceneObject(tag + (n++).ToString(System.Globalization.CultureInfo.InvariantCulture)) { Tag = tag };
            o.Transform.Position = pos + new Vector3(0f, 0.5f, 0f);
            var trigger = o.AddComponent<SphereCollider>();
            // Meets the player's 0.4 capsule at 1.1 units of horizontal distance, so a pickup
            // needs no exact hit.
            trigger.Radius = 0.7f;
            trigger.IsTrigger = true;
            var r = o.AddComponent<BoxRenderer>();
            (r.Size, r.Color) = tag switch
            {
                "meat" => (new Vector3(0.6f, 0.35f, 0.4f), new Color(0.70f, 0.30f, 0.18f)),
                "heal" => (new Vector3(0.45f, 0.45f, 0.45f), new Color(0.90f, 0.20f, 0.25f)),
                _ => (new Vector3(0.45f, 0.45f, 0.1f), new Color(1f, 0.80f, 0.25f)),
            };
            o.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0f, 90f, 0f);
        }
    }

    /// <summary>The three ambience zones as biomes, split along x like the ground boxes.</summary>
    private sealed class Zones
    {
        public readonly BiomeDefinition Jungle = new() { Name = "Jungle" };
        public readonly BiomeDefinition Beach = new() { Name = "Beach" };
        public readonly BiomeDefinition Mountain = new() { Name = "Mountain" };

        /// <summary>
        /// Looks at x alone and never returns null. The comparisons are strict, so exactly -8 and
        /// exactly 8 still count as beach.
        /// </summary>
        public BiomeDefinition? At(Vector3 p) => p.X < -8f ? Jungle : p.X > 8f ? Mountain : Beach;
    }
}

/// <summary>Walks the player with WASD on flat ground and keeps the camera behind and above it.</summary>
public sealed class SurvivalWalker : Component
{
    public float speed = 5f;
    public Transform? cameraRig;
    /// <summary>
    /// A world-space offset that doesn't turn with the player, so W keeps moving away from the
    /// camera whichever way the player faces.
    /// </summary>
    public Vector3 cameraOffset = new(0f, 5.5f, -9f);

    public override void OnUpdate()
    {
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W)) move.Z += 1f;
        if (Input.GetKey(Key.S)) move.Z -= 1f;
        if (Input.GetKey(Key.D)) move.X += 1f;
        if (Input.GetKey(Key.A)) move.X -= 1f;
        // The zero test has to come before Normalize, which would give NaN for a zero vector;
        // opposite keys held together cancel out to that case.
        if (move != Vector3.Zero && !healthSystem._isDeath && GameWorldLink.For(Context).InputEnabled)
        {
            // Keeps diagonals from being faster: W and D give (1, 0, 1), length 1.41, which
            // becomes about 0.71 on each axis.
            move = Vector3.Normalize(move);
            var p = Transform.Position + move * speed * GameTime.DeltaTime;
            // Height is pinned to 0 because nothing else holds the player on the ground. The
            // limits stay inside the ground boxes and stop at z = -18, short of the visible sea at
            // -20.
            Transform.Position = new Vector3(Math.Clamp(p.X, -40f, 40f), 0f, Math.Clamp(p.Z, -18f, 48f));
            // Atan2 takes x first, so yaw 0 faces +Z and pressing D alone gives 90 degrees, facing
            // +X.
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(move.X, move.Z));
        }
    }

    public override void OnLateUpdate() => Follow();

    public void Follow()
    {
        if (cameraRig == null) return;
        cameraRig.Position = Transform.Position + cameraOffset;
        cameraRig.LookAt(Transform.Position + new Vector3(0f, 1.2f, 3f));
    }
}

/// <summary>The stage's keys, and the state a variant starts in.</summary>
public sealed class SurvivalDemo : Component
{
    public SurvivalStart start;
    public IngameMenu? menu;
    public AmbientSoundMixer? mixer;
    /// <summary>
    /// Seconds until respawn; a negative value means no countdown is running.
    /// </summary>
    private float respawnLeft = -1f;

    public override void OnStart()
    {
        mixer?.PlayAmbience(Transform);
        switch (start)
        {
            // Returns instead of breaking, so the lines after the switch don't hide the loading
            // panel.
            case SurvivalStart.Loading:
                return;
            case SurvivalStart.Paused:
                menu?.PauseBttn();
                break;
            case SurvivalStart.GameOver:
                BeginGameOver();
                break;
            case SurvivalStart.Dead:
                GetComponent<healthSystem>()?.CanDus(400f);
                break;
        }

        // Variants skip the loading panel so their first frames show the state asked for.
        menu?.loadingPanel?.SetActive(false);
        if (menu != null) menu.a = 3600;
    }

    /// <summary>
    /// Calling it during a countdown starts again from 15. The display is updated here so it is
    /// right before the next OnUpdate.
    /// </summary>
    private void BeginGameOver()
    {
        respawnLeft = 15f;
        menu?.GameOver();
        menu?.UpdateCountdown(respawnLeft);
    }

    public override void OnUpdate()
    {
        // Stands before the input check, so the countdown goes on while input is disabled.
        if (respawnLeft >= 0f)
        {
            respawnLeft -= GameTime.DeltaTime;
            // The last step usually overshoots, for example from 0.01 to -0.006, so the shown
            // value is held at 0.
            menu?.UpdateCountdown(Math.Max(0f, respawnLeft));
            if (respawnLeft <= 0f)
            {
                // Back to idle before the respawn call, so one countdown respawns once.
                respawnLeft = -1f;
                menu?.ReSpawn();
            }
        }

        if (!GameWorldLink.For(Context).InputEnabled) return;
        var hs = GetComponent<healthSystem>();
        if (Input.GetKeyDown(Key.H)) hs?.CanDus(10f);
        if (Input.GetKeyDown(Key.J)) hs?.Bogulma(10f);
        if (Input.GetKeyDown(Key.X)) hs?.Patlama(30f);
        // Min can lower the value but not raise it: 50 becomes 8, while 3 stays 3.
        if (Input.GetKeyDown(Key.K) && GetComponent<AclikSistemi>() is { } hunger) hunger._aclik = Math.Min(hunger._aclik, 8f);
        if (Input.GetKeyDown(Key.L)) LevelUp.OnlineReward(200);
        if (Input.GetKeyDown(Key.G)) BeginGameOver();
    }
}
