/*
 * Sets up the scene the survival tests share and exposes its parts as properties. The constructor
 * makes the device's context current, builds the HUD, player, spawn point and ad manager, then
 * runs one frame, so a test starts with components that have already been updated once. Dispose
 * must be called to release the context.
 */
using System.Numerics;
using Brinefolk.Engine;

namespace Brinefolk.Game.Tests.Survival;

/// <summary>The player with both survival components on the real HUD, a spawn point and the ad manager.</summary>
public sealed class SurvivalStage : IDisposable
{
    public SurvivalStage()
    {
        Device = new Device();
        // The objects below are created without being given a context, so this one must be current
        // first.
        scope = Device.Ctx.MakeCurrent();
        Hud = SurvivalHud.Build();
        Player = new SceneObject("Player");
        Player.Transform.Position = new Vector3(7f, 0f, 3f);
        var model = new SceneObject("Model");
        model.Transform.SetParent(Player.Transform, false);
        Anim = model.AddComponent<AnimStateBoard>();
        Controller = Player.AddComponent<Marker>();
        Health = Player.AddComponent<healthSystem>();
        Health.firstPersonController = Controller;
        Hunger = Player.AddComponent<AclikSistemi>();
        new SceneObject(healthSystem.SpawnPointObject).AddComponent<spawPoint>().transform = [new Vector3(1f, 2f, 3f)];
        Ads = new SceneObject(MaxManager.ObjectName).AddComponent<MaxManager>();
        // Messages are recorded with the device time, which lets tests measure the gaps between
        // them.
        GameWorldLink.For(Device.Ctx).ShowMessage = (text, seconds) => Messages.Add((Device.Now, text, seconds));
        Device.Frame();
    }

    private readonly IDisposable scope;

    public Device Device { get; }
    public SurvivalHud.Parts Hud { get; }
    public SceneObject Player { get; }
    public AnimStateBoard Anim { get; }
    public Component Controller { get; }
    public healthSystem Health { get; }
    public AclikSistemi Hunger { get; }
    public MaxManager Ads { get; }
    public List<(double At, string Text, float Seconds)> Messages { get; } = new();

    public AnimStateBoard Blood => SceneObject.FindWithTag(healthSystem.BloodTag)!.GetComponent<AnimStateBoard>()!;

    /// <summary>
    /// Relies on the countdown text being the panel's second child.
    /// </summary>
    public string Count => Hud.DeathPanel.Transform.GetChild(1).SceneObject.GetComponent<Engine.UI.UIText>()!.Text;

    /// <summary>
    /// The caller passes the returned collider to OnTriggerEnter itself.
    /// </summary>
    public Collider Pickup(string tag)
    {
        var o = new SceneObject(tag) { Tag = tag };
        var c = o.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        return c;
    }

    public void Dispose()
    {
        // Released in reverse order, because the scope belongs to the device's context.
        scope.Dispose();
        Device.Dispose();
    }

    public sealed class Marker : Component
    {
    }
}
