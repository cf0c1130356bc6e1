using Brinefolk.Net;

namespace Brinefolk.Game;

/// <summary>
/// What one connection may ask of the server per second, by kind of command. Generous for a person
/// playing (a click every 70 ms keeps inside the build budget), tight for a script.
/// </summary>
public static class CommandRates
{
    /// <summary>Placing and breaking voxels (and the attack ray that breaks them) share one budget.</summary>
    public static readonly CallRate Build = new("build", perSecond: 15, burst: 30);

    /// <summary>Changing the item in hand (the wheel scrolls quickly through the belt).</summary>
    public static readonly CallRate HandItem = new("hand item", perSecond: 20, burst: 40);

    /// <summary>Chat lines.</summary>
    public static readonly CallRate Chat = new("chat", perSecond: 2, burst: 5);

    /// <summary>Everything asked now and then: score resets, respawns, catch-up and sun requests.</summary>
    public static readonly CallRate Occasional = new("occasional", perSecond: 2, burst: 10);
}
