using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Game;

// "/tp" and "/tp NAME": players start on random beaches, so this walks the own character over to a
// friend (or the nearest other player) instead of making them search the whole coast.
public sealed partial class NetworkPlayer
{
    /// <summary>How far in front of the other player the own character lands.</summary>
    public const float TeleportGap = 3f;

    private static readonly List<NetworkPlayer> s_players = new();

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
    /// Moves the own character a few steps in front of the named player (any other player when the name
    /// is empty), facing them. Returns false with a message when there is nobody of that name.
    /// </summary>
    public bool TeleportToPlayer(string name)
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
            float d = Vector3.DistanceSquared(p.Transform.Position, Transform.Position);
            if (d < best)
            {
                best = d;
                target = p;
            }
        }
        s_players.Clear();
        if (target is null)
        {
            string msg = name.Length > 0 ? "No player called " + name + " here." : "No other player here.";
            Log.Info("/tp: " + msg);
            env?.ShowMessage(msg, 4f);
            return false;
        }

        var at = target.Transform.Position;
        var front = target.Transform.Forward;
        front.Y = 0;
        front = front.LengthSquared() > 1e-6f ? Vector3.Normalize(front) : Vector3.UnitZ;
        var spot = at + front * TeleportGap;
        // Never below the ground there; the controller lets the character settle onto it.
        if (env != null)
            spot.Y = MathF.Max(at.Y, env.TerrainHeightAt(spot) + 1f) + 0.5f;
        Teleport(spot);
        Transform.LookAt(new Vector3(at.X, spot.Y, at.Z), Vector3.UnitY);
        if (firstPersonController is { } fpc)
        {
            fpc.mouseLook.yaw = Transform.EulerAngles.Y;
            fpc.mouseLook.pitch = 0f;
        }
        Log.Info("/tp: moved next to " + target.playerName.Value + ".");
        return true;
    }
}
