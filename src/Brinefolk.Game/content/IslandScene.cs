/*
 * Sets up and runs the offline voxel island. IslandScene.Build creates camera, player, input, UI
 * and pause menu, wires them together and leaves the player disabled. IslandExplorer.OnCreate then
 * loads the voxel content, creates the world, fills the hotbar, picks a start on the shore and
 * begins generation; its OnUpdate drives the world, and the Initialised event sets the playing
 * flag and enables the player. IslandHands waits for that flag and reads world, inventory and
 * input through the explorer on every update. IslandSounds is handed to the world as its effects
 * object and plays on the player's audio source.
 */
using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;
using Brinefolk.Engine.Rendering;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Content;

/// <summary>
/// Offline explore mode: the generated island with the player on a beach, free to walk, swim, fly,
/// break voxels (left mouse) and place them (right mouse) from the hotbar. The island size comes from
/// the stored world options; `--view-distance N` overrides how far chunks are built.
/// </summary>
public static class IslandScene
{
    public const string Name = "island";
    public const int BuildIndex = 80;
    public const int Seed = 20_240_611;
    /// <summary>
    /// Counted in chunks: the fog end is this number times VoxelChunk.Size. It applies unless
    /// HostOptions carries a view distance.
    /// </summary>
    public const int DefaultViewDistance = 6;

    /// <summary>Island radius and slope for the stored sizes 0, 1 and 2.</summary>
    public static readonly (float Radius, float Slope)[] IslandSizes = [(0f, 0.15f), (50f, 0.1f), (100f, 0.075f)];

    /// <summary>The voxel types on the hotbar, in slot order.</summary>
    public static readonly string[] Hotbar = ["Grass", "Dirt", "Sand", "Stone", "Cobblestone", "Planks", "Brick", "Glass", "OakWood", "OakLeaves"];

    public static void Build(Scene scene)
    {
        var ctx = GameContext.Current;
        var settings = RenderSettings.For(ctx);
        settings.SkyColor = new Color(0.55f, 0.75f, 0.93f);
        settings.Ambient = new Color(0.50f, 0.52f, 0.58f);
        settings.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        settings.SunColor = new Color(1f, 0.95f, 0.85f);
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        // Fog takes the sky's colour so that distant chunks fade into the background. Its start
        // and end are set in IslandExplorer.OnCreate, because they depend on the view distance
        // chosen there.
        settings.FogColor = settings.SkyColor;

        var input = new SceneObject("InputController").AddComponent<KeyboardMouseInputController>();

        var player = new SceneObject("Player") { Tag = "Player" };
        var camObj = new SceneObject("Camera") { Tag = "MainCamera" };
        // As a child of the player the camera follows the body's position and yaw; pitch goes on
        // the camera's own local rotation.
        camObj.Transform.SetParent(player.Transform, false);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 70f;
        cam.NearClip = 0.05f;
        camObj.AddComponent<AudioListener>();
        // IslandExplorer.OnCreate looks this source up on the player and wraps it in IslandSounds.
        // Without it the world would get null for its effects.
        var voice = player.AddComponent<AudioSource>();
        voice.SpatialBlend = 0f;
        var controller = player.AddComponent<FirstPersonController>();
        controller.CameraTransform = camObj.Transform;
        controller.Input = input;
        controller.Enabled = false; // until the island around it is built

        var ui = new SceneObject("VoxelUI").AddComponent<VoxelCanvasUI>();
        ui.InputController = input;
        ui.PlayerController = controller;

        var explorer = new SceneObject("VoxelWorld").AddComponent<IslandExplorer>();
        // IslandExplorer.OnCreate reads these four fields, so they have to be filled in before it
        // runs; a null one makes it skip that part of the setup.
        explorer.Player = controller;
        explorer.UI = ui;
        explorer.InputController = input;
        explorer.Camera = cam;
        var hands = player.AddComponent<IslandHands>();
        hands.Explorer = explorer;

        // Escape opens the pause menu here too: resume, settings, back to the main menu, quit.
        var link = GameWorldLink.For(ctx);
        // The sense is inverted: the menu says whether input is on, while the controller is told
        // whether to hold it. Passing false sets the MenuHold hold and true lifts it.
        link.SetInputEnabled = on => input.Hold(GameWorldLink.MenuHold, !on);
        link.IsConsoleVisible = () => ui.IsConsoleVisible;
        link.ShowMessage = (text, seconds) => ui.AddMessage(text, seconds);
        link.SaveToBytes = null;
        link.BiomeAt = null;
        link.Inventory = null;
        var menu = IngameMenuUi.Build();
        // The island shows its own building progress; the game's loading card is not needed.
        menu.loadingPanel?.SetActive(false);
        menu.loadingPanel = null;
        menu.loadingSlider = null;
    }

    /// <summary>The stored island size as an index 0..2; anything else is reported and read as 1.</summary>
    public static int ReadIslandSize()
    {
        float stored = StoredKeys.IslandSize.GetAsStored(1f);
        // The result indexes IslandSizes directly, so it must stay within 0 to 2. NaN and
        // infinities fail the first test, and a fraction such as 1.5 fails the floor test because
        // its floor is 1.
        if (!float.IsFinite(stored) || stored < 0 || stored > 2 || stored != MathF.Floor(stored))
        {
            Log.Warn($"island: stored {StoredKeys.IslandSize.Name} {stored.ToString(CultureInfo.InvariantCulture)} is not 0, 1 or 2; using 1");
            return 1;
        }
        return (int)stored;
    }

    /// <summary>
    /// A beach column: walking out from the island centre along <paramref name="angleDegrees"/>, the last
    /// dry column before the sea. Returns the feet position (scene coordinates) and whether one was found.
    /// </summary>
    public static bool FindBeach(VoxelWorld world, float angleDegrees, out Vector3 feet)
    {
        feet = default;
        float a = angleDegrees * MathF.PI / 180f;
        // Angle 0 walks towards +X and 90 towards +Z, one unit of distance per step. A slanted
        // walk can visit a column twice: at 45 degrees, steps 0 and 1 both floor to column 0, 0.
        float dx = MathF.Cos(a), dz = MathF.Sin(a);
        int wl = world.WaterLevel;
        // int.MinValue means that no dry column has been seen since the start or since the last
        // reset below.
        int lastDry = int.MinValue;
        Vector3 lastDryAt = default;
        for (int r = 0; r < 400; r++)
        {
            int x = (int)MathF.Floor(dx * r), z = (int)MathF.Floor(dz * r);
            // A column without a known ground level ends the search as a failure instead of being
            // skipped.
            if (!world.TryGetGroundLevel(x, z, out int g)) return false;
            // Ground exactly at the water level counts as dry. The stored feet position is the
            // middle of the column, one above its ground block.
            if (g >= wl)
            {
                lastDry = g;
                lastDryAt = new Vector3(x + 0.5f, g + 1, z + 0.5f);
                continue;
            }
            // The first wet column after land decides. With water level 20, land at 22 followed by
            // 19 is a beach, as 22 is at most 23; land at 25 followed by 19 is a cliff and is
            // refused.
            if (lastDry != int.MinValue && lastDry <= wl + 3)
            {
                feet = lastDryAt;
                return true;
            }
            // After a cliff the walk goes on outwards as if no land had been seen, so a lower
            // shore further along the same line can still be found.
            if (lastDry != int.MinValue) lastDry = int.MinValue;
        }
        return false;
    }
}

/// <summary>Builds the island around the player, shows the progress, then lets the player in.</summary>
public sealed class IslandExplorer : Component
{
    public FirstPersonController? Player;
    public VoxelCanvasUI? UI;
    public VoxelInputController? InputController;
    public Camera? Camera;

    /// <summary>
    /// Null before loading succeeds and again after OnDestroy; OnUpdate and IslandHands both do
    /// nothing while it is null.
    /// </summary>
    private VoxelWorld? _world;
    private PlayerInventory? _inventory;
    private readonly CharacterColliderQuery _colliders = new();
    private bool _playing;
    private int _initialTotal;
    private bool _readyRegistered;

    public VoxelWorld? World => _world;
    public PlayerInventory? Inventory => _inventory;
    public bool IsPlaying => _playing;
    public int ViewDistance { get; private set; } = IslandScene.DefaultViewDistance;

    public override void OnCreate()
    {
        // On failure the panel stays up with its message and _world stays null, so neither
        // generation nor play begins.
        if (!VoxelContent.TryLoad(SafeDataDir(), out var content, out var error) || content is null)
        {
            Log.Error("island: the voxel data could not be loaded: " + error);
            UI?.ToggleInitializationPanel(true, "The island data could not be loaded", 0f);
            return;
        }
        var terrain = content.CreateTerrainSettings();
        var (radius, slope) = IslandScene.IslandSizes[IslandScene.ReadIslandSize()];
        terrain.ApplyIslandSize(radius, slope);

        bool headless = false;
        if (Context.Services.TryGet<HostOptions>(out var options))
        {
            if (options.ViewDistance is int vd) ViewDistance = vd;
            headless = options.Headless;
        }

        var world = new VoxelWorld(content, IslandScene.Seed)
        {
            ViewDistance = ViewDistance,
            InitialRadius = Math.Min(2, ViewDistance),
            Colliders = _colliders,
            // Nothing is drawn without a window: chunks count as ready once generated.
            Headless = headless,
            Effects = Player?.GetComponent<AudioSource>() is { } voice ? new IslandSounds(voice) : null,
        };
        // The generator goes in before world.Start at the end of this method, since generation
        // needs it.
        TerrainGeneratorMoreVoxels.Install(world, terrain);
        _world = world;
        var view = SceneObject.AddComponent<Brinefolk.Voxels.Streaming.VoxelWorldView>();
        view.World = world;
        view.ViewDistance = ViewDistance;

        _inventory = new PlayerInventory(world);
        foreach (var name in IslandScene.Hotbar)
        {
            if (content.GetVoxel(name) is { } v && content.GetItemForVoxel(v) is { } item)
                _inventory.AddInventoryItem(item, 999999);
            else
                Log.Warn($"island: no voxel item named {name} for the hotbar");
        }
        // This selection happens before the OnItemSelectedChanged handler below is attached, so it
        // does not reach the UI through that handler.
        if (_inventory.Count > 0) _inventory.SelectItem(0);
        _inventory.SetHitParameters(8f, 10, 0.25f);

        if (Player != null)
        {
            Player.World = world;
            _colliders.Add(Player);
            float angle = 30f;
            Vector3 feet = new(0.5f, world.WaterLevel + 8, 0.5f);
            // Tries up to twelve directions, from 30 to 360 degrees in steps of 30, and stops at
            // the first beach.
            for (int i = 0; i < 12; i++, angle += 30f)
            {
                if (IslandScene.FindBeach(world, angle, out feet)) break;
            }
            Player.MoveTo(feet);
            // Face along the shore with the island to one side and the sea to the other, looking a little down.
            float toCentre = MathF.Atan2(-feet.X, -feet.Z) * 180f / MathF.PI;
            // Worked example: feet at x 50, z 50 give toCentre -135; taking off 55 gives -190,
            // which wraps to 170. The yaw then goes on the body and the pitch on the camera.
            Player.mouseLook.yaw = Rotations.Wrap360(toCentre - 55f);
            Player.mouseLook.pitch = 22f;
            Player.Transform.Rotation = Rotations.Euler(0, Player.mouseLook.yaw, 0);
            if (Player.CameraTransform != null) Player.CameraTransform.LocalRotation = Rotations.Euler(Player.mouseLook.pitch, 0, 0);
            // Set before Start so that the first chunks are generated around the player. It then
            // stays put until play begins, which also keeps the centre of the progress count
            // fixed.
            world.Focus = world.SceneToWorld(feet);
        }
        // The clip plane lies two chunks beyond the view distance, so that with fog ending at the
        // view distance, chunks are fully fogged before they could be cut off.
        if (Camera != null) Camera.FarClip = (ViewDistance + 2) * VoxelChunk.Size;
        var fog = RenderSettings.For(Context);
        fog.FogEnd = Math.Max(24f, ViewDistance * VoxelChunk.Size);
        fog.FogStart = fog.FogEnd * 0.55f;

        if (UI != null)
        {
            UI.World = world;
            UI.Inventory = _inventory;
            _inventory.OnInventoryChanged += UI.RefreshInventoryContents;
            // A negative index means that nothing is selected, in which case there is no item to
            // show.
            _inventory.OnItemSelectedChanged += (now, _) =>
            {
                if (now >= 0) UI.ShowSelectedItem(_inventory.selectedItem);
                else UI.HideSelectedItem();
            };
            UI.InitUI();
            UI.ToggleInitializationPanel(true, "Building the island…", 0f);
        }
        // The number of chunks that must be generated before the progress bar is full: columns in
        // the initial disc times vertical chunk layers. Radius 2 has 13 columns, so four layers
        // would make 52.
        _initialTotal = CountArea(world.InitialRadius) * (world.MaxChunkY - world.MinChunkY + 1);
        // Subscribed before Start, so the ready event cannot be missed even if the world raises it
        // during that call.
        world.Initialised += OnWorldInitialised;
        world.Start();
        // Lets a script driving the window know when the player can move.
        _readyRegistered = StatsFields.Register("island_ready", () => _playing ? 1 : 0);
    }

    /// <summary>
    /// Turns a failed search into a fixed folder beside the program, so that a missing data folder
    /// is reported by TryLoad in OnCreate and does not escape as an exception.
    /// </summary>
    private static string SafeDataDir()
    {
        try
        {
            return VoxelContent.FindDefaultDataDir();
        }
        catch (ContentException)
        {
            return Path.Combine(AppContext.BaseDirectory, "data");
        }
    }

    /// <summary>
    /// Counts grid cells whose centre lies within the radius: 1 for radius 0, 5 for radius 1, 13
    /// for radius 2. OnUpdate applies the same circle test, and the two must agree or the progress
    /// would never match its total.
    /// </summary>
    private static int CountArea(int radius)
    {
        int n = 0;
        for (int dz = -radius; dz <= radius; dz++)
            for (int dx = -radius; dx <= radius; dx++)
                if (dx * dx + dz * dz <= radius * radius) n++;
        return n;
    }

    public override void OnUpdate()
    {
        var world = _world;
        if (world is null) return;
        if (Player != null && _playing) world.Focus = world.SceneToWorld(Player.Transform.Position);
        world.Update();
        // _playing is read after world.Update, so if the world becomes ready during that call the
        // panel just hidden is not shown again.
        if (!_playing && UI != null && _initialTotal > 0)
        {
            int done = 0;
            var centre = ChunkKey.FromPosition(world.Focus);
            int r = world.InitialRadius;
            foreach (var (key, chunk) in world.Chunks)
            {
                // Widened to long so that squaring large chunk distances cannot overflow.
                long dx = key.cx - centre.cx, dz = key.cz - centre.cz;
                if (dx * dx + dz * dz <= (long)r * r && chunk.IsGenerated) done++;
            }
            float progress = Math.Clamp(done / (float)_initialTotal, 0f, 1f);
            UI.ToggleInitializationPanel(true, "Building the island… " + (int)(progress * 100) + "%", progress);
        }
    }

    private void OnWorldInitialised()
    {
        _playing = true;
        if (Player != null) Log.Info($"island: ready, player at {Format(Player.Transform.Position)}");
        if (UI != null)
        {
            UI.ToggleInitializationPanel(false);
            UI.AddMessage("<color=yellow>Welcome to the island.</color> WASD walk, Shift run, Space jump, F fly, left mouse break, right mouse build", 6f);
        }
        if (Player != null)
        {
            Player.Enabled = true;
            Player.mouseLook.SetCursorLock(true);
        }
    }

    public override void OnLateUpdate()
    {
        // Under water the sea closes in: short blue fog instead of the daylight sky.
        bool under = Player is { isUnderwater: true } && _playing;
        // Acts only on the frame when the state flips. The fog is therefore written once on diving
        // and not again while the player stays under.
        if (under == _underwater) return;
        _underwater = under;
        var view = SceneObject.GetComponent<Brinefolk.Voxels.Streaming.VoxelWorldView>();
        if (view != null) view.ApplyDaylight = !under;
        if (under)
        {
            var rs = RenderSettings.For(Context);
            // The sky colour is saved before it is overwritten below. Surfacing uses it only when
            // there is no view; with a view, turning ApplyDaylight back on is all that happens
            // here.
            _daySky = rs.SkyColor;
            rs.Fog = true;
            rs.FogColor = rs.SkyColor = new Color(0.10f, 0.28f, 0.45f);
            rs.FogStart = 1f;
            rs.FogEnd = 18f;
        }
        else if (view == null)
        {
            var rs = RenderSettings.For(Context);
            rs.SkyColor = rs.FogColor = _daySky;
            // Repeats the fog formula from OnCreate, so a change to one has to be made in both.
            rs.FogEnd = Math.Max(24f, ViewDistance * VoxelChunk.Size);
            rs.FogStart = rs.FogEnd * 0.55f;
        }
    }

    private bool _underwater;
    private Color _daySky = new(0.55f, 0.75f, 0.93f);

    public override void OnDestroy()
    {
        // OnQuit calls this method as well, so it has to stand being run twice: the flag is
        // cleared and the world set to null once each has been dealt with.
        if (_readyRegistered) StatsFields.Unregister("island_ready");
        _readyRegistered = false;
        if (_world != null) _world.Initialised -= OnWorldInitialised;
        _world?.Dispose();
        _world = null;
    }

    public override void OnQuit() => OnDestroy();

    internal static string Format(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");
    internal static string Format(Vector3d p) => string.Create(CultureInfo.InvariantCulture, $"({p.x:0.##}, {p.y:0.##}, {p.z:0.##})");
}

/// <summary>Breaking (Button1, held repeats at the hit delay) and placing (Button2) the hotbar's voxel.</summary>
public sealed class IslandHands : Component
{
    public IslandExplorer? Explorer;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first hit never waits for the
    /// delay.
    /// </summary>
    private float _lastHit = float.NegativeInfinity;

    public override void OnUpdate()
    {
        var ex = Explorer;
        var player = ex?.Player;
        var world = ex?.World;
        var input = ex?.InputController;
        var inv = ex?.Inventory;
        if (ex is null || !ex.IsPlaying || player is null || world is null || input is null || inv is null || !player.IsActiveAndEnabled) return;

        if (input.GetButton(InputButtonNames.Button1) && GameTime.Time - _lastHit >= inv.hitDelay) Break(ex, player, world, inv);
        if (input.GetButtonDown(InputButtonNames.Button2)) Place(ex, player, world, inv);
        if (input.GetButtonDown(InputButtonNames.BuildMode))
        {
            world.BuildMode = !world.BuildMode;
            ex.UI?.RefreshInventoryContents();
            ex.UI?.AddMessage(world.BuildMode ? "Build mode on: nothing is used up" : "Build mode off", 2f);
        }
    }

    private void Break(IslandExplorer ex, FirstPersonController player, VoxelWorld world, PlayerInventory inv)
    {
        if (!player.crosshairOnBlock || player.crosshairHit.Distance > inv.hitRange) return;
        // The delay starts only once a block within range has been hit, so swinging at air or at
        // something too far away costs no time.
        _lastHit = GameTime.Time;
        var hit = player.crosshairHit;
        var def = world.GetVoxelDefinition(hit.Voxel);
        if (def is null) return;
        if (world.DamageVoxel(hit, inv.hitDamage, effects: true))
        {
            ex.UI?.AddMessage("Broke " + def.Name, 2f);
            // Cross-shaped plants drop nothing. The callback carries the pickup's message and
            // refreshes the inventory display when LocalPickup invokes it.
            if (def.RenderType != RenderType.CutoutCross)
                LocalPickup.Drop(world, def, world.WorldToScene(hit.Center), player.Transform, inv, text => { ex.UI?.AddMessage(text, 2f); ex.UI?.RefreshInventoryContents(); });
            Log.Info($"island: broke {def.Name} at {IslandExplorer.Format(hit.VoxelPosition)}, player at {IslandExplorer.Format(player.Transform.Position)}");
        }
        else
            ex.UI?.AddMessage(def.Name + " is cracking…", 1f);
    }

    private static void Place(IslandExplorer ex, FirstPersonController player, VoxelWorld world, PlayerInventory inv)
    {
        var held = inv.selectedItem;
        var type = held.item?.VoxelType;
        if (held.item is null || type is null)
        {
            ex.UI?.AddMessage("Pick a voxel type on the hotbar first (1 to 9)", 2f);
            return;
        }
        if (!player.crosshairOnBlock)
        {
            ex.UI?.AddMessage("Aim at a block to build against it", 2f);
            return;
        }
        var hit = player.crosshairHit;
        var aimed = world.GetVoxelDefinition(hit.Voxel);
        var at = hit.VoxelPosition;
        var placed = type;
        // Plants and voxels with opacity below 6 give up their own cell to the new block. Anything
        // else, an unknown voxel included, is built against on the face that was hit.
        bool replaces = aimed is { RenderType: RenderType.CutoutCross } || (aimed is not null && aimed.Opacity < 6);
        // Aiming at the held type itself, when it has a promotion, swaps that voxel for the
        // promoted type in place: the position is not moved and the overlap test below is skipped.
        if (aimed == type && type.PromotesTo is { } promoted)
        {
            placed = promoted;
        }
        else
        {
            if (!replaces) at += (Vector3d)hit.Normal;
            if (hit.Normal.Y > 0.9f && aimed is { RenderType: RenderType.CutoutCross })
            {
                ex.UI?.AddMessage("Plants cannot carry a block", 2f);
                return;
            }
        }
        int rotation = 0;
        if (placed.PlaceFacingPlayer && placed.SupportsTextureRotation)
        {
            var f = player.CameraForward;
            // The larger horizontal part of the view direction picks the quarter turn: +X gives 1,
            // -X 3, -Z 2 and +Z 0. Looking along x 0.9, z 0.3 gives 1; a tie is decided by Z.
            rotation = MathF.Abs(f.X) > MathF.Abs(f.Z) ? (f.X > 0 ? 1 : 3) : (f.Z < 0 ? 2 : 0);
        }
        // Tested before ConsumeItem, so standing in the way uses up no item.
        if (placed == type && world.Overlaps(placed, at, rotation, -1))
        {
            player.PlayCancelSound();
            ex.UI?.AddMessage("You are in the way", 2f);
            return;
        }
        // In build mode this answers without using anything up.
        if (inv.ConsumeItem().IsEmpty) return;
        if (world.PlaceVoxel(at, placed, playSound: true, tint: placed.Tint, amount: 1f, rotation: rotation))
        {
            ex.UI?.AddMessage("Placed " + placed.Name, 2f);
            Log.Info($"island: placed {placed.Name} at {IslandExplorer.Format(at)}");
        }
    }
}

/// <summary>The world's sounds on the player's own audio source, synthesised once per kind.</summary>
public sealed class IslandSounds(AudioSource voice) : IVoxelEffects
{
    /// <summary>
    /// Keyed by the full sound name, so two names with the same prefix each get a clip of their
    /// own.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public void PlaySound(string soundName, Vector3 scenePosition)
    {
        if (string.IsNullOrEmpty(soundName) || voice.IsDestroyed) return;
        if (!_clips.TryGetValue(soundName, out var clip))
        {
            // The prefix of the name picks the synthesiser, the exact name "hit" has its own, and
            // an unknown name falls back to a click, so each request gets a clip.
            clip = soundName.StartsWith("build", StringComparison.Ordinal) ? SoundSynth.Place()
                : soundName.StartsWith("break", StringComparison.Ordinal) ? SoundSynth.Break()
                : soundName.StartsWith("pickup", StringComparison.Ordinal) ? SoundSynth.Pickup()
                : soundName.StartsWith("step", StringComparison.Ordinal) ? SoundSynth.Footstep()
                : soundName == "hit" ? SoundSynth.Hit()
                : SoundSynth.Click();
            _clips[soundName] = clip;
        }
        voice.PlayOneShot(clip);
    }

    public void DamageParticles(Vector3 scenePosition, VoxelDefinition type, bool destroyed)
    {
        // Only a hit that leaves the block standing makes a sound here, and only for a type
        // without a UseSound of its own. A destroyed block passes both tests without effect.
        if (!destroyed && !string.IsNullOrEmpty(type.UseSound)) return;
        if (!destroyed) PlaySound("hit", scenePosition);
    }

    public void ParticleBurst(Vector3 sceneCentre, int style, int count, float expansion, Vector4 colourFrom, Vector4 colourTo)
    {
    }
}
