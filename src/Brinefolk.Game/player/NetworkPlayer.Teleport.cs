using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;

namespace Brinefolk.Game;

// "/tp" and "/tp NAME": players start on random beaches, so this takes the own character over to a
// friend (or the nearest other player) instead of making them search the whole coast. The server
// carries it out: a client that moved itself would be put back.
public sealed partial class NetworkPlayer
{
    /// <summary>How far in front of the other player the own character lands.</summary>
    public const float TeleportGap = 3f;

    /// <summary>A player may be sent across the island (or respawned on a beach) this often.</summary>
    public const float TeleportInterval = 1f;

    private static readonly List<NetworkPlayer> s_players = new();

    internal static readonly CommandCall<NetworkPlayer, string> s_cmdTeleportTo =
        new("CmdTeleportTo", static (p, sender, name) => p.OnTeleportTo(name)) { Rate = CommandRates.Occasional };

    internal static readonly CommandCall<NetworkPlayer> s_cmdRespawnOnBeach =
        new("CmdRespawnOnBeach", static (p, sender) => p.OnRespawnOnBeach()) { Rate = CommandRates.Occasional };

    private float _lastServerTeleport = float.NegativeInfinity;

    /// <summary>
    /// Where the server holds this player to be: the last pose it took from the owner (the host's own
    /// player is where it stands). Every reach check on the server measures from here.
    /// </summary>
    public Vector3 serverPosition =>
        isServer && !isOwned && GetComponent<PlayerNetworkTransform>() is { } sync ? sync.acceptedPosition : Transform.Position;

    private void OnConsoleCommandForTeleport(string text)
    {
        if (!isLocalPlayer || text is null)
            return;
        var t = text.Trim();
        if (!(t.Equals("/tp", StringComparison.OrdinalIgnoreCase) || t.StartsWith("/tp ", StringComparison.OrdinalIgnoreCase)))
            return;
        TeleportToPlayer(t.Length > 3 ? t[3..].Trim() : "");
    }

    /// <summary>
    /// Asks the server to put the own character a few steps in front of the named player (any other
    /// player when the name is empty), facing them. False with a message when there is nobody of that name.
    /// </summary>
    public bool TeleportToPlayer(string name)
    {
        name ??= "";
        var target = FindOtherPlayer(name, Transform.Position);
        if (target is null)
        {
            string msg = name.Length > 0 ? "No player called " + name + " here." : "No other player here.";
            Log.Info("/tp: " + msg);
            env?.ShowMessage(msg, 4f);
            return false;
        }
        if (name.Length > MaxNameLength)
            name = name[..MaxNameLength];
        _teleportingTo = target.playerName.Value;
        s_cmdTeleportTo.Send(this, name);
        return true;
    }

    private string? _teleportingTo;

    /// <summary>The owner: the server put the character somewhere (a /tp arriving, a respawn, a correction).</summary>
    internal void OnPlacedByServer(bool turned)
    {
        if (turned && _teleportingTo is { } name)
        {
            _teleportingTo = null;
            Log.Info("/tp: moved next to " + name + ".");
        }
    }

    private NetworkPlayer? FindOtherPlayer(string name, Vector3 from)
    {
        s_players.Clear();
        foreach (var p in SceneObject.FindObjectsOfType<NetworkPlayer>())
            if (!ReferenceEquals(p, this) && !p.SceneObject.IsDestroyed)
                s_players.Add(p);
        NetworkPlayer? target = null;
        float best = float.MaxValue;
        foreach (var p in s_players)
        {
            if (name.Length > 0 && !string.Equals(p.playerName.Value, name, StringComparison.OrdinalIgnoreCase))
                continue;
            float d = Vector3.DistanceSquared(p.Transform.Position, from);
            if (d < best)
            {
                best = d;
                target = p;
            }
        }
        s_players.Clear();
        return target;
    }

    // Server: the owner asked to stand next to another player.
    private void OnTeleportTo(string? name)
    {
        if (name is null || name.Length > MaxNameLength || !TeleportAllowedNow("CmdTeleportTo"))
            return;
        var target = FindOtherPlayer(name, serverPosition);
        if (target is null)
        {
            Log.Info($"CmdTeleportTo from {playerName.Value}: no player called \"{LogText.Escape(name)}\"; nobody moved.");
            return;
        }
        var at = target.serverPosition;
        var front = target.Transform.Forward;
        front.Y = 0;
        front = front.LengthSquared() > 1e-6f ? Vector3.Normalize(front) : Vector3.UnitZ;
        var spot = at + front * TeleportGap;
        // Never below the ground there; the controller lets the character settle onto it.
        if (env != null)
            spot.Y = MathF.Max(at.Y, env.TerrainHeightAt(spot) + 1f) + 0.5f;
        var look = at - spot;
        float yaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
        ServerPlace(spot, yaw);
        Log.Info($"/tp: {LogText.Escape(playerName.Value)} was put next to {LogText.Escape(target.playerName.Value)}.");
    }

    // Server: the owner's character died and restarts on a beach the server picks.
    private void OnRespawnOnBeach()
    {
        if (!TeleportAllowedNow("CmdRespawnOnBeach") || WorldState.instance is not { } ws)
            return;
        var spot = ws.GetRandomPositionOnBeach();
        float yaw = spot.X * spot.X + spot.Z * spot.Z > 1e-6f ? MathF.Atan2(-spot.X, -spot.Z) * 180f / MathF.PI : 0f;
        ServerPlace(spot, yaw);
    }

    private bool TeleportAllowedNow(string call)
    {
        float now = GameTime.UnscaledTime;
        if (now - _lastServerTeleport < TeleportInterval)
        {
            Log.Warn($"{call} from {playerName.Value}: asked again within {TeleportInterval:0.#} s; ignored.");
            return false;
        }
        _lastServerTeleport = now;
        return true;
    }

    /// <summary>Server: puts this player at a scene position facing <paramref name="yaw"/> degrees, and tells its owner.</summary>
    public void ServerPlace(Vector3 spot, float yaw)
    {
        if (GetComponent<PlayerNetworkTransform>() is { } sync)
            sync.ServerTeleport(spot, yaw, turn: true);
        else
        {
            Transform.Position = spot;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        }
    }

    /// <summary>
    /// The local restart after a death: the host places its own character; a client asks the server,
    /// which answers with the spot.
    /// </summary>
    public void RespawnOnBeach(Vector3 localChoice)
    {
        if (isServer)
        {
            Teleport(localChoice);
            WorldState.FaceIslandCentre(Transform);
            if (firstPersonController is { } fpc)
                fpc.mouseLook.yaw = Transform.EulerAngles.Y;
            if (GetComponent<PlayerNetworkTransform>() is { } sync)
                sync.ResetPoses();
            return;
        }
        s_cmdRespawnOnBeach.Send(this);
    }
}
