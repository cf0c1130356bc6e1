/*
 * Registers a template whose controller sits on a child object, then reads the speeds from the
 * prototype that Templates.Get returns, with no copy spawned and no voxel world.
 */
using Brinefolk.Engine;

namespace Brinefolk.Voxels.Tests.Player;

public class ControllerTemplateTests
{
    [Fact]
    public void Walk_and_run_speeds_are_read_from_a_template_without_spawning_or_a_world()
    {
        using var ctx = new GameContext("template");
        using var _ = ctx.MakeCurrent();
        using var log = Log.Capture();
        Templates.Register("Sailor", () =>
        {
            var root = new SceneObject("Sailor");
            var body = new SceneObject("Body");
            body.Transform.SetParent(root.Transform, false);
            var fp = body.AddComponent<FirstPersonController>();
            fp.walkSpeed = 4.5f;
            fp.runSpeed = 8.25f;
            return root;
        });

        var proto = Templates.Get("Sailor")!;
        // The controller is on Body, not on the root, hence the search through children;
        // includeInactive keeps the result independent of whether the prototype is active.
        var read = proto.GetComponentInChildren<FirstPersonController>(includeInactive: true)!;
        ctx.Run(3);

        Assert.Equal((4.5f, 8.25f), (read.walkSpeed, read.runSpeed));
        Assert.Empty(log.Lines); // a prototype never updates, so it never complains about its missing world
    }
}
