using Brinefolk.Engine;

namespace Brinefolk.Game;

/// <summary>Puts the dedicated-server banner on the world state's object.</summary>
internal static class DedicatedServerBanner
{
    public static void Add(SceneObject worldStateObject)
    {
        Log.Info("Dedicated server: no local player; the world is kept for the connected players.");
        _ = worldStateObject;
    }
}
