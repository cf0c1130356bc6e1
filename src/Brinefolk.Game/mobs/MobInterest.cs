using Brinefolk.Engine;
using Brinefolk.Net;

namespace Brinefolk.Game;

/// <summary>
/// On the server: each client holds only the mobs near its own player. A mob comes into a client's
/// game within <see cref="ShowDistance"/> of that client's player and leaves it beyond
/// <see cref="HideDistance"/>; the margin keeps a mob on the edge from flickering in and out. A client
/// without a player holds no mobs. The host's own client shares the server's mobs and is never filtered.
/// </summary>
public sealed class MobInterest : Component
{
    public const float ShowDistance = 90f;
    public const float HideDistance = NetworkMob.DespawnDistance;
    public float refreshSeconds = 1f;

    private NetworkServer? _server;

    /// <summary>Shows and hides made by the last refreshes (stats, tests).</summary>
    public int changes { get; private set; }

    public override void OnStart()
    {
        // The scene may be built before the server is listening (the menu loads it in the background):
        // the test is hung on the server at the first refresh that finds one.
        Install();
        InvokeRepeating(nameof(Refresh), refreshSeconds, refreshSeconds);
    }

    private void Install()
    {
        if (NetworkManager.singleton?.server is not { active: true } server || ReferenceEquals(server, _server))
            return;
        _server = server;
        server.interest = Admits;
    }

    /// <summary>Whether a client whose player stands at <paramref name="squaredDistance"/> should hold the mob.</summary>
    public static bool Wants(float squaredDistance, bool holds) =>
        squaredDistance < (holds ? HideDistance * HideDistance : ShowDistance * ShowDistance);

    public static bool Admits(NetworkIdentity id, NetworkConnectionToClient conn, bool holds)
    {
        var player = conn.identity;
        if (player is null || player.SceneObject.IsDestroyed)
            return false;
        return Wants(System.Numerics.Vector3.DistanceSquared(player.Transform.Position, id.Transform.Position), holds);
    }

    public void Refresh()
    {
        Install();
        if (_server is { active: true } s)
            changes += s.RefreshInterest();
    }

    public override void OnDestroy()
    {
        if (_server != null && _server.interest == (Func<NetworkIdentity, NetworkConnectionToClient, bool, bool>)Admits)
            _server.interest = null;
    }
}
