using Brinefolk.Engine;
using Brinefolk.Engine.Hosting;

namespace Brinefolk.Game;

/// <summary>The scripted scenes asked for with --showcase, for trying a system in a window and for screenshots.</summary>
public static class Showcases
{
    public static bool Requested(GameContext? ctx, string name) =>
        ctx?.Services.TryGet<HostOptions>() is { } o && o.Showcases.Contains(name);
}
