using Brinefolk.Engine;
using Brinefolk.Game.Content;

namespace Brinefolk.Game;

/// <summary>
/// Registers the game's scenes and content on a context. Both executables and the tests call this once per
/// context. Add scenes with <see cref="Scene"/> so the command line can name and list them.
/// </summary>
public static class GameBoot
{
    /// <summary>The scene shown when nothing is asked for and no build-index-0 scene exists.</summary>
    public const string FallbackScene = UiGalleryScene.Name;

    private static readonly List<(string Name, int Index)> Known = [];

    public static void Register(GameContext context)
    {
        using var _ = context.MakeCurrent();
        StoredSettingsFollower.Install(context);
        lock (Known) Known.Clear();
        Scene(MenuScene.Name, MenuScene.BuildIndex, MenuScene.Build);
        Scene(UiGalleryScene.Name, UiGalleryScene.BuildIndex, UiGalleryScene.Build);
        Scene(GameScene.Name, GameScene.BuildIndex, GameScene.Build);
        PlayerRig.RegisterDefaultTemplate();
        Characters.Register();
        HandModels.RegisterTemplates();
        ItemTemplates.Register(context);
        MobTemplates.Register();
        AnimalTemplates.Register();
        WalkerTemplates.Register();
        CarTemplates.Register();
        MountTemplates.Register();
        WeaponIcons.Install();
        MenuScene.RegisterTemplates();
        Scene(IslandScene.Name, IslandScene.BuildIndex, IslandScene.Build);
        Scene(PhysicsGalleryScene.Name, PhysicsGalleryScene.BuildIndex, PhysicsGalleryScene.Build);
        foreach (var (name, index, start) in SurvivalScene.Variants) Scene(name, index, SurvivalScene.Builder(start));
        foreach (var (name, index, page) in ShopPageScenes.Variants) Scene(name, index, ShopPageScenes.Builder(page));
        Scene(RevenueReportScene.Name, RevenueReportScene.BuildIndex, RevenueReportScene.Build);
    }

    private static void Scene(string name, int buildIndex, Action<Scene> build)
    {
        SceneRegistry.Register(name, buildIndex, build);
        lock (Known)
        {
            Known.RemoveAll(k => k.Name == name || k.Index == buildIndex);
            Known.Add((name, buildIndex));
        }
    }

    /// <summary>Registered scene names in build-index order.</summary>
    public static IReadOnlyList<string> SceneNames
    {
        get
        {
            lock (Known) return Known.OrderBy(k => k.Index).Select(k => k.Name).ToArray();
        }
    }

    public static bool HasScene(string name)
    {
        lock (Known) return Known.Exists(k => k.Name == name);
    }

    /// <summary>Build index 0 if registered, else the gallery.</summary>
    public static string DefaultScene
    {
        get
        {
            lock (Known)
            {
                foreach (var k in Known)
                    if (k.Index == 0) return k.Name;
            }
            return FallbackScene;
        }
    }
}
