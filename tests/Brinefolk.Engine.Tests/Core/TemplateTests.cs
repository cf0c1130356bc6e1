/*
 * Checks templates: a registered factory builds a prototype, and Spawn makes live clones of it
 * with a name and pose of their own. BuildTnt is the working factory, and its Item component
 * records what it sees while being created, which lets the tests tell apart values set before
 * creation from values set after it. The prototype itself must stay readable but inert, and
 * factories that throw or return null must leave no objects behind.
 */
using System.Numerics;

namespace Brinefolk.Engine.Tests.Core;

public class TemplateTests
{
    private sealed class Item : Component
    {
        public float walkSpeed = 1f;
        public int Updates;
        /// <summary>
        /// Captured inside OnCreate; reading the transform later could not show whether the pose
        /// was set in time.
        /// </summary>
        public Vector3 PositionAtCreate;
        public string NameAtCreate = "";

        public override void OnCreate()
        {
            PositionAtCreate = Transform.Position;
            NameAtCreate = Name;
        }

        public override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// Counts factory runs. It is static and other tests build too, so the test that reads it
    /// resets it first.
    /// </summary>
    private static int builds;

    /// <summary>
    /// Uses a yaw of 45, a speed of 3.5 against the default 1, and a child one unit up, so a value
    /// lost on the way shows up as a difference.
    /// </summary>
    private static SceneObject BuildTnt()
    {
        builds++;
        var o = new SceneObject("TNTv2");
        o.Transform.Rotation = Rotations.Euler(0, 45, 0);
        o.AddComponent<Item>().walkSpeed = 3.5f;
        var fuse = new SceneObject("Fuse");
        fuse.Transform.SetParent(o.Transform, false);
        fuse.Transform.LocalPosition = new Vector3(0, 1, 0);
        return o;
    }

    [Fact]
    public void Spawn_names_clones_and_sets_the_pose_before_creation_runs()
    {
        using var ctx = new GameContext();
        // The third argument is a second key for the same template; the spawn of b below uses it.
        Templates.Register("TNTv2", BuildTnt, "Gullrock/Items/TNT/Tnt/TNTv2");
        var parent = new SceneObject("Hand");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var a = Templates.Spawn("TNTv2", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var b = Templates.Spawn("Gullrock/Items/TNT/Tnt/TNTv2", new Vector3(5, 0, 0))!;
        // With only a parent given, the clone sits at the parent's origin, so creation already
        // sees x = 10. The fuse lies one unit above that, and the template's yaw does not move it
        // because it lies on the vertical axis.
        var c = Templates.Spawn("TNTv2", parent.Transform)!;

        Assert.Equal("TNTv2(Clone)", a.Name);
        Assert.Equal("TNTv2(Clone)", b.Name);
        Assert.Equal(new Vector3(1, 2, 3), a.GetComponent<Item>()!.PositionAtCreate);
        Assert.Equal("TNTv2(Clone)", a.GetComponent<Item>()!.NameAtCreate);
        Assert.Equal(45f, b.Transform.EulerAngles.Y, 3); // the template's own rotation
        Assert.Same(parent.Transform, c.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), c.GetComponent<Item>()!.PositionAtCreate);
        Assert.Equal(new Vector3(10, 1, 0), c.Transform.Find("Fuse")!.Position);
        Assert.Same(a, SceneObject.Find("TNTv2(Clone)"));
        ctx.Step(0.02);
        Assert.Equal(1, a.GetComponent<Item>()!.Updates);
    }

    [Fact]
    public void The_prototype_is_built_once_readable_and_never_runs()
    {
        using var ctx = new GameContext();
        builds = 0;
        Templates.Register("TNTv2", BuildTnt);
        var proto = Templates.Get("TNTv2")!;
        // Asking twice must give the same object from a single factory run.
        Assert.Same(proto, Templates.Get("TNTv2"));
        Assert.Equal(1, builds);
        var item = proto.GetComponent<Item>()!;
        Assert.Equal(3.5f, item.walkSpeed);
        Assert.Same(item, proto.GetComponentInChildren<Item>());
        Assert.Equal("TNTv2", proto.Name);
        Assert.False(proto.ActiveInHierarchy);
        Assert.False(item.IsActiveAndEnabled);
        ctx.Run(5);
        Assert.Equal(0, item.Updates);
        Assert.Equal("", item.NameAtCreate); // creation never ran
        // Lookups by name and by type both skip the prototype, so game code searching for items
        // meets only spawned ones.
        Assert.Null(SceneObject.Find("TNTv2"));
        Assert.Null(SceneObject.FindObjectOfType<Item>());
    }

    [Fact]
    public void Unknown_or_failing_templates_log_and_spawn_nothing()
    {
        using var ctx = new GameContext();
        using var log = Log.Capture();
        Templates.Register("Broken", () =>
        {
            // An object made before the factory throws must be removed along with the failed
            // build.
            new SceneObject("leftover");
            throw new InvalidOperationException("no model");
        });
        Templates.Register("Null", () => null!);
        Assert.Null(Templates.Spawn("Nope", Vector3.Zero, Quaternion.Identity));
        Assert.Null(Templates.Spawn("Broken", Vector3.Zero));
        Assert.Null(Templates.Spawn("Null"));
        Assert.Null(Templates.Get("Nope"));
        Assert.Null(SceneObject.Find("leftover"));
        // Searching for a Transform with inactive objects included would find a leftover whatever
        // its name or active state.
        Assert.Null(SceneObject.FindObjectOfType<Transform>(includeInactive: true));
        var errors = log.Texts(LogLevel.Error).ToList();
        // Matches fragments only: the quoted key and, where there is one, the cause must appear in
        // some error, in any order.
        Assert.All(new[] { "\"Nope\"", "\"Broken\" failed to build: InvalidOperationException: no model", "\"Null\" factory returned no object" },
            expected => Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal)));
    }
}
