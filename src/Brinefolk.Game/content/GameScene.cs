using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.UI;
using Brinefolk.Engine.Rendering;
using Brinefolk.Net;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Content;

/// <summary>
/// The network game: the island's voxel world (painted once the island parameters are known), the
/// world state, and the camera the local player carries. Players are spawned into it by the network
/// manager.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    public const int BuildIndex = 1;

    public static void Build(Scene scene)
    {
        var ctx = GameContext.Current;
        var settings = RenderSettings.For(ctx);
        settings.SkyColor = new Color(0.53f, 0.74f, 0.92f);
        settings.Fog = true;
        settings.FogMode = FogMode.Linear;
        settings.FogColor = new Color(0.62f, 0.76f, 0.9f);
        settings.FogStart = 40f;
        settings.FogEnd = 110f;
        settings.SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.FarClip = 400f;
        // Until the local player arrives the camera looks over the island from the sea.
        cam.Transform.Position = new Vector3(0, 45, -110);
        cam.Transform.LookAt(new Vector3(0, 20, 0));

        var voxels = new SceneObject("VoxelWorld");
        var env = voxels.AddComponent<VoxelEnvironment>();
        env.Viewer = cam.Transform;
        voxels.AddComponent<systemRamCheck>();

        bool headless = HeadlessMode.IsOn(ctx);
        VoxelInputController? input = null;
        if (!headless)
            input = (VoxelInputController?)Brinefolk.Game.UI.CustomDualTouchController.CreateFor(ctx)
                ?? new SceneObject("InputController").AddComponent<KeyboardMouseInputController>();

        // The message line, hotbar, crosshair and console; without a window nothing is drawn.
        var uiObject = new SceneObject("GameUICanvas");
        VoxelUIBase ui = headless ? uiObject.AddComponent<VoxelUIBase>() : uiObject.AddComponent<Brinefolk.Game.UI.GameUICanvasController>();
        ui.World = env.World;
        ui.InputController = input;
        env.MessageShown += (text, seconds) => ui.AddMessage(text, seconds);
        ui.OnConsoleNewCommand += env.RaiseConsoleCommand;

        var link = GameWorldLink.For(ctx);
        link.ShowMessage = env.ShowMessage;
        link.IsConsoleVisible = () => ui.IsConsoleVisible;
        link.SetInputEnabled = on => input?.Hold(GameWorldLink.MenuHold, !on);
        if (!headless)
        {
            // The bars, the wallet and the death panel bind to the local player when it starts.
            var hud = SurvivalHud.Build();
            // Hidden until somebody dies; the local player finds it here since hidden objects are not found by tag.
            hud.DeathPanel.SetActive(false);
            ctx.Services.Set(hud);
            ctx.Services.Set(PlayerHud.Build());
            IngameMenuUi.Build();
            AmbientSoundMixer.Create(new SceneObject("AmbientSoundMixer"));
            MenuShopHook.AddToGame(UIBuilder.Canvas("AdCanvas", 20).SceneObject, input);
            // The buggy waits near the home point; its chase camera is hidden until somebody drives.
            var spawn = new SceneObject(spawPoint.ObjectName).AddComponent<spawPoint>();
            spawn.cars = CarTemplates.Buggy;
            spawn.carCam = new SceneObject("CarCamera");
            spawn.carCam.AddComponent<CarCamera>();
            spawn.carCam.SetActive(false);
            if (CarShowcase.Requested)
                new SceneObject("CarShowcase").AddComponent<CarShowcase>();
        }

        var ws = new SceneObject("WorldState");
        ws.AddComponent<NetworkIdentity>();
        ws.AddComponent<WorldState>().voxelPrefab = ItemTemplates.VoxelPickup;
        MobTemplates.AddSpawners(scene);
        new SceneObject("ChestPlacing").AddComponent<ChestPlacing>();
        if (ItemShowcase.Requested)
            new SceneObject("ItemShowcase").AddComponent<ItemShowcase>();
        if (RidingShowcase.Requested)
            new SceneObject("RidingShowcase").AddComponent<RidingShowcase>();
    }
}
