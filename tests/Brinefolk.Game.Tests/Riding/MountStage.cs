/*
 * Gives the riding tests a running scene in which a real mount manager can be driven frame by
 * frame. The constructor makes the device's context current, builds the scene, fills in the
 * manager's fields and only then calls Init, so a test starts with everything wired up. Tests then
 * change flags or call the manager and step with Frame, Frames or Until, which pass flight
 * requests on to the controller. Stepping the Device directly would leave those requests untaken.
 */
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Engine.UI;
using Brinefolk.Game.Content;
using Brinefolk.Voxels;

namespace Brinefolk.Game.Tests.Riding;

/// <summary>
/// The local player with its mount manager, a camera, the flight buttons, the parked dragon and two horses
/// on a flat floor, without a network or a voxel world. The controller's flight toggle is stood in for by
/// <see cref="Frame"/>, which takes the flight request as the controller would.
/// </summary>
public sealed class MountStage : IDisposable
{
    /// <summary>
    /// Given to the controller at the start. Tests compare against them after a ride to see that
    /// the rider's own size came back.
    /// </summary>
    public const float OwnHeight = 1.8f, OwnRadius = 0.3f;

    public MountStage()
    {
        Device = new Device();
        // Made current before the first scene object is created and held until Dispose, so the
        // whole life of the stage runs inside this device's context.
        scope = Device.Ctx.MakeCurrent();
        MountTemplates.Register();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // The box is 1 high and centred at -0.5, so its top face lies at y = 0, the height the
        // player starts at.
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        Player = new SceneObject("Player") { Tag = Game.Riding.PlayerTag };
        Player.Transform.Position = new Vector3(0, 0, -10);
        cam.Transform.SetParent(Player.Transform, false);
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        Controller = Player.AddComponent<FirstPersonController>();
        Controller.characterHeight = OwnHeight;
        Controller.characterRadius = OwnRadius;
        Controller.walkSpeed = 4f;
        Controller.addBodyCollider = false;

        Inventory = new PlayerInventory();
        Inventory.AddInventoryItem(new ItemDefinition { Name = "Dirt", Title = "Dirt" }, 10);
        // The name is new for each stage while the title stays "Bone". The order of the properties
        // matters: tests read the hit delay as Properties[2], which is "0.6" until a dragon ride
        // changes it.
        Bone = new ItemDefinition
        {
            Name = "Bone" + Guid.NewGuid().ToString("N"), Title = "Bone", Icon = "weapon_bone",
            Properties = [new ItemProperty("weaponType", "Bone"), new ItemProperty("hitDamage", "20"), new ItemProperty("hitDelay", "0.6"), new ItemProperty("hitRange", "4")],
        };
        Inventory.AddInventoryItem(Bone, 10);
        // Starts on the dirt in slot 0, so that a dragon ride moving the selection to the bone in
        // slot 1 shows up as a change.
        Inventory.SelectItem(0);

        // This object and the buttons below take their names from HumanManager's constants and
        // exist before the manager is added.
        Hotbar = new SceneObject(HumanManager.HotbarName);
        var canvas = UIBuilder.Canvas("Canvas").SceneObject;
        FlyButton = UIBuilder.Button(canvas, HumanManager.FlyButtonName, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), "FLY");
        Fly = FlyButton.SceneObject.AddComponent<FlyControl>();
        DragonFlyButton = UIBuilder.Button(canvas, HumanManager.DragonFlyButtonName, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), "DRAGON");
        DragonFly = DragonFlyButton.SceneObject.AddComponent<FlyControl>();
        var bases = FlyButton.SceneObject.AddComponent<FlyControllerBase>();
        bases.flyControl = Fly;
        bases.dragonControl = DragonFly;
        RideButton = new SceneObject(HumanManager.DragonRideButtonName);
        Ads = new SceneObject(HumanManager.DragonAdsName);

        Manager = Player.AddComponent<HumanManager>();
        Manager.ccontroller = Controller;
        Manager.vppScript = Inventory;
        Manager.homePoint = new Vector3(0, 0, 20);
        Manager.dragon = Templates.Spawn(MountTemplates.Dragon, new Vector3(0, -100, 0));
        Manager.dragonFly = Templates.Spawn(MountTemplates.RidingDragon, new Vector3(0, -100, 0));
        Manager.dragonFlyTemplate = MountTemplates.RidingDragon;
        Horse = Templates.Spawn(MountTemplates.Horse, new Vector3(0, -100, 0))!;
        // Horse is the first entry, so the tests' horse is one the manager knows; the second is
        // spawned 3 to its side.
        Manager.horseModel = [Horse.Transform, Templates.Spawn(MountTemplates.Horse, new Vector3(3, -100, 0))!.Transform];
        Fly.player = DragonFly.player = Player;
        // Init runs only after the fields above are set and one frame has passed. The frame after
        // it lets the new state run once before a test looks at it.
        Device.Frame();
        Manager.Init();
        Device.Frame();
    }

    private readonly IDisposable scope;

    public Device Device { get; }
    public SceneObject Player { get; }
    public FirstPersonController Controller { get; }
    public PlayerInventory Inventory { get; }
    public ItemDefinition Bone { get; }
    public SceneObject Hotbar { get; }
    public UIButton FlyButton { get; }
    public UIButton DragonFlyButton { get; }
    public FlyControl Fly { get; }
    public FlyControl DragonFly { get; }
    public SceneObject RideButton { get; }
    public SceneObject Ads { get; }
    public HumanManager Manager { get; }
    public SceneObject Horse { get; }
    public horseController HorseBrain => Horse.GetComponent<horseController>()!;

    /// <summary>Puts the player a step beside a mount, facing the way it faces.</summary>
    public void StandBy(SceneObject mount)
    {
        // The step is along world x at the mount's own height: a mount at (3, 0, 20) puts the
        // player at (4.5, 0, 20).
        var p = mount.Transform.Position + new Vector3(1.5f, 0, 0);
        Controller.MoveTo(p);
        Player.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>One frame; a flight request set during it is acted on as the controller does, once.</summary>
    public void Frame()
    {
        // The request is taken before the device's frame, so components already see the new
        // isFlying in that frame. A request raised during Device.Frame waits for the next call.
        if (FlyControl.TakeRequest())
            Controller.isFlying = !Controller.isFlying;
        Device.Frame();
    }

    /// <summary>
    /// Goes through Frame and not the device, so flight requests are also handled between the
    /// steps.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }

    /// <summary>
    /// Counts seconds on the device's clock. The condition is tested before each step, so one that
    /// already holds costs no frame, and it is tested once more after the last frame before false
    /// is returned.
    /// </summary>
    public bool Until(Func<bool> done, double seconds)
    {
        var end = Device.Now + seconds;
        while (!done())
        {
            if (Device.Now > end)
                return false;
            Frame();
        }
        return true;
    }

    public void Dispose()
    {
        // The context is let go before the device that owns it is disposed.
        scope.Dispose();
        Device.Dispose();
    }
}
