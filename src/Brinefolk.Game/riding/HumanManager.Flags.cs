using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>
/// The device's mount flags, class-wide as the rest of the game reads them (the car, the camera switch,
/// the canvas, the player's input). They live per context, so a server and its clients in one process,
/// or tests running side by side, never see each other's.
/// </summary>
public sealed partial class HumanManager
{
    internal sealed class MountFlags
    {
        public bool horseARide, dragonFlight, buttonActive, horseCheck = true, rideButton;

        public static MountFlags Current
        {
            get
            {
                var services = GameContext.Current.Services;
                if (!services.TryGet<MountFlags>(out var f))
                {
                    f = new MountFlags();
                    services.Set(f);
                }

                return f;
            }
        }
    }

    /// <summary>The player rides a horse.</summary>
    public static bool horseARideBool
    {
        get => MountFlags.Current.horseARide;
        set => MountFlags.Current.horseARide = value;
    }

    /// <summary>The player rides the dragon.</summary>
    public static bool dragonFlighBool
    {
        get => MountFlags.Current.dragonFlight;
        set => MountFlags.Current.dragonFlight = value;
    }

    /// <summary>A horse is within touch: the ride-horse button may be offered.</summary>
    public static bool buttonActiveSystem
    {
        get => MountFlags.Current.buttonActive;
        set => MountFlags.Current.buttonActive = value;
    }

    /// <summary>Horse touches are being watched (true while not riding).</summary>
    public static bool horseCheckController
    {
        get => MountFlags.Current.horseCheck;
        set => MountFlags.Current.horseCheck = value;
    }
}
