using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Net;

namespace Brinefolk.Game;

// The trip home paid by an advert: the advert is this device's own, but the character is everybody's, so the
// server carries it to the island's home point (a client that moved itself would be put back). Home is a
// fixed, open place, like the beach a restart lands on, so the server asks no more than how often.
public sealed partial class NetworkPlayer
{
    internal static readonly CommandCall<NetworkPlayer> s_cmdGoHome =
        new("CmdGoHome", static (p, sender) => p.OnGoHome()) { Rate = CommandRates.Occasional };

    /// <summary>Owner: asks to be carried home (the host carries its own character at once).</summary>
    public void GoHomeTrip()
    {
        if (isServer)
            OnGoHome();
        else
            s_cmdGoHome.Send(this);
    }

    // Server: onto the ground beside the parked dragon at the home point, facing it.
    private void OnGoHome()
    {
        if (!TeleportAllowedNow("CmdGoHome"))
            return;
        var world = env?.World;
        var home = MountPlaces.TripLanding(world) + new Vector3(0f, 0.5f, 0f);
        var toDragon = MountPlaces.Home(world) - home;
        float yaw = MathF.Atan2(toDragon.X, toDragon.Z) * 180f / MathF.PI;
        ServerPlace(home, yaw);
        if (isOwned && firstPersonController is { } fpc)
        {
            fpc.MoveTo(home);
            fpc.mouseLook.yaw = yaw;
        }
        Log.Info("go home: " + LogText.Escape(playerName.Value) + " was carried home.");
    }
}

/// <summary>
/// Starts the real trip when the advert's reward starts the trip home (the reward only marks it and moves
/// the object itself, which the controller and the server would undo). Out of the car first.
/// </summary>
public sealed class CarHomeTrip : Component
{
    public NetworkPlayer? player;
    private bool _was;
    private int _asksLeft;
    private float _nextAsk;

    public override void OnUpdate()
    {
        var trip = GoHome.Instance;
        bool now = trip is { selectVoid: true };
        if (now && !_was && player != null)
        {
            if (carSystem.inCar)
                carSystem.Local?.carExit();
            _asksLeft = 3;
            _nextAsk = 0f;
        }
        _was = now;
        if (_asksLeft <= 0 || player == null)
            return;
        // The server moves a player at most once a second: a trip asked just after another move is asked again.
        var home = MountPlaces.TripLanding(player.env?.World);
        var p = Transform.Position;
        if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(home.X, home.Z)) < 2f)
        {
            _asksLeft = 0;
            return;
        }
        if (GameTime.UnscaledTime < _nextAsk)
            return;
        _nextAsk = GameTime.UnscaledTime + NetworkPlayer.TeleportInterval + 0.2f;
        _asksLeft--;
        player.GoHomeTrip();
    }
}
