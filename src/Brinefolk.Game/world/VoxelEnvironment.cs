using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>Marks a context that draws nothing (server, bot, tests): chunks count as rendered once generated.</summary>
public sealed class HeadlessMode
{
    public static bool IsOn(GameContext context) =>
        context.Services.TryGet<HeadlessMode>() != null || context.Services.TryGet<Brinefolk.Engine.Hosting.HostOptions>() is { Headless: true };

    public static void Set(GameContext context) => context.Services.Set(new HeadlessMode());
}

/// <summary>How big a voxel world the game scene makes here (tests and servers keep it small).</summary>
public sealed class WorldOptions
{
    /// <summary>Chunks generated around the viewer, horizontally.</summary>
    public int ViewDistance { get; set; } = 5;

    /// <summary>Generation threads; 0 paints on the main thread.</summary>
    public int GenerationThreads { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Where a server keeps its island; none: the data directory of the command line, if any.</summary>
    public string? SaveDirectory { get; set; }

    /// <summary>Seconds between saves while the island has unsaved edits.</summary>
    public double AutosaveSeconds { get; set; } = ReadAutosaveSeconds();

    /// <summary>Lets a test or a benchmark save more often than once a minute.</summary>
    public const string AutosaveVariable = "BRINEFOLK_AUTOSAVE_SECONDS";

    private static double ReadAutosaveSeconds() =>
        double.TryParse(Environment.GetEnvironmentVariable(AutosaveVariable), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s >= 0.5 && s <= 86400 ? s : 60;

    /// <summary>The save directory for this context: the option, else the command line's data directory.</summary>
    public string? ResolveSaveDirectory(GameContext context)
    {
        if (!string.IsNullOrWhiteSpace(SaveDirectory))
            return SaveDirectory;
        if (context.Services.TryGet<Brinefolk.Engine.Hosting.HostOptions>() is { } host)
        {
            try
            {
                return DataDirectory.Resolve(host.DataDir);
            }
            catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
            {
                Log.Warn($"World saves are off: the data directory is not usable ({e.Message}).");
            }
        }
        return null;
    }

    public static WorldOptions For(GameContext context)
    {
        if (!context.Services.TryGet<WorldOptions>(out var o))
        {
            o = new WorldOptions();
            context.Services.Set(o);
        }
        return o;
    }
}

/// <summary>
/// The scene's voxel world: made with the island generator, held back until the island parameters are
/// known (every peer must paint the same island), then generated around the local viewer and the
/// players a dedicated server keeps. One per game scene and context.
/// </summary>
public sealed class VoxelEnvironment : Component
{
    /// <summary>Every peer paints from the same seed; only the island parameters travel.</summary>
    public const int IslandSeed = 7351;

    private readonly List<Transform> _presence = new();

    /// <summary>The voxel world of the current context's game scene, if any.</summary>
    public static VoxelEnvironment? Current =>
        GameContext.CurrentOrNull?.Services.TryGet<VoxelEnvironment>() is { IsDestroyed: false } e ? e : null;

    public VoxelWorld World { get; private set; } = null!;
    public TerrainSettings Settings { get; private set; } = null!;
    public bool Headless { get; private set; }
    public bool Generating { get; private set; }

    /// <summary>The characters a placed voxel must not overlap (the local one).</summary>
    public CharacterColliderQuery Characters { get; } = new();

    /// <summary>Horizontal generation radius in chunks around the viewer.</summary>
    public int ViewDistance { get; set; } = 5;

    /// <summary>What the world is generated around (the local camera or player); none: the origin.</summary>
    public Transform? Viewer { get; set; }

    /// <summary>Saves the island (servers only; none on a client, whose island is the server's).</summary>
    public WorldSaver? Saver { get; private set; }

    /// <summary>Set once a chunk mesher draws this world; until then a generated chunk counts as drawn.</summary>
    public bool MeshingAttached { get; set; }

    /// <summary>Text, seconds: the on-screen message line (the canvas shows it, the log keeps it).</summary>
    public event Action<string, float>? MessageShown;

    /// <summary>Typed console commands (the console raises them; the world state listens for "/time").</summary>
    public event Action<string>? ConsoleCommand;

    public override void OnCreate()
    {
        Context.Services.Set(this);
        Headless = HeadlessMode.IsOn(Context);
        var options = WorldOptions.For(Context);
        ViewDistance = Math.Clamp(options.ViewDistance, 1, 16);
        if (Context.Services.TryGet<Brinefolk.Engine.Hosting.HostOptions>() is { ViewDistance: int vd })
            ViewDistance = Math.Clamp(vd, 1, 16);
        // Each world gets its own content copy: hits clear a type's collect flag for a moment, and
        // worlds of other contexts (tests, bench) must never see that.
        World = new VoxelWorld(VoxelContent.Load(VoxelContent.FindDefaultDataDir()), IslandSeed)
        {
            Headless = Headless,
            ViewDistance = ViewDistance,
            GenerationThreads = Math.Clamp(options.GenerationThreads, 0, 8),
        };
        // rays and placement see the physics world's colliders too; bodies land on the voxels
        World.Colliders = new PhysicsColliderQuery(Context.Physics, Characters);
        VoxelTerrainShape.Attach(World);
        Settings = World.Content.CreateTerrainSettings();
        if (!Headless)
        {
            var view = SceneObject.AddComponent<Brinefolk.Voxels.Streaming.VoxelWorldView>();
            view.World = World;
            view.ViewDistance = Math.Max(2, ViewDistance);
            MeshingAttached = true;
        }
        World.WaterLevel = Settings.WaterLevel;
        World.DayLengthSeconds = 0;
    }

    /// <summary>Sets the island step's radius and slope; only generators made after this see it.</summary>
    public bool ApplyIslandSize(float radius, float slope)
    {
        if (!float.IsFinite(radius) || !float.IsFinite(slope))
        {
            Log.Warn($"Island size ({radius}, {slope}) is not finite; kept the island as it is.");
            return false;
        }
        return Settings.ApplyIslandSize(radius, slope);
    }

    /// <summary>
    /// Makes this world the kept island: loaded from the save at the start of generation when the save
    /// was made for the same island, and saved from then on. Call before <see cref="BeginGeneration"/>.
    /// </summary>
    public bool EnableSaves(string? directory, string saveName, string signature)
    {
        if (Generating)
        {
            Log.Warn("World saves must be set up before the island is generated; saves stay off.");
            return false;
        }
        if (string.IsNullOrWhiteSpace(directory))
        {
            Log.Info("World saves are off: no data directory.");
            return false;
        }
        if (!VoxelWorld.IsUsableSaveName(saveName))
        {
            Log.Warn($"World saves are off: \"{saveName}\" is not a usable save name.");
            return false;
        }
        World.SaveDirectory = directory;
        World.SaveFileName = saveName;
        World.IslandSignature = signature;
        World.SignatureAccepts = SignatureAccepts;
        World.GenerateSavedChunksAtStart = true;
        Saver = new WorldSaver(World) { AutosaveSeconds = WorldOptions.For(Context).AutosaveSeconds };
        return true;
    }

    /// <summary>
    /// What tells one island from another besides the seed: the island step, and the voxel types by
    /// name in table order (saves store types by their place in that table).
    /// </summary>
    public static string IslandSignatureFor(float radius, float slope, VoxelContent content)
    {
        var names = new System.Text.StringBuilder();
        foreach (var v in content.Voxels)
        {
            if (names.Length > 0)
                names.Append(',');
            names.Append(v.Name);
        }
        return FormattableString.Invariant($"island radius {radius:R} slope {slope:R}; voxels ") + names;
    }

    private const string VoxelsMark = "; voxels ";

    /// <summary>
    /// A save fits this island when the island step is the same and every voxel type it knew still has
    /// its place in the table: types added at the end of the table since then change nothing saved.
    /// </summary>
    public static bool SignatureAccepts(string saved, string current)
    {
        if (saved == current)
            return true;
        int a = saved.IndexOf(VoxelsMark, StringComparison.Ordinal), b = current.IndexOf(VoxelsMark, StringComparison.Ordinal);
        if (a < 0 || b < 0 || !saved.AsSpan(0, a).SequenceEqual(current.AsSpan(0, b)))
            return false;
        var old = saved.AsSpan(a + VoxelsMark.Length);
        var now = current.AsSpan(b + VoxelsMark.Length);
        return now.StartsWith(old, StringComparison.Ordinal) && (now.Length == old.Length || now[old.Length] == ',');
    }

    /// <summary>Saves the island now and waits for it (leaving, quitting); null when nothing changed or saves are off.</summary>
    public WorldSaveResult? SaveNow(string reason) => Saver?.SaveNow(reason);

    /// <summary>Starts painting with the current island parameters; later calls do nothing.</summary>
    public void BeginGeneration()
    {
        if (Generating)
            return;
        Generating = true;
        var settings = Settings.Clone();
        TerrainGeneratorMoreVoxels.Install(World, settings);
        World.ViewDistance = ViewDistance;
        if (!Headless)
        {
            // The view made on creation draws this world already; a second one would mesh and draw
            // every chunk twice (and blend the sea twice, darker than offline).
            var view = SceneObject.GetComponent<Brinefolk.Voxels.Streaming.VoxelWorldView>()
                ?? SceneObject.AddComponent<Brinefolk.Voxels.Streaming.VoxelWorldView>();
            view.World = World;
            view.ViewDistance = Math.Max(2, ViewDistance);
            MeshingAttached = true;
        }
        World.Start();
    }

    /// <summary>
    /// Walkable grids for every chunk this peer holds, hung on the context for navigation agents
    /// (servers and hosts; a client has no agents and builds none).
    /// </summary>
    public Brinefolk.Voxels.Navigation.NavigationGrid EnableNavigation()
    {
        var grid = World.EnableNavigation();
        Context.Services.Set(grid);
        Brinefolk.Voxels.Navigation.NavigationGrid.RegisterStats();
        return grid;
    }

    /// <summary>Keeps the chunks around a player generated (dedicated server).</summary>
    public void AddPresence(Transform player)
    {
        if (!_presence.Contains(player))
            _presence.Add(player);
    }

    public void RemovePresence(Transform player) => _presence.Remove(player);

    /// <summary>A chunk the player may stand in: drawn, or generated where nothing draws.</summary>
    public bool IsChunkReady(VoxelChunk chunk) =>
        chunk.IsRendered || (chunk.IsGenerated && (Headless || !MeshingAttached));

    public void ShowMessage(string text, float seconds)
    {
        Log.Info("Message: " + text);
        MessageShown?.Invoke(text, seconds);
    }

    public void RaiseConsoleCommand(string text) => ConsoleCommand?.Invoke(text);

    /// <summary>Terrain height at a scene position (water not counted).</summary>
    public float TerrainHeightAt(Vector3 scene) => (float)World.GetTerrainHeight(World.SceneToWorld(scene));

    public override void OnUpdate()
    {
        if (!Generating)
            return;
        var world = World;
        if (Viewer is { } v && !v.SceneObject.IsDestroyed)
            world.Focus = world.SceneToWorld(v.Position);
        var foci = world.ExtraFoci;
        foci.Clear();
        for (int i = _presence.Count - 1; i >= 0; i--)
        {
            var t = _presence[i];
            if (t.SceneObject.IsDestroyed)
            {
                _presence.RemoveAt(i);
                continue;
            }
            foci.Add(world.SceneToWorld(t.Position));
        }
        world.Update();
        Saver?.Update(GameTime.UnscaledTime);
    }


    /// <summary>Where to write the modified chunks' hashes at exit (the session benchmark compares peers).</summary>
    public const string HashDumpVariable = "BRINEFOLK_CHUNK_HASHES";

    public override void OnQuit()
    {
        SaveNow("quit");
        var path = Environment.GetEnvironmentVariable(HashDumpVariable);
        if (string.IsNullOrEmpty(path))
            return;
        try
        {
            var list = new List<VoxelChunk>();
            World.GetModifiedChunks(list);
            using var w = new StreamWriter(path);
            foreach (var c in list)
                w.WriteLine(FormattableString.Invariant($"{c.Key.cx} {c.Key.cy} {c.Key.cz} {ChunkHash.Of(c):x16}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Chunk hashes could not be written to " + path + ": " + e.Message);
        }
    }

    public override void OnDestroy()
    {
        if (Context.Services.TryGet<VoxelEnvironment>() == this)
            Context.Services.Remove<VoxelEnvironment>();
        // Leaving the game scene (the host went back to the menu): keep what was built.
        SaveNow("leaving");
        if (World?.Navigation is { } grid && Context.Services.TryGet<Brinefolk.Voxels.Navigation.NavigationGrid>() == grid)
            Context.Services.Remove<Brinefolk.Voxels.Navigation.NavigationGrid>();
        World?.Dispose();
    }
}
