using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>A dropped item's networked side, filled by <see cref="WorldState.DropItem"/> before it is spawned.</summary>
public interface IDroppedItem
{
    ItemDefinition? itemDefinition { get; set; }
    string voxelTypeName { get; set; }
}

/// <summary>What the world state needs of a networked mob (senses and registries).</summary>
public interface INetworkMob
{
    bool isAlive { get; }
    Transform GetTransform();
    void NotifyLoudSound(Vector3 soundSourcePosition, object? shooter);
}

/// <summary>
/// The one server-authoritative object of the game scene: island parameters, the player and mob
/// registries, names and announcements, beach placement, drops, the top-players text, and (in the
/// other half of this class) the chunk push, the late-join catch-up and the sun calls.
/// </summary>
public sealed partial class WorldState : NetworkBehaviour
{
    internal static readonly ClientCall<WorldState, string> s_rpcMessage =
        new("SendMessageToAllPlayers", static (w, text) => w.ShowMessageHere(text));

    private static readonly Comparison<NetworkPlayer> s_scoreSort = ScoreSort;

    /// <summary>This process is a server without a local player (set by the main menu).</summary>
    public static bool isDedicatedServer
    {
        get => GameContext.CurrentOrNull?.Services.TryGet<DedicatedServerFlag>() != null;
        set
        {
            var ctx = GameContext.Current;
            if (value) ctx.Services.Set(new DedicatedServerFlag());
            else ctx.Services.Remove<DedicatedServerFlag>();
        }
    }

    private sealed class DedicatedServerFlag;

    public int playersLayer = 10;
    public int pickupsLayer = 8;

    /// <summary>Networked item template for dropped voxels; none set: voxels drop nothing.</summary>
    public string? voxelPrefab;

    public VoxelEnvironment? env;
    public readonly List<NetworkPlayer> networkPlayers = new();
    public readonly SyncVar<float> islandRadiusParam = new(50f);
    public readonly SyncVar<float> islandSlopeFactor = new(0.1f);
    public readonly List<INetworkMob> networkMobs = new();
    private readonly StringBuilder sb = new();
    public string previousTopPlayers = "";

    private static WorldState? FindInstance() =>
        GameContext.CurrentOrNull?.Services.TryGet<WorldState>() is { IsDestroyed: false } w ? w : SceneObject.FindObjectOfType<WorldState>();

    /// <summary>The scene's world state (cached per game context).</summary>
    public static WorldState? instance
    {
        get
        {
            var w = FindInstance();
            if (w != null && GameContext.CurrentOrNull is { } ctx && ctx.Services.TryGet<WorldState>() != w)
                ctx.Services.Set(w);
            return w;
        }
    }

    protected override void DeclareSyncVars(SyncVarList fields)
    {
        base.DeclareSyncVars(fields);
        fields.Add(islandRadiusParam);
        fields.Add(islandSlopeFactor);
    }

    public override void OnCreate()
    {
        var ctx = Context;
        if (ctx.Services.TryGet<WorldState>() is { IsDestroyed: false } other && other != this)
        {
            // One world state per scene: a second copy removes itself.
            SceneObject.Destroy(SceneObject);
            return;
        }
        ctx.Services.Set(this);
    }

    // First frame on every peer: players walk through dropped pickups, and queries look past triggers.
    public override void OnStart()
    {
        var physics = Context.Physics;
        physics.IgnoreLayerCollision(playersLayer, pickupsLayer, true);
        physics.QueriesHitTriggers = false;
    }

    // Closing the game leaves it: the others hear it now instead of after a time-out.
    public override void OnQuit() => NetworkManager.singleton?.StopHost();

    public override void OnDestroy()
    {
        if (env != null)
        {
            env.World.ChunkChanged -= OnChunkChanged;
            env.World.Initialised -= OnWorldInitialised;
            env.ConsoleCommand -= Client_OnConsoleNewCommand;
        }
        if (Context.Services.TryGet<WorldState>() == this)
            Context.Services.Remove<WorldState>();
        // The next game on this device must not save through a world that is gone.
        var link = GameWorldLink.For(Context);
        if (link.SaveWorld == RequestSave)
            link.SaveWorld = null;
    }

    // ---- start ---------------------------------------------------------------------------------

    public override void OnStartServer()
    {
        SessionStats.Register();
        env = VoxelEnvironment.Current;
        if (env is null)
        {
            Log.Error("WorldState: the scene has no voxel world; the island cannot be built.");
            return;
        }
        var world = env.World;
        if (isDedicatedServer)
        {
            world.RenderOnlyInView = false;
            world.ServerMode = true;
            // Only what players stand near stays loaded (edited chunks always stay): a server that kept
            // every chunk a player ever passed would grow without end.
            world.UnloadFarChunks = true;
            // Only the chunks around players (extents 2 × 1 × 2) are kept on a server.
            env.ViewDistance = 2;
            if (Camera.Main is { } cam)
            {
                cam.Clear = CameraClear.SolidColor;
                cam.ClearColor = new Color(0, 0, 0, 1);
                cam.FarClip = 1;
            }
            if (SceneObject.GetComponent<DedicatedServerMessage>() is null)
                SceneObject.AddComponent<DedicatedServerMessage>();
        }
        chunkData = VoxelWorld.CreateRawBuffer();
        world.ChunkChanged += OnChunkChanged;
        // The stored world mode has the last word where the scene carries its switch.
        world.DetailGeneratorsEnabled = env.SceneObject.GetComponent<systemRamCheck>() is null || systemRamCheck.FlatMode;

        int size = ReadIslandSize();
        switch (size)
        {
            case 0: islandRadiusParam.Value = 0f; islandSlopeFactor.Value = 0.15f; break;
            case 1: islandRadiusParam.Value = 50f; islandSlopeFactor.Value = 0.1f; break;
            case 2: islandRadiusParam.Value = 100f; islandSlopeFactor.Value = 0.075f; break;
            default: break;
        }
        ApplyIslandSize();
        SetUpSaves();
        // Players' surroundings are generated on the server too, so their edits there can be checked.
        world.ExtraFociDistance = Math.Min(env.ViewDistance, PlayerRangeChunks);
        // The server's mobs walk on walkable grids of the chunks it holds; clients build none.
        env.EnableNavigation();
        env.BeginGeneration();
        BenchHooks.ModifyChunks(world);
        // From here on an edit lands only in chunks generated around players; anything else is refused.
        world.EditsNeedGeneratedChunks = true;
        GameWorldLink.For(Context).SaveWorld = RequestSave;
    }

    /// <summary>Chunks generated around each player the server keeps (beyond the reach of any edit).</summary>
    public const int PlayerRangeChunks = 3;

    /// <summary>The island's save in the data directory, named by the world mode.</summary>
    private void SetUpSaves()
    {
        if (env is null)
            return;
        string name = StoredKeys.DetailGenerator.Get() == "on" ? SaveNameFlat : SaveNameNormal;
        var dir = WorldOptions.For(Context).ResolveSaveDirectory(Context);
        var signature = VoxelEnvironment.IslandSignatureFor(islandRadiusParam.Value, islandSlopeFactor.Value, env.World.Content);
        env.EnableSaves(dir, name, signature);
    }

    public const string SaveNameFlat = "TAMBRIX";
    public const string SaveNameNormal = "TAMBRIX 1";

    /// <summary>The in-game menu's save: the host's island, saved in the background.</summary>
    public SaveRequest? RequestSave()
    {
        if (IsDestroyed || env?.Saver is not { } saver)
            return null;
        return saver.RequestSave("menu");
    }

    public override void OnStartClient()
    {
        SessionStats.Register();
        env = VoxelEnvironment.Current;
        if (env is null)
        {
            Log.Error("WorldState: the scene has no voxel world; the island cannot be built.");
            return;
        }
        ApplyIslandSize();
        env.BeginGeneration();
        env.World.Initialised += OnWorldInitialised;
        env.ConsoleCommand += Client_OnConsoleNewCommand;
        if (env.World.IsInitialised)
            OnWorldInitialised();
    }

    public override void OnStopClient()
    {
        if (env == null)
            return;
        env.World.Initialised -= OnWorldInitialised;
        env.ConsoleCommand -= Client_OnConsoleNewCommand;
    }

    public override void OnStopServer()
    {
        if (env != null)
        {
            env.World.ChunkChanged -= OnChunkChanged;
            env.SaveNow("server stopped");
        }
        var link = GameWorldLink.For(Context);
        if (link.SaveWorld == RequestSave)
            link.SaveWorld = null;
    }

    /// <summary>The stored island size; the menu's slider stores it as a float, so both forms are read.</summary>
    public static int ReadIslandSize()
    {
        float f = StoredKeys.IslandSize.GetAsStored(0f);
        return float.IsFinite(f) && MathF.Abs(f) < 1e6f ? (int)MathF.Round(f) : -1;
    }

    private void ApplyIslandSize()
    {
        if (env != null && !env.ApplyIslandSize(islandRadiusParam.Value, islandSlopeFactor.Value))
            Log.Info("WorldState: the terrain has no island step; island size left as it is.");
    }

    // ---- registries ----------------------------------------------------------------------------

    public void RegisterPlayer(NetworkPlayer player)
    {
        if (!ServerOnly(nameof(RegisterPlayer)) || player is null)
            return;
        if (string.IsNullOrEmpty(player.playerName.Value))
        {
            int n = networkPlayers.Count + 1;
            while (IsNameTaken("Player" + n.ToString(CultureInfo.InvariantCulture)))
                n++;
            player.playerName.Value = "Player" + n.ToString(CultureInfo.InvariantCulture);
        }
        SendMessageToAllPlayers(player.playerName.Value + " has joined.");
        networkPlayers.Add(player);
        if (env != null)
            env.AddPresence(player.Transform);
    }

    private bool IsNameTaken(string name)
    {
        foreach (var p in networkPlayers)
        {
            if (p.playerName.Value == name)
                return true;
        }
        return false;
    }

    public void UnregisterPlayer(NetworkPlayer player)
    {
        if (!ServerOnly(nameof(UnregisterPlayer)) || player is null)
            return;
        networkPlayers.Remove(player);
        env?.RemovePresence(player.Transform);
        SendMessageToAllPlayers(player.playerName.Value + " left the game.");
    }

    public void RegisterMob(INetworkMob newMob)
    {
        if (ServerOnly(nameof(RegisterMob)) && newMob != null)
            networkMobs.Add(newMob);
    }

    public void UnregisterMob(INetworkMob mob)
    {
        if (ServerOnly(nameof(UnregisterMob)))
            networkMobs.Remove(mob);
    }

    public NetworkPlayer? GetNearestPlayer(Vector3 position)
    {
        if (!ServerOnly(nameof(GetNearestPlayer)))
            return null;
        NetworkPlayer? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var p in networkPlayers)
        {
            float d = Vector3.DistanceSquared(position, p.Transform.Position);
            if (d < bestD)
            {
                bestD = d;
                best = p;
            }
        }
        return best;
    }

    public void NotifyShoot(Vector3 soundSourcePosition, object? shooter)
    {
        if (!ServerOnly(nameof(NotifyShoot)))
            return;
        int count = networkMobs.Count;
        for (int i = 0; i < count && i < networkMobs.Count; i++)
        {
            var mob = networkMobs[i];
            if (mob.isAlive)
                mob.NotifyLoudSound(soundSourcePosition, shooter);
        }
    }

    // ---- placement -----------------------------------------------------------------------------

    public void PlacePlayerOnStartPosition(Transform player)
    {
        if (player is null)
            return;
        var p = GetRandomPositionOnBeach();
        player.Position = p;
        FaceIslandCentre(player);
    }

    /// <summary>Turns a character to look at the island centre at its own height.</summary>
    public static void FaceIslandCentre(Transform player)
    {
        var p = player.Position;
        if (p.X * p.X + p.Z * p.Z > 1e-6f)
            player.LookAt(new Vector3(0, p.Y, 0), Vector3.UnitY);
    }

    /// <summary>
    /// A random point where the terrain meets the water, found by bisecting rays from the centre: the first
    /// dry column (ground at the water level or one above it) on the way in from the sea.
    /// </summary>
    public Vector3 GetRandomPositionOnBeach()
    {
        var e = env ?? VoxelEnvironment.Current;
        if (e is null)
        {
            Log.Warn("GetRandomPositionOnBeach: the scene has no voxel world; using the origin.");
            return Vector3.Zero;
        }
        var world = e.World;
        int w = world.WaterLevel;
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var n = Vector3.Zero;
            var f = GameRandom.OnUnitSphere * 1000f;
            for (int step = 0; step < 100; step++)
            {
                var m = (n + f) * 0.5f;
                float h = e.TerrainHeightAt(m);
                if (h < w)
                    f = m;
                else if (h > w + 1)
                    n = m;
                else if (DryBeach(e, m, out var feet) || DryBeachInland(e, m, n, out feet))
                    return feet;
                else
                    f = m;
            }
        }
        var q = GameRandom.OnUnitSphere * 50f;
        return new Vector3(q.X, e.TerrainHeightAt(q), q.Z);
    }

    // Ground one below the water level is still under a layer of sea, flush with the dry sand beside it:
    // a player set down there stood knee deep in it and could not take off.
    private static bool DryBeach(VoxelEnvironment e, Vector3 at, out Vector3 feet)
    {
        var world = e.World;
        float h = e.TerrainHeightAt(at);
        feet = new Vector3(at.X, h + 0.5f, at.Z);
        return h >= world.WaterLevel + 1 && h <= world.WaterLevel + 2
            && !world.IsWaterAt(world.SceneToWorld(new Vector3(at.X, h + 0.3f, at.Z)));
    }

    /// <summary>The first dry column a few steps inland (towards <paramref name="land"/>) of a shore column still under water.</summary>
    private static bool DryBeachInland(VoxelEnvironment e, Vector3 shore, Vector3 land, out Vector3 feet)
    {
        feet = default;
        var d = new Vector3(land.X - shore.X, 0, land.Z - shore.Z);
        if (d.LengthSquared() < 1e-6f)
            return false;
        d = Vector3.Normalize(d);
        for (float step = 0.5f; step <= 3f; step += 0.5f)
            if (DryBeach(e, shore + d * step, out feet))
                return true;
        return false;
    }

    // ---- drops ---------------------------------------------------------------------------------

    /// <summary>Makes the object for a dropped item (not yet on the network: the caller spawns it).</summary>
    public SceneObject? DropItem(ItemDefinition? item, Vector3 position, Quaternion rotation)
    {
        if (!ServerOnly(nameof(DropItem)) || item is null)
            return null;
        if (item.Category == ItemCategory.Voxel && item.VoxelType?.DropItem is { } dropped)
            item = dropped;
        string? template = item.Category == ItemCategory.Voxel ? voxelPrefab : item.Prefab;
        // Items whose data names no model of their own still lie about as a pickup.
        if (string.IsNullOrEmpty(template) && item.Category != ItemCategory.Voxel)
            template = ItemTemplates.PickupFor(item.Name);
        if (string.IsNullOrEmpty(template) || !Templates.Contains(template))
            return null;
        var obj = Templates.Spawn(template, position, rotation);
        if (obj?.GetComponent<IDroppedItem>() is { } ni)
        {
            ni.itemDefinition = item;
            if (item.Category == ItemCategory.Voxel)
                ni.voxelTypeName = item.Name;
        }
        KeepDropped(obj);
        return obj;
    }

    /// <summary>Items lying about at most. Dropped things stay until picked up, so without a cap a client
    /// dropping at its full allowance would grow the server (and every client) by an object each time.</summary>
    public int maxLyingItems = 2000;

    private readonly Queue<SceneObject> _lying = new();
    private int _lyingRemoved;
    private double _lyingLoggedAt = double.NegativeInfinity;

    /// <summary>Dropped items still lying about (picked up and removed ones not counted).</summary>
    public int LyingItemCount
    {
        get
        {
            int n = 0;
            foreach (var o in _lying)
                if (!o.IsDestroyed)
                    n++;
            return n;
        }
    }

    // At the cap the oldest item still lying goes, so a new drop (a kill's loot, a broken voxel) always shows.
    private void KeepDropped(SceneObject? obj)
    {
        if (obj is null)
            return;
        if (_lying.Count >= maxLyingItems)
        {
            int n = _lying.Count;
            for (int i = 0; i < n; i++)
            {
                var o = _lying.Dequeue();
                if (!o.IsDestroyed)
                    _lying.Enqueue(o);
            }
            while (_lying.Count >= Math.Max(1, maxLyingItems))
            {
                var oldest = _lying.Dequeue();
                var server = NetworkManager.singleton?.server;
                if (server is { active: true })
                    server.Destroy(oldest);
                else
                    SceneObject.Destroy(oldest);
                _lyingRemoved++;
            }
            double now = GameTime.UnscaledTime;
            // Full of picked-up items only: nothing was removed, nothing to say.
            if (_lyingRemoved > 0 && now - _lyingLoggedAt >= 60)
            {
                Log.Info($"World: {maxLyingItems} items lie about, the most kept; {_lyingRemoved} of the oldest removed to make room for new drops.");
                _lyingLoggedAt = now;
                _lyingRemoved = 0;
            }
        }
        _lying.Enqueue(obj);
    }

    public SceneObject? DropVoxel(VoxelDefinition voxelDefinition, Vector3 position)
    {
        if (!ServerOnly(nameof(DropVoxel)) || voxelDefinition is null)
            return null;
        if (voxelDefinition.DropItem is { } item)
            return DropItem(item, position, Quaternion.Identity);
        if (string.IsNullOrEmpty(voxelPrefab) || !Templates.Contains(voxelPrefab))
            return null;
        var obj = Templates.Spawn(voxelPrefab, position, Quaternion.Identity);
        if (obj?.GetComponent<IDroppedItem>() is { } ni)
            ni.voxelTypeName = voxelDefinition.Name;
        KeepDropped(obj);
        return obj;
    }

    // ---- messages and top players --------------------------------------------------------------

    /// <summary>Shows a yellow line on every client's message line for 4 s.</summary>
    public void SendMessageToAllPlayers(string text) => s_rpcMessage.Send(this, text ?? "");

    private void ShowMessageHere(string text)
    {
        var e = env ?? VoxelEnvironment.Current;
        string line = "<color=yellow>" + text + "</color>";
        if (e != null)
            e.ShowMessage(line, 4f);
        else
            Log.Info("Message: " + line);
    }

    public void RebuildTopPlayers()
    {
        if (!ServerOnly(nameof(RebuildTopPlayers)))
            return;
        sb.Clear();
        if (networkPlayers.Count < 2)
            return;
        sb.Append("<color=green>Top Players</color>\n");
        networkPlayers.Sort(s_scoreSort);
        foreach (var p in networkPlayers)
        {
            bool dead = !p.isAlive;
            if (dead) sb.Append("<color=red>");
            sb.Append(p.playerName.Value).Append(": ").Append(p.score.Value.ToString(CultureInfo.InvariantCulture));
            if (dead) sb.Append("</color>");
            sb.Append('\n');
        }
        string text = sb.ToString();
        if (text == previousTopPlayers)
            return;
        previousTopPlayers = text;
        foreach (var p in networkPlayers)
            p.NotifyTopPlayersChange(text);
    }

    public static int ScoreSort(NetworkPlayer p1, NetworkPlayer p2) => p2.score.Value.CompareTo(p1.score.Value);

    public void Client_OnConsoleNewCommand(string text)
    {
        if (text != null && text.ToUpperInvariant().Contains("/TIME", StringComparison.Ordinal))
            s_cmdRequestSunDirection.Send(this);
    }
}
